using Raylib_cs;
using CpuMesh = SkyDash.Platform.Rendering.Mesh;
using GpuMesh = Raylib_cs.Mesh;

namespace SkyDash.Desktop.Rendering;

/// <summary>
/// Meshes uploaded to the GPU once per <see cref="CpuMesh"/> instance and reused every frame.
/// Meshes over 65,535 vertices go up as several chunks; round ones also go up as coarser copies
/// (see <see cref="LatheLod"/>) for when they are small on screen. Entries neither drawn nor
/// touched for a while (a level that was unloaded) are released so reloading levels does not pile
/// up GPU memory.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    // A coarse copy is drawn while its outline stays within this many pixels of the original's.
    private const float MaxOutlinePixels = 0.35f;

    // Coarsest first: every fourth ring and segment, then every other one.
    private static readonly int[] s_strides = { 4, 2 };

    private sealed class Entry
    {
        public required GpuMesh[] Chunks;
        public long LastUsedFrame;

        /// <summary>Coarser copies, coarsest first, each with the most pixels per mesh unit it is drawn at.</summary>
        public (GpuMesh[] Chunks, float UpToPixelsPerUnit)[] Coarser = [];
    }

    private readonly Dictionary<CpuMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<CpuMesh> _stale = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>
    /// The chunks to draw for <paramref name="mesh"/> (uploading it the first time) when one of its
    /// units spans at most <paramref name="pixelsPerUnit"/> on screen: a coarser copy where that
    /// cannot be told apart.
    /// </summary>
    public GpuMesh[] Get(CpuMesh mesh, float pixelsPerUnit)
    {
        if (!_entries.TryGetValue(mesh, out Entry? entry))
        {
            entry = new Entry { Chunks = Upload(mesh), Coarser = UploadCoarser(mesh) };
            _entries.Add(mesh, entry);
        }
        entry.LastUsedFrame = _frame;
        foreach ((GpuMesh[] chunks, float upTo) in entry.Coarser)
        {
            if (pixelsPerUnit <= upTo) return chunks;
        }
        return entry.Chunks;
    }

    /// <summary>Keeps an uploaded mesh that is still in the scene but not drawn this frame (out of view) from being released.</summary>
    public void Touch(CpuMesh mesh)
    {
        if (_entries.TryGetValue(mesh, out Entry? entry)) entry.LastUsedFrame = _frame;
    }

    /// <summary>Call once per frame after drawing: releases meshes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach ((CpuMesh mesh, Entry entry) in _entries)
        {
            if (_frame - entry.LastUsedFrame > EvictAfterFrames) _stale.Add(mesh);
        }
        foreach (CpuMesh mesh in _stale)
        {
            Unload(_entries[mesh]);
            _entries.Remove(mesh);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (Entry entry in _entries.Values) Unload(entry);
        _entries.Clear();
    }

    private static void Unload(Entry entry)
    {
        foreach (GpuMesh chunk in entry.Chunks) Raylib.UnloadMesh(chunk);
        foreach ((GpuMesh[] chunks, _) in entry.Coarser)
        {
            foreach (GpuMesh chunk in chunks) Raylib.UnloadMesh(chunk);
        }
    }

    private static (GpuMesh[], float)[] UploadCoarser(CpuMesh mesh)
    {
        var levels = new List<(GpuMesh[], float)>(s_strides.Length);
        foreach (int stride in s_strides)
        {
            if (LatheLod.Reduce(mesh, stride, out float outlineError) is CpuMesh coarse)
                levels.Add((Upload(coarse), MaxOutlinePixels / outlineError));
        }
        return levels.ToArray();
    }

    private static GpuMesh[] Upload(CpuMesh mesh)
    {
        List<MeshChunk> chunks = MeshChunk.Split(mesh.Indices, mesh.VertexCount);
        var result = new GpuMesh[chunks.Count];
        for (int c = 0; c < chunks.Count; c++)
        {
            MeshChunk chunk = chunks[c];
            int n = chunk.Vertices.Length;
            var gpu = new GpuMesh
            {
                VertexCount = n,
                TriangleCount = chunk.Indices.Length / 3,
                Vertices = Raylib.New<float>((uint)(n * 3)),
                Normals = Raylib.New<float>((uint)(n * 3)),
                Colors = Raylib.New<byte>((uint)(n * 4)),
                Indices = Raylib.New<ushort>((uint)Math.Max(1, chunk.Indices.Length)),
            };
            for (int i = 0; i < n; i++)
            {
                int s = chunk.Vertices[i];
                var p = mesh.Positions[s];
                var nn = mesh.Normals[s];
                var col = mesh.Colors[s];
                gpu.Vertices[i * 3] = p.X;
                gpu.Vertices[i * 3 + 1] = p.Y;
                gpu.Vertices[i * 3 + 2] = p.Z;
                gpu.Normals[i * 3] = nn.X;
                gpu.Normals[i * 3 + 1] = nn.Y;
                gpu.Normals[i * 3 + 2] = nn.Z;
                gpu.Colors[i * 4] = ToByte(col.R);
                gpu.Colors[i * 4 + 1] = ToByte(col.G);
                gpu.Colors[i * 4 + 2] = ToByte(col.B);
                gpu.Colors[i * 4 + 3] = ToByte(col.A);
            }
            for (int i = 0; i < chunk.Indices.Length; i++) gpu.Indices[i] = chunk.Indices[i];
            Raylib.UploadMesh(ref gpu, false);
            result[c] = gpu;
        }
        return result;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
