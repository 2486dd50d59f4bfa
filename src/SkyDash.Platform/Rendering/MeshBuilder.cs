using System.Numerics;

namespace SkyDash.Platform.Rendering;

/// <summary>
/// Collects vertices and triangles for the generators. Each triangle is turned, if needed, so that
/// cross(b - a, c - a) agrees with its vertices' normals: the generators then only have to get the
/// normals right for every shape to share one winding.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions;
    private readonly List<Vector3> _normals;
    private readonly List<Color4> _colors;
    private readonly List<int> _indices;

    public MeshBuilder(int vertices, int indices)
    {
        _positions = new List<Vector3>(vertices);
        _normals = new List<Vector3>(vertices);
        _colors = new List<Color4>(vertices);
        _indices = new List<int>(indices);
    }

    public int VertexCount => _positions.Count;

    public int Add(Vector3 position, Vector3 normal, Color4 color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Vector3 face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        Vector3 outward = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Two triangles over corners given in order around the quad.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public Mesh Build(string name) => new(_positions.ToArray(), _normals.ToArray(), _colors.ToArray(), _indices.ToArray(), name);
}
