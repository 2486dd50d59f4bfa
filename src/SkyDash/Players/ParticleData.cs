namespace SkyDash;

/// <summary>The record of a one-shot effect; with <see cref="IsClear"/> it hides itself when played.</summary>
public sealed class ParticleData : EntityData
{
    private string m_Name;
    private bool m_IsClear;
    private float m_ShowTime;

    public ParticleData(int entityId, int typeId) : base(entityId, typeId)
    {
        m_IsClear = true;
        m_Name = "";
    }

    public string Name
    {
        get => m_Name;
        set => m_Name = value;
    }

    public bool IsClear
    {
        get => m_IsClear;
        set => m_IsClear = value;
    }

    /// <summary>Seconds a looping effect stays before it hides itself.</summary>
    public float ShowTime
    {
        get => m_ShowTime;
        set => m_ShowTime = value;
    }
}
