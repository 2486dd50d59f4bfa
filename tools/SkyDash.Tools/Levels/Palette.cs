/*
 * Keeps the colours as "#RRGGBB" strings, with the road colours grouped in pairs so that one index
 * yields both the top and the matching side.
 */
namespace SkyDash.Tools.Levels;

/// <summary>Colours of the course: pastel road tops with darker sides, a turquoise sea.</summary>
public static class Palette
{
    /// <summary>
    /// The tuple array cannot be const, so it is static readonly: the reference is fixed but the
    /// elements stay writable. Take its Length when cycling through colours, so that adding a pair
    /// needs no other change.
    /// </summary>
    public static readonly (string Top, string Side)[] Road =
    {
        ("#FF9A8B", "#C8675C"), // coral
        ("#FFE08A", "#C9A94E"), // butter yellow
        ("#9FE8C6", "#5FB38E"), // mint
        ("#CDB8F5", "#8F78C2"), // lilac
    };

    public const string Stripe = "#FFFFFF";
    public const string EndTop = "#FFFFFF";
    public const string EndSide = "#5B6275";
    public const string EndStripe = "#2B2F3A";
    public const string IslandTop = "#FFF4D6";
    public const string IslandSide = "#C9A97A";
    public const string SeaShallow = "#7FE3D8";
    public const string SeaDeep = "#1E9FB4";
    public const string Gold = "#FFC93C";
    public const string Coin = "#FFD54A";
    public const string CoinRim = "#FFF1A8";
    public const string Silver = "#D9DEE8";
    public const string Bronze = "#D99560";
    public const string Spot = "#F4F6FA";
    public const string ArchPost = "#FF7E6B";
    public const string Dark = "#2B2F3A";
}
