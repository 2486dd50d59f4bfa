using System.Numerics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Splines;

/// <summary>
/// Builds the slab of road that runs along a spline between two progress values: a top face at
/// half the thickness above the centre line (along the road's up), a bottom face as far below,
/// side walls and end caps. The top carries white edge stripes and, optionally, a checker.
/// </summary>
public static class RoadStripBuilder
{
    public const float MaxStep = 2f;
    public const float MinStep = 0.125f;

    /// <summary>Largest change of heading or bank between two cross-sections, in degrees.</summary>
    public const float MaxTurnDegrees = 3f;

    public const float StripeWidth = 0.3f;

    /// <summary>Most vertices one strip may have; the longest road at the least step stays well under it.</summary>
    public const int MaxVertices = 4_000_000;

    /// <summary>
    /// The strip's mesh. Positions and normals are in <paramref name="space"/>'s local frame
    /// (the object that will draw it), or in world space when it is null.
    /// </summary>
    public static Mesh Build(SplineRoad spline, float fromProgress, float toProgress, RoadStripStyle style, Transform? space = null, string name = "RoadStrip")
    {
        style.Validate();
        if (!float.IsFinite(fromProgress) || !float.IsFinite(toProgress)) throw new ArgumentException("'from' and 'to' must be finite numbers");
        float from = spline.ProgressToDistance(fromProgress);
        float to = spline.ProgressToDistance(toProgress);
        if (!(to - from > 1e-3f)) throw new ArgumentException($"'to' ({toProgress}) must be greater than 'from' ({fromProgress}) on the road");

        float stripe = MathF.Min(StripeWidth, style.Width / 8f);
        float half = style.Width * 0.5f;
        float inner = style.Width - 2f * stripe;
        int checkerColumns = style.Checkered ? Math.Max(2, (int)MathF.Round(inner / 2.5f)) : 1;
        float tile = inner / checkerColumns;

        List<float> sections = Sections(spline, from, to, style.Checkered ? tile : 0f);
        long vertices = (long)sections.Count * (4L * (checkerColumns + 2) + 6) + 8;
        if (vertices > MaxVertices) throw new ArgumentException($"the strip would have {vertices} vertices; a strip may have at most {MaxVertices}");
        var frames = new SplineFrame[sections.Count];
        for (int i = 0; i < frames.Length; i++) frames[i] = spline.GetFrameAtDistance(sections[i]);

        // Lateral edges of the top's columns: stripe | top (or checker tiles) | stripe.
        var edges = new float[checkerColumns + 3];
        edges[0] = -half;
        for (int c = 0; c <= checkerColumns; c++) edges[c + 1] = -half + stripe + c * tile;
        edges[^1] = half;

        var mesh = new MeshData(space);
        float h = style.Thickness * 0.5f;
        for (int k = 0; k + 1 < frames.Length; k++)
        {
            SplineFrame a = frames[k], b = frames[k + 1];
            int row = (int)MathF.Floor(((sections[k] + sections[k + 1]) * 0.5f - from) / tile);
            for (int c = 0; c + 1 < edges.Length; c++)
            {
                Color4 color;
                if (c == 0 || c == edges.Length - 2) color = style.StripeColor;
                else if (!style.Checkered) color = style.TopColor;
                else color = ((row + c - 1) & 1) == 0 ? style.TopColor : style.StripeColor;
                int v = mesh.Add(Top(a, edges[c], h), a.Up, color);
                mesh.Add(Top(a, edges[c + 1], h), a.Up, color);
                mesh.Add(Top(b, edges[c + 1], h), b.Up, color);
                mesh.Add(Top(b, edges[c], h), b.Up, color);
                mesh.Quad(v, v + 1, v + 2, v + 3, Vector3.Normalize(a.Up + b.Up));
            }
        }

        Wall(mesh, frames, -half, h, -1f, style.SideColor);
        Wall(mesh, frames, half, h, 1f, style.SideColor);
        Bottom(mesh, frames, half, h, style.SideColor);
        Cap(mesh, frames[0], half, h, -frames[0].Forward, style.SideColor);
        Cap(mesh, frames[^1], half, h, frames[^1].Forward, style.SideColor);
        return mesh.ToMesh(name);
    }

