/*
 * Checks how fed finger events turn into down, update and up callbacks as engine frames run. The
 * constructor installs the touch input on a new engine and subscribes three handlers that write
 * each callback into one log as text. A test then feeds finger calls, runs frames and compares the
 * log, so both the order and the values of the callbacks are tested. The test framework builds a
 * new instance for each test case, so no fingers or log lines carry over.
 */
using System.Numerics;
using SkyDash.Platform.Core;
using SkyDash.Platform.Input;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash.Platform.Tests.Input;

public sealed class TouchInputTests
{
    private readonly Engine _engine = new();
    private readonly TouchInput _touch;
    private readonly List<string> _log = new();

    public TouchInputTests()
    {
        _touch = TouchInput.Install(_engine);
        _touch.OnFingerDown += f => _log.Add($"down {f.Index} {f.ScreenPosition.X},{f.ScreenPosition.Y} ui={f.IsOverUi}");
        _touch.OnFingerUpdate += f => _log.Add($"update {f.Index} d={f.ScreenDelta.X},{f.ScreenDelta.Y} ui={f.IsOverUi}");
        _touch.OnFingerUp += f => _log.Add($"up {f.Index} {f.ScreenPosition.X},{f.ScreenPosition.Y}");
    }

    /// <summary>
    /// Stores how long the shared log was at each fixed step and each update, which shows whether
    /// finger callbacks had already run by then. Log must be set before the first frame, because
    /// both hooks dereference it.
    /// </summary>
    private sealed class Watcher : Component
    {
        public List<string>? Log;
        public readonly List<int> SeenInFixed = new();
        public readonly List<int> SeenInUpdate = new();
        protected internal override void FixedUpdate() => SeenInFixed.Add(Log!.Count);
        protected internal override void Update() => SeenInUpdate.Add(Log!.Count);
    }

    [Fact]
    public void Fed_events_wait_in_the_queue_and_arrive_at_the_start_of_the_update_phase()
    {
        var watcher = new SceneObject(_engine, "w").AddComponent<Watcher>();
        watcher.Log = _log;

        _touch.FingerDown(Finger.MouseIndex, new Vector2(10, 20));
        // Feeding a finger only queues it; no handler may run until a frame does.
        Assert.Empty(_log);
        Assert.Equal(1, _touch.QueuedCount);

        _engine.RunFrame(0.02f);

        Assert.Equal(new[] { 0 }, watcher.SeenInFixed);   // physics ran before delivery
        Assert.Equal(new[] { 2 }, watcher.SeenInUpdate);  // updates already saw down + update
        Assert.Equal(new[] { "down -1 10,20 ui=False", "update -1 d=0,0 ui=False" }, _log);
        Assert.Equal(0, _touch.QueuedCount);
    }

    [Fact]
    public void A_held_finger_updates_every_frame_with_its_movement_since_the_last_frame()
    {
        var host = new HeadlessHost(_engine);
        _touch.FingerDown(-1, new Vector2(100, 100));
        host.RunFrame();
        _touch.FingerMove(-1, new Vector2(110, 100));
        host.RunFrame();
        host.RunFrame();                                    // held still
        _touch.FingerMove(-1, new Vector2(105, 90));
        // The finger stood at 110,100 after its last delivered move. The two moves add (-5,-10)
        // and (15,5), so the single update reports 10,-5.
        _touch.FingerMove(-1, new Vector2(120, 95));        // two moves in one frame add up
        host.RunFrame();
        // The frame that lifts a finger logs only the up entry, with no update beside it, even
        // though the position changed from 120 to 121.
        _touch.FingerUp(-1, new Vector2(121, 95));
        host.RunFrame();
        host.RunFrame();                                    // gone: nothing more

        Assert.Equal(new[]
        {
            "down -1 100,100 ui=False", "update -1 d=0,0 ui=False",
            "update -1 d=10,0 ui=False",
            "update -1 d=0,0 ui=False",
            "update -1 d=10,-5 ui=False",
            "up -1 121,95",
        }, _log);
        Assert.Empty(_touch.Fingers);
    }

