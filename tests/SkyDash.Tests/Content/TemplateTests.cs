/*
 * Builds character, wing and effect templates from the shipped assets and checks them in two ways:
 * by looking up the named parts, components and animator parameters, and by running frames and
 * measuring how the parts move. Each test makes its own harness and builds into its persistent
 * scene, so log entries and animator state do not carry over. Parameters set on an animator show
 * in its state and bones only after a frame has run, so tests set flags first, step frames, then
 * measure.
 */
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

/// <summary>The character, wing and effect templates hold the parts the game finds by name and drives by parameter.</summary>
[Collection(GameCollection.Name)]
public sealed class TemplateTests
{
    /// <summary>
    /// Sits on the racer's root during the pose test, where it logs each animation event and feeds
    /// the reported number back into EndPose, so the cycle keeps going without the game's own
    /// logic.
    /// </summary>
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
        // Thirty frames give components time to start and update. The check below covers the whole
        // log, so a warning raised while building counts too.
        for (int i = 0; i < 30; i++) h.Frame();

        Assert.False(root.IsDestroyed);
        Assert.DoesNotContain(h.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void A_character_holds_what_the_player_body_looks_up(int typeId)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = ShippedTemplates.Build(h.Engine.Scenes.Persistent, ShippedTemplates.EntityAsset(typeId));

        // Single over the whole tree means no child may carry a second collider, and IsType
        // accepts no derived type.
        CharacterController controller = Assert.IsType<CharacterController>(Assert.Single(AllInTree<Collider>(root)));
        Assert.Same(root, controller.SceneObject);
        Assert.False(controller.IsTrigger);
        Assert.Equal(new Vector3(0, 0.9f, 0), controller.Center);
        CharacterMovement movement = root.GetComponent<CharacterMovement>()!;
        Assert.Equal(new Vector3(0, -25, 0), movement.Gravity);
        Assert.Equal(20f, movement.MaxFallSpeed);
        Assert.NotNull(root.GetComponent<SpringBoneManager>());
        Assert.NotNull(root.Transform.FindDeep("NickName")!.SceneObject.GetComponent<TextMesh>());
        Assert.NotNull(root.Transform.FindDeep("Bip001 Spine1"));

        AnimatorController c = root.GetComponent<Animator>()!.Controller!;
        foreach (string flag in new[] { "Move", "FlyWithWings", "FlyWithoutWings", "Complete" })
            Assert.Equal(AnimatorParameterType.Bool, c.ParameterTypes[c.IndexOfParameter(flag)]);
        Assert.Equal(AnimatorParameterType.Int, c.ParameterTypes[c.IndexOfParameter("EndPose")]);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void End_poses_report_the_next_pose_and_cycle_back_to_the_first(int typeId)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = ShippedTemplates.Build(h.Engine.Scenes.Persistent, ShippedTemplates.EntityAsset(typeId));
        // The recorder reads the Animator from its own object, so it has to sit beside it on the
        // root.
        var recorder = root.AddComponent<PoseRecorder>();
        var animator = root.GetComponent<Animator>()!;
        animator.SetInteger("EndPose", 1);

        var played = new List<string>();
        // Stops after four reports. The limit of 900 frames keeps a pose that never reports from
        // hanging the test; the checks below then fail on the short list.
        for (int frame = 0; frame < 60 * 15 && recorder.Calls.Count < 4; frame++)
        {
            h.Frame();
            string state = animator.CurrentState!.Name;
            // Adds a state only when it changes, so a pose lasting many frames is one entry.
            if (played.Count == 0 || played[^1] != state) played.Add(state);
        }

        Assert.All(recorder.Calls, call => Assert.Equal("PosePlayFinished", call.Operation));
        int[] reported = recorder.Calls.Select(c => c.Argument).ToArray();
        int back = Array.IndexOf(reported, 1);
        // The argument is the next pose. Reports of 2, 3, 1, 2 put the first 1 at index 2, so
        // poses 1, 2 and 3 were visited. If 1 never comes back, the index is -1 and this fails as
        // well.
        Assert.True(back >= 2, $"the poses should visit at least three numbers before 1 comes back: {string.Join(", ", reported)}");
        // Pose 1 was set by hand and the reports before the first 1 name the others, so index 2
        // means three states. A stray state such as Idle between two poses would raise the count.
        Assert.Equal(back + 1, played.Distinct().Count());
        // The next pose is only asked for when a clip ends, so a state with an end operation must
        // not loop.
        Assert.All(animator.Controller!.States.Where(s => s.EndOperation is not null), s => Assert.False(s.Loop));
    }

