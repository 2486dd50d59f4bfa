using System.Numerics;

namespace SkyDash.Platform.Rendering;

/// <summary>Where the renderer's camera is this frame: written by the camera rig in late update.</summary>
public struct CameraPose
{
    public Vector3 Position;
    public Quaternion Rotation;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;

    public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public readonly Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public static CameraPose Default => new() { Position = new Vector3(0, 5, -10), Rotation = Quaternion.Identity, FieldOfView = 60f };
}
