namespace SkyDash.Desktop.TestHost;

/// <summary>Takes the game's own options and shows <see cref="TestScene"/> instead of the game.</summary>
public static class Program
{
    public static int Main(string[] args) => SkyDash.Desktop.Program.Run(args, engine => TestScene.Build(engine));
}
