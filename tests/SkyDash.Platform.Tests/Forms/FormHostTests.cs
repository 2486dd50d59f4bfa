/*
 * Checks the life of UI forms in their host: opening by asset name, stacking within a group,
 * pausing, closing and reuse. The constructor gives the rig three small templates and one group,
 * and a test then asks for forms and runs frames, because an open completes on a later frame while
 * a close takes effect within the call. Form hooks and host events land in the rig's one log, so
 * their order relative to each other can be asserted. Taking the log also empties it, so a test
 * sees what happened since it last looked.
 */
using SkyDash.Platform.Forms;
using SkyDash.Platform.Tests.Support;

namespace SkyDash.Platform.Tests.Forms;

public sealed class FormHostTests
{
    private const string Home = "Assets/GameMain/UI/UIForms/HomeForm.prefab";
    private const string Play = "Assets/GameMain/UI/UIForms/PlayForm.prefab";
    private const string Fail = "Assets/GameMain/UI/UIForms/FailForm.prefab";

    private readonly FrameworkRig _rig = new();
    /// <summary>
    /// Collects the depth values the group passes on, starting with the one given when the group is
    /// added.
    /// </summary>
    private readonly RecordingGroupHelper _helper = new();

    public FormHostTests()
    {
        // The form writes to the rig's own log, which puts its hooks in one sequence with the
        // host's events.
        _rig.Registry.Register("RecordingForm", (_, _) => new RecordingForm(_rig.Log));
        foreach (string asset in new[] { Home, Play, Fail })
        {
            string name = Path.GetFileNameWithoutExtension(asset);
            // With two dollar signs, single braces are plain JSON and the double braces insert the
            // name. The root is named after the file, so the Home asset logs as "HomeForm".
            _rig.Assets[asset] = $$"""{ "format": "skydash-prefab/1", "root": { "name": "{{name}}", "components": [ { "type": "RecordingForm" } ], "children": [ { "name": "Title" } ] } }""";
        }
        _rig.Forms.AddUIGroup("Default", 1, _helper);
    }

    /// <summary>
    /// Takes the whole log and drops the depth lines, so a Depths call straight after it finds
    /// nothing; a test must choose one of the two for each step.
    /// </summary>
    private List<string> Hooks() => _rig.TakeLog().Where(l => !l.Contains(" depth ", StringComparison.Ordinal)).ToList();

