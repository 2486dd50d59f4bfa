/*
 * Answers whether an action's bound key or pad button is held or was just pressed, by turning the
 * names kept in settings into raylib codes. The queries go through Keys or Buttons, which call
 * Refresh first, so a rebinding shows at the next query with no notification. Key presses are
 * asked of FramePresses, so its Poll must have run this frame; held states and pad buttons come
 * straight from raylib.
 */
using Raylib_cs;
using SkyDash.Platform.Core;
using SkyDash.Platform.Settings;

namespace SkyDash.Desktop.Input;

/// <summary>
/// The game's key and pad bindings as raylib keys and buttons, read again only when the bindings
/// change (so a frame reads them without allocating). A stored name raylib does not know is skipped.
/// </summary>
internal sealed class BoundKeys
{
    /// <summary>
    /// Enum members that share a value also share one ToString name, and ToDictionary throws on a
    /// repeated key, hence DistinctBy. Lookup is case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, KeyboardKey> s_keys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null)
        .DistinctBy(k => k.ToString()).ToDictionary(k => k.ToString(), StringComparer.Ordinal);
    private static readonly Dictionary<string, GamepadButton> s_buttons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown)
        .DistinctBy(b => b.ToString()).ToDictionary(b => b.ToString(), StringComparer.Ordinal);
    /// <summary>
    /// Built from s_keys, so it must stay declared after it: static fields initialise in textual
    /// order.
    /// </summary>
    private static readonly Dictionary<int, string> s_keyNames = s_keys.ToDictionary(kv => (int)kv.Value, kv => kv.Key);
    private static readonly Dictionary<int, string> s_buttonNames = s_buttons.ToDictionary(kv => (int)kv.Value, kv => kv.Key);

    /// <summary>
    /// Indexed by the action's integer value, so those values must stay below the length of
    /// KeyBindings.Actions.
    /// </summary>
    private readonly KeyboardKey[][] _keys = new KeyboardKey[KeyBindings.Actions.Length][];
    private readonly GamepadButton[][] _buttons = new GamepadButton[KeyBindings.Actions.Length][];
    private readonly Engine _engine;
    private int _version = -1;
    private SettingStore? _store;
    private bool _read;

    public BoundKeys(Engine engine)
    {
        _engine = engine;
        Refresh();
    }

    /// <summary>
    /// Hands out the cached array itself, so callers must not write to it.
    /// </summary>
    public KeyboardKey[] Keys(InputAction action)
    {
        Refresh();
        return _keys[(int)action];
    }

    public GamepadButton[] Buttons(InputAction action)
    {
        Refresh();
        return _buttons[(int)action];
    }

    public bool Down(InputAction action)
    {
        foreach (KeyboardKey k in Keys(action))
        {
            if (Raylib.IsKeyDown(k)) return true;
        }
        return false;
    }

    public bool Pressed(InputAction action)
    {
        foreach (KeyboardKey k in Keys(action))
        {
            if (FramePresses.KeyPressed(k)) return true;
        }
        return false;
    }

    public bool PadDown(int pad, InputAction action)
    {
        foreach (GamepadButton b in Buttons(action))
        {
            if (Raylib.IsGamepadButtonDown(pad, b)) return true;
        }
        return false;
    }

    public bool PadPressed(int pad, InputAction action)
    {
        foreach (GamepadButton b in Buttons(action))
        {
            if (Raylib.IsGamepadButtonPressed(pad, b)) return true;
        }
        return false;
    }

    /// <summary>The name a binding stores for a raylib key code, or null.</summary>
    public static string? KeyName(int key) => s_keyNames.GetValueOrDefault(key);

    public static string? ButtonName(int button) => s_buttonNames.GetValueOrDefault(button);

    // The defaults until the engine has its settings; read again whenever the bindings change.
    private void Refresh()
    {
        SettingStore? store = _engine.Services.Find<SettingStore>();
        // The store is compared as well as the version: defaults read while it was null are
        // replaced once a store appears, even if the version has not moved.
        if (_read && _version == KeyBindings.Version && ReferenceEquals(store, _store)) return;
        _read = true;
        _version = KeyBindings.Version;
        _store = store;
        foreach (InputAction action in KeyBindings.Actions)
        {
            string[] keys = store is null ? KeyBindings.DefaultKeys(action) : KeyBindings.Keys(action, store);
            string[] buttons = store is null ? KeyBindings.DefaultPadButtons(action) : KeyBindings.PadButtons(action, store);
            // Order is kept and unknown names drop out; an action left with none gets an empty
            // array and reads as not pressed.
            _keys[(int)action] = keys.Where(s_keys.ContainsKey).Select(n => s_keys[n]).ToArray();
            _buttons[(int)action] = buttons.Where(s_buttons.ContainsKey).Select(n => s_buttons[n]).ToArray();
        }
    }
}
