namespace SkyDash.Platform.Rendering;

/// <summary>The engine's one render camera; the rig writes it, the renderer reads it.</summary>
public sealed class RenderCamera
{
    public CameraPose Pose = CameraPose.Default;
    public float NearPlane = 0.3f;
    public float FarPlane = 1000f;

    /// <summary>What the camera frames (the rig's look-at target, else its follow target), or null.</summary>
    public Scenes.Transform? Subject;
}
