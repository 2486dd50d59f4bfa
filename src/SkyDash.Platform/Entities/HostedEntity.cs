using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Entities;

/// <summary>
/// The host's record on an entity's root object: its id, asset, group and logic, and what it is
/// attached to. It outlives a hide, so a pooled object keeps its logic (and skips OnInit) when reused.
/// </summary>
public sealed class HostedEntity : Component
{
    private readonly List<HostedEntity> _children = new();
    private EntityLogic? _logic;
    private EntityGroup? _group;

    public int Id { get; internal set; }
    public string EntityAssetName { get; internal set; } = "";
    public EntityGroup EntityGroup { get => _group ?? throw new InvalidOperationException("The entity has no group yet."); internal set => _group = value; }
    public EntityLogic Logic { get => _logic ?? throw new InvalidOperationException("The entity has no logic yet."); internal set => _logic = value; }

    /// <summary>True between a show and the matching hide.</summary>
    public bool IsShown { get; internal set; }

    public HostedEntity? ParentEntity { get; internal set; }
    public IReadOnlyList<HostedEntity> ChildEntities => _children;

    internal bool Initialized { get; set; }

    /// <summary>The tree as built and initialised, put back each time the object returns to its pool.</summary>
    internal ObjectSnapshot? Built { get; set; }
    internal List<HostedEntity> Children => _children;
}
