using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Events;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Tweening;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// The race screen: a three-second countdown that starts the race, then the local player's place,
/// a progress bar and the markers of the local player and the leader, fed by the ranking event.
/// </summary>
public sealed class PlayForm : UGuiForm
{
    protected override bool HidesUnderPanels => true;

    public const int CountDownStart = 3;
    public const float BarLength = 325f;
    public const float FirstPlaceTipHeight = -70f;
    public const float OtherPlaceTipHeight = -45f;

    public static readonly Color4 FirstPlaceTipColor = new(1f, 0.2901961f, 0.2784314f, 1f);
    public static readonly Color4 OtherPlaceTipColor = new(0.21176471f, 0.80784315f, 0.49411765f, 1f);

    private static readonly string[] s_Ordinals = { "1st", "2nd", "3rd", "4th", "5th", "6th" };

    private Label? m_textCountDown;
    private Label? m_textTip;
    private Label? m_textRanking;
    private Label? m_textLevel;
    private Image? m_imgCountDown;
    private Image? m_imgProgress;
    private Image? m_imgMyPlayerProgress;
    private Image? m_imgChampionProgress;
    private int m_countDown = CountDownStart;
    private float m_countDownY = float.NaN;
    private RectTransform? m_countDownRect;
    private RectTransform? m_tipRect;
    private RectTransform? m_formRect;

    private float m_countDownTimer;
    private Tween m_countDownTween;
    private int m_shownRanking = int.MinValue;
    // The place label's texts (slot 0: a place without an ordinal) and the countdown's, made when
    // the form opens or its language changes, so a change mid-race builds no string.
    private readonly string?[] m_rankingTexts = new string?[7];
    private readonly string?[] m_countDownTexts = new string?[CountDownStart + 1];
    private SpeedLines? m_speedLines;
    private CanvasGroup? m_tipGroup;
    private readonly ValueFade m_tipFade = new();
    private bool m_tipGone;
    private ControlsHint? m_controlsHint;
    private float m_rankingFontSize;
    private Color4 m_rankingColor;
    private float m_popAge = -1f;
    private double m_placeSince;
    private readonly EventHandler<GameEventArgs> m_onRefreshRanking;
    private readonly EventHandler<GameEventArgs> m_onBindingNickName;
    private readonly Func<float> m_getTimer;
    private readonly Action<float> m_setTimer;
    private readonly Action m_onCountDownStep;

    public PlayForm()
    {
        m_onRefreshRanking = RefreshRanking;
        m_onBindingNickName = BindingNickName;
        m_getTimer = () => m_countDownTimer;
        m_setTimer = v => m_countDownTimer = v;
        m_onCountDownStep = OnCountDownStep;
    }

    /// <summary>Seconds the place label takes to pop and settle after a place is gained.</summary>
    public const float PopSeconds = 0.45f;

    /// <summary>How much bigger the place label grows at the top of its pop.</summary>
    public const float PopGrowth = 0.5f;

    /// <summary>Canvas units kept between the place's tip and the countdown moved down to clear it.</summary>
    public const float CountDownTipGap = 12f;

    /// <summary>A gained place pops only if the place before it was held this long: the live ranking flickers between close racers.</summary>
    public const float PopHoldSeconds = 0.3f;

    public static readonly Color4 PopColor = new(1f, 0.85f, 0.25f, 1f);

    /// <summary>Seconds left on the countdown.</summary>
    public int CountDownValue => m_countDown;

    /// <summary>The ordinal shown for a place, or the empty text outside 1 to 6.</summary>
    public static string OrdinalOf(int place) => place is >= 1 and <= 6 ? s_Ordinals[place - 1] : "";

    private static readonly string[] s_placeKeys = { "SuccessForm.Ranking1", "SuccessForm.Ranking2", "SuccessForm.Ranking3", "SuccessForm.Ranking4", "SuccessForm.Ranking5", "SuccessForm.Ranking6" };