    [Fact]
    public void Touches_keep_their_own_index_and_movement_beside_the_mouse()
    {
        _touch.FingerDown(-1, new Vector2(0, 0));
        _touch.FingerDown(0, new Vector2(50, 50));
        _touch.FingerDown(1, new Vector2(80, 80));
        _engine.RunFrame(0.02f);
        // Drops the down and update entries of the first frame, so the comparison below covers the
        // second frame alone.
        _log.Clear();

        _touch.FingerMove(0, new Vector2(54, 50));
        _touch.FingerUp(1, new Vector2(80, 80));
        _touch.FingerMove(2, new Vector2(1, 1));            // never went down: ignored
        _engine.RunFrame(0.02f);

        // The mouse did not move but still gets an update with zero movement, and the lifted
        // finger 1 gets its up entry without disturbing the other two.
        Assert.Equal(new[] { "update -1 d=0,0 ui=False", "update 0 d=4,0 ui=False", "up 1 80,80" }, _log);
        Assert.Equal(new[] { -1, 0 }, _touch.Fingers.Select(f => f.Index));
    }

    [Fact]
    public void The_over_ui_flag_comes_from_the_ui_hit_test_at_the_fingers_position()
    {
        UiSystem ui = UiSystem.Install(_engine);
        // Installing the UI after the touch input is enough to connect them: the UI system becomes
        // the hit test that the touch input asks.
        Assert.Same(ui, _touch.OverUiTest);
        var root = new SceneObject(_engine, "Canvas");
        root.AddComponent<Canvas>();
        var button = new SceneObject("Button", root);
        // Anchors and pivot at zero pin a 100 by 100 square to the bottom-left corner. Finger y
        // grows downward here, so y=1300 lies near the bottom of the screen.
        button.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = new Vector2(100, 100) });
        button.AddComponent<Button>();
        var label = new SceneObject("Label", root);
        // Pinned to the top-right corner and under finger 1, yet expected to give ui=False: a
        // rectangle with only a label does not count as a hit.
        label.AddComponent(new RectTransform { AnchorMin = Vector2.One, AnchorMax = Vector2.One, Pivot = Vector2.One, SizeDelta = new Vector2(100, 100) });
        label.AddComponent(new Label { Text = "not a target" });

        _touch.FingerDown(0, new Vector2(50, 1300));         // bottom-left: the button
        _touch.FingerDown(1, new Vector2(700, 30));          // top-right: only a label
        _engine.RunFrame(0.02f);
        _touch.FingerMove(0, new Vector2(300, 600));         // dragged off the button
        _engine.RunFrame(0.02f);

        Assert.Contains("down 0 50,1300 ui=True", _log);
        Assert.Contains("down 1 700,30 ui=False", _log);
        // The movement is 300-50 and 600-1300. The entry is second from the end because finger 1
        // is still held and gets its own update after finger 0. The flag is false now, so it is
        // tested again at the new position and not kept from the down event.
        Assert.Equal("update 0 d=250,-700 ui=False", _log[^2]);
    }

    [Fact]
    public void Removing_a_handler_with_a_fresh_delegate_of_the_same_method_stops_it()
    {
        var counter = new Counter();
        _touch.OnFingerUpdate += counter.Count;
        _touch.FingerDown(0, Vector2.Zero);
        _engine.RunFrame(0.02f);
        // This method group creates a new delegate object. Removal works because delegates compare
        // equal when target and method match, so the second frame adds no call.
        _touch.OnFingerUpdate -= counter.Count;
        _engine.RunFrame(0.02f);
        Assert.Equal(1, counter.Calls);
    }

    private sealed class Counter
    {
        public int Calls;
        public void Count(Finger f) => Calls++;
    }

    [Theory]
    [InlineData(0, float.NaN)]
    [InlineData(-2, 0f)]
    public void Bad_finger_input_is_refused_with_a_clear_message(int index, float x)
    {
        // Index 0 is valid, so the first case fails on the NaN position alone; -2 lies below the
        // mouse index of -1. ThrowsAny also accepts types derived from ArgumentException.
        var ex = Assert.ThrowsAny<ArgumentException>(() => _touch.FingerDown(index, new Vector2(x, 0)));
        Assert.Contains($"Finger", ex.Message);
    }
}
