/*
 * Plays the game inside the test process, saves a replay of what happened, then opens a second
 * session on that replay and checks that it ends the same way. In the tests a FrameDriver steps
 * the session one frame at a time. The recording side passes input, frame time and window size,
 * while the replaying side passes null input and loops until the driver stops replaying. One test
 * gets its input from the scripted Person; the others run on autoplay or stop at a loading error.
 * Results are compared through report files, saved settings, game status and a Snapshot taken
 * before the session is disposed.
 */
using System.Numerics;
using SkyDash.Desktop.Hosting;
using SkyDash.Desktop.Hosting.Options;
using SkyDash.Desktop.Input;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash.Desktop.Tests.Replays;

/// <summary>
/// The tests reach the running game through static members such as Game.GetInstance() and
/// GameEntry.UI, so two sessions alive in one process would meet there. With parallelization
/// disabled, xUnit runs this collection apart from the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameInProcessCollection
{
    public const string Name = "Game in process";
}

/// <summary>
/// A run fed the way the window feeds it (measured, uneven frame times; a person's clicks, typing,
/// drags, key holds and a resize) played back headless from its replay file.
/// </summary>
[Collection(GameInProcessCollection.Name)]
public sealed class ReplayRunTests : IDisposable
{
    private const int Width = 540, Height = 960;

    /// <summary>
    /// xUnit builds a new instance for each test case, so both rows of the theory get a folder of
    /// their own and fixed names such as "run.skyreplay" cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skydash-replay-run-" + Guid.NewGuid().ToString("N"));

