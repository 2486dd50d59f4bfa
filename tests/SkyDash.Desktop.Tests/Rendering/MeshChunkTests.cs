/*
 * Tests MeshChunk.Split, which cuts an index list into pieces small enough for 16-bit indices, by
 * mapping the pieces back to the original numbering and comparing.
 */
using SkyDash.Desktop.Rendering;

namespace SkyDash.Desktop.Tests.Rendering;

public sealed class MeshChunkTests
{
    /// <summary>A strip of quads: 2 * (quads + 1) vertices sharing edges, two triangles per quad.</summary>
    private static int[] QuadStrip(int quads)
    {
        var indices = new List<int>();
        for (int q = 0; q < quads; q++)
        {
            // Quad 0 uses vertices 0 to 3 and quad 1 uses 2 to 5, so a cut between them must
            // repeat 2 and 3 in both chunks.
            int a = q * 2, b = a + 1, c = a + 2, d = a + 3;
            indices.AddRange(new[] { a, c, b, b, c, d });
        }
        return indices.ToArray();
    }

    [Theory]
    [InlineData(10, 8)]
    [InlineData(10, 3)]
    [InlineData(40000, 65535)] // 80,002 vertices: over the 16-bit limit
    public void Chunks_stay_under_the_limit_and_rebuild_every_triangle_in_order(int quads, int maxVertices)
    {
        int[] indices = QuadStrip(quads);
        int vertexCount = 2 * (quads + 1);

        List<MeshChunk> chunks = MeshChunk.Split(indices, vertexCount, maxVertices);

        var rebuilt = new List<int>();
        foreach (MeshChunk chunk in chunks)
        {
            Assert.InRange(chunk.Vertices.Length, 3, maxVertices);
            Assert.Equal(0, chunk.Indices.Length % 3);
            // A chunk's indices are local; its Vertices table turns them back into mesh indices.
            foreach (ushort i in chunk.Indices) rebuilt.Add(chunk.Vertices[i]);
        }
        Assert.Equal(indices, rebuilt);
        Assert.Equal(vertexCount > maxVertices, chunks.Count > 1);
    }

    [Fact]
    public void A_mesh_within_the_limit_is_one_chunk_numbered_as_it_was()
    {
        int[] indices = QuadStrip(3);
        MeshChunk chunk = Assert.Single(MeshChunk.Split(indices, 8));
        // Vertices keep their old order, not that of first use, which would begin 0, 2, 1.
        Assert.Equal(Enumerable.Range(0, 8), chunk.Vertices);
        Assert.Equal(indices.Select(i => (ushort)i), chunk.Indices);
    }
}
