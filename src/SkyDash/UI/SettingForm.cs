using System.Globalization;
using SkyDash.Platform.Content;
using SkyDash.Platform.Localization;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// Music and sound volume and mute, language, steering sensitivity, the controls hint, fullscreen,
/// vsync, the ghost of the best run, the comfort choices (reduced motion, steering by the pointer,
/// interface size), removing friends' ghosts, and the key and pad bindings (a key row waits for the
/// next key or pad button; a refused one is told on screen). Every change is stored at once in the settings file; the
/// sound values go through the sound groups' own settings, the display ones are picked up by the
/// desktop host on its next frame.
/// The rows are the children of "Rows", shown <see cref="RowsPerPage"/> at a time: the arrows, the
/// wheel or a drag turn the page, so a new row needs no room of its own on the panel.
/// </summary>
public sealed class SettingForm : UGuiForm, IScrollHandler
{
    protected override bool IsPanel => true;

    public const int RowsPerPage = 7;

    /// <summary>Vertical distance between two rows on a page, in canvas units.</summary>
    public const float RowPitch = 106f;

    public const float VolumeStep = 0.1f;
    public const string BackCommand = nameof(BtnBackOnClick);
    public const string MusicVolumeDownCommand = "BtnMusicVolumeDownOnClick";
    public const string MusicVolumeUpCommand = "BtnMusicVolumeUpOnClick";
    public const string SoundVolumeDownCommand = "BtnSoundVolumeDownOnClick";
    public const string SoundVolumeUpCommand = "BtnSoundVolumeUpOnClick";
    public const string MusicMutedCommand = "BtnMusicMutedOnClick";
    public const string SoundMutedCommand = "BtnSoundMutedOnClick";
    public const string LanguageDownCommand = "BtnLanguageDownOnClick";
    public const string LanguageUpCommand = "BtnLanguageUpOnClick";
    public const string FullscreenCommand = "BtnFullscreenOnClick";
    public const string VSyncCommand = "BtnVSyncOnClick";
    public const string GhostCommand = "BtnGhostOnClick";
    public const string FrameCapDownCommand = "BtnFrameCapDownOnClick";
    public const string FrameCapUpCommand = "BtnFrameCapUpOnClick";
    public const string SensitivityDownCommand = "BtnSensitivityDownOnClick";
    public const string SensitivityUpCommand = "BtnSensitivityUpOnClick";
    public const string ControlsCommand = "BtnControlsOnClick";
    public const string ReduceMotionCommand = "BtnReduceMotionOnClick";
    public const string PointerSteerCommand = "BtnPointerSteerOnClick";
    public const string InterfaceSizeDownCommand = "BtnInterfaceSizeDownOnClick";
    public const string InterfaceSizeUpCommand = "BtnInterfaceSizeUpOnClick";
    public const string RemoveGhostsCommand = "BtnRemoveGhostsOnClick";
    public const string RestoreKeysCommand = "BtnRestoreKeysOnClick";
    public const string PagePreviousCommand = "BtnPagePreviousOnClick";
    public const string PageNextCommand = "BtnPageNextOnClick";

    /// <summary>Every operation the panel's buttons send.</summary>
    public static readonly string[] Commands =
    [
        BackCommand, MusicVolumeDownCommand, MusicVolumeUpCommand, MusicMutedCommand, SoundVolumeDownCommand, SoundVolumeUpCommand,
        SoundMutedCommand, LanguageDownCommand, LanguageUpCommand, SensitivityDownCommand, SensitivityUpCommand, ControlsCommand,
        FullscreenCommand, VSyncCommand, FrameCapDownCommand, FrameCapUpCommand, GhostCommand, ReduceMotionCommand, PointerSteerCommand, InterfaceSizeDownCommand, InterfaceSizeUpCommand,
        RemoveGhostsCommand, .. KeyBindings.Actions.Select(KeyCommand), RestoreKeysCommand, PagePreviousCommand, PageNextCommand,
    ];

    /// <summary>The operation of an action's key row ("BtnKeyPauseOnClick").</summary>
    public static string KeyCommand(InputAction action) => "BtnKey" + action + "OnClick";

    /// <summary>The languages in the order the arrows step through them.</summary>
    public static readonly Language[] Languages = { Language.English, Language.ChineseSimplified, Language.ChineseTraditional, Language.Korean };

    // The "Sound" row also sets the buttons' clicks: a player who mutes sounds expects silence.
    private static readonly string[] s_soundGroups = { "Sound", "UISound" };
    /// <summary>
    /// An array even for one group, so music goes through the same StepVolume and ToggleMute as the
    /// sound row.
    /// </summary>
    private static readonly string[] s_musicGroups = { "Music" };

