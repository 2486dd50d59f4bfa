using SkyDash.Platform.Settings;

namespace SkyDash;

/// <summary>
/// The keys and pad buttons bound to each <see cref="InputAction"/>, kept in the setting store as
/// "Setting.Key.SteerLeft" = "Left,A" and "Setting.Pad.Press" = "RightFaceDown" (names as the host's
/// device layer spells them; the game only compares and shows them). Nothing stored, or a value that
/// is no list of names, means the default. A key belongs to one action at most: binding one that
/// another action holds is refused, naming that action, and so are the keys kept for moving between
/// buttons. <see cref="Version"/> changes with every binding, so a host re-reads only then.
/// </summary>
public static class KeyBindings
{
    public const string KeyPrefix = "Setting.Key.";
    public const string PadPrefix = "Setting.Pad.";

    public static readonly InputAction[] Actions = Enum.GetValues<InputAction>();

    private static readonly string[][] s_keyDefaults =
    [
        ["Left", "A"], ["Right", "D"], ["Enter", "Space"], ["Escape"], ["F11"], ["F12"], ["F9"],
    ];

    private static readonly string[][] s_padDefaults =
    [
        ["LeftFaceLeft"], ["LeftFaceRight"], ["RightFaceDown"], ["MiddleRight"], [], [], [],
    ];

    /// <summary>Keys that move the focus, edit text or show the debug overlay whatever the bindings say.</summary>
    public static readonly string[] KeptKeys = ["Tab", "Up", "Down", "Backspace", "F3", "LeftShift", "RightShift", "LeftAlt", "RightAlt"];

    /// <summary>Pad buttons that move the focus.</summary>
    public static readonly string[] KeptPadButtons = ["LeftFaceUp", "LeftFaceDown"];

    /// <summary>Changes whenever a binding is stored or the defaults come back.</summary>
    public static int Version { get; private set; }

    public static string[] DefaultKeys(InputAction action) => s_keyDefaults[(int)action];

    public static string[] DefaultPadButtons(InputAction action) => s_padDefaults[(int)action];

    /// <summary>The keys bound to <paramref name="action"/> in the game's setting store.</summary>
    public static string[] Keys(InputAction action) => Keys(action, GameEntry.Setting);

    public static string[] Keys(InputAction action, SettingStore store) => Read(KeyPrefix, action, s_keyDefaults, From(store));

    /// <summary>The keys bound to <paramref name="action"/>, <paramref name="read"/> giving a stored value by name (null when none is stored).</summary>
    public static string[] Keys(InputAction action, Func<string, string?> read) => Read(KeyPrefix, action, s_keyDefaults, read);

    public static string[] PadButtons(InputAction action) => PadButtons(action, GameEntry.Setting);

    public static string[] PadButtons(InputAction action, SettingStore store) => Read(PadPrefix, action, s_padDefaults, From(store));

    private static Func<string, string?> From(SettingStore store) => name => store.HasSetting(name) ? store.GetString(name) : null;

    /// <summary>"Left/A", for the help text and the settings rows ("-" when nothing is bound).</summary>
    public static string Describe(string[] names) => names.Length == 0 ? "-" : string.Join("/", names);

    /// <summary>
    /// Binds <paramref name="key"/> alone to <paramref name="action"/> and saves; false, with the
    /// action that holds the key (or null for a kept key) in <paramref name="holder"/>, when refused.
    /// </summary>
    public static bool TryBindKey(InputAction action, string key, out InputAction? holder) =>
        TryBind(KeyPrefix, action, key, KeptKeys, Keys, out holder);

    public static bool TryBindPadButton(InputAction action, string button, out InputAction? holder) =>
        TryBind(PadPrefix, action, button, KeptPadButtons, PadButtons, out holder);

    /// <summary>Every key and pad button back to its default, saved.</summary>
    public static void RestoreDefaults()
    {
        SettingStore store = GameEntry.Setting;
        foreach (InputAction action in Actions)
        {
            store.RemoveSetting(KeyPrefix + action);
            store.RemoveSetting(PadPrefix + action);
        }
        store.Save();
        Version++;
    }

    private static bool TryBind(string prefix, InputAction action, string name, string[] kept, Func<InputAction, string[]> bound, out InputAction? holder)
    {
        holder = null;
        if (!IsName(name) || Array.IndexOf(kept, name) >= 0) return false;
        foreach (InputAction other in Actions)
        {
            if (other == action || Array.IndexOf(bound(other), name) < 0) continue;
            holder = other;
            return false;
        }
        GameEntry.Setting.SetString(prefix + action, name);
        GameEntry.Setting.Save();
        Version++;
        return true;
    }

    private static string[] Read(string prefix, InputAction action, string[][] defaults, Func<string, string?> read)
    {
        string? stored = read(prefix + action);
        if (stored is null) return defaults[(int)action];
        // "" is stored for "nothing bound"; anything that is not a list of names is a damaged value.
        if (stored.Length == 0) return [];
        string[] names = stored.Split(',', StringSplitOptions.TrimEntries);
        return names.Length <= 4 && Array.TrueForAll(names, IsName) ? names : defaults[(int)action];
    }

    private static bool IsName(string name) => name.Length is > 0 and <= 24 && name.All(char.IsAsciiLetterOrDigit);
}
