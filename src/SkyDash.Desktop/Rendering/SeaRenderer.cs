using System.Numerics;
using Raylib_cs;
using SkyDash.Platform.Rendering;
using GpuMesh = Raylib_cs.Mesh;

namespace SkyDash.Desktop.Rendering;

/// <summary>
/// Draws <see cref="SeaSurface"/> components as a grid whose vertices the sea shader waves: only the
/// patch around the camera that the fog leaves visible (see <see cref="SeaPatch"/>).
/// </summary>
internal sealed unsafe class SeaRenderer : IDisposable
{
    private readonly Dictionary<(int, int, Vector2), GpuMesh> _grids = new();

    public void Draw(SeaSurface sea, Vector3 eye, WorldShaders shaders, RenderStats stats)
    {
        Vector3 p = sea.Transform.Position;
        SeaPatch patch = SeaPatch.Around(sea.Size, new Vector2(p.X, p.Z), new Vector2(eye.X, eye.Z), WorldLook.FogEnd);
        GpuMesh grid = GetGrid(patch.CellsX, patch.CellsZ, patch.CellSize);
        shaders.SetSeaColors(sea.ShallowColor, sea.DeepColor);
        var at = new Vector3(patch.Corner.X, p.Y, patch.Corner.Y);
        Raylib.DrawMesh(grid, shaders.SeaMaterial, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(at)));
        stats.DrawCalls++;
        stats.Triangles += grid.TriangleCount;
    }

    public void Dispose()
    {
        foreach (GpuMesh grid in _grids.Values) Raylib.UnloadMesh(grid);
        _grids.Clear();
    }

    // Cells run from the corner at the origin along +x and +z.
    private GpuMesh GetGrid(int cellsX, int cellsZ, Vector2 cell)
    {
        if (_grids.TryGetValue((cellsX, cellsZ, cell), out GpuMesh grid)) return grid;
        int row = cellsX + 1;
        int n = row * (cellsZ + 1);
        grid = new GpuMesh
        {
            VertexCount = n,
            TriangleCount = cellsX * cellsZ * 2,
            Vertices = Raylib.New<float>((uint)(n * 3)),
            Normals = Raylib.New<float>((uint)(n * 3)),
            Indices = Raylib.New<ushort>((uint)(cellsX * cellsZ * 6)),
        };
        for (int z = 0; z <= cellsZ; z++)
        {
            for (int x = 0; x <= cellsX; x++)
            {
                int i = z * row + x;
                grid.Vertices[i * 3] = x * cell.X;
                grid.Vertices[i * 3 + 1] = 0f;
                grid.Vertices[i * 3 + 2] = z * cell.Y;
                grid.Normals[i * 3 + 1] = 1f;
            }
        }
        int k = 0;
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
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
        Raylib.UploadMesh(ref grid, false);
        _grids.Add((cellsX, cellsZ, cell), grid);
        return grid;
    }
}
