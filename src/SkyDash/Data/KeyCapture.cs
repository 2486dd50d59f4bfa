namespace SkyDash;

/// <summary>
/// Settings' "press a key" moment: while <see cref="Waiting"/> names an action, the host hands the
/// next key or pad button here instead of acting on it. Esc gives up (unless it is Pause being
/// bound); a key another action holds is refused with <see cref="Message"/> naming that action.
/// </summary>
public static class KeyCapture
{
    public static InputAction? Waiting { get; private set; }

    /// <summary>True when the capture waits for a pad button rather than a key.</summary>
    public static bool ForPad { get; private set; }

    /// <summary>What the last offer came to, for the settings panel: "" while all is well.</summary>
    public static string Message { get; private set; } = "";

    /// <summary>Changes with every ended capture, so a form knows to refresh its rows.</summary>
    public static int Version { get; private set; }

    public static void Begin(InputAction action, bool pad)
    {
        Waiting = action;
        ForPad = pad;
        Message = "";
    }

    public static void Cancel()
    {
        Waiting = null;
        Version++;
    }

    /// <summary>The host's key and pad button pressed this frame (names, or null); true when one was taken or refused.</summary>
    public static bool Offer(string? key, string? padButton)
    {
        if (Waiting is not InputAction action) return false;
        if (key == "Escape" && !(action == InputAction.Pause && !ForPad))
        {
            Cancel();
            return true;
        }
        string? name = ForPad ? padButton : key;
        if (name is null) return false;
        bool bound = ForPad ? KeyBindings.TryBindPadButton(action, name, out InputAction? holder) : KeyBindings.TryBindKey(action, name, out holder);
        Message = bound ? "" : holder is InputAction other
            ? GameEntry.Localization.GetString("SettingForm.KeyTaken", name, ActionName(other))
            : GameEntry.Localization.GetString("SettingForm.KeyKept", name);
        if (!bound) GameEntry.Log.Info("The key '{0}' is not bound to {1}: {2}", name, action, Message);
        Waiting = null;
        Version++;
        return true;
    }

    public static string ActionName(InputAction action) => GameEntry.Localization.GetString("SettingForm.Key" + action);
}
