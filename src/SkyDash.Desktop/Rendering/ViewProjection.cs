using System.Numerics;
using SkyDash.Platform.Rendering;

namespace SkyDash.Desktop.Rendering;

/// <summary>
/// The camera matrices the renderer hands to GL. The world is left-handed (x right, y up, z forward)
/// while GL's eye space is right-handed looking down -z; the view flips z, which mirrors the image
/// compared with a plain right-handed look-at, so +x lands on the right of the screen and front
/// faces come out with the opposite winding (the renderer culls front faces to match).
/// Matrices are System.Numerics (row vectors); GL gets them transposed.
/// </summary>
internal readonly struct ViewProjection
{
    public ViewProjection(CameraPose pose, float nearPlane, float farPlane, int width, int height)
    {
        Eye = pose.Position;
        Forward = Vector3.Normalize(pose.Forward);
        Up = Vector3.Normalize(pose.Up);
        Right = Vector3.Normalize(Vector3.Cross(Up, Forward));
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        float fov = Math.Clamp(pose.FieldOfView, 1f, 179f) * MathF.PI / 180f;
        View = new Matrix4x4(
            Right.X, Up.X, -Forward.X, 0f,
            Right.Y, Up.Y, -Forward.Y, 0f,
            Right.Z, Up.Z, -Forward.Z, 0f,
            -Vector3.Dot(Right, Eye), -Vector3.Dot(Up, Eye), Vector3.Dot(Forward, Eye), 1f);
        Projection = GlPerspective(fov, (float)Width / Height, nearPlane, farPlane);
        ViewProjectionMatrix = View * Projection;
        Frustum = new Frustum(ViewProjectionMatrix);
    }

    public Vector3 Eye { get; }
    public Vector3 Forward { get; }
    public Vector3 Up { get; }

    /// <summary>The camera's right in world space (what billboards and labels span).</summary>
    public Vector3 Right { get; }

    public int Width { get; }
    public int Height { get; }
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Matrix4x4 ViewProjectionMatrix { get; }
    public Frustum Frustum { get; }

    /// <summary>Pixel position of a world point (y down from the top); false when it is behind the camera.</summary>
    public bool TryWorldToScreen(Vector3 world, out Vector2 screen)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        if (clip.W <= 1e-6f)
        {
            screen = default;
            return false;
        }
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        screen = new Vector2((x + 1f) * 0.5f * Width, (1f - y) * 0.5f * Height);
        return true;
    }

    /// <summary>GL's perspective (depth -1 at the near plane, +1 at the far one), in row-vector form.</summary>
    public static Matrix4x4 GlPerspective(float fieldOfViewRadians, float aspect, float nearPlane, float farPlane)
    {
        float f = 1f / MathF.Tan(fieldOfViewRadians * 0.5f);
        float range = nearPlane - farPlane;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (farPlane + nearPlane) / range, -1f,
            0f, 0f, 2f * farPlane * nearPlane / range, 0f);
    }

    /// <summary>Screen row of the horizon (may lie outside the window when the camera pitches far).</summary>
    public float HorizonRow()
    {
        var flat = new Vector3(Forward.X, 0f, Forward.Z);
        if (flat.LengthSquared() < 1e-8f) return Forward.Y < 0f ? -Height : 2f * Height;
        Vector3 dir = Vector3.Normalize(flat);
        // A point far along the level direction, relative to the eye so precision holds.
        Vector4 clip = Vector4.Transform(new Vector4(dir, 0f), ViewProjectionMatrix);
        if (clip.W <= 1e-6f) return Forward.Y < 0f ? -Height : 2f * Height;
        return (1f - clip.Y / clip.W) * 0.5f * Height;
    }
}