    private List<string> Depths() => _rig.TakeLog().Where(l => l.Contains(" depth ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Serial_ids_count_up_from_one_at_once_and_the_form_opens_on_a_later_frame()
    {
        int home = _rig.Forms.OpenUIForm(Home, "Default", 50, false, "u1");
        int play = _rig.Forms.OpenUIForm(Play, "Default");
        int missing = _rig.Forms.OpenUIForm("Assets/GameMain/UI/UIForms/Nope.prefab", "Default");
        int cancelled = _rig.Forms.OpenUIForm(Fail, "Default");
        // Closing by serial id while the form is still loading cancels the load instead of
        // throwing.
        _rig.Forms.CloseUIForm(cancelled);

        Assert.Equal([1, 2, 3, 4], new[] { home, play, missing, cancelled });
        Assert.True(_rig.Forms.IsLoadingUIForm(home));
        Assert.True(_rig.Forms.IsLoadingUIForm(Home));
        Assert.False(_rig.Forms.IsLoadingUIForm(cancelled));
        Assert.False(_rig.Forms.HasUIForm(Home));
        // Requests alone log nothing, not even the missing asset; the outcomes are reported when
        // the frame runs.
        Assert.Empty(_rig.Log);

        _rig.Frame();

        // The failed open and the cancelled one have used up 3 and 4, so the next id is 5.
        Assert.Equal(5, _rig.Forms.OpenUIForm(Fail, "Default"));
        Assert.False(_rig.Forms.IsLoadingUIForm(Home));
        Assert.True(_rig.Forms.HasUIForm(home));
        Assert.True(_rig.Forms.HasUIForm(Play));
        Assert.False(_rig.Forms.HasUIForm(cancelled));
        UIFormLogic homeForm = _rig.Forms.GetUIForm(home)!;
        // Looking up by serial id, by asset name and through the group must all lead to one
        // object.
        Assert.Same(homeForm, _rig.Forms.GetUIForm(Home));
        Assert.Same(homeForm, _rig.Forms.GetUIGroup("Default")!.GetUIForm(Home));
        Assert.Equal(Home, homeForm.UIFormAssetName);
        Assert.Equal("Default", homeForm.UIGroup.Name);
        Assert.Same(homeForm.UIGroup.Root.Transform, homeForm.Transform.Parent);
        Assert.Equal(FormHost.GroupRootNamePrefix + "Default", homeForm.UIGroup.Root.Name);
        List<string> events = _rig.Log.Where(l => l.StartsWith("event", StringComparison.Ordinal)).ToList();
        Assert.Equal("event form-opened 1 " + Home, events[0]);
        Assert.Equal("event form-opened 2 " + Play, events[1]);
        Assert.StartsWith("event form-open-failed 3 Default: Asset 'Assets/GameMain/UI/UIForms/Nope.prefab' does not exist", events[2]);
        // Two opened and one failed; the cancelled open reports neither.
        Assert.Equal(3, events.Count);
        Assert.Equal("u1", _rig.Received.First(r => r.Text.StartsWith("event form-opened 1", StringComparison.Ordinal)).UserData);
    }

    [Fact]
    public void An_open_after_earlier_opens_carries_only_its_own_settings()
    {
        int first = _rig.Forms.OpenUIForm(Home, "Default", 90, true, "first");
        _rig.Frame();
        _rig.Forms.CloseUIForm(first);
        _rig.TakeLog();

        int second = _rig.Forms.OpenUIForm(Play, "Default");
        _rig.Frame();

        UIFormLogic play = _rig.Forms.GetUIForm(second)!;
        Assert.False(play.PauseCoveredUIForm);
        // The line ends right after "open " because no user data was given; "first" left over from
        // the earlier open would show up here.
        Assert.Contains($"PlayForm#{second} open ", Hooks());
        Assert.Null(_rig.Received.Last(r => r.Text.StartsWith("event form-opened", StringComparison.Ordinal)).UserData);
    }

    [Fact]
    public void A_closed_form_is_reused_by_the_next_open_of_its_asset_without_a_second_init()
    {
        int first = _rig.Forms.OpenUIForm(Home, "Default", 0, false, "a");
        _rig.Frame();
        var form = (RecordingForm)_rig.Forms.GetUIForm(first)!;
        // The opened event comes after the form's own hooks, so a subscriber meets a form that is
        // already initialised, resumed and revealed.
        Assert.Equal(["HomeForm#1 init", "HomeForm#1 open a", "HomeForm#1 resume", "HomeForm#1 reveal", "event form-opened 1 " + Home], Hooks());

        // What the open changed is put back for the next one: a widget hidden and rescaled, a
        // tween and a delayed call still pending on it.
        var title = form.Transform.Find("Title")!;
        title.SceneObject.SetActive(false);
        title.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var tweens = Platform.Tweening.TweenEngine.Install(_rig.Engine);
        tweens.LocalScale(title, new System.Numerics.Vector3(4, 4, 4), 5f);
        form.ScheduleCall("shrink", 1f, () => title.LocalScale = System.Numerics.Vector3.Zero);

        _rig.Forms.CloseUIForm(first, "bye");
        // No frame has run since the close, so the template state is back, and the tween and the
        // delayed call are gone, by the time CloseUIForm returns.
        Assert.True(title.SceneObject.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.One, title.LocalScale);
        Assert.Equal(0, tweens.ActiveCount);
        Assert.False(form.IsCallPending("shrink"));
        // A form on top is covered and paused before it closes, and it is recycled after the
        // closed event has fired.
        Assert.Equal(["HomeForm#1 cover", "HomeForm#1 pause", "HomeForm#1 close", "event form-closed 1 Default", "HomeForm#1 recycle"], Hooks());
        Assert.False(form.SceneObject.ActiveSelf);
        Assert.False(_rig.Forms.HasUIForm(Home));

        int second = _rig.Forms.OpenUIForm(Home, "Default", 0, false, "b");
        _rig.Frame();

        Assert.Equal(2, second);
        Assert.Same(form, _rig.Forms.GetUIForm(second));
        // The object keeps its single init but takes the new serial id, so an id held from the
        // first open no longer names this form.
        Assert.Equal(1, form.InitCount);
        Assert.Equal(second, form.SerialId);
        Assert.True(form.SceneObject.ActiveSelf);
        Assert.Equal(["HomeForm#2 open b", "HomeForm#2 resume", "HomeForm#2 reveal", "event form-opened 2 " + Home], Hooks());

        // A second form of the same asset open at once needs its own object.
        int third = _rig.Forms.OpenUIForm(Home, "Default");
        _rig.Frame();
        Assert.NotSame(form, _rig.Forms.GetUIForm(third));
    }

    [Fact]
    public void Depths_follow_each_form_place_in_its_group_as_forms_open_close_and_refocus()
    {
        // The constructor's AddUIGroup call has already passed on depth 1.
        Assert.Equal([1], _helper.Depths);
        int home = _rig.Forms.OpenUIForm(Home, "Default");
        _rig.Frame();
        // The two numbers are the group's depth and the form's place in the group, counted from 1
        // at the bottom.
        Assert.Equal(["HomeForm#1 depth 1/1"], Depths());
        int play = _rig.Forms.OpenUIForm(Play, "Default");
        _rig.Frame();
        // Forms are told from the top down, and HomeForm hears its place again although it has not
        // changed.
        Assert.Equal(["PlayForm#2 depth 1/2", "HomeForm#1 depth 1/1"], Depths());
        _rig.Forms.OpenUIForm(Fail, "Default");
        _rig.Frame();
        Assert.Equal(["FailForm#3 depth 1/3", "PlayForm#2 depth 1/2", "HomeForm#1 depth 1/1"], Depths());

        _rig.Forms.CloseUIForm(play);
        // With the middle form gone, FailForm moves from 3 to 2 and HomeForm stays at 1.
        Assert.Equal(["FailForm#3 depth 1/2", "HomeForm#1 depth 1/1"], Depths());
        Assert.Equal(1, _rig.Forms.GetUIForm(home)!.DepthInUIGroup);

        _rig.Forms.RefocusUIForm(_rig.Forms.GetUIForm(home)!);
        // Refocusing lifts HomeForm from the bottom to the top, so the two forms swap places.
        Assert.Equal(["HomeForm#1 depth 1/2", "FailForm#3 depth 1/1"], Depths());
        Assert.Same(_rig.Forms.GetUIForm(home), _rig.Forms.GetUIGroup("Default")!.CurrentUIForm);

        _rig.Forms.GetUIGroup("Default")!.Depth = 3;
        Assert.Equal([1, 3], _helper.Depths);
        // A new group depth is sent on to the open forms: the first number becomes 3 and their
        // places stay 2 and 1.
        Assert.Equal(["HomeForm#1 depth 3/2", "FailForm#3 depth 3/1"], Depths());
        Assert.Equal(2, _rig.Forms.GetUIForm(home)!.DepthInUIGroup);
    }

    [Fact]
    public void A_form_that_pauses_what_it_covers_hides_the_forms_beneath_until_it_closes()
    {
        int home = _rig.Forms.OpenUIForm(Home, "Default");
        _rig.Frame();
        _rig.TakeLog();
        int dialog = _rig.Forms.OpenUIForm(Fail, "Default", 0, pauseCoveredUIForm: true);
        _rig.Frame();

        // The dialog is fully shown before the form beneath is covered and paused, and the opened
        // event comes last.
        Assert.Equal(["FailForm#2 init", "FailForm#2 open ", "FailForm#2 resume", "FailForm#2 reveal", "HomeForm#1 cover", "HomeForm#1 pause", "event form-opened 2 " + Fail], Hooks());
        UIFormLogic homeForm = _rig.Forms.GetUIForm(home)!;
        Assert.False(homeForm.Visible);
        Assert.False(homeForm.SceneObject.ActiveSelf);
        // Read once the form is already paused, so a frame that still updated it would raise the
        // value.
        float before = ((RecordingForm)homeForm).UpdatedSeconds;
        _rig.Frame();
        Assert.Equal(before, ((RecordingForm)homeForm).UpdatedSeconds);

        _rig.Forms.CloseUIForm(dialog);

        // HomeForm is back before the closed event fires, and the dialog is recycled after that.
        Assert.Equal(["FailForm#2 cover", "FailForm#2 pause", "FailForm#2 close", "HomeForm#1 resume", "HomeForm#1 reveal", "event form-closed 2 Default", "FailForm#2 recycle"], Hooks());
        Assert.True(homeForm.Visible);
        Assert.True(homeForm.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Closing_everything_closes_open_forms_and_cancels_loading_ones()
    {
        _rig.Forms.OpenUIForm(Home, "Default");
        _rig.Forms.OpenUIForm(Play, "Default");
        _rig.Frame();
        int late = _rig.Forms.OpenUIForm(Fail, "Default");
        _rig.TakeLog();

        _rig.Forms.CloseAllLoadedUIForms();
        _rig.Forms.CloseAllLoadingUIForms();
        // Frames run after the cancel, so a load that had survived it would have the chance to
        // open its form.
        _rig.Frame(2);

        // HomeForm and PlayForm were open; the cancelled FailForm has no closed event.
        Assert.Equal(2, _rig.TakeLog().Count(l => l.StartsWith("event form-closed", StringComparison.Ordinal)));
        Assert.False(_rig.Forms.HasUIForm(late));
        Assert.False(_rig.Forms.IsLoadingUIForm(late));
        Assert.Equal(0, _rig.Forms.GetUIGroup("Default")!.UIFormCount);
    }

    /// <summary>
    /// xUnit builds the test class anew for each case, so the open is the first on its host and the
    /// serial id in all three texts is 1.
    /// </summary>
    [Theory]
    [InlineData("unknown group", "event form-open-failed 1 Nowhere: UI group 'Nowhere' does not exist.")]
    [InlineData("no form logic", "event form-open-failed 1 Default: Assets/GameMain/UI/UIForms/Bare.prefab: the root object 'Bare' has no form logic component.")]
    [InlineData("broken template", "event form-open-failed 1 Default: Assets/GameMain/UI/UIForms/Broken.prefab: 'root' is missing")]
    public void An_open_that_cannot_make_its_form_fires_a_failure_with_its_serial_id(string what, string expected)
    {
        _rig.Assets["Assets/GameMain/UI/UIForms/Bare.prefab"] = """{ "format": "skydash-prefab/1", "root": { "name": "Bare" } }""";
        _rig.Assets["Assets/GameMain/UI/UIForms/Broken.prefab"] = """{ "format": "skydash-prefab/1" }""";
        (string asset, string group) = what switch
        {
            "unknown group" => (Home, "Nowhere"),
            "no form logic" => ("Assets/GameMain/UI/UIForms/Bare.prefab", "Default"),
            _ => ("Assets/GameMain/UI/UIForms/Broken.prefab", "Default"),
        };

        int serial = _rig.Forms.OpenUIForm(asset, group, 0, false, "payload");
        _rig.Frame();

        // The failure must be the only line: no form hook may have run before it.
        Assert.Equal([expected], _rig.TakeLog());
        Assert.Equal("payload", _rig.Received[0].UserData);
        Assert.False(_rig.Forms.HasUIForm(serial));
        // Nothing half built may stay under the group's root after the failure.
        Assert.Empty(_rig.Forms.GetUIGroup("Default")!.Root.Transform.Children);
    }

    [Fact]
    public void Closing_a_form_that_is_not_open_fails_loudly()
    {
        int home = _rig.Forms.OpenUIForm(Home, "Default");
        _rig.Frame();
        // Fetched while the form is open, so that the overload taking the form itself can be tried
        // after the close.
        UIFormLogic form = _rig.Forms.GetUIForm(home)!;
        _rig.Forms.CloseUIForm(home);

        // The message quotes the serial id, both for a form already closed and for 42, which was
        // never given out.
        Assert.Contains("'1'", Assert.Throws<InvalidOperationException>(() => _rig.Forms.CloseUIForm(home)).Message);
        Assert.Contains("not open", Assert.Throws<InvalidOperationException>(() => _rig.Forms.CloseUIForm(form)).Message);
        Assert.Contains("'42'", Assert.Throws<InvalidOperationException>(() => _rig.Forms.CloseUIForm(42)).Message);
        // A group name already in use is answered with false, not with an exception.
        Assert.False(_rig.Forms.AddUIGroup("Default"));
    }
}