    /// <summary>
    /// The last two rows are the ones that set a race flag together with a pose number. The others
    /// set at most one parameter and show which state it leads to, with Idle when none is set.
    /// </summary>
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
        // All parameters are set before this single frame, so the expected state must be reached
        // in one update, without a stop in another state.
        h.Frame();

        Assert.Equal(state, animator.CurrentState!.Name);
    }

    [Fact]
    public void Clips_pose_the_limbs_the_way_their_names_say()
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = ShippedTemplates.Build(h.Engine.Scenes.Persistent, ShippedTemplates.EntityAsset(ShippedTemplates.LocalPlayer));
        var animator = root.GetComponent<Animator>()!;
        // Looks the part up at the moment of the call, so it must follow the frames it is meant to
        // measure.
        Vector3 Part(string name) => root.Transform.FindDeep(name)!.Position;
        void Play(string flag, bool on, int frames)
        {
            animator.SetBool(flag, on);
            for (int i = 0; i < frames; i++) h.Frame();
        }

        h.Frame();
        // The span between the hands at rest is the yardstick for the glide: a rest span of 0.5
        // would require more than 1.0.
        float restSpan = Part("HandR").X - Part("HandL").X;

        Play("FlyWithWings", true, 60);
        Assert.True(Part("HandR").X - Part("HandL").X > 2 * restSpan, "a glide spreads the arms");
        Assert.True(Part("HandL").Y > Part("Bip001 Spine1").Y, "spread arms are level with the shoulders");
        // Zero frames only clears the flag. The next Play sets its own flag before a frame runs,
        // so the idle clip does not come between.
        Play("FlyWithWings", false, 0);

        Play("FlyWithoutWings", true, 30);
        Assert.True(Part("HandL").Y > Part("Bip001 Neck").Y && Part("HandR").Y > Part("Bip001 Neck").Y, "a flail waves the arms overhead");
        Play("FlyWithoutWings", false, 0);

        Play("Move", true, 30);
        float stride = 0;
        // The feet pass each other in every stride, so one frame could show no gap at all. The
        // loop keeps the widest of 30 samples and steps a frame after each.
        for (int i = 0; i < 30; i++, h.Frame()) stride = Math.Max(stride, Math.Abs(Part("FootL").Z - Part("FootR").Z));
        Assert.True(stride > 0.4f, $"running swings the legs apart ({stride:0.00})");
        Play("Move", false, 0);

        // Move had to be cleared first, because a race flag wins over the end pose.
        animator.SetInteger("EndPose", 1);
        for (int i = 0; i < 30; i++) h.Frame();
        Assert.True(Part("HandL").Y > Part("Head").Y && Part("HandR").Y > Part("Head").Y, "a cheer raises both hands over the head");
    }

    [Theory]
    [MemberData(nameof(WingSets))]
    public void Wings_hold_the_halves_trails_animators_and_bones_the_game_binds(int wingsId)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = ShippedTemplates.Build(h.Engine.Scenes.Persistent, ShippedTemplates.EntityAsset(wingsId));

        foreach (string side in new[] { "L", "R" })
        {
            Transform half = root.Transform.Find(side)!;
            // The halves must start at scale one, so that a size the game applies to them is not
            // multiplied by one left in the template.
            Assert.Equal(Vector3.One, half.LocalScale);
            Transform trail = root.Transform.FindDeep("FX_WingsExpend" + side)!;
            Assert.True(trail.IsChildOf(half), "the trail sits on the fan, so it follows the wing size");
            ParticleSystem particles = trail.SceneObject.GetComponent<ParticleSystem>()!;
            Assert.True(particles.Loop && !particles.PlayOnAwake, "trails run from take-off until told to stop");

            Transform wing = root.Transform.FindDeep("Wing" + side)!;
            AnimatorController c = wing.SceneObject.GetComponent<Animator>()!.Controller!;
            foreach (string flag in new[] { "Idle", "Fly" }) Assert.Equal(AnimatorParameterType.Bool, c.ParameterTypes[c.IndexOfParameter(flag)]);

            // Bones 2, 3 and 4 must form a chain, each the direct child of the one before. Bone 2
            // has no predecessor to compare with and need only lie somewhere under its half.
            Transform? parent = null;
            for (int n = 2; n <= 4; n++)
            {
                Transform bone = root.Transform.FindDeep($"WingBone{side}{n}")!;
                Assert.NotNull(bone.SceneObject.GetComponent<SpringBone>());
                Assert.True(bone.IsChildOf(half));
                if (parent is not null) Assert.Same(parent, bone.Parent);
                parent = bone;
            }
        }
    }

    [Theory]
    [MemberData(nameof(WingSets))]
    public void Gliding_spreads_the_fans_wider_than_running(int wingsId)
    {
        using GameHarness h = ShippedTemplates.Harness();
        SceneObject root = ShippedTemplates.Build(h.Engine.Scenes.Persistent, ShippedTemplates.EntityAsset(wingsId));
        // Runs 45 frames before measuring, so the fans have time to reach their new spread. Flags
        // must therefore be set before the call.
        float Span()
        {
            for (int i = 0; i < 45; i++) h.Frame();
            return root.Transform.FindDeep("FX_WingsExpendR")!.Position.X - root.Transform.FindDeep("FX_WingsExpendL")!.Position.X;
        }
        // Each wing has its own Animator, so a flag set on one alone would move only half of the
        // span.
        void Set(string flag, bool on)
        {
            foreach (string wing in new[] { "WingL", "WingR" }) root.Transform.FindDeep(wing)!.SceneObject.GetComponent<Animator>()!.SetBool(flag, on);
        }

        Set("Idle", true);
        float running = Span();
        // Idle is cleared and Fly set with no frame between, so the animators never update with
        // both flags off or both on.
        Set("Idle", false);
        Set("Fly", true);
        float gliding = Span();

        // The margin of a tenth rules out mere sway: a running span of 2.0 needs a gliding span
        // above 2.2.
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
        // The lookups above may have yielded null despite the '!', so a child without a particle
        // system is caught here with a clear failure.
        Assert.All(systems, s => Assert.NotNull(s));
        Assert.All(systems, s => Assert.False(s.Loop));
        // The effect is over only when its last system is, so the longest duration counts.
        Assert.InRange(systems.Max(s => s.Duration), 0.3f, 1.2f);

        Assert.Contains(root.GetComponent<EffectSound>()!.SoundId, ShippedTemplates.Column("Sound", "AssetName").Keys);
        // Counted after the build, so a chime already started by it is part of the baseline.
        // Loading and playing are added up because a new sound may be at either stage.
        int before = GameEntry.Sound.LoadingCount + GameEntry.Sound.PlayingCount;
        // Switching off and on stands for showing the effect again. Exactly one more sound is
        // expected, so playing the particle systems must not add another.
        root.SetActive(false);
        root.SetActive(true);
        foreach (ParticleSystem s in systems) s.Play();
        Assert.Equal(before + 1, GameEntry.Sound.LoadingCount + GameEntry.Sound.PlayingCount);
        // At 60 frames per second, 80 frames are about 1.33 seconds, just beyond the longest
        // duration allowed above. The loop ends early once all systems have stopped.
        for (int i = 0; i < 80 && systems.Any(s => s.IsPlaying); i++) h.Frame();
        Assert.All(systems, s => Assert.False(s.IsPlaying));
        Assert.DoesNotContain(h.Log.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// Walks depth first from the root itself, and also finds components of types derived from T.
    /// </summary>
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
