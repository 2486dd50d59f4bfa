/*
 * Finds the benchmarks in this assembly by reflection, runs the one named by the first argument
 * with the remaining arguments, and returns its result as the exit code. Without a matching name
 * it prints the usage and the sorted list instead.
 */
using System.Reflection;

namespace SkyDash.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // Each class found is created even when only the list is printed, so it needs a public
        // parameterless constructor and a cheap one.
        var benchmarks = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

        IBenchmark? chosen = args.Length > 0 ? benchmarks.Find(b => b.Name == args[0]) : null;
        if (chosen is null)
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/SkyDash.Bench -- <benchmark> [options]");
            foreach (IBenchmark b in benchmarks) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            // Asking for the list succeeds; an unknown name is an error.
            return args.Length == 0 ? 0 : 2;
        }
        Console.WriteLine(JitMode());
        return chosen.Run(args[1..]);
    }

    // Figures differ between the two, so every run says which code it measured.
    private static string JitMode()
    {
        // A switch that is not set counts as tiered.
        bool tiered = AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool on) ? on : true;
        string? env = Environment.GetEnvironmentVariable("DOTNET_TieredCompilation");
        if (env == "0") tiered = false;
        return tiered
            ? "jit: tiered, as the game runs (DOTNET_TieredCompilation=0 for optimised code from the first call)"
            : "jit: tiered compilation off, optimised code from the first call (the game runs tiered)";
    }
}
