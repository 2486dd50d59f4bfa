/*
 * Finds the concrete IBenchmark classes of this assembly by reflection, creates each through its
 * parameterless constructor and runs the one whose Name equals the first argument exactly, case
 * included. Its result becomes the exit code.
 */
using System.Reflection;

namespace SkyDash.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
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
            // A bare call is a request for the list and succeeds; an unknown name is an error.
            return args.Length == 0 ? 0 : 2;
        }
        return chosen.Run(args[1..]);
    }
}
