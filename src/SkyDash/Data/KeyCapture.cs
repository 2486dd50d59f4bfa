namespace SkyDash;

/// <summary>
/// Settings' "press a key" moment: while <see cref="Waiting"/> names an action, the host hands the
/// next key or pad button here instead of acting on it; a key rebinds the action's keys, a pad
/// button its pad button. Esc gives up (unless it is Pause being bound); a key another action
/// holds is refused with <see cref="Message"/> naming that action.
/// </summary>
public static class KeyCapture
{
    public static InputAction? Waiting { get; private set; }

    /// <summary>What the last offer came to, for the settings panel: "" while all is well.</summary>
    public static string Message { get; private set; } = "";

    /// <summary>Changes with every ended capture, so a form knows to refresh its rows.</summary>
    public static int Version { get; private set; }

    public static void Begin(InputAction action)
    {
        Waiting = action;
        Message = "";
        Version++;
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
        if (key == "Escape" && action != InputAction.Pause)
        {
            Cancel();
            return true;
        }
        string? name = key ?? padButton;
        if (name is null) return false;
        bool bound = key is not null ? KeyBindings.TryBindKey(action, name, out InputAction? holder) : KeyBindings.TryBindPadButton(action, name, out holder);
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
