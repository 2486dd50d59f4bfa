/*
 * Builds the small worlds that physics tests run in: an engine with a physics world installed,
 * plus helpers for solids, road strips, loose triangles and characters. The helpers create a scene
 * object on that engine, place it, and attach a collider or character components. Mesh shapes are
 * generated as vertex and index arrays and pass through MakeMesh on their way to
 * MeshCollider.FromMesh. Step then advances everything together, so a test normally builds its
 * scene first and steps afterwards.
 */
using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Physics;

/// <summary>Small scenes for the physics tests: an engine with its world, slabs, strips and characters.</summary>
internal sealed class PhysicsFixture
{
    /// <summary>
    /// The world is installed right after the engine is created, so it is in place before any
    /// helper adds a collider.
    /// </summary>
    public PhysicsFixture()
    {
        Engine = new Engine();
        World = PhysicsWorld.Install(Engine);
    }

    public Engine Engine { get; }
    public PhysicsWorld World { get; }

    /// <summary>One frame of exactly one physics step.</summary>
    public void Step(int count = 1)
    {
        // A frame exactly as long as the fixed step lets tests count steps instead of converting
        // from time.
        for (int i = 0; i < count; i++) Engine.RunFrame(GameClock.FixedStep);
    }

    /// <summary>A solid box of the given kind ("box" collider or a closed "mesh") filling [min, max].</summary>
    public Collider Block(string kind, Vector3 min, Vector3 max, int layer = 0, bool trigger = false, string name = "block")
    {
        var obj = new SceneObject(Engine, name) { Layer = layer };
        // Box colliders and generated box meshes are both centred on their object, so the midpoint
        // of the corners makes either kind fill the same space.
        obj.Transform.Position = (min + max) * 0.5f;
        Vector3 size = max - min;
        return kind switch
        {
            "box" => Add(obj, new BoxCollider { Size = size, IsTrigger = trigger }),
            "mesh" => MeshCollider.FromMesh(obj, BoxMesh(size), trigger),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "box or mesh"),
        };
    }

    /// <summary>A collider of any kind whose surface lies one unit from its object's position along x and z.</summary>
    public Collider Shape(string kind, Vector3 position, int layer = 0, bool trigger = false)
    {
        var obj = new SceneObject(Engine, kind) { Layer = layer };
        obj.Transform.Position = position;
        // Box and mesh have edges of 2 and the round kinds a radius of 1, so each surface is 1
        // unit away along x and z. Heights differ: the capsule and the character are 4 tall. The
        // character's center is set to zero so that it sits around the position instead of
        // standing on it.
        return kind switch
        {
            "box" => Add(obj, new BoxCollider { Size = new Vector3(2f), IsTrigger = trigger }),
            "sphere" => Add(obj, new SphereCollider { Radius = 1f, IsTrigger = trigger }),
            "capsule" => Add(obj, new CapsuleCollider { Radius = 1f, Height = 4f, IsTrigger = trigger }),
            "mesh" => MeshCollider.FromMesh(obj, BoxMesh(new Vector3(2f)), trigger),
            "character" => Add(obj, new CharacterController { Radius = 1f, Height = 4f, Center = Vector3.Zero }),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown collider kind"),
        };
    }

    /// <summary>
    /// The position is where the feet go, which works because the controller's default center lies
    /// half its height above the object.
    /// </summary>
    public (CharacterController Controller, CharacterMovement Movement) Character(Vector3 feet, string name = "runner")
    {
        var obj = new SceneObject(Engine, name);
        obj.Transform.Position = feet;
        var controller = obj.AddComponent<CharacterController>();
        var movement = obj.AddComponent<CharacterMovement>();
        return (controller, movement);
    }

    /// <summary>A road-like slab along <paramref name="path"/> (top surface on the path), sampled every unit, with walls and end caps.</summary>
    public MeshCollider Strip(string name, Func<float, Vector3> path, float length, float width, float thickness, int layer = 10)
    {
        var obj = new SceneObject(Engine, name) { Layer = layer };
        return MeshCollider.FromMesh(obj, StripMesh(path, length, width, thickness));
    }

    /// <summary>A mesh collider made of the given triangles, three corners each, in world space.</summary>
    public MeshCollider Triangles(string name, Vector3[] corners, int layer = 10)
    {
        var obj = new SceneObject(Engine, name) { Layer = layer };
        // Every corner becomes a vertex of its own, in the given order, so the winding of each
        // triangle stays as the caller wrote it.
        int[] indices = new int[corners.Length];
        for (int i = 0; i < indices.Length; i++) indices[i] = i;
        return MeshCollider.FromMesh(obj, MakeMesh(corners, indices));
    }

    public static Mesh StripMesh(Func<float, Vector3> path, float length, float width, float thickness)
    {
        // One sample more than the number of segments: a length of 40 gives 41 samples 1 unit
        // apart. At least two are needed to form a segment.
        int samples = Math.Max(2, (int)MathF.Ceiling(length) + 1);
        var positions = new List<Vector3>();
        for (int i = 0; i < samples; i++)
        {
            float s = length * i / (samples - 1);
            Vector3 p = path(s);
            // The direction comes from two nearby points, limited to the ends of the path so that
            // it is never evaluated outside 0 to length.
            Vector3 ahead = path(MathF.Min(length, s + 0.01f)) - path(MathF.Max(0f, s - 0.01f));
            // For a path along +z this points to +x, the right-hand side. A vertical path would
            // give a zero cross product and NaN positions, so paths must keep some horizontal
            // direction.
            Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ahead)) * (width * 0.5f);
            Vector3 down = new(0f, thickness, 0f);
            // Each sample adds four vertices in a fixed order: top left, top right, bottom left,
            // bottom right. The index arithmetic below depends on it.
            positions.Add(p - side);
            positions.Add(p + side);
            positions.Add(p - side - down);
            positions.Add(p + side - down);
        }
        var indices = new List<int>();
        // Corners are given in order around the face and split along the diagonal from a to c. The
        // order makes the triangle's cross product (b - a) x (c - a) point out of the solid.
        void Quad(int a, int b, int c, int d) => indices.AddRange(new[] { a, b, c, a, c, d });
        for (int i = 0; i + 1 < samples; i++)
        {
            // The first vertex of this sample and of the next; adding 1, 2 or 3 picks the other
            // corners.
            int o = i * 4, n = o + 4;
            Quad(o, n, n + 1, o + 1);         // top
            Quad(o + 2, o + 3, n + 3, n + 2); // bottom
            Quad(o, o + 2, n + 2, n);         // left wall
            Quad(o + 1, n + 1, n + 3, o + 3); // right wall
        }
        int last = (samples - 1) * 4;
        // The two end caps close the solid. They run in opposite orders because one faces backward
        // and the other forward along the path.
        Quad(0, 1, 3, 2);
        Quad(last, last + 2, last + 3, last + 1);
        return MakeMesh(positions.ToArray(), indices.ToArray());
    }

    public static Mesh BoxMesh(Vector3 size)
    {
        Vector3 h = size * 0.5f;
        var p = new Vector3[8];
        // The three low bits of the index choose the sign on x, y and z: corner 5 is binary 101,
        // which gives +x, -y, +z.
        for (int i = 0; i < 8; i++) p[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        // Two triangles for each of the six faces, wound so that their cross products point
        // outward.
        int[] idx =
        {
            0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6, 0, 1, 5, 0, 5, 4,
            2, 6, 7, 2, 7, 3, 0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5,
        };
        return MakeMesh(p, idx);
    }

    private static Mesh MakeMesh(Vector3[] positions, int[] indices)
    {
        // Every vertex gets the same upward normal and white colour, walls included, so the
        // triangles' own winding is what describes their facing.
        var normals = new Vector3[positions.Length];
        Array.Fill(normals, Vector3.UnitY);
        var colors = new Color4[positions.Length];
        Array.Fill(colors, Color4.White);
        return new Mesh(positions, normals, colors, indices);
    }

    /// <summary>
    /// Returns the component under its own type, which lets the switch arms above attach it and
    /// yield it in one expression.
    /// </summary>
    private static T Add<T>(SceneObject obj, T component) where T : Component
    {
        obj.AddComponent(component);
        return component;
    }
}
