/*
 * Checks how stored key and pad bindings are read, changed, captured from input and shown in the
 * controls hint. The first test hands KeyBindings.Keys its own lookup function and so launches no
 * game. The others launch one and rebind through KeyBindings directly or through KeyCapture, where
 * Begin names the action and Offer supplies the input. Bindings are reached through static
 * members, so every test that changes one calls RestoreDefaults before it ends.
 */
using SkyDash.Platform.Settings;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Data;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static binding and capture
/// state relies on.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class KeyBindingsTests
{
    /// <summary>
    /// A null means nothing is stored and gives the default, while an empty string is a stored
    /// choice of no keys, shown as "-". A value is taken or refused whole: "J;DROP" does not yield
    /// J, and a list of five falls back to Left/A.
    /// </summary>
    [Theory]
    [InlineData(null, "Left/A")]
    [InlineData("", "-")]
    [InlineData("J", "J")]
    [InlineData("J, K", "J/K")]
    [InlineData("J;DROP", "Left/A")]
    [InlineData("A,B,C,D,E", "Left/A")]
    public void A_stored_binding_reads_as_its_keys_and_anything_else_as_the_default(string? stored, string shown)
    {
        // The lookup answers to one exact setting name, so renaming the setting would make the "J"
        // rows read the default and fail.
        Assert.Equal(shown, KeyBindings.Describe(KeyBindings.Keys(InputAction.SteerLeft, name => name == "Setting.Key.SteerLeft" ? stored : null)));
    }

    [Fact]
    public void Rebinding_stores_the_key_refuses_one_another_action_or_the_focus_keys_hold_and_restore_defaults_brings_all_back()
    {
        using var g = new LaunchedGame();
        int version = KeyBindings.Version;

        Assert.False(KeyBindings.TryBindKey(InputAction.Pause, "F11", out InputAction? holder));
        Assert.Equal(InputAction.Fullscreen, holder);
        // Tab is refused although no action holds it, so a false result with a null holder is a
        // case callers must handle.
        Assert.False(KeyBindings.TryBindKey(InputAction.Pause, "Tab", out holder));
        Assert.Null(holder);
        Assert.False(KeyBindings.TryBindPadButton(InputAction.Fullscreen, "RightFaceDown", out holder));
        Assert.Equal(InputAction.Press, holder);
        // Refusals must leave Version as it was; only a binding that took effect may move it.
        Assert.Equal(version, KeyBindings.Version);

        Assert.True(KeyBindings.TryBindKey(InputAction.Pause, "P", out _));
        Assert.True(KeyBindings.TryBindPadButton(InputAction.Screenshot, "RightFaceUp", out _));
        // The key a rebinding freed is free for another action.
        Assert.True(KeyBindings.TryBindKey(InputAction.Screenshot, "Escape", out _));

        Assert.NotEqual(version, KeyBindings.Version);
        // Read from disk while the game still runs, so a binding has to be written by the time the
        // call returns.
        string file = File.ReadAllText(Path.Combine(g.DataDir, SettingStore.DefaultFileName));
        Assert.Contains("\"Setting.Key.Pause\": \"P\"", file);
        Assert.Contains("\"Setting.Pad.Screenshot\": \"RightFaceUp\"", file);
        Assert.Equal(["P"], KeyBindings.Keys(InputAction.Pause));

        KeyBindings.RestoreDefaults();
        Assert.All(KeyBindings.Actions, a => Assert.Equal(KeyBindings.DefaultKeys(a), KeyBindings.Keys(a)));
        Assert.All(KeyBindings.Actions, a => Assert.Equal(KeyBindings.DefaultPadButtons(a), KeyBindings.PadButtons(a)));
        // Restoring removes the entries instead of storing the default names, which leads back to
        // the null case of the first test.
        Assert.DoesNotContain("Setting.Key.", File.ReadAllText(Path.Combine(g.DataDir, SettingStore.DefaultFileName)));
    }

    [Fact]
    public void A_capture_takes_the_next_key_says_which_action_holds_a_taken_one_and_escape_gives_up()
    {
        using var g = new LaunchedGame();
        g.RunUntil("the game runs", () => g.Session.IsRunning);

        KeyCapture.Begin(InputAction.SteerLeft);
        // An offer with neither key nor button is not consumed, and the capture goes on waiting
        // for the F12 that follows.
        Assert.False(KeyCapture.Offer(null, null));
        // True means the input was consumed, not that it was bound: the taken F12 ends the capture
        // as well, so Begin is needed again.
        Assert.True(KeyCapture.Offer("F12", null));
        Assert.Equal("F12 is already used for Screenshot", KeyCapture.Message);
        Assert.Null(KeyCapture.Waiting);
        Assert.Equal(KeyBindings.DefaultKeys(InputAction.SteerLeft), KeyBindings.Keys(InputAction.SteerLeft));

        KeyCapture.Begin(InputAction.SteerLeft);
        Assert.True(KeyCapture.Offer("Escape", null));
        Assert.Equal(KeyBindings.DefaultKeys(InputAction.SteerLeft), KeyBindings.Keys(InputAction.SteerLeft));

        KeyCapture.Begin(InputAction.SteerLeft);
        Assert.True(KeyCapture.Offer("J", null));
        Assert.Equal("", KeyCapture.Message);
        Assert.Equal(["J"], KeyBindings.Keys(InputAction.SteerLeft));

        // Esc is a key like any other when it is Pause being bound; a pad button rebinds the pad.
        KeyBindings.TryBindKey(InputAction.Pause, "P", out _);
        // Pause was moved to P first; otherwise it would still hold Escape and the check could not
        // tell binding from giving up.
        KeyCapture.Begin(InputAction.Pause);
        Assert.True(KeyCapture.Offer("Escape", null));
        Assert.Equal(["Escape"], KeyBindings.Keys(InputAction.Pause));
        KeyCapture.Begin(InputAction.ReplaySave);
        Assert.True(KeyCapture.Offer(null, "RightFaceDown"));
        Assert.Equal("RightFaceDown is already used for Press", KeyCapture.Message);
        KeyCapture.Begin(InputAction.ReplaySave);
        Assert.True(KeyCapture.Offer(null, "RightFaceLeft"));
        Assert.Equal(["RightFaceLeft"], KeyBindings.PadButtons(InputAction.ReplaySave));
        Assert.Equal(KeyBindings.DefaultKeys(InputAction.ReplaySave), KeyBindings.Keys(InputAction.ReplaySave));
        KeyBindings.RestoreDefaults();
    }

    [Fact]
    public void The_controls_hint_names_the_steering_keys_as_bound()
    {
        using var g = new LaunchedGame(seed: 1, level: 1);
        g.RunUntil("the game runs", () => g.Session.IsRunning);
        Assert.True(KeyBindings.TryBindKey(InputAction.SteerLeft, "J", out _));
        g.PressPlay();
        PlayForm play = g.WaitForForm<PlayForm>(UIFormId.PlayForm);

        string hint = play.Transform.FindDeep("TextControlsHint")!.SceneObject.GetComponent<SkyDash.Platform.UI.Label>()!.Text;

        // Binding J replaces both default left keys, while the right side still lists its two, so
        // the text is "J / Right/D".
        Assert.Contains("hold J / Right/D", hint);
        KeyBindings.RestoreDefaults();
    }
}
