using System.Runtime.CompilerServices;
using SkyDash.Desktop.Hosting;
using SkyDash.Desktop.Hosting.Batch;
using SkyDash.Desktop.Hosting.Options;
using SkyDash.Desktop.Hosting.Window;
using SkyDash.Desktop.Replays;
using SkyDash.Platform.Core;
using SkyDash.Platform.Settings;

namespace SkyDash.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        return Run(args, scene: null);
    }

    /// <summary>The program on <paramref name="args"/>; with <paramref name="scene"/>, that scene runs instead of the game.</summary>
    internal static int Run(string[] args, Action<Engine>? scene)
    {
        QuietConsole.Install();
        if (!CommandLine.TryParse(args, out HostOptions options, out string error))
        {
            Console.Error.WriteLine($"SkyDash: {error}");
            Console.Error.Write(CommandLine.Usage());
            return CommandLine.ExitBadArguments;
        }
        if (options.Help)
        {
            Console.Write(CommandLine.Usage(DataFolder.StoredSettings(options.DataDir)));
            return Session.ExitDone;
        }
        if (options.Version)
        {
            Console.WriteLine($"SkyDash {ContentIdentity.VersionOf(options.ContentRoot is string root ? Path.GetFullPath(root) : Session.FindContentRoot())}");
            return Session.ExitDone;
        }
        if (!OptionPaths.Check(options, out error))
        {
            Console.Error.WriteLine($"SkyDash: {error}");
            Console.Error.Write(CommandLine.Usage());
            return CommandLine.ExitBadArguments;
        }

        if (scene is not null)
        {
            if (options.Jobs is not null || options.JobsWorker is not null)
            {
                Console.Error.WriteLine("SkyDash: --jobs plays the game, not a scene");
                return CommandLine.ExitBadArguments;
            }
            options = options with { Scene = scene };
        }
        if (options.Jobs is int jobs) return BatchRunner.Run(options, jobs);
        using var signals = new StopSignals();
        if (options.JobsWorker is not null) return BatchWorker.Run(options, signals);
        return RunSession(options, signals);
    }

    /// <summary>One session from start to exit code; <paramref name="finished"/> sees it before it is disposed.</summary>
    internal static int RunSession(HostOptions options, StopSignals signals, Action<Session>? finished = null)
    {
        Session? session = null;
        int code = Session.ExitUnexpected;
        try
        {
            session = Session.Create(options);
            signals.Attach(session);
            code = options.Headless ? HeadlessRunner.Run(session) : RunWindow(session);
            finished?.Invoke(session);
        }
        catch (FolderInUseException busy)
        {
            Console.Error.WriteLine($"SkyDash: {busy.Message}.");
            // A player who opened the game twice sees no stderr: the window says it.
            if (!options.Headless && options.JobsWorker is null) ShowBusy(busy.Folder, options.ScreenshotPath);
            code = CommandLine.ExitBadArguments;
        }
        catch (ReplayRefusedException refused)
        {
            session?.Log.Error(refused.Message);
            Console.Error.WriteLine($"SkyDash: {refused.Message}");
            code = CommandLine.ExitBadArguments;
        }
        catch (Exception ex)
        {
            // A file refused for what it is (a FIFO for the content's manifest) is named, not reported as a crash.
            if (session is null && ex is FileRefusedException) Console.Error.WriteLine($"SkyDash: start-up cannot finish: {ex.Message}");
            else if (session is null) Console.Error.WriteLine($"SkyDash: unexpected error: {ex.GetType().Name}: {ex.Message}");
            else session.ReportCrash(ex);
            code = Session.ExitUnexpected;
        }
        finally
        {
            // A replay that was asked for and not written is a failed run, however it ended.
            if (session is not null && !session.SaveRecord() && code is not (Session.ExitUnexpected or CommandLine.ExitBadArguments)) code = Session.ExitUnexpected;
            // The last line of every run's log, so a log that ends without it was cut off.
            session?.Log.Info("Exit code {0}.", code);
            session?.Dispose();
        }
        return code;
    }

    // Kept out of Main so that the headless path never loads the Raylib assembly: the JIT only
    // resolves the window host's types when this method is compiled.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(Session session) => WindowHost.Run(session);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ShowBusy(string folder, string? screenshot) => BusyNotice.Show(folder, screenshot);
}
