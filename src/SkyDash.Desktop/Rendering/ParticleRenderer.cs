/*
 * Draws each live particle as a quad textured with one soft dot, which the constructor builds once
 * and Dispose unloads. Draw only submits vertices: SceneRenderer switches off depth writes and
 * culling before calling it and flushes the batch afterwards.
 */
using System.Numerics;
using Raylib_cs;
using SkyDash.Platform.Particles;

namespace SkyDash.Desktop.Rendering;

/// <summary>Particles as soft round camera-facing quads, spanned by the camera's right and up vectors.</summary>
internal sealed class ParticleRenderer : IDisposable
{
    private readonly Texture2D _dot;

    /// <summary>
    /// Needs an open window, because the dot is uploaded to the GPU here.
    /// </summary>
    public ParticleRenderer()
    {
        // White throughout and fading only in alpha, so the vertex colour alone decides a
        // particle's hue.
        Image image = Raylib.GenImageGradientRadial(32, 32, 0.35f, Color.White, new Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public void Draw(ParticleSystem system, ViewProjection view)
    {
        ReadOnlySpan<LiveParticle> particles = system.Particles;
        if (particles.IsEmpty) return;
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly LiveParticle p in particles)
        {
            // Offsets run from the centre, so a Size of 2 reaches 1 unit each way.
            float h = p.Size * 0.5f;
            Vector3 r = view.Right * h, u = view.Up * h;
            Vector3 a = p.Position - r + u, b = p.Position - r - u, c = p.Position + r - u, d = p.Position + r + u;
            Color color = p.Color.ToColor();
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(c.X, c.Y, c.Z);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
