namespace SkyDash;

/// <summary>Width and height of the road in world units, read from the config once per attempt.</summary>
public struct RoadInfo
{
    public float width;
    public float height;
}
