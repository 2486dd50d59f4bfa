namespace SkyDash.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("SkyDash: usage: SkyDash.Desktop [--headless] [--help]");
            return 0;
        }
        Console.WriteLine("SkyDash desktop host is not built yet.");
        return 0;
    }
}
