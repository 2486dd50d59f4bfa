/*
 * Builds shipped racers in a GameHarness and measures what a viewer would see: where the face
 * points relative to an end camera, and how far apart the body tints lie in hue. The pose test
 * drives one racer's animator through running, cheering and waving in turn, so each pose starts
 * from the one before it. The hue test takes the number of opponents from the shipped config, gets
 * a hue per racer from BodyHue and compares the racers pair by pair.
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
        // Gives the cosine of the angle between the head-to-nose and head-to-camera directions: 1
        // is a face straight at the camera, -1 one turned away. The 0.5 limits used below allow up
        // to 60 degrees off either direction.
        float Facing()
        {
            // The end camera closes in behind and above the finisher, in its frame.
            Vector3 camera = root.Transform.TransformPoint(new Vector3(0, 2, -5));
            Vector3 head = root.Transform.FindDeep("Bip001 Head")!.Position, nose = root.Transform.FindDeep("Nose")!.Position;
            return Vector3.Dot(Vector3.Normalize(nose - head), Vector3.Normalize(camera - head));
        }
        // Counts a frame as a sixtieth of a second, so 0.5f runs about 30 frames. The state check
        // makes sure the next Facing call measures the intended clip.
        void Run(string state, float seconds)
        {
            for (float t = 0; t < seconds; t += 1f / 60f) h.Frame();
            Assert.Equal(state, animator.CurrentState!.Name);
        }

        animator.SetBool("Move", true);
        Run("Run", 0.5f);
        Assert.True(Facing() < -0.5f, $"running to the target, the racer shows the camera its back ({Facing():0.00})");

        animator.SetBool("Move", false);
        animator.SetInteger("EndPose", 1);
        Run("EndPose1", 0.6f);
        Assert.True(Facing() > 0.5f, $"cheering, the face turns to the camera ({Facing():0.00})");
        animator.SetInteger("EndPose", 3);
        Run("EndPose3", 0.6f);
        Assert.True(Facing() > 0.5f, $"waving, the face stays on the camera ({Facing():0.00})");

        // The camera point is taken in the root's frame and would turn with it, so the face has to
        // turn by its bones alone.
        Assert.Equal(Quaternion.Identity, root.Transform.Rotation);
    }

    [Fact]
    public void The_opponents_of_one_race_and_the_local_player_differ_in_hue_at_a_glance()
    {
        // Field 1 is the key and field 3 the value. Single throws when the AICount row is missing
        // or doubled.
        int field = int.Parse(File.ReadAllLines(Path.Combine(ShippedTemplates.Assets, "Configs", "DefaultConfig.txt"))
            .Select(l => l.Split('\t')).Single(f => f.Length > 3 && f[1] == "AICount")[3]);
        using GameHarness h = ShippedTemplates.Harness();
        // A race brings the first opponents of the table, as many as the config asks for.
        var hues = new List<(int Id, float Hue)> { (ShippedTemplates.LocalPlayer, BodyHue(h, ShippedTemplates.LocalPlayer)) };
        for (int i = 0; i < field; i++) hues.Add((ShippedTemplates.FirstOpponent + i, BodyHue(h, ShippedTemplates.FirstOpponent + i)));

        foreach ((int a, float hueA) in hues)
        {
            // Taking only higher ids visits each pair once and skips comparing a racer with
            // itself.
            foreach ((int b, float hueB) in hues.Where(x => x.Id > a))
            {
                float apart = MathF.Abs(hueA - hueB);
                // Hue is a circle: 350 and 10 differ by 340 directly but by only 20 the short way
                // round.
                apart = MathF.Min(apart, 360f - apart);
                Assert.True(apart >= 40f, $"racers {a} and {b} are only {apart:0} degrees of hue apart ({hueA:0} and {hueB:0})");
            }
        }
    }

    private static float BodyHue(GameHarness h, int typeId)
    {
        SceneObject root = ShippedTemplates.Build(h.Engine.Scenes.Persistent, ShippedTemplates.EntityAsset(typeId));
        Color4 c = root.Transform.FindDeep("Body")!.SceneObject.GetComponent<MeshRenderer>()!.Tint;
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        // The spread d is also the divisor below, so a pure grey must stop here.
        Assert.True(d > 0.2f, $"racer {typeId} is too grey to tell by its hue");
        float hue = max == c.R ? (c.G - c.B) / d : max == c.G ? 2f + (c.B - c.R) / d : 4f + (c.R - c.G) / d;
        // A red tint leaning to blue comes out negative: (1, 0, 0.5) gives -0.5, so -30 degrees,
        // which wraps to 330.
        return (hue * 60f + 360f) % 360f;
    }
}
