using System.Numerics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Settings;
using SkyDash.Platform.Text;

namespace SkyDash;

/// <summary>
/// Records the local player's path in every race, keeps the fastest finish per level in the
/// <see cref="GhostStore"/>, and runs that best run beside the player as a translucent figure with
/// its nickname and finish time; a ghost imported from another player runs too, in a warmer tint.
/// A ghost is a plain object outside the entities: no collider, no state machine, not a racer, so it
/// touches nothing the race, the ranking, the forms or the report see.
/// </summary>
public sealed class GhostKeeper : Component
{
    /// <summary>The stored switch (bool, on by default) that shows or hides the ghost.</summary>
    public const string SettingKey = "Setting.Ghost";

    public const string GhostObjectName = "Ghost";
    public const string FriendObjectName = "FriendGhost";
    public const string LabelChildName = "GhostName";

    public static readonly Color4 GhostTint = new(0.72f, 0.9f, 1f, 0.42f);
    public static readonly Color4 LabelColor = new(0.78f, 0.95f, 1f, 0.9f);
    public static readonly Color4 FriendTint = new(1f, 0.78f, 0.5f, 0.42f);
    public static readonly Color4 FriendLabelColor = new(1f, 0.86f, 0.62f, 0.95f);

    private readonly bool? m_shown;
    private readonly List<Vector4> m_path = new(4096);
    private GhostStore? m_store;
    private GameBase? m_watched;
    private double m_playingSince = -1;
    private float m_finishSeconds = -1f;
    private bool m_kept;
    private GhostRun? m_best;
    private int m_bestLevel;
    private GhostRun? m_friend;
    private readonly Figure m_own = new(GhostObjectName, GhostTint, LabelColor, own: true);
    private readonly Figure m_other = new(FriendObjectName, FriendTint, FriendLabelColor, own: false);
    private RenderCamera? m_camera;

    /// <param name="shown">True or false forces the ghost on or off; null follows the stored switch.</param>
    public GhostKeeper(bool? shown) => m_shown = shown;

    /// <summary>The best run of the level being raced, or null.</summary>
    public GhostRun? Best => m_best;

    /// <summary>The imported ghost of the level being raced, or null.</summary>
    public GhostRun? Friend => m_friend;

    /// <summary>The ghost's object while it exists (it is created the first time one is shown).</summary>
    public SceneObject? GhostObject => m_own.Object;

    /// <summary>How much of the ghost's label shows (1 all, 0 none while it covers the player).</summary>
    public float LabelShown => m_own.LabelShown;

    /// <summary>The imported ghost's object while it exists.</summary>
    public SceneObject? FriendObject => m_other.Object;

    public bool IsShown => m_shown ?? GameEntry.Setting?.GetBool(SettingKey, true) ?? false;

    protected override void Update()
    {
        GameBase? current = Game.Instance?.CurrentGame;
        if (current != m_watched)
        {
            m_watched = current;
            m_playingSince = -1;
            m_finishSeconds = -1f;
            m_kept = false;
            m_path.Clear();
            m_own.Hide();
            m_other.Hide();
        }
        if (current is not StageGame stage) return;
        if (m_playingSince < 0)
        {
            if (stage.Status != GameStatus.Playing) return;
            m_playingSince = Engine.Clock.Time;
            LoadBest(SkyDashUserSetting.CurRealLevel);
            // Read each race, so a ghost imported since the last one runs in this one.
            m_friend = Store().LoadImported(SkyDashUserSetting.CurRealLevel);
        }
        float seconds = (float)(Engine.Clock.Time - m_playingSince);
        if (stage.Status == GameStatus.Playing && stage.MyPlayerEntity is { } me) Record(me, seconds);
        if (stage.Status == GameStatus.Success && !m_kept) Keep();

        // Off the road before the end shot: the podium and the winner's shot belong to the racers.
        bool racing = stage.Status == GameStatus.Playing && IsShown && !InEndShot(stage.MyPlayerEntity);
        m_own.Follow(racing ? m_best : null, seconds, stage, Engine);
        m_other.Follow(racing ? m_friend : null, seconds, stage, Engine);
        if (racing && stage.MyPlayerEntity is { } runner && (m_camera ??= Engine.Services.Find<RenderCamera>()) is { } camera)
        {
            CameraPose pose = camera.Pose;
            float dt = Engine.Clock.DeltaTime;
            m_own.KeepLabelOff(runner.CachedTransform.Position, pose, dt);
            m_other.KeepLabelOff(runner.CachedTransform.Position, pose, dt);
        }
    }