    /// <summary>The place in the language's own words, as the result form writes it ("1st", "第1名", "1위"); the English ordinal where a dictionary lacks it.</summary>
    public static string LocalOrdinalOf(int place)
    {
        if (place is < 1 or > 6) return "";
        return GameEntry.LocalizationIfReady is { } l && l.GetRawString(s_placeKeys[place - 1]) is { Length: > 0 } own ? own : s_Ordinals[place - 1];
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(RefreshRankingEventArgs.EventId, m_onRefreshRanking);
        GameEntry.Event.Subscribe(BindingNickNameEventArgs.EventId, m_onBindingNickName);

        m_textCountDown = FindWidget<Label>("TextTime");
        m_textTip = FindWidget<Label>("TextTip");
        m_textRanking = FindWidget<Label>("TextRanking");
        m_textLevel = FindWidget<Label>("TextLevel");
        m_imgCountDown = FindWidget<Image>("ImgCountDown");
        m_imgProgress = FindWidget<Image>("ImgProgress");
        m_imgMyPlayerProgress = FindWidget<Image>("ImgMyPlayerProgress");
        m_imgChampionProgress = FindWidget<Image>("ImgChampionProgress");
        m_countDownRect = m_imgCountDown?.SceneObject.GetComponent<RectTransform>();
        m_tipRect = m_textTip?.SceneObject.GetComponent<RectTransform>();
        m_formRect = SceneObject.GetComponent<RectTransform>();

        MakeRankingTexts();
        m_textCountDown.SetLocalText("PlayForm.CountDown", m_countDown.ToString(System.Globalization.CultureInfo.InvariantCulture));
        m_textTip.SetLocalText("PlayForm.Tip");
        ShowTip();
        if (m_textRanking is not null && m_popAge < 0f && m_rankingFontSize <= 0f)
        {
            m_rankingFontSize = m_textRanking.FontSize;
            m_rankingColor = m_textRanking.Color;
        }
        EndPop();
        m_speedLines ??= (SpeedLines)SceneObject.AddComponent(new SpeedLines());
        m_speedLines.ResetLines();
        if (m_controlsHint is null && Transform.FindDeep("ControlsHint") is Transform hint)
            m_controlsHint = (ControlsHint)hint.SceneObject.AddComponent(new ControlsHint());
        FillHintTexts();
        m_controlsHint?.Begin();
        m_textRanking.SetLocalText("PlayForm.Ranking", LocalOrdinalOf(1));
        m_shownRanking = 1;
        m_textLevel.SetLocalText("PlayForm.Level", LevelText);
        CountDown();
    }

    public override void RefreshTexts()
    {
        MakeRankingTexts();
        m_textCountDown.SetLocalText("PlayForm.CountDown", m_countDown.ToString(System.Globalization.CultureInfo.InvariantCulture));
        m_textTip.SetLocalText("PlayForm.Tip");
        m_textRanking.SetLocalText("PlayForm.Ranking", LocalOrdinalOf(m_shownRanking));
        m_textLevel.SetLocalText("PlayForm.Level", LevelText);
        FillHintTexts();
    }

    /// <summary>The controls card, after the form's first open.</summary>
    public ControlsHint? Hint => m_controlsHint;

    private void FillHintTexts()
    {
        if (m_controlsHint is null) return;
        // The keys as bound in Settings.
        FindWidget<Label>("TextControlsHint").SetLocalText("PlayForm.ControlsHint",
            KeyBindings.Describe(KeyBindings.Keys(InputAction.SteerLeft)), KeyBindings.Describe(KeyBindings.Keys(InputAction.SteerRight)));
        if (FindWidget<Label>("TextHintLeft") is Label left) left.Text = "<";
        if (FindWidget<Label>("TextHintRight") is Label right) right.Text = ">";
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        GameEntry.Event.Unsubscribe(RefreshRankingEventArgs.EventId, m_onRefreshRanking);
        GameEntry.Event.Unsubscribe(BindingNickNameEventArgs.EventId, m_onBindingNickName);
        // A closed form must not start a race later: its countdown ends with it.
        if (m_countDownTween.IsActive) m_countDownTween.Kill();
        m_countDown = CountDownStart;
        m_textCountDown?.SceneObject.SetActive(true);
        m_controlsHint?.End();
        EndPop();
    }

    public void CountDown()
    {
        m_imgCountDown?.SceneObject.SetActive(true);
        m_countDownTimer = CountDownStart;
        PlayUISound(SoundIds.UIBeep);
        m_countDownTween = GameEntry.Tween.To(m_getTimer, m_setTimer, 0f, 1f)
            .SetLoops(CountDownStart)
            .OnStepComplete(m_onCountDownStep);
    }

    public void RefreshRanking(object? sender, GameEventArgs e)
    {
        var ne = (RefreshRankingEventArgs)e;
        int place = ne.MyPlayerRanking;
        // The label changes only with the place, so a running race formats nothing per frame.
        if (place != m_shownRanking)
        {
            // Gaining a place pops the label (unless motion is reduced); losing one changes it quietly.
            double now = Engine.Clock.Time;
            if (place >= 1 && place < m_shownRanking && now - m_placeSince >= PopHoldSeconds && Game.GetInstance().CurrentGame?.Status == GameStatus.Playing
                && !ComfortSettings.ReduceMotion)
                m_popAge = 0f;
            m_placeSince = now;
            m_shownRanking = place;
            string? text = m_rankingTexts[place is >= 1 and <= 6 ? place : 0];
            if (text is not null && m_textRanking is not null) m_textRanking.Text = text;
        }
        if (m_textTip is not null)
        {
            RectTransform? tip = m_textTip.SceneObject.GetComponent<RectTransform>();
            float height = place == 1 ? FirstPlaceTipHeight : OtherPlaceTipHeight;
            if (tip is not null) tip.LocalPosition = new Vector2(tip.LocalPosition.X, height);
            m_textTip.Color = place == 1 ? FirstPlaceTipColor : OtherPlaceTipColor;
        }
        m_imgProgress?.SceneObject.GetComponent<RectTransform>()?.SetSizeWithCurrentAnchors(0, ne.MyPlayerProgress * BarLength);
        SetLocalX(m_imgMyPlayerProgress, ne.MyPlayerProgress * BarLength);
        SetLocalX(m_imgChampionProgress, ne.ChampionProgress * BarLength);
    }

