using SkyDash.Platform.Scenes;

namespace SkyDash;

/// <summary>The record of a racer: its entity group name (also its state machine's name) and nickname.</summary>
public sealed class PlayerEntityData : EntityData
{
    public const string DefaultNickName = "Wisp";

    private string m_name = "";
    private float m_initialOffsetX;
    private Transform? m_parent;
    private string m_nickName;

    public PlayerEntityData(int entityId, int typeId) : base(entityId, typeId)
    {
        // A record whose nickname is never set shows this default on the label.
        m_nickName = DefaultNickName;
    }

    public string Name
    {
        get => m_name;
        set => m_name = value;
    }

    public string NickName
    {
        get => m_nickName;
        set => m_nickName = value;
    }

    /// <summary>The nickname table row the nickname came from, so a change of language can show it anew; 0 for a name the player chose.</summary>
    public int NickNameId { get; set; }

    public float InitialOffsetX
    {
        get => m_initialOffsetX;
        set => m_initialOffsetX = value;
    }

    /// <summary>
    /// Null until a caller sets it, so readers must allow for that.
    /// </summary>
    public Transform? Parent
    {
        get => m_parent;
        set => m_parent = value;
    }
}