    /// <summary>Road distances of the cross-sections: long steps on straights, short ones on bends, on every checker row edge.</summary>
    private static List<float> Sections(SplineRoad spline, float from, float to, float tile)
    {
        var sections = new List<float> { from };
        float d = from;
        float cosLimit = MathF.Cos(MaxTurnDegrees * MathF.PI / 180f);
        // Every step moves at least a float's width, so the count is bounded; the budget only
        // catches a step that stops moving, which would otherwise grow the list for ever.
        long budget = (long)((to - from) / MinStep) + 2 + (tile > 0f ? (long)((to - from) / tile) + 2 : 0);
        int edge = 1;
        while (d < to)
        {
            SplineFrame here = spline.GetFrameAtDistance(d);
            float step = MaxStep;
            while (step > MinStep)
            {
                SplineFrame next = spline.GetFrameAtDistance(MathF.Min(d + step, to));
                if (Vector3.Dot(here.Forward, next.Forward) >= cosLimit && Vector3.Dot(here.Up, next.Up) >= cosLimit) break;
                step *= 0.5f;
            }
            if (tile > 0f)
            {
                // Rows are counted, not found by dividing a distance: far along a long road the
                // quotient rounds and would name an edge the strip already stands on.
                while (from + edge * tile <= d) edge++;
                step = MathF.Min(step, from + edge * tile - d);
            }
            float ahead = to - (d + step) < MinStep * 0.5f ? to : d + step;
            if (!(ahead > d) || sections.Count > budget)
                throw new ArgumentException($"the road is too long to build a strip on: steps stop moving {d:0} units along it");
            d = ahead;
            sections.Add(d);
        }
        return sections;
    }

    private static Vector3 Top(SplineFrame f, float x, float h) => f.Position + f.Up * h + f.Right * x;

    private static Vector3 Bottom(SplineFrame f, float x, float h) => f.Position - f.Up * h + f.Right * x;

    private static void Wall(MeshData mesh, SplineFrame[] frames, float x, float h, float side, Color4 color)
    {
        int first = mesh.Count;
        foreach (SplineFrame f in frames)
        {
            mesh.Add(Top(f, x, h), f.Right * side, color);
            mesh.Add(Bottom(f, x, h), f.Right * side, color);
        }
        for (int k = 0; k + 1 < frames.Length; k++)
        {
            int v = first + 2 * k;
            mesh.Quad(v, v + 1, v + 3, v + 2, Vector3.Normalize(frames[k].Right + frames[k + 1].Right) * side);
        }
    }

    private static void Bottom(MeshData mesh, SplineFrame[] frames, float half, float h, Color4 color)
    {
        int first = mesh.Count;
        foreach (SplineFrame f in frames)
        {
            mesh.Add(Bottom(f, -half, h), -f.Up, color);
            mesh.Add(Bottom(f, half, h), -f.Up, color);
        }
        for (int k = 0; k + 1 < frames.Length; k++)
        {
            int v = first + 2 * k;
            mesh.Quad(v, v + 1, v + 3, v + 2, -Vector3.Normalize(frames[k].Up + frames[k + 1].Up));
        }
    }

    private static void Cap(MeshData mesh, SplineFrame f, float half, float h, Vector3 normal, Color4 color)
    {
        int v = mesh.Add(Top(f, -half, h), normal, color);
        mesh.Add(Top(f, half, h), normal, color);
        mesh.Add(Bottom(f, half, h), normal, color);
        mesh.Add(Bottom(f, -half, h), normal, color);
        mesh.Quad(v, v + 1, v + 2, v + 3, normal);
    }

    private sealed class MeshData
    {
        private readonly Transform? _space;
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Color4> _colors = new();
        private readonly List<int> _indices = new();

        public MeshData(Transform? space) => _space = space;

        public int Count => _positions.Count;

        public int Add(Vector3 worldPosition, Vector3 worldNormal, Color4 color)
        {
            _positions.Add(_space is null ? worldPosition : _space.InverseTransformPoint(worldPosition));
            _normals.Add(_space is null ? worldNormal : _space.InverseTransformDirection(worldNormal));
            _colors.Add(color);
            return _positions.Count - 1;
        }

        /// <summary>Two triangles over a quad given in order around it, wound clockwise as seen from <paramref name="worldNormal"/>'s side.</summary>
        public void Quad(int a, int b, int c, int d, Vector3 worldNormal)
        {
            Vector3 n = _space is null ? worldNormal : _space.InverseTransformDirection(worldNormal);
            Vector3 pa = _positions[a];
            // With the standard cross product, clockwise-from-the-front means (b - a) × (c - a) points out.
            if (Vector3.Dot(Vector3.Cross(_positions[b] - pa, _positions[c] - pa), n) >= 0f)
                _indices.AddRange(stackalloc[] { a, b, c, a, c, d });
            else
                _indices.AddRange(stackalloc[] { a, c, b, a, d, c });
        }

        public Mesh ToMesh(string name) => new(_positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray(), name);
    }
}
