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

    protected override float FadeInDelay => SplashSeconds;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_textTitle = FindWidget<Label>("TextTitle");
        m_textLevel = FindWidget<Label>("TextLevel");
        m_textAgain = FindWidget<Label>("TextAgain");
        RefreshTexts();
    }

    public override void RefreshTexts()
    {
        m_textTitle.SetLocalText("FailForm.Title");
        m_textLevel.SetLocalText("FailForm.Level", LevelText);
        m_textAgain.SetLocalText("FailForm.Again");
    }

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
