using SkyDash.Bench.Benchmarks;

namespace SkyDash.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "physics") return PhysicsBench.Run(args[1..]);
        Console.WriteLine("usage: dotnet run -c Release --project bench/SkyDash.Bench -- <benchmark> [options]");
        Console.WriteLine("benchmarks: physics [--steps N]");
        return args.Length == 0 ? 0 : 2;
    }
}
