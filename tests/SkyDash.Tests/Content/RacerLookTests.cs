/*
 * Builds racers from the shipped templates in a test harness and checks how they look: where the
 * face points in the end poses, how far body colours lie apart, and which racer wears the mark.
 * The pose test drives the animator with parameters and steps frames before it measures. The
 * colour tests read the tint of the "Body" renderer and compare either hues in degrees or CIELAB
 * distances. For the latter a tint passes through Linear, a vision matrix in Seen, and then Lab,
 * in that order.
 */
using System.Numerics;
using SkyDash.Platform.Animation;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Content;

/// <summary>How the shipped racers read on screen: who is who in a pack, and whose face the end shot shows.</summary>
[Collection(GameCollection.Name)]
public sealed class RacerLookTests
{
    public static TheoryData<int> Characters => new(ShippedTemplates.CharacterIds);

    [Theory]
    [MemberData(nameof(Characters))]
    public void End_poses_turn_the_face_to_the_end_camera_behind_the_racer_while_its_root_keeps_heading(int typeId)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = ShippedTemplates.Build(h.Engine.Scenes.Persistent, ShippedTemplates.EntityAsset(typeId));
        var animator = root.GetComponent<Animator>()!;
        // Cosine of the angle between the head-to-nose direction and the head-to-camera direction:
        // 1 is a face straight at the camera, -1 the back of the head. The limits of 0.5 and -0.5
        // used below mean within 60 degrees of either. Positions are looked up again on each call,
        // so it measures the pose of the latest frame.
        float Facing()
        {
            // The end camera closes in behind and above the finisher, in its frame.
            Vector3 camera = root.Transform.TransformPoint(new Vector3(0, 2, -5));
            Vector3 head = root.Transform.FindDeep("Bip001 Head")!.Position, nose = root.Transform.FindDeep("Nose")!.Position;
            return Vector3.Dot(Vector3.Normalize(nose - head), Vector3.Normalize(camera - head));
        }
        // Steps the game in sixtieths of a second, so 0.5 s is about 30 frames, then makes sure
        // the animator really reached the named state. Without that check a missed transition
        // would be measured as the wrong pose.
        void Run(string state, float seconds)
        {
            for (float t = 0; t < seconds; t += 1f / 60f) h.Frame();
            Assert.Equal(state, animator.CurrentState!.Name);
        }

        animator.SetBool("Move", true);
        Run("Run", 0.5f);
        Assert.True(Facing() < -0.5f, $"running to the target, the racer shows the camera its back ({Facing():0.00})");

        // Move has to go off before the end pose is asked for; the pose then changes from 1 to 3
        // directly, without running in between.
        animator.SetBool("Move", false);
        animator.SetInteger("EndPose", 1);
        Run("EndPose1", 0.6f);
        Assert.True(Facing() > 0.5f, $"cheering, the face turns to the camera ({Facing():0.00})");
        animator.SetInteger("EndPose", 3);
        Run("EndPose3", 0.6f);
        Assert.True(Facing() > 0.5f, $"waving, the face stays on the camera ({Facing():0.00})");

