using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>Shown after a fall into the water; "again" ends the stage so the level starts over.</summary>
public sealed class FailForm : UGuiForm
{
    public const string AgainCommand = nameof(BtnAgainOnClick);

    /// <summary>Seconds the splash is seen on its own before the form comes in.</summary>
    public const float SplashSeconds = 0.6f;

    private Label? m_textTitle;
    private Label? m_textLevel;
    private Label? m_textAgain;
    private Label? m_textProgress;
    private Label? m_textBest;

    protected override float FadeInDelay => SplashSeconds;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_textTitle = FindWidget<Label>("TextTitle");
        m_textLevel = FindWidget<Label>("TextLevel");
        m_textAgain = FindWidget<Label>("TextAgain");
        m_textProgress = FindWidget<Label>("TextProgress");
        m_textBest = FindWidget<Label>("TextBest");
        RefreshTexts();
    }

    public override void RefreshTexts()
    {
        m_textTitle.SetLocalText("FailForm.Title");
        m_textLevel.SetLocalText("FailForm.Level", LevelText);
        m_textAgain.SetLocalText("FailForm.Again");
        FillHowFar();
    }

    // How far this attempt got and the place it had, beside the best result kept for the level.
    private void FillHowFar()
    {
        StageRanking? ranking = (Game.GetInstance().CurrentGame as StageGame)?.Ranking;
        if (m_textProgress is not null)
        {
            if (ranking is { FallProgress: >= 0f } r)
                m_textProgress.SetLocalText("FailForm.Progress", PercentOf(r.FallProgress), PlaceText(r.FallPlace));
            else m_textProgress.Text = "";
        }
        if (m_textBest is not null)
        {
            if (BestResultStore.Current?.Get(SkyDashUserSetting.CurRealLevel) is BestResult best)
                m_textBest.SetLocalText("FailForm.Best", PlaceText(best.Place), SuccessForm.FormatSeconds(best.Seconds));
            else m_textBest.SetLocalText("FailForm.NoBest");
        }
    }

    /// <summary>A share of the course as a whole percent; a fall just short of the end never reads 100.</summary>
    public static string PercentOf(float progress)
    {
        int percent = (int)MathF.Floor(Math.Clamp(progress, 0f, 1f) * 100f);
        return percent.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string PlaceText(int place) =>
        GameEntry.Localization.GetString("SuccessForm.Ranking" + Math.Clamp(place, 1, SuccessForm.RowCount));

    public void BtnAgainOnClick()
    {
        // A second press in the same frame finds the form closed and does nothing.
        if (!Available) return;
        UIExtension.CloseUIForm(GameEntry.UI, this);
        Game.GetInstance().CurrentGame?.Complete();
    }

    public override void OnUiCommand(string command, Component source)
    {
        if (command == AgainCommand) BtnAgainOnClick();
    }

    /// <summary>"FailForm": {} on the form template's root.</summary>
    public static void Register(ComponentRegistry registry) => registry.Register("FailForm", static (_, _) => new FailForm());
}
