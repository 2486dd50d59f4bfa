namespace SkyDash.Desktop.Rendering;

/// <summary>
/// A piece of a mesh small enough for 16-bit indices: <see cref="Vertices"/> lists the source
/// vertex of each chunk vertex, <see cref="Indices"/> the chunk's triangles in chunk numbering.
/// </summary>
internal sealed class MeshChunk
{
    public const int MaxVertices = 65535;

    private MeshChunk(int[] vertices, ushort[] indices)
    {
        Vertices = vertices;
        Indices = indices;
    }

    public int[] Vertices { get; }
    public ushort[] Indices { get; }

    /// <summary>
    /// Cuts a triangle list into chunks of at most <paramref name="maxVertices"/> vertices, keeping
    /// triangles whole and in order; vertices shared across a cut are copied into both chunks.
    /// </summary>
    public static List<MeshChunk> Split(int[] indices, int vertexCount, int maxVertices = MaxVertices)
    {
        if (maxVertices < 3 || maxVertices > MaxVertices) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var chunks = new List<MeshChunk>();
        if (vertexCount <= maxVertices)
        {
            var all = new int[vertexCount];
            for (int i = 0; i < vertexCount; i++) all[i] = i;
            var local = new ushort[indices.Length];
            for (int i = 0; i < indices.Length; i++) local[i] = (ushort)indices[i];
            chunks.Add(new MeshChunk(all, local));
            return chunks;
        }

        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var vertices = new List<int>(maxVertices);
        var chunkIndices = new List<ushort>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                if (remap[indices[t + k]] < 0) fresh++;
            }
            if (vertices.Count + fresh > maxVertices)
            {
                Flush();
            }
            for (int k = 0; k < 3; k++)
            {
                int source = indices[t + k];
                if (remap[source] < 0)
                {
                    remap[source] = vertices.Count;
                    vertices.Add(source);
                }
                chunkIndices.Add((ushort)remap[source]);
            }
        }
        if (chunkIndices.Count > 0) Flush();
        return chunks;

        void Flush()
        {
            foreach (int v in vertices) remap[v] = -1;
            chunks.Add(new MeshChunk(vertices.ToArray(), chunkIndices.ToArray()));
            vertices.Clear();
            chunkIndices.Clear();
        }
    }
}
