using System.Numerics;

namespace SkyDash.Platform.Rendering;

/// <summary>
/// The engine's one render camera; the rig writes it, the renderer reads it. Effects such as a
/// shake or a field-of-view kick go in <see cref="Offset"/> and <see cref="FieldOfViewOffset"/>, on
/// top of whatever the rig wrote, so they never feed back into the rig's damping.
/// </summary>
public sealed class RenderCamera
{
    public CameraPose Pose = CameraPose.Default;
    public float NearPlane = 0.3f;
    public float FarPlane = 1000f;

    /// <summary>World-space offset added to the pose's position when drawing.</summary>
    public Vector3 Offset;

    /// <summary>Degrees added to the pose's field of view when drawing.</summary>
    public float FieldOfViewOffset;

    /// <summary>The pose as drawn: the rig's pose with the effects' offsets.</summary>
    public CameraPose DrawnPose => new()
    {
        Position = Pose.Position + Offset,
        Rotation = Pose.Rotation,
        FieldOfView = Math.Clamp(Pose.FieldOfView + FieldOfViewOffset, 1f, 179f),
    };

    /// <summary>What the camera frames (the rig's look-at target, else its follow target), or null.</summary>
    public Scenes.Transform? Subject;
}
