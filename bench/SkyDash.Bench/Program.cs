namespace SkyDash.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "hosts") return HostsBench.Run();
        Console.WriteLine("usage: dotnet run -c Release --project bench/SkyDash.Bench -- <benchmark>");
        return 0;
    }
}