    public ReplayRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(3, 5400)]
    [InlineData(11, 4200)]
    public void A_window_style_run_replays_headless_to_the_same_report_and_the_same_positions(int seed, int frames)
    {
        string replay = Path.Combine(_dir, "run.skyreplay");
        string dataDir = Path.Combine(_dir, "data");
        (string report, Snapshot recorded) = RunLikeAPerson(seed, frames, replay, dataDir);
        // Both files are read before the replay starts, because the replay is given the same data
        // folder and the last two asserts check that it left them alone.
        string settingsAfter = File.ReadAllText(Path.Combine(dataDir, "settings.json"));
        string analyticsAfter = File.ReadAllText(Path.Combine(dataDir, Platform.Analytics.AnalyticsService.DefaultFileName));

        (string replayed, Snapshot played) = Replay(replay, Path.Combine(dataDir));

        // Proves that the scripted clicks and typing reached the game. Without it, two runs that
        // both missed the name field could still match each other.
        Assert.Contains("\"nickname\":\"Ada\",\"local\":true", report);
        Assert.Equal(report, replayed);
        // Snapshot is a record, so this compares time, status and the positions text by value.
        Assert.Equal(recorded, played);
        // Playing back typed the nickname again, into the replay's own settings, not the player's.
        Assert.Equal(settingsAfter, File.ReadAllText(Path.Combine(dataDir, "settings.json")));
        Assert.Equal(analyticsAfter, File.ReadAllText(Path.Combine(dataDir, Platform.Analytics.AnalyticsService.DefaultFileName)));
    }

    [Fact]
    public void F9s_replay_of_the_last_finished_attempt_plays_back_to_that_attempts_report_line_only()
    {
        string dataDir = Path.Combine(_dir, "data");
        string reportPath = Path.Combine(_dir, "recorded.jsonl");
        string? saved;
        using (Session session = Session.Create(new HostOptions { Seed = 3, Autoplay = true, DataDir = dataDir, ReportPath = reportPath }))
        {
            var driver = new FrameDriver(session);
            var idle = new InputSnapshot();
            while (session.Game!.CompletedAttempts < 2) driver.RunFrame(idle, 1f / 60f, Width, Height);
            // Into the third attempt: what is saved still ends where the second did.
            for (int i = 0; i < 300; i++) driver.RunFrame(idle, 1f / 60f, Width, Height);
            // The time is passed in rather than read from the clock, so the file name expected
            // below can be spelled out in full.
            saved = session.SaveLastAttemptReplay(new DateTime(2026, 12, 25, 10, 15, 0));
        }
        Assert.Equal(Path.Combine(dataDir, "Replays", "Level_100-attempt-2-20261225-101500.skyreplay"), saved);

        string replayed = Path.Combine(_dir, "replayed.jsonl");
        using (Session session = Session.Create(new HostOptions { Headless = true, ReplayPath = saved, DataDir = dataDir, ReportPath = replayed }))
        {
            var driver = new FrameDriver(session);
            while (driver.Replaying) driver.RunFrame(null, 1f / 60f, Width, Height);
            // Only the second attempt is played, yet the count ends at 2 and not 1: a replayed
            // attempt keeps its place in the run it came from.
            Assert.Equal(2, session.Game!.CompletedAttempts);
        }
        // Index 1 is the second attempt's line. The file is read after the using block has closed
        // the recording session.
        string second = File.ReadAllLines(reportPath)[1];
        Assert.StartsWith("{\"attempt\":2,", second);
        // Compares the whole file, so a line for attempt 1 or for the unfinished third attempt
        // would fail the test.
        Assert.Equal(second + "\n", File.ReadAllText(replayed));
    }

    [Fact]
    public void F9_on_a_result_form_saves_the_attempt_that_form_is_about_and_it_plays_back_to_the_same_form()
    {
        string dataDir = Path.Combine(_dir, "data");
        string? saved;
        GameStatus outcome;
        using (Session session = Session.Create(new HostOptions { Seed = 3, Autoplay = true, DataDir = dataDir }))
        {
            var driver = new FrameDriver(session);
            var idle = new InputSnapshot();
            while (session.Game!.CompletedAttempts < 2) driver.RunFrame(idle, 1f / 60f, Width, Height);
            while (session.Game.Status is not (GameStatus.Fail or GameStatus.Success)) driver.RunFrame(idle, 1f / 60f, Width, Height);
            // The pilot presses the form's button soon after: F9 comes while the form still shows.
            outcome = session.Game.Status;
            saved = session.SaveLastAttemptReplay(new DateTime(2026, 12, 25, 10, 15, 0));
        }
        // Two attempts are counted as complete, but the form on screen belongs to the third, so
        // the name must say 3.
        Assert.Equal(Path.Combine(dataDir, "Replays", "Level_100-attempt-3-20261225-101500.skyreplay"), saved);

        using (Session session = Session.Create(new HostOptions { Headless = true, ReplayPath = saved, DataDir = dataDir }))
        {
            var driver = new FrameDriver(session);
            while (driver.Replaying) driver.RunFrame(null, 1f / 60f, Width, Height);
            // The count is still 2 because the third attempt is not counted while its form shows.
            // Status must match too, so a replay that stopped short of the form would fail.
            Assert.Equal((2, outcome), (session.Game!.CompletedAttempts, session.Game.Status));
        }
    }

    [Fact]
    public void A_start_up_error_keeps_the_run_beside_the_log_and_it_plays_back_to_the_same_error()
    {
        string content = Path.Combine(_dir, "content");
        CopyAssets(content);
        // A malformed row makes loading fail. It goes into the copied table, so the repository's
        // own Assets stay intact.
        File.AppendAllText(Path.Combine(content, "Assets", "GameMain", "DataTables", "Player.txt"), "\tbroken\trow\n");
        string dataDir = Path.Combine(_dir, "data");
        using (Session session = Session.Create(new HostOptions { Seed = 1, DataDir = dataDir, ContentRoot = content }))
        {
            var driver = new FrameDriver(session);
            var idle = new InputSnapshot();
            // Stops at the first of three events: 120 frames, a requested exit, or the error
            // replay appearing in the data folder. The cap keeps a missing replay from hanging the
            // test; Assert.Single then reports it.
            for (int i = 0; i < 120 && session.CheckExit() is null && Directory.GetFiles(dataDir, "error-*.skyreplay").Length == 0; i++)
                driver.RunFrame(idle, 1f / 60f, Width, Height);
        }
        string replay = Assert.Single(Directory.GetFiles(dataDir, "error-*.skyreplay"));
        Assert.Contains(Path.Combine(dataDir, "skydash.log"), Directory.GetFiles(dataDir));

        using Session again = Session.Create(new HostOptions { Headless = true, ReplayPath = replay, DataDir = Path.Combine(_dir, "other"), ContentRoot = content });
        // The replaying session gets the same broken content, since the error comes from there,
        // but another data folder, so its own files stay apart from the recorded ones.
        var replaying = new FrameDriver(again);
        while (replaying.Replaying) replaying.RunFrame(null, 1f / 60f, Width, Height);
        Assert.Contains(again.Game!.LoadingScreen.Errors, e => e.Contains("Player.txt", StringComparison.Ordinal));
    }

    /// <summary>
    /// Climbs from the test output folder to the first parent holding SkyDash.sln and copies its
    /// Assets tree under the given folder. Running out of parents throws, so a test never goes on
    /// with empty content.
    /// </summary>
    private static void CopyAssets(string content)
    {
        string root = AppContext.BaseDirectory;
        for (DirectoryInfo? d = new(root); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "SkyDash.sln"))) continue;
            string from = Path.Combine(d.FullName, "Assets");
            foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                // Keeps the layout: Assets/GameMain/DataTables/Player.txt lands at the same
                // relative path under the copy, where the test then edits it.
                string to = Path.Combine(content, "Assets", Path.GetRelativePath(from, file));
                // File.Copy does not create folders, and creating one that already exists does
                // nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            return;
        }
        throw new InvalidOperationException("No repository root above " + root);
    }

    /// <summary>Where everything stands at the end: game time, status, and every racer's exact position.</summary>
    private sealed record Snapshot(double Time, GameStatus Status, string Positions);

    /// <summary>
    /// Records a run of the given number of frames and returns the report text with the end state.
    /// The seed drives both the game and the person, so each theory row repeats the same run.
    /// </summary>
    private (string Report, Snapshot End) RunLikeAPerson(int seed, int frames, string replayPath, string dataDir)
    {
        string reportPath = Path.Combine(_dir, "recorded.jsonl");
        using (Session session = Session.Create(new HostOptions { Seed = seed, Level = 100, DataDir = dataDir, ReportPath = reportPath, RecordPath = replayPath }))
        {
            var driver = new FrameDriver(session);
            var person = new Person(seed);
            // One snapshot serves the whole run; Person.Frame clears and refills it before each
            // RunFrame.
            var input = new InputSnapshot();
            for (int i = 0; i < frames; i++)
            {
                (float dt, int width, int height, bool focusLost) = person.Frame(i, input, session);
                driver.RunFrame(input, dt, width, height, focusLost);
            }
            Assert.True(session.Game!.CompletedAttempts >= 1, $"no attempt completed ({session.Status})");
            // A pause lasts about 41 frames, so a single one cannot pass 80 while two give about
            // 82. The check therefore needs both the Esc pause and the lost-focus pause. Together
            // with the completed attempt above, it keeps the comparison from passing on an
            // uneventful run.
            Assert.True(person.PausedFrames > 80, $"the race was paused for only {person.PausedFrames} frames");
            Snapshot end = Capture(session);
            // The order matters: the state is captured while the session lives, then the session
            // is closed so that the report is complete when read. The using block disposes it
            // again, so Session.Dispose has to accept a second call.
            session.Dispose();
            return (File.ReadAllText(reportPath), end);
        }
    }

    private (string Report, Snapshot End) Replay(string replayPath, string realDataDir)
    {
        string reportPath = Path.Combine(_dir, "replayed.jsonl");
        using Session session = Session.Create(new HostOptions { Headless = true, ReplayPath = replayPath, DataDir = realDataDir, ReportPath = reportPath });
        // The fixed step and size passed below are not those of the recording, which had uneven
        // frames and may have been resized. The end states can match only if the replay supplies
        // its own.
        var driver = new FrameDriver(session);
        while (driver.Replaying) driver.RunFrame(null, 1f / 60f, Width, Height);
        Snapshot end = Capture(session);
        session.Dispose();
        return (File.ReadAllText(reportPath), end);
    }

    /// <summary>
    /// Lists the player first, then the AI racers in list order, so both runs must keep that order.
    /// Outside a stage the text is empty and only time and status are compared.
    /// </summary>
    private static Snapshot Capture(Session session)
    {
        var positions = new System.Text.StringBuilder();
        if (global::SkyDash.Game.GetInstance().CurrentGame is StageGame stage)
        {
            if (stage.MyPlayerEntity is { } me) positions.Append(Exact(me.Transform.Position)).Append(';');
            foreach (AIPlayerEntity ai in stage.AIPlayerEntitys) positions.Append(Exact(ai.Transform.Position)).Append(';');
        }
        return new Snapshot(session.Engine.Clock.Time, session.Game!.Status, positions.ToString());
    }

    /// <summary>
    /// Writes the raw bits of each float, so even a last-digit drift shows: (1, 0, -2) becomes
    /// 3f800000,00000000,c0000000.
    /// </summary>
    private static string Exact(Vector3 p) => $"{BitConverter.SingleToInt32Bits(p.X):x8},{BitConverter.SingleToInt32Bits(p.Y):x8},{BitConverter.SingleToInt32Bits(p.Z):x8}";

    /// <summary>
    /// A person at the window: frame times wobble around 60 Hz with the odd stall; on the home
    /// screen they click the name field, clear it, type "Ada" and click PLAY; in the race they drag
    /// the mouse this way and that, sometimes steer with the keys or a pad's stick, once make the
    /// window wider, once pause with Esc and resume, and once switch to another window and come
    /// back (Esc resumes); on a result screen they press Space after a moment.
    /// </summary>
    private sealed class Person(int seed)
    {
        /// <summary>
        /// Separate from the game's own randomness. The draws happen in a fixed order, so adding or
        /// removing one changes everything the person does afterwards.
        /// </summary>
        private readonly Random _random = new(seed);
        private int _width = Width, _height = Height;
        /// <summary>
        /// Position in the home screen script, 0 to 8; at 9 nothing more is done until a race
        /// resets it.
        /// </summary>
        private int _step;
        private int _wait;
        private Vector2 _mouse = new(Width / 2f, Height / 2f);
        private bool _dragging;
        private bool _resized;
        /// <summary>
        /// Pauses started so far: at 0 the next is by Esc, at 1 by losing focus, and at 2 there are
        /// no more.
        /// </summary>
        private int _pauses;
        private int _pausedFor;

        /// <summary>Frames the person saw the race paused (by Esc or by leaving the window).</summary>
        public int PausedFrames { get; private set; }

        /// <summary>
        /// Call once per frame, before RunFrame. It fills the snapshot according to the game's
        /// status and returns the frame time and window for that same frame.
        /// </summary>
        public (float Dt, int Width, int Height, bool FocusLost) Frame(int index, InputSnapshot s, Session session)
        {
            bool focusLost = false;
            s.ClearFrame();
            // Buttons start each frame released, so a press or drag has to be set again in every
            // frame it lasts.
            s.MouseDown[0] = s.MouseDown[1] = s.MouseDown[2] = false;
            // The first frame takes no time. After that, one frame in 20 on average stalls for
            // 0.05 to 0.13 s, and the rest last 1/60 s give or take 0.003 s.
            float dt = index == 0 ? 0f : _random.Next(20) == 0 ? 0.05f + (float)_random.NextDouble() * 0.08f : 1f / 60f + ((float)_random.NextDouble() - 0.5f) * 0.006f;
            UiSystem ui = session.Engine.Services.Get<UiSystem>();
            switch (session.Game!.Status)
            {
                // While the form is missing, unavailable or fading, the default case runs instead,
                // so no step of the script is spent on a form that is not ready.
                case GameStatus.CameraMoveEndAtStart when GameEntry.UI.GetUIForm(UIFormId.HomeForm) is HomeForm { Available: true, IsFading: false } home:
                    Home(s, ui, home);
                    break;
                case GameStatus.Playing when session.Game.IsPaused:
                    // Back after a moment away: Esc resumes.
                    _dragging = false;
                    PausedFrames++;
                    // Counts to 41 before pressing Esc, then starts again from zero for the next
                    // pause.
                    if (++_pausedFor > 40)
                    {
                        s.BackPressed = true;
                        _pausedFor = 0;
                    }
                    break;
                case GameStatus.Playing:
                    // Lets the home screen script run from its start if that screen comes back.
                    _step = 0;
                    if (_pauses < 2 && _random.Next(150) == 0)
                    {
                        s.BackPressed = _pauses == 0;
                        focusLost = _pauses == 1;
                        _pauses++;
                        break;
                    }
                    Race(s, dt);
                    break;
                case GameStatus.Fail or GameStatus.Success:
                    _dragging = false;
                    if (++_wait > 70)
                    {
                        s.SpacePressed = true;
                        _wait = 0;
                    }
                    break;
                default:
                    _dragging = false;
                    break;
            }
            s.MousePosition = _mouse;
            return (dt, _width, _height, focusLost);
        }

        /// <summary>
        /// Does one step per frame: move to the field, press, release, clear, type, move to the
        /// button, hold it for two frames, release.
        /// </summary>
        private void Home(InputSnapshot s, UiSystem ui, HomeForm home)
        {
            _dragging = false;
            switch (_step)
            {
                case 0 or 1 or 2:
                    _mouse = Centre(ui, home, "InputField");
                    s.MouseDown[0] = _step == 1;
                    _step++;
                    break;
                case 3:
                    // Sends one Backspace per frame while text remains. The frame that finds the
                    // field empty only moves on.
                    if (home.InputField!.Text.Length > 0) s.BackspacePressed = true;
                    else _step++;
                    break;
                case 4:
                    foreach (char c in "Ada") s.Typed.Add(c);
                    _step++;
                    break;
                case 5 or 6 or 7 or 8:
                    _mouse = Centre(ui, home, "BtnStart");
                    s.MouseDown[0] = _step is 6 or 7;
                    _step++;
                    break;
            }
        }

        private void Race(InputSnapshot s, float dt)
        {
            // Happens at most once, with a 1 in 400 chance per racing frame.
            if (!_resized && _random.Next(400) == 0)
            {
                _resized = true;
                _width = 720;
                _height = 1000;
            }
            if (_random.Next(90) == 0) _dragging = !_dragging;
            if (_dragging)
            {
                s.MouseDown[0] = true;
                // Moves at most 450 pixels per second either way, or 7.5 in a 1/60 s frame, and
                // stays 10 pixels inside the current width.
                _mouse.X = Math.Clamp(_mouse.X + (float)(_random.NextDouble() - 0.5) * 900f * dt, 10f, _width - 10f);
                _mouse.Y = _height * 0.6f;
            }
            else if (_random.Next(3) == 0)
            {
                // Exactly one of the two keys is held. This branch takes a third of the frames
                // without a drag, and the pad's stick takes the rest.
                s.SteerLeftHeld = _random.Next(2) == 0;
                s.SteerRightHeld = !s.SteerLeftHeld;
            }
            else
            {
                s.PadConnected = true;
                s.PadStickX = (float)(_random.NextDouble() * 2 - 1);
            }
        }

        /// <summary>
        /// Gives the widget's middle in the coordinates used for the mouse. It is worked out anew
        /// on each call, so it follows a resized window, and a missing widget throws with its name.
        /// </summary>
        private static Vector2 Centre(UiSystem ui, UGuiForm form, string widget)
        {
            Transform t = form.Transform.FindDeep(widget) ?? throw new InvalidOperationException($"{form.Name} has no '{widget}'.");
            ui.BuildDrawList();
            UiRect r = t.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
    }
}
