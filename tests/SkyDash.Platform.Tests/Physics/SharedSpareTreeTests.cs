using System.Numerics;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Tests.Support;

namespace SkyDash.Platform.Tests.Physics;

/// <summary>Spare collision trees kept for the process, as a --jobs worker plays each attempt in a new world.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class SharedSpareTreeTests : IDisposable
{
    private static Vector3 Path(float s) => new(30f * MathF.Sin(s / 40f), 8f + 3f * MathF.Sin(s / 25f), s);

    public SharedSpareTreeTests() => PhysicsWorld.ShareSpareTrees = true;

    public void Dispose() => PhysicsWorld.ShareSpareTrees = false;

    // (what the first world does to its road before it ends, whether the next world's road takes its tree)
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("moves it and back", false)] // a refit tree must not reach the next attempt
    [InlineData("keeps it", false)] // a tree still in use is no spare
    public void The_next_world_takes_a_tree_only_when_the_one_before_left_it_as_built(string firstDoes, bool taken)
    {
        var first = new PhysicsFixture();
        MeshCollider road = first.Strip("road", Path, 300f, width: 10f, thickness: 2f);
        first.Step();
        TriangleBvh tree = road.Bvh!;
        if (firstDoes == "moves it and back")
        {
            road.Transform.Position = new Vector3(2f, 0f, 0f);
            first.Step();
            road.Transform.Position = Vector3.Zero;
            first.Step();
        }
        if (firstDoes != "keeps it") road.SceneObject.Destroy();

        var next = new PhysicsFixture();
        MeshCollider again = next.Strip("road", Path, 300f, width: 10f, thickness: 2f);
        next.Step();

        Assert.Equal(taken, ReferenceEquals(tree, again.Bvh));
        var fresh = new TriangleBvh(again.Mesh!.Positions, again.Mesh.Indices, again.Transform.LocalToWorld);
        for (float z = 0f; z < 300f; z += 1.7f)
        {
            var origin = new Vector3(Path(z).X + 1.3f, 20f, z);
            bool hit = again.Bvh!.Raycast(origin, -Vector3.UnitY, 40f, out float t, out Vector3 n, out int slot);
            Assert.Equal(fresh.Raycast(origin, -Vector3.UnitY, 40f, out float tf, out Vector3 nf, out int slotFresh), hit);
            Assert.Equal((tf, nf, slotFresh), (t, n, slot));
        }
        // Played alone, the world keeps its spares to itself.
        PhysicsWorld.ShareSpareTrees = false;
        TriangleBvh given = again.Bvh!;
        again.SceneObject.Destroy();
        var alone = new PhysicsFixture();
        MeshCollider own = alone.Strip("road", Path, 300f, width: 10f, thickness: 2f);
        alone.Step();
        Assert.NotSame(given, own.Bvh);
    }
}
