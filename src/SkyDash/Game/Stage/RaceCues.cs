using System.Numerics;
using SkyDash.Platform.Events;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;

namespace SkyDash;

/// <summary>
/// Answers the race's moments with sound and effects, watching the attempt from outside so the
/// rules stay where they are: music for the home screen and the race, take-off and landing for
/// every racer (the local player loud, opponents fainter with distance) with a dust puff, a squash and the
/// local take-off's view kick, a splash for anyone who falls into the sea, the finish fanfare for
/// the local player's place and confetti on its podium, and the fail sting.
/// Runs after the state machines in the frame, so it sees each state change the frame it happens.
/// </summary>
public sealed class RaceCues : Component
{
    /// <summary>Opponents further than this from the local player are not heard.</summary>
    public const float HearingDistance = 45f;

    /// <summary>Places that get the podium fanfare; the rest get the shorter finish jingle.</summary>
    public const int PodiumPlaces = 3;

    /// <summary>A racer's take-off or landing is not heard again within this many seconds of its last.</summary>
    public const float RacerCueGap = 0.3f;

    /// <summary>Across the opponents, one take-off and one landing at most in this many seconds.</summary>
    public const float FieldCueGap = 0.15f;

    private const int MaxRacers = 24;

    /// <summary>How much further than the local player from the home camera an opponent must stand to be shown there.</summary>
    public const float HomeClearance = 1f;

    private RenderCamera? m_camera;
    private bool m_homeHeld;

    private readonly PlayerEntity?[] m_racers = new PlayerEntity?[MaxRacers];
    private readonly bool[] m_wasFlying = new bool[MaxRacers];
    private readonly double[] m_lastCue = new double[MaxRacers];
    private double m_lastFieldTakeOff = double.NegativeInfinity;
    private double m_lastFieldLanding = double.NegativeInfinity;
    private readonly EventHandler<GameEventArgs> m_onHitWater;
    private GameBase? m_watched;
    private GameStatus m_lastStatus;
    private bool m_localFinished;
    private EventHub? m_events;
    private RaceEffects? m_effects;
    private bool m_confettiThrown;
    private bool m_preloaded;

    private static readonly int[] s_cueSounds = { SoundIds.WingsGet, SoundIds.TakeOff, SoundIds.Land, SoundIds.Splash, SoundIds.Fanfare, SoundIds.FinishJingle, SoundIds.FailSting };

    public RaceCues() => m_onHitWater = OnHitWater;

    protected override void Start()
    {
        m_effects = SceneObject.GetComponent<RaceEffects>();
        m_events = Engine.Services.Find<EventHub>();
        m_events?.Subscribe(HitWaterEventArgs.EventId, m_onHitWater);
    }

    protected override void OnDestroy()
    {
        if (m_events is not null && m_events.Check(HitWaterEventArgs.EventId, m_onHitWater)) m_events.Unsubscribe(HitWaterEventArgs.EventId, m_onHitWater);
    }