        // The turn must come from the bones alone. A root that turned would carry the camera point
        // of Facing round with it, as that point is given in the root's frame.
        Assert.Equal(Quaternion.Identity, root.Transform.Rotation);
    }

    [Fact]
    public void The_opponents_of_one_race_and_the_local_player_differ_in_hue_at_a_glance()
    {
        // The config is tab-separated with the name in field 1 and the value in field 3. Single
        // makes the test fail if the AICount row is missing or doubled.
        int field = int.Parse(File.ReadAllLines(Path.Combine(ShippedTemplates.Assets, "Configs", "DefaultConfig.txt"))
            .Select(l => l.Split('\t')).Single(f => f.Length > 3 && f[1] == "AICount")[3]);
        using GameHarness h = ShippedTemplates.Harness();
        // A race brings the first opponents of the table, as many as the config asks for.
        var hues = new List<(int Id, float Hue)> { (ShippedTemplates.LocalPlayer, BodyHue(h, ShippedTemplates.LocalPlayer)) };
        // Opponent ids are taken as consecutive, counted up from FirstOpponent.
        for (int i = 0; i < field; i++) hues.Add((ShippedTemplates.FirstOpponent + i, BodyHue(h, ShippedTemplates.FirstOpponent + i)));

        foreach ((int a, float hueA) in hues)
        {
            // Looking only at higher ids visits a pair once and keeps a racer from being compared
            // with itself.
            foreach ((int b, float hueB) in hues.Where(x => x.Id > a))
            {
                // Hue is a circle, so the shorter way round counts: 350 and 10 differ by 340,
                // which becomes 20 and fails the limit of 40.
                float apart = MathF.Abs(hueA - hueB);
                apart = MathF.Min(apart, 360f - apart);
                Assert.True(apart >= 40f, $"racers {a} and {b} are only {apart:0} degrees of hue apart ({hueA:0} and {hueB:0})");
            }
        }
    }

    // Colour-vision deficiencies at full severity, in linear RGB (Machado, Oliveira and Fernandes, 2009).
    private static readonly (string Name, Matrix4x4 Sees)[] s_visions =
    [
        ("typical", Matrix4x4.Identity),
        ("protan", Rows(0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f)),
        ("deutan", Rows(0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f)),
        ("tritan", Rows(1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f)),
    ];

    [Fact]
    public void The_players_colour_stays_apart_from_every_opponents_for_the_common_colour_vision_deficiencies()
    {
        using GameHarness h = ShippedTemplates.Harness();
        Color4 player = Body(h, ShippedTemplates.LocalPlayer);
        // Failures are gathered rather than asserted one by one, so a single run names the racers
        // and visions that are too close.
        var close = new List<string>();
        // Skip(1) relies on the player's id coming first in CharacterIds; anywhere else, the
        // player would be measured against itself at distance 0.
        foreach (int id in ShippedTemplates.CharacterIds.Skip(1))
        {
            Color4 opponent = Body(h, id);
            foreach ((string name, Matrix4x4 sees) in s_visions)
            {
                // CIELAB distance: 20 is a difference seen at a glance, well past the 2.3 just noticed.
                float apart = Vector3.Distance(Lab(Seen(player, sees)), Lab(Seen(opponent, sees)));
                if (apart < 20f) close.Add($"racer {id} with {name} vision: {apart:0.0}");
            }
        }
        Assert.True(close.Count == 0, "too close to the player's colour: " + string.Join("; ", close));
    }

    [Fact]
    public void The_player_alone_wears_an_ink_edged_white_mark_where_the_opponents_show_their_names()
    {
        using GameHarness h = ShippedTemplates.Harness();
        foreach (int id in ShippedTemplates.CharacterIds)
        {
            SceneObject root = ShippedTemplates.Build(h.Engine.Scenes.Persistent, ShippedTemplates.EntityAsset(id));
            Transform? mark = root.Transform.FindDeep(PlayerEntity.MarkChildName);
            // Checks both directions: the local player must have the mark, and an opponent must
            // not.
            Assert.Equal(id == ShippedTemplates.LocalPlayer, mark is not null);
            if (mark is null) continue;
            Assert.True(mark.Position.Y > root.Transform.FindDeep("NickName")!.Position.Y, "the mark sits where an opponent's name would");
            MeshRenderer edge = mark.FindDeep("Edge")!.SceneObject.GetComponent<MeshRenderer>()!, face = mark.FindDeep("Face")!.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.True(edge.Unlit && face.Unlit);
            // X of the Lab vector is lightness, from 0 for black to 100 for white, so a gap over
            // 60 is readable without any colour vision.
            Assert.True(Lab(Linear(face.Tint)).X - Lab(Linear(edge.Tint)).X > 60f, "the mark's face stands out from its edge by lightness");
        }
    }

    /// <summary>
    /// Puts nine numbers, given row by row, into the upper left 3x3 of a Matrix4x4 and fills the
    /// rest as in the identity.
    /// </summary>
    private static Matrix4x4 Rows(float a, float b, float c, float d, float e, float f, float g, float i, float j) =>
        new(a, b, c, 0, d, e, f, 0, g, i, j, 0, 0, 0, 0, 1);

    private static Color4 Body(GameHarness h, int typeId) =>
        ShippedTemplates.Build(h.Engine.Scenes.Persistent, ShippedTemplates.EntityAsset(typeId)).Transform.FindDeep("Body")!.SceneObject.GetComponent<MeshRenderer>()!.Tint;

    /// <summary>
    /// Undoes the sRGB curve, since the vision matrices and Lab both work on linear light. A
    /// channel of 0.5 becomes about 0.21; the straight piece covers the darkest values.
    /// </summary>
    private static Vector3 Linear(Color4 c)
    {
        static float L(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return new Vector3(L(c.R), L(c.G), L(c.B));
    }

    private static Vector3 Seen(Color4 c, Matrix4x4 m)
    {
        // Multiplied out by hand with the colour as a column. Vector3.Transform treats it as a row
        // and would apply the transposed matrix. The clamp is needed because coefficients can be
        // negative: pure blue under protan gives a red of -0.205, which becomes 0.
        Vector3 v = Linear(c);
        return Vector3.Clamp(new Vector3(
            m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
            m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z,
            m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z), Vector3.Zero, Vector3.One);
    }

    // Linear sRGB to CIELAB (D65).
    private static Vector3 Lab(Vector3 rgb)
    {
        // Dividing by the white point brings white to 1 on each axis, so it comes out as lightness
        // 100 with a and b near 0. Y needs no divisor, because its weights already add up to 1.
        float x = (0.4124f * rgb.X + 0.3576f * rgb.Y + 0.1805f * rgb.Z) / 0.95047f;
        float y = 0.2126f * rgb.X + 0.7152f * rgb.Y + 0.0722f * rgb.Z;
        float z = (0.0193f * rgb.X + 0.1192f * rgb.Y + 0.9505f * rgb.Z) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }

    private static float BodyHue(GameHarness h, int typeId)
    {
        SceneObject root = ShippedTemplates.Build(h.Engine.Scenes.Persistent, ShippedTemplates.EntityAsset(typeId));
        Color4 c = root.Transform.FindDeep("Body")!.SceneObject.GetComponent<MeshRenderer>()!.Tint;
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        // Besides refusing greys, whose hue means little, this keeps the divisions by d below away
        // from zero.
        Assert.True(d > 0.2f, $"racer {typeId} is too grey to tell by its hue");
        // The largest channel picks the sector, counted in steps of 60 degrees. (1, 0.5, 0) gives
        // 0.5 and so 30 degrees; (1, 0, 0.5) gives -0.5, and the added 360 turns -30 into 330.
        float hue = max == c.R ? (c.G - c.B) / d : max == c.G ? 2f + (c.B - c.R) / d : 4f + (c.R - c.G) / d;
        return (hue * 60f + 360f) % 360f;
    }
}
