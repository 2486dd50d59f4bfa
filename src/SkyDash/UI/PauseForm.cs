/*
 * Turns the pause screen's button commands into calls on the running race or openings of other
 * forms. OnUiCommand matches the command string to a handler, which acts through the current
 * StageGame's Pausing or opens a form through GameEntry.UI. The form keeps no state of its own:
 * RefreshTexts looks its labels up anew on each call.
 */
using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>Over a paused race: resume, open the settings, or quit to the home screen.</summary>
public sealed class PauseForm : UGuiForm
{
    protected override bool IsPanel => true;

    /// <summary>
    /// Each command's value is its handler's method name, "BtnResumeOnClick" here, so renaming a
    /// handler also changes the string a sender must pass.
    /// </summary>
    public const string ResumeCommand = nameof(BtnResumeOnClick);
    public const string SettingsCommand = nameof(BtnSettingsOnClick);
    public const string HomeCommand = nameof(BtnHomeOnClick);
    public const string LevelsCommand = nameof(BtnLevelsOnClick);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        RefreshTexts();
    }

    public override void RefreshTexts()
    {
        FindWidget<Label>("TextTitle").SetLocalText("PauseForm.Title");
        FindWidget<Label>("TextResume").SetLocalText("PauseForm.Resume");
        FindWidget<Label>("TextSettings").SetLocalText("PauseForm.Settings");
        FindWidget<Label>("TextHome").SetLocalText("PauseForm.Home");
        FindWidget<Label>("TextLevels").SetLocalText("PauseForm.Levels");
    }

    /// <summary>
    /// With no current game, or one that is not a StageGame, the cast gives null and the click does
    /// nothing.
    /// </summary>
    public void BtnResumeOnClick() => (Game.GetInstance().CurrentGame as StageGame)?.Pausing.Resume();

    public void BtnSettingsOnClick() => UIExtension.OpenUIForm(GameEntry.UI, UIFormId.SettingForm);

    public void BtnLevelsOnClick() => UIExtension.OpenUIForm(GameEntry.UI, UIFormId.LevelForm);

    public void BtnHomeOnClick()
    {
        // Checked here rather than in OnUiCommand, so direct calls are held back too.
        if (!Available) return;
        (Game.GetInstance().CurrentGame as StageGame)?.Pausing.QuitToHome();
    }

    public override void OnUiCommand(string command, Component source)
    {
        // A command matching no case is dropped silently.
        switch (command)
        {
            case ResumeCommand: BtnResumeOnClick(); break;
            case SettingsCommand: BtnSettingsOnClick(); break;
            case HomeCommand: BtnHomeOnClick(); break;
            case LevelsCommand: BtnLevelsOnClick(); break;
        }
    }

    /// <summary>"PauseForm": {} on the form template's root.</summary>
    public static void Register(ComponentRegistry registry) => registry.Register("PauseForm", static (_, _) => new PauseForm());
}