    protected override void Update()
    {
        GameBase? current = Game.Instance?.CurrentGame;
        if (current != m_watched)
        {
            m_watched = current;
            m_lastStatus = GameStatus.None;
            m_localFinished = false;
            m_confettiThrown = false;
            System.Array.Clear(m_racers);
            m_lastFieldTakeOff = m_lastFieldLanding = double.NegativeInfinity;
            m_effects?.StopAll();
        }
        if (current is not StageGame stage || GameEntry.Sound is null || GameEntry.DataTable is null) return;
        if (!m_preloaded)
        {
            // Each cue's first play would read and decode its file mid-race; the finish ones play once a race.
            m_preloaded = true;
            foreach (int id in s_cueSounds) GameEntry.Sound.PreloadSound(id);
        }

        GameStatus status = stage.Status;
        if (status != m_lastStatus)
        {
            OnStatusChanged(status);
            m_lastStatus = status;
        }
        if (status is GameStatus.Home or GameStatus.CameraMoveEndAtStart) KeepHomeViewClear(stage);
        else if (m_homeHeld) ReleaseHomeView(stage);
        if (status != GameStatus.Playing)
        {
            // Opponents still finishing behind the result form step onto the podium too.
            if (status == GameStatus.Success) FaceFinishers(stage);
            return;
        }

        MyPlayerEntity? me = stage.MyPlayerEntity;
        Vector3 listener = me is not null ? me.CachedTransform.Position : Vector3.Zero;
        if (me is not null)
        {
            Watch(0, me, IsFlying(me.fsm?.CurrentState), listener, local: true);
            if (me.IsComplete && !m_localFinished)
            {
                m_localFinished = true;
                GameEntry.Sound.StopMusic();
                GameEntry.Sound.PlaySound(me.ranking is >= 1 and <= PodiumPlaces ? SoundIds.Fanfare : SoundIds.FinishJingle);
            }
            if (!m_confettiThrown && me.fsm?.CurrentState is MyPlayerStateEndPose)
            {
                m_confettiThrown = true;
                if (me.ranking is 2 or 3 && Winner(stage) is { } winner)
                    stage.Camera.FrameWithWinner(me.CachedTransform, winner.CachedTransform, Engine.Services.Find<Platform.UI.UiSystem>() is { ScreenHeight: > 0 } ui ? (float)ui.ScreenWidth / ui.ScreenHeight : 0.5625f);
                m_effects?.ThrowConfetti(me.CachedTransform.Position);
                m_effects?.FaceCamera(me);
            }
        }
        IReadOnlyList<AIPlayerEntity> ais = stage.AIPlayerEntitys;
        for (int i = 0; i < ais.Count && i + 1 < MaxRacers; i++)
        {
            AIPlayerEntity ai = ais[i];
            object? state = ai.fsm?.CurrentState;
            Watch(i + 1, ai, IsFlying(state), listener, local: false, putBack: state is AIPlayerStatePursueFly or AIPlayerStatePursueOnRoad);
            if (ai.fsm?.CurrentState is AIPlayerStateEndPose) m_effects?.FaceCamera(ai);
        }
    }

    private void OnStatusChanged(GameStatus status)
    {
        switch (status)
        {
            case GameStatus.Home:
                // From the result screen the home loop is already on: NEXT carries it over unbroken.
                if (GameEntry.Sound.PlayingHomeLoop() != 0) break;
                GameEntry.Sound.PlayMusic(SoundIds.MusicHome);
                break;
            case GameStatus.StartCutDown:
                GameEntry.Sound.PlayMusic(SoundIds.MusicRace);
                break;
            case GameStatus.Fail:
                GameEntry.Sound.StopMusic();
                GameEntry.Sound.PlaySound(SoundIds.FailSting);
                break;
            case GameStatus.Success:
                GameEntry.Sound.PlayMusic(SoundIds.MusicHome);
                break;
        }
    }

    // A racer takes off when it goes from a road state to a flying one, and lands on the way back;
    // states, not the grounded flag, so a seam in the road never sounds like a landing. An opponent
    // put back by the catch-up neither takes off nor lands, and the pack's cues are spaced, so a
    // field caught up at once does not sound like a burst of five.
    private void Watch(int slot, PlayerEntity player, bool flying, Vector3 listener, bool local, bool putBack = false)
    {
        if (m_racers[slot] != player)
        {
            m_racers[slot] = player;
            m_wasFlying[slot] = flying;
            m_lastCue[slot] = double.NegativeInfinity;
            return;
        }
        if (flying == m_wasFlying[slot]) return;
        m_wasFlying[slot] = flying;
        if (putBack) return;
        double now = Engine.Clock.Time;
        if (now - m_lastCue[slot] < RacerCueGap) return;
        m_lastCue[slot] = now;
        float loudness = local ? 1f : Loudness(player.CachedTransform.Position, listener);
        if (loudness <= 0f) return;
        if (local || Spaced(ref flying ? ref m_lastFieldTakeOff : ref m_lastFieldLanding, now))
            GameEntry.Sound.PlaySound(flying ? SoundIds.TakeOff : SoundIds.Land, null, null, loudness);
        if (flying && local) m_effects?.Kick();
        else if (!flying)
        {
            m_effects?.Puff(player.CachedTransform.Position, local);
            m_effects?.Squash(player);
        }
    }

