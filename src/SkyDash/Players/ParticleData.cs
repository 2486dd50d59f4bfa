namespace SkyDash;

/// <summary>The record of a one-shot effect; with <see cref="IsClear"/> it hides itself when played.</summary>
public sealed class ParticleData : EntityData
{
    // Pick-ups fire effects mid-race; their records are reused so a pick-up allocates nothing.
    private static readonly Stack<ParticleData> s_Free = new();

    private string m_Name;
    private bool m_InPool;
    private bool m_IsClear;
    private float m_ShowTime;

    public ParticleData(int entityId, int typeId) : base(entityId, typeId)
    {
        m_IsClear = true;
        m_Name = "";
    }

    /// <summary>A record as new, reused from the pool when one is free; hand it back with <see cref="Release"/>.</summary>
    public static ParticleData Take(int entityId, int typeId)
    {
        if (!s_Free.TryPop(out ParticleData? data)) return new ParticleData(entityId, typeId);
        data.m_InPool = false;
        data.Reset(entityId, typeId);
        data.m_Name = "";
        data.m_IsClear = true;
        data.m_ShowTime = 0f;
        return data;
    }

    /// <summary>Returns a record nobody holds any more; returning one twice is a bug and throws.</summary>
    public static void Release(ParticleData data)
    {
        if (data.m_InPool) throw new InvalidOperationException($"Particle record of entity '{data.Id}' was released twice.");
        data.m_InPool = true;
        s_Free.Push(data);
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
