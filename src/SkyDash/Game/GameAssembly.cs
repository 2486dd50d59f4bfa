namespace SkyDash;

/// <summary>Marks the game assembly; the game's types live in this namespace.</summary>
public static class GameAssembly
{
    public const string Name = "SkyDash";
}