    private static bool Spaced(ref double last, double now)
    {
        if (now - last < FieldCueGap) return false;
        last = now;
        return true;
    }

    // The home screen frames the local player among the pack; an opponent drawn at random nearer the
    // camera would stand under PLAY or in front of the player, so it waits out of sight until the countdown.
    private void KeepHomeViewClear(StageGame stage)
    {
        RenderCamera? camera = m_camera ??= Engine.Services.Find<RenderCamera>();
        if (camera is null || stage.MyPlayerEntity is not { } me) return;
        Vector3 eye = camera.Pose.Position;
        float mine = Vector3.Distance(eye, me.CachedTransform.Position);
        IReadOnlyList<AIPlayerEntity> ais = stage.AIPlayerEntitys;
        for (int i = 0; i < ais.Count; i++)
        {
            AIPlayerEntity ai = ais[i];
            if (ai.SceneObject.GetComponent<CameraFade>() is not { } fade) continue;
            fade.Held = Vector3.Distance(eye, ai.CachedTransform.Position) < mine + HomeClearance;
            m_homeHeld |= fade.Held;
        }
    }

    private void ReleaseHomeView(StageGame stage)
    {
        m_homeHeld = false;
        IReadOnlyList<AIPlayerEntity> ais = stage.AIPlayerEntitys;
        for (int i = 0; i < ais.Count; i++)
        {
            if (ais[i].SceneObject.GetComponent<CameraFade>() is not { Held: true } fade) continue;
            fade.Held = false;
            fade.FadeIn(AIPlayerEntity.ComeInSeconds);
        }
    }

    private void FaceFinishers(StageGame stage)
    {
        IReadOnlyList<AIPlayerEntity> ais = stage.AIPlayerEntitys;
        for (int i = 0; i < ais.Count; i++)
        {
            if (ais[i].fsm?.CurrentState is AIPlayerStateEndPose) m_effects?.FaceCamera(ais[i]);
        }
    }

    private static AIPlayerEntity? Winner(StageGame stage)
    {
        IReadOnlyList<AIPlayerEntity> ais = stage.AIPlayerEntitys;
        for (int i = 0; i < ais.Count; i++)
        {
            if (ais[i].IsComplete && ais[i].ranking == 1) return ais[i];
        }
        return null;
    }

    private void OnHitWater(object? sender, GameEventArgs e)
    {
        if (Game.Instance?.CurrentGame is not StageGame stage || sender is not PlayerEntity player || GameEntry.Sound is null) return;
        bool local = sender == stage.MyPlayerEntity;
        MyPlayerEntity? me = stage.MyPlayerEntity;
        float loudness = local || me is null ? 1f : Loudness(player.CachedTransform.Position, me.CachedTransform.Position);
        if (loudness > 0f) GameEntry.Sound.PlaySound(SoundIds.Splash, null, null, loudness);
        m_effects?.Splash(player.CachedTransform.Position, shake: local);
    }

    /// <summary>Full at the listener, fading to silence at <see cref="HearingDistance"/>; opponents never quite as loud as the player.</summary>
    public static float Loudness(Vector3 source, Vector3 listener)
    {
        float d = Vector3.Distance(source, listener);
        float near = 1f - d / HearingDistance;
        return near <= 0.05f ? 0f : 0.8f * near * near;
    }

    private static bool IsFlying(object? state) => state is MyPlayerStateFlyWithWings or MyPlayerStateFlyWithoutWings
        or AIPlayerStateFlyWithWings or AIPlayerStateFlyWithoutWings or AIPlayerStatePursueFly;
}