    private void Record(MyPlayerEntity me, float seconds)
    {
        if (m_finishSeconds < 0f && me.IsComplete) m_finishSeconds = seconds;
        if (m_path.Count >= GhostRun.MaxSamples) return;
        while (m_path.Count * GhostRun.SampleSeconds <= seconds + 1e-4f)
        {
            Vector3 p = me.CachedTransform.Position;
            Vector3 f = me.CachedTransform.Forward;
            m_path.Add(new Vector4(p, MathF.Atan2(f.X, f.Z) * (180f / MathF.PI)));
        }
    }

    // A better finish replaces the stored run; it is the one the next attempt races.
    private void Keep()
    {
        m_kept = true;
        int level = SkyDashUserSetting.CurRealLevel;
        if (m_finishSeconds <= 0f || m_path.Count < 2) return;
        if (m_best is not null && m_bestLevel == level && m_best.FinishSeconds <= m_finishSeconds) return;
        GhostStore store = Store();
        var run = new GhostRun(level, SkyDashUserSetting.NickName ?? "", m_finishSeconds, m_path.ToArray(), store.Stamp.GameVersion, store.Stamp.ContentHash);
        if (store.Save(run))
        {
            m_best = run;
            m_bestLevel = level;
            GameEntry.Log.Info("A new best run on level {0}: {1} s, kept as the ghost.", level, m_finishSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            // Another game on this folder may have stored a faster one meanwhile: race that one next.
            m_best = Store().Load(level);
            m_bestLevel = level;
        }
    }

    private void LoadBest(int level)
    {
        if (m_best is not null && m_bestLevel == level) return;
        m_best = Store().Load(level);
        m_bestLevel = level;
    }

    private GhostStore Store() => m_store ??= Engine.Services.Find<GhostStore>() ?? new GhostStore(Engine.Services.Find<UserDataFolder>()?.Path ?? Path.GetTempPath(), Engine.Log);

    private static bool InEndShot(MyPlayerEntity? me) =>
        me is null || me.IsComplete || me.fsm?.CurrentState is MyPlayerStateMoveToEnd or MyPlayerStateEndPose or MyPlayerStateComplete;

    /// <summary>The nickname and the finish time as the result forms write it ("Rookie  31.6 s").</summary>
    public static string Label(GhostRun run)
    {
        string seconds = SuccessForm.FormatSeconds(run.FinishSeconds);
        string time = GameEntry.LocalizationIfReady is { } l && l.HasRawString(TimeKey) ? l.GetString(TimeKey, seconds) : seconds + " s";
        return run.NickName + "  " + time;
    }

    public const string TimeKey = "SuccessForm.Time";

    /// <summary>Your own best run says what it is, not your nickname again ("Best  31.6 s").</summary>
    public static string BestLabel(GhostRun run)
    {
        string seconds = SuccessForm.FormatSeconds(run.FinishSeconds);
        var l = GameEntry.LocalizationIfReady;
        string time = l is not null && l.HasRawString(TimeKey) ? l.GetString(TimeKey, seconds) : seconds + " s";
        string word = l is not null && l.HasRawString(BestKey) ? l.GetString(BestKey) : "Best";
        return word + "  " + time;
    }

    public const string BestKey = "Ghost.Best";

    /// <summary>How long a ghost's label takes to fade out over the player's runner, or back in.</summary>
    public const float LabelFadeSeconds = 0.2f;

    // The player's runner as the label test sees it: a box from the feet to over the mark.
    private const float RunnerHalfWidth = 0.7f;
    private const float RunnerHeight = 2.8f;

    /// <summary>
    /// Whether a label of the given world size at <paramref name="label"/> covers the runner standing at
    /// <paramref name="runner"/>, as the camera sees both (compared in the view's tangent plane, so no aspect is needed).
    /// </summary>
    public static bool Covers(Vector3 label, float halfWidth, float halfHeight, Vector3 runner, in CameraPose pose)
    {
        Quaternion toView = Quaternion.Inverse(pose.Rotation);
        Vector3 l = Vector3.Transform(label - pose.Position, toView);
        Vector3 r = Vector3.Transform(runner + new Vector3(0f, RunnerHeight * 0.5f, 0f) - pose.Position, toView);
        if (l.Z <= 0.1f || r.Z <= 0.1f) return false;
        float dx = MathF.Abs(l.X / l.Z - r.X / r.Z), dy = MathF.Abs(l.Y / l.Z - r.Y / r.Z);
        return dx < halfWidth / l.Z + RunnerHalfWidth / r.Z && dy < halfHeight / l.Z + RunnerHeight * 0.5f / r.Z;
    }

    private static readonly Color4 s_outline = new(0.1f, 0.1f, 0.15f);

    /// <summary>One ghost on screen: built the first time it shows, posed along its run, hidden past its end.</summary>
    private sealed class Figure
    {
        private readonly string m_name;
        private readonly Color4 m_tint;
        private readonly Color4 m_labelColor;
        private readonly bool m_ownRun;
        private GhostRun? m_shownRun;
        private TextMesh? m_label;
        private float m_labelShown = 1f;

        public Figure(string name, Color4 tint, Color4 labelColor, bool own)
        {
            m_name = name;
            m_tint = tint;
            m_labelColor = labelColor;
            m_ownRun = own;
        }

        public SceneObject? Object { get; private set; }

        public void Follow(GhostRun? run, float seconds, StageGame stage, Platform.Core.Engine engine)
        {
            // Gone once it has crossed its finish: what it ran after that leads onto the podium.
            if (run is null || seconds > run.FinishSeconds || seconds > run.Duration)
            {
                Hide();
                return;
            }
            if (Object is null)
            {
                if (stage.MyPlayerEntity is not { } me) return;
                Build(engine, me);
            }
            run.PoseAt(seconds, out Vector3 position, out float yaw);
            // Facing the way it goes, as a runner does, whatever way the recorded body faced.
            run.PoseAt(seconds + GhostRun.SampleSeconds * 0.5f, out Vector3 ahead, out _);
            run.PoseAt(seconds - GhostRun.SampleSeconds * 0.5f, out Vector3 behind, out _);
            Vector2 way = new(ahead.X - behind.X, ahead.Z - behind.Z);
            if (way.LengthSquared() > 1e-4f) yaw = MathF.Atan2(way.X, way.Y) * (180f / MathF.PI);
            Object!.Transform.SetLocalPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f)));
            if (!Object.ActiveSelf)
            {
                if (m_shownRun != run) m_label!.Text = m_ownRun ? BestLabel(run) : Label(run);
                m_shownRun = run;
                m_labelShown = 1f;
                Object.SetActive(true);
                GameEntry.Log.Info("The ghost '{0}' runs this race.", m_label!.Text);
            }
        }

        /// <summary>The label is a name tag, not something to read through: it fades while it covers the player's runner.</summary>
        public void KeepLabelOff(Vector3 runner, in CameraPose pose, float dt)
        {
            if (Object is not { ActiveSelf: true } || m_label is null) return;
            // Glyphs are about half as wide as they are tall.
            float halfWidth = m_label.Text.Length * m_label.Size * 0.3f, halfHeight = m_label.Size * 0.6f;
            bool covers = Covers(m_label.SceneObject.Transform.Position, halfWidth, halfHeight, runner, pose);
            float step = dt / LabelFadeSeconds;
            m_labelShown = covers ? MathF.Max(0f, m_labelShown - step) : MathF.Min(1f, m_labelShown + step);
            m_label.Color = m_labelColor with { A = m_labelColor.A * m_labelShown };
            m_label.OutlineColor = s_outline with { A = s_outline.A * m_labelShown };
        }

        public float LabelShown => m_labelShown;

        public void Hide()
        {
            if (Object is { ActiveSelf: true }) Object.SetActive(false);
        }

        // The ghost looks like the local player as the race starts, baked into one mesh in the player's own frame.
        private void Build(Platform.Core.Engine engine, MyPlayerEntity me)
        {
            var parts = new List<Mesh>();
            Matrix4x4 toLocal = me.CachedTransform.WorldToLocal;
            Collect(me.CachedTransform, toLocal, parts);
            Object = new SceneObject(engine, m_name, engine.Scenes.Persistent);
            MeshRenderer body = Object.AddComponent<MeshRenderer>();
            body.Mesh = parts.Count > 0 ? MeshGenerators.Merge(parts, "ghost") : MeshGenerators.Capsule(0.4f, 1.8f, Color4.White, new Vector3(0f, 0.9f, 0f));
            body.Tint = m_tint;
            var label = new SceneObject(LabelChildName, Object);
            label.Transform.LocalPosition = new Vector3(0f, 2.3f, 0f);
            m_label = label.AddComponent<TextMesh>();
            m_label.Size = 0.3f;
            m_label.Color = m_labelColor;
            m_label.Outline = true;
            m_label.OutlineColor = s_outline;
            Object.SetActive(false);
        }
    }

    private static void Collect(Transform t, Matrix4x4 toLocal, List<Mesh> parts)
    {
        // The mark says which runner is you; a ghost is not.
        if (!t.SceneObject.ActiveSelf || t.SceneObject.Name == PlayerEntity.MarkChildName) return;
        if (t.SceneObject.GetComponent<MeshRenderer>() is { Mesh: { } mesh, Enabled: true } r)
        {
            Mesh moved = MeshGenerators.Transformed(mesh, t.LocalToWorld * toLocal);
            for (int i = 0; i < moved.Colors.Length; i++) moved.Colors[i] *= r.Tint;
            parts.Add(moved);
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), toLocal, parts);
    }
}
