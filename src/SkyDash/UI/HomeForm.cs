using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// The start screen: level label, nickname field (with its length against the limit) and play
/// button. Closing it stores the nickname; a blank one becomes the language's default name.
/// </summary>
public sealed class HomeForm : UGuiForm
{
    protected override bool HidesUnderPanels => true;

    /// <summary>
    /// These command names follow the method names, so a rename must be matched in the form
    /// template.
    /// </summary>
    public const string StartCommand = nameof(BtnStartOnClick);
    public const string SettingsCommand = nameof(BtnSettingsOnClick);
    public const string LevelsCommand = nameof(BtnLevelsOnClick);

    private Label? m_textLevel;
    private Label? m_textInputTip;
    private Label? m_textPlay;
    private InputField? m_inputField;
    private Label? m_textNameLength;
    private RectTransform? m_playRect;
    private readonly Action<string> m_onNameChanged;

    public HomeForm() => m_onNameChanged = _ => RefreshNameLength();

    /// <summary>The nickname field (after the form has opened).</summary>
    public InputField? InputField => m_inputField;

    /// <summary>PLAY's top edge in canvas units above the canvas's bottom; 0 until the form is laid out.</summary>
    public float PlayTop => m_playRect is { } r ? r.CanvasRect.Y + r.CanvasRect.Height : 0f;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_textLevel = FindWidget<Label>("TextLevel");
        m_textInputTip = FindWidget<Label>("TextInputTip");
        m_textPlay = FindWidget<Label>("TextPlay");
        m_inputField = FindWidget<InputField>("InputField");
        m_textNameLength = FindWidget<Label>("TextNameLength");
        m_playRect = FindWidget<RectTransform>("BtnStart");
        RefreshTexts();
        if (m_inputField is not null)
        {
            m_inputField.Text = SkyDashUserSetting.NickName;
            // The untouched default is likely replaced whole: the first click selects it.
            m_inputField.SelectAllOnFocus = m_inputField.Text == DefaultNickName;
            m_inputField.ValueChanged -= m_onNameChanged;
            m_inputField.ValueChanged += m_onNameChanged;
        }
        RefreshNameLength();
    }

    private static string DefaultNickName => GameEntry.Localization.GetString(SkyDashUserSettingStruct.DefaultNickNameKey);

    // "5/12" under the field, so the limit shows before it stops the typing.
    private void RefreshNameLength()
    {
        if (m_textNameLength is null || m_inputField is null) return;
        m_textNameLength.SetLocalText("HomeForm.NameLength", m_inputField.Length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            m_inputField.CharacterLimit.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public override void RefreshTexts()
    {
        m_textLevel.SetLocalText("HomeForm.Level", LevelText);
        m_textInputTip.SetLocalText("HomeForm.InputTip");
        m_textPlay.SetLocalText("HomeForm.Play");
        RefreshNameLength();
    }

    /// <summary>
    /// Opens the settings without closing this form, so the nickname is not stored at this point.
    /// </summary>
    public void BtnSettingsOnClick() => UIExtension.OpenUIForm(GameEntry.UI, UIFormId.SettingForm);

    public void BtnLevelsOnClick() => UIExtension.OpenUIForm(GameEntry.UI, UIFormId.LevelForm);

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        if (m_inputField is not null)
        {
            m_inputField.ValueChanged -= m_onNameChanged;
            // A racer needs a name to show: an empty or blank field keeps the default one.
            string name = m_inputField.Text.Trim();
            if (name.Length == 0) name = DefaultNickName;
            // An untouched field writes nothing, so a blank stored name stays as the file has it.
            if (name != SkyDashUserSetting.NickName) SkyDashUserSetting.NickName = name;
        }
        (Game.GetInstance().CurrentGame as StageGame)?.RefreshMyPlayerNickName();
    }

    /// <summary>
    /// Does nothing when there is no current game, and does not close the form itself.
    /// </summary>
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
