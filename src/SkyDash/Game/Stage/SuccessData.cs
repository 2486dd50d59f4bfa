namespace SkyDash;

/// <summary>The finishing field handed to the success form; it references the live entities.</summary>
public struct SuccessData
{
    public MyPlayerEntity myPlayerEntity;
    public AIPlayerEntity[] AIPlayerEntitys;
}
