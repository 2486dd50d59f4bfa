/*
 * Follows the current StageGame through frame updates and form events, and reports it as one JSON
 * line. Update notices a new game and samples the racers while it is being played; the opening of
 * a result form freezes outcome, time and places; the closing of that form raises
 * AttemptCompleted. The handlers and Update share the m_ fields, with m_resultShown marking a
 * frozen result until Update sees a different game.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using SkyDash.Platform.Events;
using SkyDash.Platform.Forms;
using SkyDash.Platform.Scenes;

namespace SkyDash;

/// <summary>
/// Watches the attempts and writes one JSON line for each completed one (its result form's button
/// pressed): attempt number, real level, outcome, the local player's place (0 after a fall), game
/// seconds from the start of the race to the result form, and every racer, local player first.
/// </summary>
public sealed class AttemptRecorder : Component
{
    private struct Racer
    {
        public string NickName;
        public bool Local;
        public int Place;
        public bool Complete;
    }

    /// <summary>
    /// Upper bound of the reused array; AI players beyond the sixteenth slot are left out of the
    /// report.
    /// </summary>
    private const int MaxRacers = 16;

    private readonly Racer[] m_racers = new Racer[MaxRacers];
    /// <summary>
    /// Created once in the constructor, so that subscribing, checking and unsubscribing pass the
    /// same delegate.
    /// </summary>
    private readonly EventHandler<GameEventArgs> m_onFormOpened;
    private readonly EventHandler<GameEventArgs> m_onFormClosed;
    private int m_racerCount;
    private GameBase? m_watched;
    /// <summary>
    /// Negative means no Playing frame has been seen yet; 0 would not do, as it can be a real clock
    /// time.
    /// </summary>
    private double m_playingSince = -1;
    private bool m_resultShown;
    private string m_outcome = "";
    private double m_seconds;
    private string m_resultAssetName = "";

    public AttemptRecorder()
    {
        m_onFormOpened = OnFormOpened;
        m_onFormClosed = OnFormClosed;
    }

    /// <summary>Attempts completed so far.</summary>
    public int CompletedAttempts { get; private set; }

    /// <summary>Runs with each report line as its attempt completes.</summary>
    public event Action<string>? AttemptCompleted;

    protected override void Awake()
    {
        EventHub events = Engine.Services.Get<EventHub>();
        events.Subscribe(OpenUIFormSuccessEventArgs.EventId, m_onFormOpened);
        events.Subscribe(CloseUIFormCompleteEventArgs.EventId, m_onFormClosed);
    }

    protected override void OnDestroy()
    {
        // Find instead of Get allows for a hub that is already gone, and Check skips a handler
        // that is not subscribed.
        EventHub? events = Engine.Services.Find<EventHub>();
        if (events is null) return;
        if (events.Check(OpenUIFormSuccessEventArgs.EventId, m_onFormOpened)) events.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, m_onFormOpened);
        if (events.Check(CloseUIFormCompleteEventArgs.EventId, m_onFormClosed)) events.Unsubscribe(CloseUIFormCompleteEventArgs.EventId, m_onFormClosed);
    }

    protected override void Update()
    {
        GameBase? current = Game.Instance?.CurrentGame;
        // Another game, or none, starts a clean record. Without this reset the last attempt's
        // start time and local player would leak into the next one.
        if (current != m_watched)
        {
            m_watched = current;
            m_playingSince = -1;
            m_resultShown = false;
            m_racerCount = 0;
        }
        if (current is not StageGame stage || m_resultShown) return;
        if (stage.Status == GameStatus.Playing)
        {
            if (m_playingSince < 0) m_playingSince = Engine.Clock.Time;
            Capture(stage);
        }
    }

    // The racers as they stand; a fall hides the local player, so its last sight is what counts.
    private void Capture(StageGame stage)
    {
        int n = 0;
        MyPlayerEntity? me = stage.MyPlayerEntity;
        // The local player owns slot 0. If it is gone but was captured earlier, n starts at 1 and
        // the old entry stays: with one local and three AI players, a fall keeps slot 0, rewrites
        // slots 1 to 3 and the count is still 4. If it was never captured, the AI players start at
        // slot 0.
        if (me is not null) Set(n++, me, local: true);
        else if (m_racerCount > 0 && m_racers[0].Local) n = 1;
        IReadOnlyList<AIPlayerEntity> ais = stage.AIPlayerEntitys;
        for (int i = 0; i < ais.Count && n < MaxRacers; i++) Set(n++, ais[i], local: false);
        m_racerCount = n;
    }

    private void Set(int index, PlayerEntity player, bool local)
    {
        // A ref is needed because Racer is a struct: changes to a plain local copy would not reach
        // the array.
        ref Racer r = ref m_racers[index];
        r.NickName = player.data?.NickName ?? "";
        r.Local = local;
        r.Place = player.ranking;
        r.Complete = player.IsComplete;
    }

    private void OnFormOpened(object? sender, GameEventArgs e)
    {
        var ne = (OpenUIFormSuccessEventArgs)e;
        // The first result form of a game decides; later ones are ignored until Update resets the
        // flag.
        if (ne.UIForm is not (SuccessForm or FailForm) || m_resultShown) return;
        // Update samples only while the status is Playing, so this last capture picks up the final
        // places and completion flags.
        if (Game.Instance?.CurrentGame is StageGame stage) Capture(stage);
        m_resultShown = true;
        m_outcome = ne.UIForm is SuccessForm ? "Success" : "Fail";
        m_seconds = m_playingSince < 0 ? 0 : Engine.Clock.Time - m_playingSince;
        m_resultAssetName = ne.UIForm.UIFormAssetName;
    }

    private void OnFormClosed(object? sender, GameEventArgs e)
    {
        var ne = (CloseUIFormCompleteEventArgs)e;
        if (!m_resultShown || ne.UIFormAssetName != m_resultAssetName) return;
        // Clearing the name keeps a second close of the same form from counting again, while
        // m_resultShown stays set so that sampling does not resume.
        m_resultAssetName = "";
        // Raised before BuildLine reads it, so the first line carries attempt 1.
        CompletedAttempts++;
        AttemptCompleted?.Invoke(BuildLine());
    }

    private string BuildLine()
    {
        var buffer = new MemoryStream();
        // The inner scope disposes the writer, which flushes the JSON into the buffer before it is
        // read below.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("attempt", CompletedAttempts);
            w.WriteNumber("level", SkyDashUserSetting.CurRealLevel);
            w.WriteString("outcome", m_outcome);
            // Needs both a success and a captured local player; after a fail it is 0 even though
            // the racer entry keeps its last place.
            int place = m_outcome == "Success" && m_racerCount > 0 && m_racers[0].Local ? m_racers[0].Place : 0;
            w.WriteNumber("place", place);
            w.WritePropertyName("seconds");
            // At most three decimals without trailing zeros: 12.34567 becomes 12.346 and 12.5
            // stays 12.5. The invariant culture guarantees a decimal point, since a comma would
            // break the JSON.
            w.WriteRawValue(Math.Round(m_seconds, 3).ToString("0.###", CultureInfo.InvariantCulture));
            w.WriteStartArray("racers");
            for (int i = 0; i < m_racerCount; i++)
            {
                w.WriteStartObject();
                w.WriteString("nickname", m_racers[i].NickName);
                w.WriteBoolean("local", m_racers[i].Local);
                w.WriteNumber("place", m_racers[i].Place);
                w.WriteBoolean("complete", m_racers[i].Complete);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
