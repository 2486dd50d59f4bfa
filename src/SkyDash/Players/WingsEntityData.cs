namespace SkyDash;

/// <summary>The record of a pair of wings and the racer that will wear them.</summary>
public sealed class WingsEntityData : EntityData
{
    private string m_name = "";
    private PlayerEntity? m_owner;

    public WingsEntityData(int entityId, int typeId) : base(entityId, typeId)
    {
    }

    public string Name
    {
        get => m_name;
        set => m_name = value;
    }

    public PlayerEntity? Owner
    {
        get => m_owner;
        set => m_owner = value;
    }
}
