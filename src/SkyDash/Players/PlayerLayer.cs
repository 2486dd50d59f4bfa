namespace SkyDash;

/// <summary>The physics layers every level uses.</summary>
public static class PlayerLayer
{
    public const int Water = 4;
    public const int Road = 10;
    public const int WingPickup = 11;
    public const int EndRoad = 12;
    public const int RankingTarget = 13;
}
