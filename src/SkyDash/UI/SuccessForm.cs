using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>The end-of-race screen: six nickname rows in finishing order, the local player's row marked, and "next".</summary>
public sealed class SuccessForm : UGuiForm
{
    /// <summary>
    /// Taken from the method's name, so renaming BtnNextOnClick also changes the command that the
    /// form's button has to send.
    /// </summary>
    public const string NextCommand = nameof(BtnNextOnClick);
    public const int RowCount = 6;

    /// <summary>
    /// Indexed by place minus one: place 3 reads index 2, (40, -57). TipPositionOf checks against
    /// RowCount, so the table needs an entry for each row.
    /// </summary>
    private static readonly Vector3[] s_TipPositions =
    {
        new(100f, 85f, 0f),
        new(40f, 15f, 0f),
        new(40f, -57f, 0f),
        new(40f, -129f, 0f),
        new(40f, -201f, 0f),
        new(40f, -273f, 0f),
    };

    private Label? m_textTitle;
    private Label? m_textLevel;
    private Label? m_textNext;
    private Label? m_textTip;
    private readonly Label?[] m_textRankings = new Label?[RowCount];
    private readonly Label?[] m_textNickNames = new Label?[RowCount];
    private Image? m_imgTip;
    private Label? m_textBest;
    private Label? m_textNewBest;
    private Label? m_textTime;
    private SuccessData successData;
    /// <summary>
    /// Scratch list for Fill, which clears it before and after use, so it keeps no racers between
    /// opens.
    /// </summary>
    private readonly List<PlayerEntity> m_players = new(RowCount);

    /// <summary>Where the tip image sits for a place, or null for a place outside 1 to 6.</summary>
    public static Vector3? TipPositionOf(int place) => place is >= 1 and <= RowCount ? s_TipPositions[place - 1] : null;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        successData = userData is SuccessData data ? data : default;

        m_textTitle = FindWidget<Label>("TextTitle");
        m_textLevel = FindWidget<Label>("TextLevel");
        m_textNext = FindWidget<Label>("TextNext");
        m_textTip = FindWidget<Label>("TextTip");
        for (int i = 0; i < RowCount; i++)
        {
            m_textRankings[i] = FindWidget<Label>("TextRanking_" + (i + 1));
            m_textNickNames[i] = FindWidget<Label>("TextNickName_" + (i + 1));
        }
        m_imgTip = FindWidget<Image>("ImgTip");
        m_textBest = FindWidget<Label>("TextBest");
        m_textNewBest = FindWidget<Label>("TextNewBest");
        m_textTime = FindWidget<Label>("TextTime");
        Fill();
        FillBest();
    }

    public void BtnNextOnClick()
    {
        if (!Available) return;
        // Closes at once, without the fade-out that Close() of the base class would run first.
        UIExtension.CloseUIForm(GameEntry.UI, this);
        Game.GetInstance().CurrentGame?.Complete();
    }

    public override void OnUiCommand(string command, Component source)
    {
        if (command == NextCommand) BtnNextOnClick();
    }

    private void Fill()
    {
        m_textTitle.SetLocalText("SuccessForm.Title");
        m_textLevel.SetLocalText("SuccessForm.Level", LevelText);
        m_textNext.SetLocalText("SuccessForm.Next");
        m_textTip.SetLocalText("SuccessForm.Tip");
        for (int i = 0; i < RowCount; i++) m_textRankings[i].SetLocalText("SuccessForm.Ranking" + (i + 1));

        m_players.Clear();
        if (successData.myPlayerEntity is not null) m_players.Add(successData.myPlayerEntity);
        if (successData.AIPlayerEntitys is not null)
        {
            foreach (AIPlayerEntity ai in successData.AIPlayerEntitys)
            {
                // A null entry has to be dropped here, since the sort below reads the ranking of
                // each racer.
                if (ai is not null) m_players.Add(ai);
            }
        }
        // Stable, so equal places keep the local-first order.
        PlayerEntity[] sorted = m_players.OrderBy(p => p.ranking).ToArray();

        // Rows past the last racer keep what they show.
        for (int i = 0; i < RowCount && i < sorted.Length; i++)
        {
            Label? row = m_textNickNames[i];
            if (row is null) continue;
            // Nicknames are shown as plain text, so markup inside a name is not interpreted.
            row.RichText = false;
            row.Text = sorted[i].data?.NickName ?? "";
        }

        // The marker follows the player's ranking, not the row the name landed in. A ranking
        // outside 1 to 6, such as 0, gives no position and leaves the image where it is.
        if (successData.myPlayerEntity is not null && m_imgTip is not null && TipPositionOf(successData.myPlayerEntity.ranking) is Vector3 tip)
        {
            RectTransform? rect = m_imgTip.SceneObject.GetComponent<RectTransform>();
            if (rect is not null) rect.LocalPosition = new Vector2(tip.X, tip.Y);
            else m_imgTip.Transform.LocalPosition = tip;
        }
        m_players.Clear();
    }

    // Beside the six rows: this level's best after this finish is offered to the store.
    // Beside the six rows: this race's time, and the level's best after this finish is offered to
    // the store ("new best!" in its place when this race set it).
    private void FillBest()
    {
        bool isNew = false;
        BestResult? best = null;
        BestResultStore? store = BestResultStore.Current;
        int level = SkyDashUserSetting.CurRealLevel;
        float seconds = (Game.GetInstance().CurrentGame as StageGame)?.Ranking.FinishSeconds ?? -1f;
        if (store is not null)
        {
            if (successData.myPlayerEntity is PlayerEntity me && seconds > 0f) isNew = store.Offer(level, me.ranking, seconds);
            best = store.Get(level);
        }
        if (m_textTime is not null)
        {
            if (seconds > 0f) m_textTime.SetLocalText("SuccessForm.Time", FormatSeconds(seconds));
            else m_textTime.Text = "";
        }
        if (m_textBest is not null)
        {
            if (best is BestResult b) m_textBest.SetLocalText("SuccessForm.Best", FormatSeconds(b.Seconds));
            else m_textBest.Text = "";
            m_textBest.SceneObject.SetActive(!isNew);
        }
        if (m_textNewBest is not null)
        {
            m_textNewBest.SetLocalText("SuccessForm.NewBest");
            m_textNewBest.SceneObject.SetActive(isNew);
        }
    }

    /// <summary>Race seconds as the forms show them: one decimal, whatever the language.</summary>
    public static string FormatSeconds(float seconds) => seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"SuccessForm": {} on the form template's root.</summary>
    public static void Register(ComponentRegistry registry) => registry.Register("SuccessForm", static (_, _) => new SuccessForm());
}
