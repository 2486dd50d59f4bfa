using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>The start screen: level label, nickname field and play button. Closing it stores the nickname.</summary>
public sealed class HomeForm : UGuiForm
{
    protected override bool HidesUnderPanels => true;

    public const string StartCommand = nameof(BtnStartOnClick);
    public const string SettingsCommand = nameof(BtnSettingsOnClick);
    public const string LevelsCommand = nameof(BtnLevelsOnClick);

    private Label? m_textLevel;
    private Label? m_textInputTip;
    private Label? m_textPlay;
    private InputField? m_inputField;

    /// <summary>The nickname field (after the form has opened).</summary>
    public InputField? InputField => m_inputField;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_textLevel = FindWidget<Label>("TextLevel");
        m_textInputTip = FindWidget<Label>("TextInputTip");
        m_textPlay = FindWidget<Label>("TextPlay");
        m_inputField = FindWidget<InputField>("InputField");
        RefreshTexts();
        if (m_inputField is not null) m_inputField.Text = SkyDashUserSetting.NickName;
    }

    public override void RefreshTexts()
    {
        m_textLevel.SetLocalText("HomeForm.Level", LevelText);
        m_textInputTip.SetLocalText("HomeForm.InputTip");
        m_textPlay.SetLocalText("HomeForm.Play");
    }

    public void BtnSettingsOnClick() => UIExtension.OpenUIForm(GameEntry.UI, UIFormId.SettingForm);

    public void BtnLevelsOnClick() => UIExtension.OpenUIForm(GameEntry.UI, UIFormId.LevelForm);

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        if (m_inputField is not null) SkyDashUserSetting.NickName = m_inputField.Text;
        (Game.GetInstance().CurrentGame as StageGame)?.RefreshMyPlayerNickName();
    }

    public void BtnStartOnClick() => Game.GetInstance().CurrentGame?.Start();

    public override void OnUiCommand(string command, Component source)
    {
        if (command == StartCommand) BtnStartOnClick();
        else if (command == SettingsCommand) BtnSettingsOnClick();
        else if (command == LevelsCommand) BtnLevelsOnClick();
    }

    /// <summary>"HomeForm": {} on the form template's root.</summary>
    public static void Register(ComponentRegistry registry) => registry.Register("HomeForm", static (_, _) => new HomeForm());
}
