using System.Numerics;
using Raylib_cs;
using SkyDash.Desktop.UI;
using SkyDash.Platform.Core;
using SkyDash.Platform.Particles;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Text;
using SkyDash.Platform.UI;

namespace SkyDash.Desktop.Rendering;

/// <summary>
/// Draws one engine's world: the sky, lit meshes, the sea, blob shadows, particles and 3D text. Everything the engine
/// holds is gathered in one pass over its components each frame into reused lists.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly GpuMeshCache _meshes = new();
    private readonly WorldShaders _shaders = new();
    private readonly SeaRenderer _sea = new();
    private readonly ParticleRenderer _particles = new();
    private readonly FontAtlas _font;
    private readonly BoundsGroundProbe _boundsProbe = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<SeaSurface> _seas = new();
    private readonly List<Component> _casters = new();
    private PhysicsGroundProbe? _physicsProbe;
    private PhysicsWorld? _physicsWorld;
    private readonly List<ParticleSystem> _particleSystems = new();
    private readonly List<TextMesh> _texts = new();
    private readonly List<CameraFade> _fades = new();
    private readonly FarthestFirst _labelOrder = new();
    private VisibleMesh[] _visible = new VisibleMesh[64];
    private float[] _visibleDistances = new float[64];
    private bool _hasTranslucent;

    public SceneRenderer(FontAtlas font) => _font = font;

    public RenderStats Stats { get; } = new();

    /// <summary>The camera matrices of the last frame drawn (labels and debug views reuse them).</summary>
    public ViewProjection LastView { get; private set; }

    public int CachedMeshCount => _meshes.Count;

    /// <summary>The interface drawn over this frame (its draw list): no 3D label shows under one of its widgets.</summary>
    public IReadOnlyList<UiDrawItem>? UiCover { get; set; }

    public void Draw(Engine engine, int width, int height)
    {
        Stats.Reset();
        RenderCamera camera = engine.Services.Find<RenderCamera>() ?? FallbackCamera(engine);
        CameraPose pose = camera.DrawnPose;
        var view = new ViewProjection(pose, camera.NearPlane, camera.FarPlane, width, height);
        LastView = view;
        Gather(engine);

        DrawSky(view, width, height);

        Raylib.BeginMode3D(new Camera3D(view.Eye, view.Eye + view.Forward, view.Up, pose.FieldOfView, CameraProjection.Perspective));
        // Replace raylib's right-handed camera with ours (see ViewProjection) and flip culling to match.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.SetCullFace(CullFront);

        _shaders.BeginFrame(view.Eye, (float)engine.Clock.Time);
        DrawMeshes(view, translucent: false);
        // The software renderer rasterises only what has been flushed: hand it the opaque world now
        // so its raster threads draw that while this thread submits the sea, effects and interface.
        GlFlush.Now();
        foreach (SeaSurface sea in _seas) _sea.Draw(sea, view.Eye, _shaders, Stats);
        DrawTranslucentMeshes(view);
        DrawShadows(engine);
        DrawBillboards(view);

        Rlgl.DrawRenderBatchActive();
        Stats.DrawCalls++;
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        _meshes.EndFrame();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _sea.Dispose();
        _particles.Dispose();
        _shaders.Dispose();
    }

    private static RenderCamera FallbackCamera(Engine engine)
    {
        var camera = new RenderCamera();
        engine.Services.Add(camera);
        return camera;
    }

    private void Gather(Engine engine)
    {
        _renderers.Clear();
        _seas.Clear();
        _casters.Clear();
        _particleSystems.Clear();
        _texts.Clear();
        _fades.Clear();
        int count = engine.ComponentSlotCount;
        for (int i = 0; i < count; i++)
        {
            Component? c = engine.GetComponentSlot(i);
            if (c is null || !c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer r when r.Mesh is not null:
                    _renderers.Add(r);
                    break;
                case SeaSurface s:
                    _seas.Add(s);
                    break;
                case ParticleSystem p when p.AliveCount > 0:
                    _particleSystems.Add(p);
                    break;
                case TextMesh t when t.Text.Length > 0:
                    _texts.Add(t);
                    break;
                case CameraFade f when f.Opacity < 1f:
                    _fades.Add(f);
                    break;
            }
            if (c is IShadowCaster) _casters.Add(c);
        }
    }

    private static void DrawSky(ViewProjection view, int width, int height)
    {
        Color zenith = WorldLook.Zenith.ToColor();
        Color horizon = WorldLook.Horizon.ToColor();
        float row = view.HorizonRow();
        if (row <= 0f)
        {
            Raylib.ClearBackground(horizon);
            return;
        }
        Raylib.ClearBackground(horizon);
        int bottom = (int)MathF.Min(row, height);
        // Keep the gradient's colours true to the horizon even when the horizon is below the window.
        Color end = row <= height ? horizon : Lerp(zenith, horizon, height / row);
        Raylib.DrawRectangleGradientV(0, 0, width, bottom, zenith, end);
    }

    // See-through meshes (a ghost, a racer fading out of the camera's way) go over the finished
    // world and the sea, writing no depth, so what is behind them shows.
    private void DrawTranslucentMeshes(ViewProjection view)
    {
        if (!_hasTranslucent) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawMeshes(view, translucent: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawMeshes(ViewProjection view, bool translucent)
    {
        if (!translucent) _hasTranslucent = false;
        Vector3 eye = view.Eye;
        // Pixels per world unit at unit depth along the view.
        float pixelsAtUnitDepth = view.Projection.M22 * 0.5f * view.Height;
        int visible = 0;
        foreach (MeshRenderer r in _renderers)
        {
            float opacity = _fades.Count == 0 ? 1f : OpacityOf(r.Transform);
            if (opacity <= 0f) continue;
            if (r.Tint.A * opacity < 1f != translucent)
            {
                _hasTranslucent |= !translucent;
                continue;
            }
            Bounds3 box = BoundsGroundProbe.Transform(r.Mesh!.Bounds, r.Transform.LocalToWorld);
            if (!view.Frustum.Intersects(box))
            {
                // Out of view is not gone: a pick-up down the road keeps its upload for when it comes into view.
                _meshes.Touch(r.Mesh!);
                Stats.MeshesCulled++;
                continue;
            }
            if (visible == _visible.Length)
            {
                Array.Resize(ref _visible, visible * 2);
                Array.Resize(ref _visibleDistances, visible * 2);
            }
            _visible[visible] = new VisibleMesh(r, opacity, PixelsPerUnit(box, r.Transform.LocalToWorld, view, pixelsAtUnitDepth));
            _visibleDistances[visible] = DistanceSquared(box, eye);
            visible++;
        }
        // Near to far: what is in front fills the depth buffer first, so the pixels it hides are
        // never shaded (the software renderer tests depth before shading).
        if (!translucent) Array.Sort(_visibleDistances, _visible, 0, visible);
        if (visible == 0) return;
        _shaders.BeginMeshes();
        for (int i = 0; i < visible; i++)
        {
            VisibleMesh v = _visible[i];
            _visible[i] = default;
            MeshRenderer r = v.Renderer;
            Color4 tint = r.Tint with { A = r.Tint.A * v.Opacity };
            Matrix4x4 gl = Matrix4x4.Transpose(r.Transform.LocalToWorld);
            foreach (Raylib_cs.Mesh chunk in _meshes.Get(r.Mesh!, v.PixelsPerUnit))
            {
                _shaders.DrawMesh(chunk, gl, tint, r.Unlit, r.MinLight);
                Stats.DrawCalls++;
                Stats.Triangles += chunk.TriangleCount;
            }
            Stats.MeshesDrawn++;
        }
        WorldShaders.EndMeshes();
    }

    private readonly record struct VisibleMesh(MeshRenderer Renderer, float Opacity, float PixelsPerUnit);

    // The most pixels one unit of the mesh can span on screen: at the world box's nearest depth, along
    // the transform's most stretched axis; unbounded when the box reaches the eye.
    private static float PixelsPerUnit(Bounds3 box, Matrix4x4 localToWorld, ViewProjection view, float pixelsAtUnitDepth)
    {
        Vector3 centre = (box.Min + box.Max) * 0.5f;
        float depth = Vector3.Dot(centre - view.Eye, view.Forward) - (box.Max - box.Min).Length() * 0.5f;
        if (depth <= 1e-3f) return float.PositiveInfinity;
        float scale = MathF.Max(new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13).Length(),
            MathF.Max(new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23).Length(), new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33).Length()));
        return scale * pixelsAtUnitDepth / depth;
    }

    // From the eye to the nearest point of the box: a long road slab under the camera counts as near.
    private static float DistanceSquared(Bounds3 box, Vector3 eye) =>
        Vector3.DistanceSquared(Vector3.Clamp(eye, box.Min, box.Max), eye);

    // The opacity of the fading object a mesh belongs to (wings worn by a racer fade with it).
    private float OpacityOf(SkyDash.Platform.Scenes.Transform t)
    {
        for (SkyDash.Platform.Scenes.Transform? a = t; a is not null; a = a.Parent)
        {
            foreach (CameraFade f in _fades)
            {
                if (f.Transform == a) return f.Opacity;
            }
        }
        return 1f;
    }

    private void DrawShadows(Engine engine)
    {
        if (_casters.Count == 0) return;
        IGroundProbe probe = engine.Services.Find<IGroundProbe>() ?? (IGroundProbe?)PhysicsProbe(engine) ?? FillBoundsProbe();
        Rlgl.DrawRenderBatchActive();
        Stats.DrawCalls++;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (Component c in _casters)
        {
            // A racer kept out of the near view takes its shadow with it.
            if (_fades.Count > 0 && OpacityOf(c.Transform) <= 0f) continue;
            float radius = ((IShadowCaster)c).ShadowRadius;
            Vector3 from = c.Transform.Position + new Vector3(0f, 0.1f, 0f);
            if (!probe.TryFindGround(from, ShadowRenderer.MaxHeight, out Vector3 ground, out Vector3 normal)) continue;
            (float scale, float alpha) = ShadowRenderer.Falloff(from.Y - ground.Y);
            ShadowRenderer.Add(ground, normal, radius * scale, alpha);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // Particles and labels blend over the world: they test depth but do not write it, and have no back side.
    private void DrawBillboards(ViewProjection view)
    {
        if (_particleSystems.Count == 0 && _texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (ParticleSystem p in _particleSystems) _particles.Draw(p, view);
        Rlgl.DrawRenderBatchActive();
        // Names are drawn a little toward the camera (see LabelRenderer), so the road and the
        // terrain hide them while their own racer's wings do not; far to near, so a closer name
        // covers a farther one; a racer fading out of the camera's way takes its name with it.
        _labelOrder.Eye = view.Eye;
        _texts.Sort(_labelOrder.Comparison);
        foreach (TextMesh t in _texts) LabelRenderer.Draw(t, _font, view, UiCover, _fades.Count == 0 ? 1f : OpacityOf(t.Transform));
        Rlgl.DrawRenderBatchActive();
        Stats.DrawCalls += 2;
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private PhysicsGroundProbe? PhysicsProbe(Engine engine)
    {
        PhysicsWorld? physics = engine.Services.Find<PhysicsWorld>();
        if (physics is null) return null;
        if (_physicsProbe is null || _physicsWorld != physics)
        {
            _physicsProbe = new PhysicsGroundProbe(physics);
            _physicsWorld = physics;
        }
        _physicsProbe.ClearSeas();
        foreach (SeaSurface s in _seas) _physicsProbe.AddSea(s.Transform.Position.Y);
        return _physicsProbe;
    }

    private BoundsGroundProbe FillBoundsProbe()
    {
        _boundsProbe.Clear();
        foreach (MeshRenderer r in _renderers)
        {
            if (r.SceneObject.GetComponent<IShadowCaster>() is not null) continue;
            _boundsProbe.AddBox(BoundsGroundProbe.Transform(r.Mesh!.Bounds, r.Transform.LocalToWorld));
        }
        foreach (SeaSurface s in _seas) _boundsProbe.AddSea(s.Transform.Position.Y);
        return _boundsProbe;
    }

    private sealed class FarthestFirst : IComparer<TextMesh>
    {
        public Vector3 Eye;

        // Sorting with an IComparer makes a delegate of it on every call; this one is made once.
        public readonly Comparison<TextMesh> Comparison;

        public FarthestFirst() => Comparison = (a, b) => Compare(a, b);

        public int Compare(TextMesh? a, TextMesh? b) =>
            Vector3.DistanceSquared(b!.Transform.Position, Eye).CompareTo(Vector3.DistanceSquared(a!.Transform.Position, Eye));
    }

    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);
}
