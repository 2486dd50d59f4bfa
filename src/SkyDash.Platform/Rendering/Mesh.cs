using System.Numerics;

namespace SkyDash.Platform.Rendering;

/// <summary>
/// A CPU triangle mesh shared by physics and rendering: positions, normals, vertex colours and
/// triangle indices (three per triangle, clockwise seen from the front in this left-handed world).
/// Treat a mesh as read-only once built; <see cref="Version"/> tells caches when it was rebuilt.
/// </summary>
public sealed class Mesh
{
    public Mesh(Vector3[] positions, Vector3[] normals, Color4[] colors, int[] indices, string name = "")
    {
        if (normals.Length != positions.Length || colors.Length != positions.Length)
            throw new ArgumentException("Positions, normals and colours must have the same length.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Index count must be a multiple of three.");
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is out of range.");
        }
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        Name = name;
        Bounds = Bounds3.FromPoints(positions);
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Color4[] Colors { get; }
    public int[] Indices { get; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public Bounds3 Bounds { get; }
}
