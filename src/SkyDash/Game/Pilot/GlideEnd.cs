namespace SkyDash;

/// <summary>How a judged glide ends.</summary>
public enum GlideEnd
{
    /// <summary>Down on the course road.</summary>
    Road,

    /// <summary>Down on the end road: the race is finished.</summary>
    EndRoad,

    /// <summary>In the sea.</summary>
    Water,

    /// <summary>Into the side of a road piece, below its top.</summary>
    Wall,

    /// <summary>Still in the air, or running somewhere else, when the look-ahead ran out.</summary>
    OutOfTime,
}
