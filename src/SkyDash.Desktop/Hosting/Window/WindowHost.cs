using System.Diagnostics;
using Raylib_cs;
using SkyDash.Desktop.Audio;
using SkyDash.Desktop.Diagnostics;
using SkyDash.Desktop.Hosting.Options;
using SkyDash.Desktop.Input;
using SkyDash.Desktop.Rendering;
using SkyDash.Desktop.UI;
using SkyDash.Platform.Input;
using SkyDash.Platform.Localization;
using SkyDash.Platform.UI;

namespace SkyDash.Desktop.Hosting.Window;

/// <summary>
/// The Raylib window and its frame: poll input, run the engine's frame on the measured time,
/// draw the world, the interface and the overlay, swap. Everything stays on this one thread,
/// the one that opened the window, as GL requires.
/// </summary>
internal static class WindowHost
{
    public const int DefaultWidth = Session.DefaultScreenWidth;
    public const int DefaultHeight = Session.DefaultScreenHeight;
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    // A stalled frame (window dragged, debugger) advances the game by at most this much.
    private const float MaxFrameSeconds = 0.25f;

    private const float HeadlessFrameSeconds = 1f / 60f;

    public static int Run(Session session)
    {
        HostOptions options = session.Options;
        bool bench = options.BenchFrames is not null;
        // The font's character set comes from reading the content's texts: done on a worker while
        // the window opens, its log lines kept and passed on from this thread.
        var textsLog = new SkyDash.Platform.Logging.Log();
        var textsLines = new SkyDash.Platform.Logging.CaptureLogSink();
        textsLog.AddSink(textsLines);
        Task<int[]> codepoints = Task.Run(() => FontCodepoints.Build(FontCodepoints.ContentTexts(session.ContentFolder, textsLog)));
        // Without a display the window library fails inside native code; say so before it is asked.
        using (DisplayCheck display = DisplayCheck.Run())
        {
            if (display.Problem is string noDisplay)
            {
                session.Fail(noDisplay);
                return Session.ExitUnexpected;
            }
            RaylibBridge.Install(session.Log);
            ConfigFlags flags = ConfigFlags.ResizableWindow;
            if (!bench) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            (int width, int height) = options.WindowSize(DefaultWidth, DefaultHeight);
            Raylib.InitWindow(width, height, "SkyDash");
            FramePresses.WatchMouse();
        }
        if (!Raylib.IsWindowReady())
        {
            session.Fail("Cannot open a window on this display (no usable OpenGL?); use --headless to run without one.");
            return Session.ExitUnexpected;
        }
        DisplayLoss.Install(session.DisplayLost);
        try
        {
            // The first frame is the loading screen's colour, not black, while the font and renderer load.
            SkyDash.Platform.Rendering.Color4 back = LoadingScreen.BackgroundColor;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color((byte)(back.R * 255f), (byte)(back.G * 255f), (byte)(back.B * 255f), (byte)255));
            Raylib.EndDrawing();
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            WindowIcon.Set(session.ContentFolder, session.Log);
            using FontAtlas font = LoadFont(session, codepoints, textsLines);
            using var renderer = new SceneRenderer(font);
            using var sprites = new SpriteCache(session.ContentFolder, session.Log);
            using var audio = new AudioOutput(session.Engine, session.Log);
            return Loop(session, renderer, new UiRenderer(font, sprites), audio, new SaveNotice(font, session.Log));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(Session session, SceneRenderer renderer, UiRenderer uiRenderer, AudioOutput audio, SaveNotice notice)
    {
        HostOptions options = session.Options;
        var overlay = new DebugOverlay();
        var input = new InputSnapshot();
        var bound = new BoundKeys(session.Engine);
        var driver = new FrameDriver(session);
        // Runs that must repeat exactly (fixed frames, the pilot) never pause on focus.
        bool player = !options.UsesFixedFrame && !options.Autoplay;
        var display = new DisplayState(vsyncAtStart: options.BenchFrames is null, manageVSync: options.BenchFrames is null, session.Log);
        bool wasFocused = true;
        var pictures = new PanelPictures(options);
        WindowBench? bench = options.BenchFrames is int benchFrames ? new WindowBench(options, benchFrames) : null;
        var clock = Stopwatch.StartNew();
        var pacer = new FramePacer(clock);
        TextCatalog? texts = null;
        var startup = new StartupTimes();
        double lastFrameStart = clock.Elapsed.TotalSeconds;
        bool screenshotTaken = false;
        int frame = 0;
        // Fields put the caret where they are clicked, measured with the font the window draws with.
        Func<string, float, float> measure = uiRenderer.MeasureCanvas;
        while (!Raylib.WindowShouldClose())
        {
            double start = clock.Elapsed.TotalSeconds;
            bench?.FrameStarted(start);
            // A fixed frame runs the game exactly as the headless host does, however long drawing takes.
            float dt = options.UsesFixedFrame ? HeadlessFrameSeconds
                : frame == 0 ? 0f : (float)Math.Min(start - lastFrameStart, MaxFrameSeconds);
            lastFrameStart = start;

            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            UiSystem? ui = session.Engine.Services.Find<UiSystem>();
            if (ui is not null && ui.MeasureText != measure) ui.MeasureText = measure;
            RaylibInput.Read(input, bound);
            // A key pressed for Settings' rebinding goes there, and does nothing else.
            bool captured = KeyCapture.Waiting is not null && (KeyCapture.Offer(input.PressedKey, input.PressedPadButton) || KeyCapture.Waiting is not null);
            if (captured) input.ClearPresses();
            bool altEnter = FramePresses.KeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
            bool toggleFullscreen = !captured && (bound.Pressed(InputAction.Fullscreen) || bound.PadPressed(0, InputAction.Fullscreen) || altEnter);
            if (FramePresses.KeyPressed(KeyboardKey.F3)) overlay.Visible = !overlay.Visible;
            bool userScreenshot = !captured && (bound.Pressed(InputAction.Screenshot) || bound.PadPressed(0, InputAction.Screenshot));
            if (!captured && (bound.Pressed(InputAction.ReplaySave) || bound.PadPressed(0, InputAction.ReplaySave))) session.SaveLastAttemptReplay(DateTime.Now);
            if (Raylib.IsFileDropped())
            {
                foreach (string dropped in Raylib.GetDroppedFiles()) session.Ghosts.Add(dropped);
            }
            bool savedThisFrame = userScreenshot;
            bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
            bool focusLost = player && wasFocused && !focused;
            wasFocused = focused;

            audio.Attach(session.Engine);
            SkipToFocusAttempt(session, driver);
            driver.RunFrame(input, dt, width, height, focusLost);
            pictures.AfterFrame(session, driver);
            if (options.BenchFrames is null) display.Update(session.Game is not null && session.Engine.Clock.FrameCount > 1, toggleFullscreen);
            else if (toggleFullscreen) Raylib.ToggleBorderlessWindowed();

            bench?.DrawStarted(clock.Elapsed.TotalSeconds);
            // Characters typed last frame join the atlas before anything is drawn with it, in the shapes of the language's script.
            uiRenderer.Font.UseTraditional(session.Engine.Services.Find<TextCatalog>()?.Language == Language.ChineseTraditional);
            uiRenderer.Font.AddRequested();
            Raylib.BeginDrawing();
            renderer.UiCover = ui?.BuildDrawList();
            renderer.Draw(session.Engine, width, height);
            if (ui is not null) uiRenderer.Draw(ui, clock.Elapsed.TotalSeconds, renderer.Stats, renderer.UiCover);
            if (ui is not null && session.Game?.LoadingScreen is { IsShowing: true } loading) LoadingBar.Draw(loading.Progress, ui);
            texts ??= session.Engine.Services.Find<TextCatalog>();
            notice.Draw(session.SaveFailure?.Path, texts, clock.Elapsed.TotalSeconds, width, height, renderer.UiCover);
            overlay.Font ??= uiRenderer.Font;
            overlay.Draw(session, renderer.Stats, (clock.Elapsed.TotalSeconds - start) * 1000.0, dt);

            if (!screenshotTaken && pictures.Settled(session) && options.ScreenshotPath is string shotPath && pictures.Time >= options.ScreenshotAt!.Value - 1e-6)
            {
                screenshotTaken = true;
                savedThisFrame = true;
                if (!Screenshots.Save(shotPath, session.Log) && options.EndsAfterScreenshot)
                {
                    Raylib.EndDrawing();
                    return Session.ExitUnexpected;
                }
            }
            if (userScreenshot) Screenshots.Save(ScreenshotFiles.UserPath(session.DataDir, DateTime.Now), session.Log);
            Raylib.EndDrawing();
            startup.AfterFrame(session, window: true);
            if (options.BenchFrames is null) Pace(session, pacer, display, start, clock.Elapsed.TotalSeconds - start, focused, pacer.NoInputSince(input, start));

            frame++;
            if (bench is not null && bench.FrameEnded(session, clock.Elapsed.TotalSeconds, frame, savedThisFrame, pictures.Settled(session), renderer, width, height)) return Session.ExitDone;
            if (WindowEnd(session, screenshotTaken) is int code)
            {
                display.Store();
                return code;
            }
        }
        display.Store();
        session.Log.Info("Window closed.");
        return Session.ExitDone;
    }

    // A fixed-frame run (pictures, tests) keeps one steady rate: its game time is its frame count.
    private const int FixedFrameFps = 60;

    private static void Pace(Session session, FramePacer pacer, DisplayState display, double start, double frameSeconds, bool focused, bool noInput)
    {
        int fps = FixedFrameFps;
        if (!session.Options.UsesFixedFrame)
        {
            bool ready = session.Game is not null && session.Engine.Clock.FrameCount > 1;
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            if (display.PacingChanged) pacer.Recheck();
            // Without the monitor's rate no swap can be told apart from a paced one.
            if (!display.VSync || refresh <= 0) pacer.VSyncOff();
            // The first frames load the game; what paces the swaps shows once they are past.
            else if (ready) pacer.Observe(frameSeconds, refresh);
            bool racing = session.Game is { IsPaused: false, Status: GameStatus.StartCutDown or GameStatus.Playing };
            bool still = noInput && session.Game is { IsPaused: true } or { Status: GameStatus.CameraMoveEndAtStart };
            fps = FramePacer.Wanted(ready ? DisplaySettings.FrameCap : DisplaySettings.DefaultFrameCap, ready ? pacer.VSyncPaces : false, refresh, racing, focused, still);
        }
        pacer.WaitFrom(start, fps);
    }

    // A replay about a later attempt plays the earlier ones undrawn, a batch per drawn frame so the window stays responsive.
    private static void SkipToFocusAttempt(Session session, FrameDriver driver)
    {
        if (session.Player is not { } player || session.Game is null) return;
        for (int i = 0; i < 2000 && driver.Replaying && session.Game.CompletedAttempts < player.Header.FocusAttempt - 1; i++)
            driver.RunFrame(null, 0f, DefaultWidth, DefaultHeight, focusLost: false);
    }

    private static FontAtlas LoadFont(Session session, Task<int[]> codepointsTask, SkyDash.Platform.Logging.CaptureLogSink textsLines)
    {
        var files = new FontFiles(session.ContentRoot, FontFiles.ReadManifest(session.ContentRoot, session.Options.EditorResources));
        IReadOnlyList<string> candidates = files.Candidates(FontAtlas.FallbackFont);
        if (files.Unlisted is string unlisted) session.Log.Error(unlisted);
        int[] codepoints = codepointsTask.GetAwaiter().GetResult();
        foreach ((SkyDash.Platform.Logging.LogLevel level, string line) in textsLines.Entries) session.Log.Write(level, "{0}", line);
        FontAtlas font = FontAtlas.Load(candidates, files, codepoints, session.Log);
        font.OfferTraditional(() => files.ReadTraditional(session.Log));
        return font;
    }

    // The session's own ending (done, out of time, stopped, failed), the home screen's quit, or a picture that was the point of the run.
    private static int? WindowEnd(Session session, bool screenshotTaken)
    {
        if (session.CheckExit() is int code)
        {
            if (code == Session.ExitStopped) session.Log.Info("Window closed.");
            return code;
        }
        if (session.Game?.QuitRequested == true)
        {
            session.Log.Info("Quit from the home screen.");
            return Session.ExitDone;
        }
        return screenshotTaken && session.Options.EndsAfterScreenshot ? Session.ExitDone : null;
    }
}
