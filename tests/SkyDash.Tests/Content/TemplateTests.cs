using System.Numerics;
using SkyDash.Platform.Animation;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Particles;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.SpringBones;
using SkyDash.Platform.Text;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Content;

/// <summary>
/// The shipped templates built through the real reader and registry behave as the game expects:
/// the poses cycle, the flags pick the clips, the wings spread, the burst ends and chimes. The
/// asset validator checks the names the game looks up in them.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class TemplateTests
{
    private sealed class PoseRecorder : Component, IAnimationEventReceiver
    {
        public readonly List<(string Operation, int Argument)> Calls = new();

        // Hands the reported pose straight back, as the end-pose state does after its short wait.
        public void OnAnimationEvent(string operation, int argument)
        {
            Calls.Add((operation, argument));
            SceneObject.GetComponent<Animator>()!.SetInteger("EndPose", argument);
        }
    }

    public static TheoryData<string> AllTemplates => new(ShippedTemplates.All);
    public static TheoryData<int> Characters => new(ShippedTemplates.CharacterIds);
    public static TheoryData<int> WingSets => new(ShippedTemplates.WingsIds);

    [Theory]
    [MemberData(nameof(AllTemplates))]
    public void Every_template_a_table_names_builds_and_runs_without_a_warning(string asset)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = ShippedTemplates.Build(h.Engine.Scenes.Persistent, asset);
        for (int i = 0; i < 30; i++) h.Frame();

        Assert.False(root.IsDestroyed);
        Assert.DoesNotContain(h.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void End_poses_report_the_next_pose_and_cycle_back_to_the_first(int typeId)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = ShippedTemplates.Build(h.Engine.Scenes.Persistent, ShippedTemplates.EntityAsset(typeId));
        var recorder = root.AddComponent<PoseRecorder>();
        var animator = root.GetComponent<Animator>()!;
        animator.SetInteger("EndPose", 1);

        var played = new List<string>();
        for (int frame = 0; frame < 60 * 15 && recorder.Calls.Count < 4; frame++)
        {
            h.Frame();
            string state = animator.CurrentState!.Name;
            if (played.Count == 0 || played[^1] != state) played.Add(state);
        }

        Assert.All(recorder.Calls, call => Assert.Equal("PosePlayFinished", call.Operation));
        int[] reported = recorder.Calls.Select(c => c.Argument).ToArray();
        int back = Array.IndexOf(reported, 1);
        Assert.True(back >= 2, $"the poses should visit at least three numbers before 1 comes back: {string.Join(", ", reported)}");
        Assert.Equal(back + 1, played.Distinct().Count());
        Assert.All(animator.Controller!.States.Where(s => s.EndOperation is not null), s => Assert.False(s.Loop));
    }

    [Theory]
    [InlineData(true, false, false, false, 0, "Run")]
    [InlineData(false, true, false, false, 0, "Glide")]
    [InlineData(false, false, true, false, 0, "Flail")]
    [InlineData(false, false, false, false, 1, "EndPose1")]
    [InlineData(false, false, false, false, 3, "EndPose3")]
    [InlineData(false, false, false, true, 0, "Complete")]
    [InlineData(false, false, false, false, 0, "Idle")]
    [InlineData(true, false, false, false, 2, "Run")]
    [InlineData(false, true, false, false, 3, "Glide")]
    public void Race_flags_win_over_an_end_pose_left_from_an_earlier_race(bool move, bool withWings, bool withoutWings, bool complete, int endPose, string state)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = ShippedTemplates.Build(h.Engine.Scenes.Persistent, ShippedTemplates.EntityAsset(ShippedTemplates.LocalPlayer));
        var animator = root.GetComponent<Animator>()!;
        animator.SetBool("Move", move);
        animator.SetBool("FlyWithWings", withWings);
        animator.SetBool("FlyWithoutWings", withoutWings);
        animator.SetBool("Complete", complete);
        animator.SetInteger("EndPose", endPose);
        h.Frame();

        Assert.Equal(state, animator.CurrentState!.Name);
    }

    [Fact]
    public void Clips_pose_the_limbs_the_way_their_names_say()
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = ShippedTemplates.Build(h.Engine.Scenes.Persistent, ShippedTemplates.EntityAsset(ShippedTemplates.LocalPlayer));
        var animator = root.GetComponent<Animator>()!;
        Vector3 Part(string name) => root.Transform.FindDeep(name)!.Position;
        void Play(string flag, bool on, int frames)
        {
            animator.SetBool(flag, on);
            for (int i = 0; i < frames; i++) h.Frame();
        }

        Play("FlyWithWings", true, 60);
        Vector3 shoulderL = Part("Bip001 L UpperArm"), shoulderR = Part("Bip001 R UpperArm");
        Assert.True(Part("HandL").X < shoulderL.X - 0.25f && Part("HandR").X > shoulderR.X + 0.25f, "a glide spreads the arms out sideways");
        Assert.InRange(Part("HandL").Y - shoulderL.Y, -0.15f, 0.15f);
        Play("FlyWithWings", false, 0);

        Play("FlyWithoutWings", true, 30);
        Assert.True(Part("HandL").Y > Part("Bip001 Neck").Y && Part("HandR").Y > Part("Bip001 Neck").Y, "a flail waves the arms overhead");
        Play("FlyWithoutWings", false, 0);

        Play("Move", true, 30);
        float stride = 0;
        for (int i = 0; i < 30; i++, h.Frame()) stride = Math.Max(stride, Math.Abs(Part("FootL").Z - Part("FootR").Z));
        Assert.True(stride > 0.4f, $"running swings the legs apart ({stride:0.00})");
        Play("Move", false, 0);

        animator.SetInteger("EndPose", 1);
        for (int i = 0; i < 30; i++) h.Frame();
        Assert.True(Part("HandL").Y > Part("Head").Y && Part("HandR").Y > Part("Head").Y, "a cheer raises both hands over the head");
    }

    [Theory]
    [MemberData(nameof(WingSets))]
    public void Gliding_spreads_the_fans_wider_than_running(int wingsId)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = ShippedTemplates.Build(h.Engine.Scenes.Persistent, ShippedTemplates.EntityAsset(wingsId));
        float Span()
        {
            for (int i = 0; i < 45; i++) h.Frame();
            return root.Transform.FindDeep("FX_WingsExpendR")!.Position.X - root.Transform.FindDeep("FX_WingsExpendL")!.Position.X;
        }
        void Set(string flag, bool on)
        {
            foreach (string wing in new[] { "WingL", "WingR" }) root.Transform.FindDeep(wing)!.SceneObject.GetComponent<Animator>()!.SetBool(flag, on);
        }

        Set("Idle", true);
        float running = Span();
        Set("Idle", false);
        Set("Fly", true);
        float gliding = Span();

        Assert.True(gliding > running * 1.1f, $"glide span {gliding:0.00} against run span {running:0.00}");
    }

    [Fact]
    public void The_pick_up_burst_is_short_ends_by_itself_and_chimes_on_every_show()
    {
        using GameHarness h = ShippedTemplates.Harness();
        string asset = ShippedTemplates.EntityAsset(ShippedTemplates.WingsPickUpEffect);
        SceneObject root = ShippedTemplates.Build(h.Engine.Scenes.Persistent, asset);

        // The effect logic plays the root's system when it has no children, else one per direct child.
        List<ParticleSystem> systems = root.Transform.ChildCount == 0
            ? new() { root.GetComponent<ParticleSystem>()! }
            : Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).SceneObject.GetComponent<ParticleSystem>()!).ToList();
        Assert.All(systems, s => Assert.NotNull(s));
        Assert.All(systems, s => Assert.False(s.Loop));
        Assert.InRange(systems.Max(s => s.Duration), 0.3f, 1.2f);

        Assert.Contains(root.GetComponent<EffectSound>()!.SoundId, ShippedTemplates.Column("Sound", "AssetName").Keys);
        int before = GameEntry.Sound.LoadingCount + GameEntry.Sound.PlayingCount;
        root.SetActive(false);
        root.SetActive(true);
        foreach (ParticleSystem s in systems) s.Play();
        Assert.Equal(before + 1, GameEntry.Sound.LoadingCount + GameEntry.Sound.PlayingCount);
        for (int i = 0; i < 80 && systems.Any(s => s.IsPlaying); i++) h.Frame();
        Assert.All(systems, s => Assert.False(s.IsPlaying));
        Assert.DoesNotContain(h.Log.Entries, e => e.Level != LogLevel.Info);
    }

    private static List<T> AllInTree<T>(SceneObject root) where T : Component
    {
        var found = new List<T>();
        void Walk(Transform t)
        {
            found.AddRange(t.SceneObject.Components.OfType<T>());
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(root.Transform);
        return found;
    }
}