    private readonly List<SceneObject> m_rows = new();
    private int m_page;
    private int m_captureVersion;

    /// <summary>The page shown, from 0.</summary>
    public int Page => m_page;

    public int PageCount => Math.Max(1, (m_rows.Count + RowsPerPage - 1) / RowsPerPage);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_rows.Clear();
        if (Transform.FindDeep("Rows") is Transform rows)
        {
            for (int i = 0; i < rows.ChildCount; i++) m_rows.Add(rows.GetChild(i).SceneObject);
        }
        ShowPage(0);
        RefreshTexts();
    }

    public override void RefreshTexts()
    {
        FindWidget<Label>("TextTitle").SetLocalText("SettingForm.Title");
        FindWidget<Label>("TextBack").SetLocalText("SettingForm.Back");
        foreach (SceneObject row in m_rows)
        {
            // "RowGhost" holds "TextGhost", filled from "SettingForm.Ghost".
            string name = row.Name.StartsWith("Row", StringComparison.Ordinal) ? row.Name[3..] : row.Name;
            if (row.Transform.FindDeep("Text" + name)?.SceneObject.GetComponent<Label>() is Label label) label.SetLocalText("SettingForm." + name);
            // A row that steps a value has a minus and a plus (the language's arrows are set below).
            if (row.Transform.FindDeep("Text" + name + "Down")?.SceneObject.GetComponent<Label>() is Label down) down.Text = "-";
            if (row.Transform.FindDeep("Text" + name + "Up")?.SceneObject.GetComponent<Label>() is Label up) up.Text = "+";
        }
        SetText("TextLanguageDown", "<");
        SetText("TextLanguageUp", ">");
        SetText("TextPagePrevious", "<");
        SetText("TextPageNext", ">");
        RefreshValues();
    }

    /// <summary>Shows page <paramref name="page"/> (wrapping around), its rows from the top of "Rows".</summary>
    public void ShowPage(int page)
    {
        m_page = ((page % PageCount) + PageCount) % PageCount;
        for (int i = 0; i < m_rows.Count; i++)
        {
            bool shown = i / RowsPerPage == m_page;
            m_rows[i].SetActive(shown);
            if (shown && m_rows[i].GetComponent<RectTransform>() is RectTransform rect)
                rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, -RowPitch * (i % RowsPerPage));
        }
        // One page needs no page arrows.
        if (Transform.FindDeep("Pages") is Transform pages) pages.SceneObject.SetActive(PageCount > 1);
        SetText("TextPage", GameEntry.Localization.GetString("SettingForm.Page", (m_page + 1).ToString(CultureInfo.InvariantCulture),
            PageCount.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>The page that holds the row named "Row" + <paramref name="row"/>, or -1.</summary>
    public int PageOf(string row) => m_rows.FindIndex(r => r.Name == "Row" + row) is int i and >= 0 ? i / RowsPerPage : -1;

    public void OnScroll(float notches) => ShowPage(m_page + (notches > 0f ? -1 : 1));

    private static readonly Color4 s_onColor = new(0.239f, 0.482f, 0.918f), s_onShade = new(0.122f, 0.298f, 0.62f);
    private static readonly Color4 s_offColor = new(0.36f, 0.38f, 0.43f), s_offShade = new(0.22f, 0.23f, 0.27f);

    // On and Off differ in colour as well as in word: blue and lit, or grey.
    private void SetSwitch(string labelName, bool on)
    {
        Label? label = FindWidget<Label>(labelName);
        label.SetLocalText(on ? "SettingForm.On" : "SettingForm.Off");
        if (label?.Transform.Parent is not { } button) return;
        if (button.SceneObject.GetComponent<Image>() is { } face) face.Color = on ? s_onColor : s_offColor;
        if (button.Parent?.Find("Shadow")?.SceneObject.GetComponent<Image>() is { } shadow) shadow.Color = on ? s_onShade : s_offShade;
    }

    private void RefreshValues()
    {
        FindWidget<Label>("TextMusicVolumeValue").SetLocalText("SettingForm.Percent", Percent(s_musicGroups[0]));
        FindWidget<Label>("TextSoundVolumeValue").SetLocalText("SettingForm.Percent", Percent(s_soundGroups[0]));
        SetSwitch("TextMusicMutedValue", !GameEntry.Sound.IsMuted(s_musicGroups[0]));
        SetSwitch("TextSoundMutedValue", !GameEntry.Sound.IsMuted(s_soundGroups[0]));
        FindWidget<Label>("TextLanguageValue").SetLocalText("Language." + GameEntry.Localization.Language);
        FindWidget<Label>("TextSensitivityValue").SetLocalText("SettingForm.Percent", SteeringSettings.Percent.ToString(CultureInfo.InvariantCulture));
        SetSwitch("TextControlsValue", ControlsHint.Pending);
        SetSwitch("TextFullscreenValue", DisplaySettings.Fullscreen);
        SetSwitch("TextVSyncValue", DisplaySettings.VSync);
        if (DisplaySettings.FrameCap == 0) FindWidget<Label>("TextFrameCapValue").SetLocalText("SettingForm.Off");
        else FindWidget<Label>("TextFrameCapValue").SetLocalText("SettingForm.Fps", DisplaySettings.FrameCap.ToString(CultureInfo.InvariantCulture));
        SetSwitch("TextGhostValue", GhostShown);
        SetSwitch("TextReduceMotionValue", ComfortSettings.ReduceMotion);
        SetSwitch("TextPointerSteerValue", ComfortSettings.PointerSteer);
        FindWidget<Label>("TextInterfaceSizeValue").SetLocalText("SettingForm.Percent", ComfortSettings.InterfacePercent.ToString(CultureInfo.InvariantCulture));
        int friends = GameEntry.Engine.Services.Find<GhostStore>()?.ImportedLevels().Length ?? 0;
        if (friends > 0) FindWidget<Label>("TextRemoveGhostsValue").SetLocalText("SettingForm.Remove", friends.ToString(CultureInfo.InvariantCulture));
        else FindWidget<Label>("TextRemoveGhostsValue").SetLocalText("SettingForm.NoGhosts");
        FindWidget<Label>("TextRestoreKeysValue").SetLocalText("SettingForm.Restore");
        foreach (InputAction action in KeyBindings.Actions)
        {
            Label? value = FindWidget<Label>("TextKey" + action + "Value");
            if (KeyCapture.Waiting == action) value.SetLocalText("SettingForm.PressKey");
            else if (value is not null) value.Text = KeyText(action);
        }
        m_captureVersion = KeyCapture.Version;
    }

    /// <summary>"Left/A  pad Left": the keys, then the pad button.</summary>
    public static string KeyText(InputAction action)
    {
        string keys = KeyBindings.Describe(KeyBindings.Keys(action));
        string[] pad = KeyBindings.PadButtons(action);
        return pad.Length == 0 ? keys : keys + "  " + GameEntry.Localization.GetString("SettingForm.Pad", string.Join("/", pad.Select(PadName)));
    }

    // Raylib's face names by position, as a pad's own labels read.
    private static string PadName(string button) => button switch
    {
        "LeftFaceUp" => "Up",
        "LeftFaceDown" => "Down",
        "LeftFaceLeft" => "Left",
        "LeftFaceRight" => "Right",
        "RightFaceDown" => "A",
        "RightFaceRight" => "B",
        "RightFaceLeft" => "X",
        "RightFaceUp" => "Y",
        "LeftTrigger1" => "LB",
        "LeftTrigger2" => "LT",
        "RightTrigger1" => "RB",
        "RightTrigger2" => "RT",
        "MiddleLeft" => "Back",
        "MiddleRight" => "Start",
        "LeftThumb" => "LS",
        "RightThumb" => "RS",
        _ => button,
    };

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (KeyCapture.Version == m_captureVersion) return;
        if (KeyCapture.Message.Length > 0) ScreenNotice.Post(KeyCapture.Message);
        RefreshValues();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (KeyCapture.Waiting is not null) KeyCapture.Cancel();
        base.OnClose(isShutdown, userData);
    }

    // The stored switch; the race's ghost reads it every frame, so a change shows at once.
    private static bool GhostShown => GameEntry.Setting.GetBool(GhostKeeper.SettingKey, true);

    /// <summary>
    /// For symbols that need no translation; a name without a label is skipped.
    /// </summary>
    private void SetText(string name, string text)
    {
        if (FindWidget<Label>(name) is Label label) label.Text = text;
    }

    /// <summary>
    /// Rounding hides the float error of the stored volume, so 0.3 reads "30". Only the number is
    /// made here; the text around it comes from "SettingForm.Percent".
    /// </summary>
    private static string Percent(string group) =>
        MathF.Round(GameEntry.Sound.GetVolume(group) * 100f).ToString("0", CultureInfo.InvariantCulture);

    public void BtnBackOnClick()
    {
        if (!Available) return;
        Close(true);
    }

    public override void OnUiCommand(string command, Component source)
    {
        switch (command)
        {
            case BackCommand: BtnBackOnClick(); return;
            case MusicVolumeDownCommand: StepVolume(s_musicGroups, -VolumeStep); break;
            case MusicVolumeUpCommand: StepVolume(s_musicGroups, VolumeStep); break;
            case SoundVolumeDownCommand: StepVolume(s_soundGroups, -VolumeStep); break;
            case SoundVolumeUpCommand: StepVolume(s_soundGroups, VolumeStep); break;
            case MusicMutedCommand: ToggleMute(s_musicGroups); break;
            case SoundMutedCommand: ToggleMute(s_soundGroups); break;
            case LanguageDownCommand: StepLanguage(-1); return;
            case LanguageUpCommand: StepLanguage(1); return;
            case SensitivityDownCommand: SteeringSettings.Step(-1); break;
            case SensitivityUpCommand: SteeringSettings.Step(1); break;
            case ControlsCommand: ControlsHint.Pending = !ControlsHint.Pending; break;
            case PagePreviousCommand: ShowPage(m_page - 1); return;
            case PageNextCommand: ShowPage(m_page + 1); return;
            case FullscreenCommand: DisplaySettings.Fullscreen = !DisplaySettings.Fullscreen; break;
            case VSyncCommand: DisplaySettings.VSync = !DisplaySettings.VSync; break;
            case FrameCapDownCommand: DisplaySettings.FrameCap = DisplaySettings.StepFrameCap(DisplaySettings.FrameCap, -1); break;
            case FrameCapUpCommand: DisplaySettings.FrameCap = DisplaySettings.StepFrameCap(DisplaySettings.FrameCap, 1); break;
            case GhostCommand:
                GameEntry.Setting.SetBool(GhostKeeper.SettingKey, !GhostShown);
                GameEntry.Setting.Save();
                break;
            case ReduceMotionCommand: ComfortSettings.ReduceMotion = !ComfortSettings.ReduceMotion; break;
            case PointerSteerCommand: ComfortSettings.PointerSteer = !ComfortSettings.PointerSteer; break;
            case InterfaceSizeDownCommand: ComfortSettings.StepInterface(-1); break;
            case InterfaceSizeUpCommand: ComfortSettings.StepInterface(1); break;
            case RemoveGhostsCommand: FriendGhosts.RemoveAll(); break;
            case RestoreKeysCommand:
                KeyCapture.Cancel();
                KeyBindings.RestoreDefaults();
                break;
            default:
                int key = Array.FindIndex(KeyBindings.Actions, a => KeyCommand(a) == command);
                if (key < 0) return;
                KeyCapture.Begin(KeyBindings.Actions[key]);
                break;
        }
        RefreshValues();
    }

    /// <summary>
    /// Reads the first group only and gives its new volume to the whole array, which brings groups
    /// that had drifted apart back together. The array must not be empty. From 0.72, a step up
    /// gives 0.82, or 8.2 steps, which rounds to 8 and sets 0.8.
    /// </summary>
    public static void StepVolume(string[] groups, float step)
    {
        // Rounded to whole steps, so ten presses down always reach exactly zero.
        float volume = MathF.Round((GameEntry.Sound.GetVolume(groups[0]) + step) / VolumeStep) * VolumeStep;
        // A step past either end stays there: 1 plus a step gives 1.1 and is cut back to 1.
        volume = Math.Clamp(volume, 0f, 1f);
        foreach (string g in groups) GameEntry.Sound.SetVolume(g, volume);
    }

    /// <summary>
    /// The first group decides for all: if it is muted and the second is not, both end up audible.
    /// </summary>
    public static void ToggleMute(string[] groups)
    {
        bool mute = !GameEntry.Sound.IsMuted(groups[0]);
        foreach (string g in groups) GameEntry.Sound.Mute(g, mute);
    }

    private static void StepLanguage(int step)
    {
        int i = Array.IndexOf(Languages, GameEntry.Localization.Language);
        // A language missing from the list counts as index 0. Adding the length keeps the sum from
        // going negative, so the arrows wrap: down from index 0 gives (0 - 1 + 4) % 4 = 3, and up
        // from 3 gives 8 % 4 = 0.
        int next = ((i < 0 ? 0 : i) + step + Languages.Length) % Languages.Length;
        LanguageSwitch.Apply(Languages[next]);
    }

    /// <summary>The group names behind the music and the sound rows.</summary>
    public static string[] MusicGroups => s_musicGroups;
    /// <summary>
    /// Like MusicGroups, this hands out the form's own array and not a copy, so a caller that
    /// writes to it changes which groups the row controls.
    /// </summary>
    public static string[] SoundGroups => s_soundGroups;

    /// <summary>"SettingForm": {} on the form template's root.</summary>
    public static void Register(ComponentRegistry registry) => registry.Register("SettingForm", static (_, _) => new SettingForm());
}
