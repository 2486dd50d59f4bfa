namespace SkyDash;

/// <summary>The game's version and the hash of its content, as ghost files carry them; empty when the host did not say.</summary>
public sealed record ContentStamp(string GameVersion, string ContentHash)
{
    public static readonly ContentStamp Unknown = new("", "");
}
