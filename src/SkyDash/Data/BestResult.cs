namespace SkyDash;

/// <summary>The player's best finish on one level: place, race seconds and the day it was set.</summary>
public readonly record struct BestResult(int Place, float Seconds, DateOnly Date)
{
    /// <summary>A better place wins; at the same place, the shorter time.</summary>
    public bool IsBetterThan(BestResult other) => Place != other.Place ? Place < other.Place : Seconds < other.Seconds;
}
