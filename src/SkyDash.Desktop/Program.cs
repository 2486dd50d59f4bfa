using System.Runtime.CompilerServices;
using SkyDash.Desktop.Hosting;
using SkyDash.Desktop.Replays;

namespace SkyDash.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out HostOptions options, out string error))
        {
            Console.Error.WriteLine($"SkyDash: {error}");
            Console.Error.Write(CommandLine.Usage());
            return CommandLine.ExitBadArguments;
        }
        if (options.Help)
        {
            Console.Write(CommandLine.Usage());
            return Session.ExitDone;
        }

        Session? session = null;
        try
        {
            session = Session.Create(options);
            return options.Headless ? HeadlessRunner.Run(session) : RunWindow(session);
        }
        catch (ReplayRefusedException refused)
        {
            Console.Error.WriteLine($"SkyDash: {refused.Message}");
            return CommandLine.ExitBadArguments;
        }
        catch (Exception ex)
        {
            if (session is null) Console.Error.WriteLine($"SkyDash: unexpected error: {ex.GetType().Name}: {ex.Message}");
            else session.ReportCrash(ex);
            return Session.ExitUnexpected;
        }
        finally
        {
            session?.Dispose();
        }
    }

    // Kept out of Main so that the headless path never loads the Raylib assembly: the JIT only
    // resolves the window host's types when this method is compiled.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(Session session) => WindowHost.Run(session);
}