    private void MakeRankingTexts()
    {
        bool has = GameEntry.Localization.GetRawString("PlayForm.Ranking") is not null;
        for (int place = 0; place < m_rankingTexts.Length; place++)
            m_rankingTexts[place] = has ? GameEntry.Localization.GetString("PlayForm.Ranking", LocalOrdinalOf(place)) : null;
        has = GameEntry.Localization.GetRawString("PlayForm.CountDown") is not null;
        for (int n = 0; n < m_countDownTexts.Length; n++)
            m_countDownTexts[n] = has ? GameEntry.Localization.GetString("PlayForm.CountDown", n.ToString(System.Globalization.CultureInfo.InvariantCulture)) : null;
    }

    public void BindingNickName(object? sender, GameEventArgs e)
    {
    }

    /// <summary>The tip's alpha: 1 in the race, going to 0 once the local player has finished.</summary>
    public float TipAlpha => m_tipGroup?.Alpha ?? 1f;

    private void ShowTip()
    {
        m_tipFade.Stop();
        m_tipGone = false;
        if (m_textTip is null) return;
        m_tipGroup ??= m_textTip.SceneObject.GetComponent<CanvasGroup>() ?? (CanvasGroup)m_textTip.SceneObject.AddComponent(new CanvasGroup());
        m_tipGroup.Alpha = 1f;
    }

    // Past the finish the tip has nothing left to say and would run across the podium shot.
    private void FadeTipOnceFinished(float elapseSeconds)
    {
        if (!m_tipGone && m_tipGroup is not null && Game.GetInstance().CurrentGame is StageGame { MyPlayerEntity.IsComplete: true })
        {
            m_tipGone = true;
            m_tipFade.Start(m_tipGroup, 0f, FadeTime);
        }
        m_tipFade.Step(elapseSeconds);
    }

    /// <summary>True while the place label pops after a gained place.</summary>
    public bool IsPopping => m_popAge >= 0f;

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        FadeTipOnceFinished(elapseSeconds);
        KeepCountDownClearOfTip();
        if (m_popAge < 0f || m_textRanking is null) return;
        m_popAge += elapseSeconds;
        float t = m_popAge / PopSeconds;
        if (t >= 1f)
        {
            EndPop();
            return;
        }
        // Up fast, then settle with a little give: a pop, not a swell.
        float bump = t < 0.25f ? t / 0.25f : MathF.Pow(1f - (t - 0.25f) / 0.75f, 2f);
        m_textRanking.FontSize = m_rankingFontSize * (1f + PopGrowth * bump);
        m_textRanking.Color = Lerp(m_rankingColor, PopColor, bump);
    }

    // The countdown sits at the middle and the tip hangs from the top, so a canvas shorter than the
    // reference (a large interface size, a low landscape window) brings them together: the
    // countdown then goes down just far enough to clear the tip, and back as the canvas grows.
    private void KeepCountDownClearOfTip()
    {
        if (m_countDownRect is not { } countDown || m_tipRect is not { } tip || m_formRect is not { } form || tip.CanvasRect.Height <= 0f) return;
        if (float.IsNaN(m_countDownY)) m_countDownY = countDown.AnchoredPosition.Y;
        float middle = form.CanvasRect.Y + form.CanvasRect.Height * 0.5f;
        float y = MathF.Min(m_countDownY, tip.CanvasRect.Y - CountDownTipGap - countDown.Size.Y * 0.5f - middle);
        if (countDown.AnchoredPosition.Y != y) countDown.AnchoredPosition = new Vector2(countDown.AnchoredPosition.X, y);
    }

    private void EndPop()
    {
        m_popAge = -1f;
        if (m_textRanking is null || m_rankingFontSize <= 0f) return;
        m_textRanking.FontSize = m_rankingFontSize;
        m_textRanking.Color = m_rankingColor;
    }

    private static Color4 Lerp(Color4 a, Color4 b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private void OnCountDownStep()
    {
        m_countDown--;
        // No text when the dictionary lacks the key: the label keeps what it shows, as a lookup would leave it.
        string? text = (uint)m_countDown < (uint)m_countDownTexts.Length ? m_countDownTexts[m_countDown] : null;
        if (text is not null && m_textCountDown is not null) m_textCountDown.Text = text;
        PlayUISound(m_countDown != 0 ? SoundIds.UIBeep : SoundIds.UIGo);
        if (m_countDown != 0) return;
        m_imgCountDown?.SceneObject.SetActive(false);
        Game.GetInstance().CurrentGame?.StartMove();
    }

    private static void SetLocalX(Image? image, float x)
    {
        RectTransform? rect = image?.SceneObject.GetComponent<RectTransform>();
        if (rect is not null) rect.LocalPosition = new Vector2(x, rect.LocalPosition.Y);
    }

    /// <summary>"PlayForm": {} on the form template's root.</summary>
    public static void Register(ComponentRegistry registry) => registry.Register("PlayForm", static (_, _) => new PlayForm());
}
