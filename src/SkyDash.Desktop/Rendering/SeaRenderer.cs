/*
 * Draws each sea as a flat grid that the sea vertex shader lifts into waves. Draw fetches the grid
 * for the sea's size, building and uploading it on first use, then sets the colours and issues one
 * draw call. Grids are cached until Dispose unloads them, so seas of equal size share one.
 */
using System.Numerics;
using Raylib_cs;
using SkyDash.Platform.Rendering;
using GpuMesh = Raylib_cs.Mesh;

namespace SkyDash.Desktop.Rendering;

/// <summary>Draws <see cref="SeaSurface"/> components as a grid whose vertices the sea shader waves.</summary>
internal sealed unsafe class SeaRenderer : IDisposable
{
    /// <summary>
    /// The indices are 16-bit, which caps this at 255: 160 cells give 161 * 161 = 25,921 vertices,
    /// while 256 cells would give 66,049.
    /// </summary>
    private const int Cells = 160;

    private readonly Dictionary<Vector2, GpuMesh> _grids = new();

    public void Draw(SeaSurface sea, WorldShaders shaders, RenderStats stats)
    {
        GpuMesh grid = GetGrid(sea.Size);
        shaders.SetSeaColors(sea.ShallowColor, sea.DeepColor);
        Vector3 p = sea.Transform.Position;
        // System.Numerics keeps the translation in the last row and raylib reads it from the last
        // column, hence the transpose.
        Raylib.DrawMesh(grid, shaders.SeaMaterial, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p)));
        stats.DrawCalls++;
        stats.Triangles += grid.TriangleCount;
    }

    public void Dispose()
    {
        foreach (GpuMesh grid in _grids.Values) Raylib.UnloadMesh(grid);
        _grids.Clear();
    }

    private GpuMesh GetGrid(Vector2 size)
    {
        if (_grids.TryGetValue(size, out GpuMesh grid)) return grid;
        int row = Cells + 1;
        int n = row * row;
        grid = new GpuMesh
        {
            VertexCount = n,
            TriangleCount = Cells * Cells * 2,
            Vertices = Raylib.New<float>((uint)(n * 3)),
            Normals = Raylib.New<float>((uint)(n * 3)),
            Indices = Raylib.New<ushort>((uint)(Cells * Cells * 6)),
        };
        for (int z = 0; z <= Cells; z++)
        {
            for (int x = 0; x <= Cells; x++)
            {
                int i = z * row + x;
                grid.Vertices[i * 3] = (x / (float)Cells - 0.5f) * size.X;
                grid.Vertices[i * 3 + 1] = 0f;
                grid.Vertices[i * 3 + 2] = (z / (float)Cells - 0.5f) * size.Y;
                grid.Normals[i * 3 + 1] = 1f;
            }
        }
        int k = 0;
        for (int z = 0; z < Cells; z++)
        {
            for (int x = 0; x < Cells; x++)
            {
                // Corners of one cell; the first has a = 0, b = 1, c = 161, d = 162.
                int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
                // Clockwise seen from above, like every front face of this world.
                grid.Indices[k++] = (ushort)a;
                grid.Indices[k++] = (ushort)c;
                grid.Indices[k++] = (ushort)b;
                grid.Indices[k++] = (ushort)b;
                grid.Indices[k++] = (ushort)c;
                grid.Indices[k++] = (ushort)d;
            }
        }
        // Upload before caching: GpuMesh is a struct, so the stored copy must already hold the GPU
        // ids that drawing and unloading use.
        Raylib.UploadMesh(ref grid, false);
        _grids.Add(size, grid);
        return grid;
    }
}
