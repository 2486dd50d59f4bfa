using System.Numerics;

namespace SkyDash;

/// <summary>The record an entity is shown with: its ids and the local pose its object takes.</summary>
public class EntityData
{
    private int m_Id;
    private int m_TypeId;
    private Vector3 m_Position = Vector3.Zero;
    private Quaternion m_Rotation = Quaternion.Identity;
    private bool m_Active = true;

    public EntityData(int entityId, int typeId)
    {
        m_Id = entityId;
        m_TypeId = typeId;
    }

    /// <summary>Puts a reused record back as a new one with these ids would be.</summary>
    protected void Reset(int entityId, int typeId)
    {
        m_Id = entityId;
        m_TypeId = typeId;
        m_Position = Vector3.Zero;
        m_Rotation = Quaternion.Identity;
        m_Active = true;
    }

    public int Id => m_Id;

    public int TypeId => m_TypeId;

    public Vector3 Position
    {
        get => m_Position;
        set => m_Position = value;
    }

    public Quaternion Rotation
    {
        get => m_Rotation;
        set => m_Rotation = value;
    }

    public bool Active
    {
        get => m_Active;
        set => m_Active = value;
    }
}
