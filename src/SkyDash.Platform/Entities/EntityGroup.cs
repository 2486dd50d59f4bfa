using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Entities;

/// <summary>
/// A named set of entities with one root object ("Entity Group - {name}") and a pool of hidden
/// objects per asset and logic type, reused by later shows.
/// </summary>
public sealed class EntityGroup
{
    public const string RootNamePrefix = "Entity Group - ";

    private readonly List<HostedEntity> _entities = new();
    private readonly Dictionary<(string Asset, Type Logic), Stack<HostedEntity>> _pool = new();
    private int _instanceCapacity;

    internal EntityGroup(string name, SceneObject root, int instanceCapacity)
    {
        Name = name;
        Root = root;
        InstanceCapacity = instanceCapacity;
    }

    public string Name { get; }
    public SceneObject Root { get; }

    /// <summary>How many hidden objects the group keeps per asset and logic type; extra ones are destroyed.</summary>
    public int InstanceCapacity
    {
        get => _instanceCapacity;
        set => _instanceCapacity = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Instance capacity cannot be negative.");
    }

    public int EntityCount => _entities.Count;

    public int PooledInstanceCount
    {
        get
        {
            int n = 0;
            foreach (Stack<HostedEntity> s in _pool.Values) n += s.Count;
            return n;
        }
    }

    public bool HasEntity(int entityId)
    {
        foreach (HostedEntity e in _entities)
        {
            if (e.Id == entityId) return true;
        }
        return false;
    }

    public void GetEntities(List<HostedEntity> results) => results.AddRange(_entities);

    internal void Add(HostedEntity entity) => _entities.Add(entity);

    internal void Remove(HostedEntity entity) => _entities.Remove(entity);

    internal HostedEntity? TakePooled(string assetName, Type logicType)
    {
        if (!_pool.TryGetValue((assetName, logicType), out Stack<HostedEntity>? stack)) return null;
        while (stack.Count > 0)
        {
            HostedEntity e = stack.Pop();
            if (!e.IsDestroyed) return e;
        }
        return null;
    }

    /// <summary>Keeps a hidden entity for reuse; false when the pool for its asset is full.</summary>
    internal bool TryPool(HostedEntity entity)
    {
        var key = (entity.EntityAssetName, entity.Logic.GetType());
        if (!_pool.TryGetValue(key, out Stack<HostedEntity>? stack))
        {
            stack = new Stack<HostedEntity>();
            _pool.Add(key, stack);
        }
        if (stack.Count >= _instanceCapacity) return false;
        stack.Push(entity);
        return true;
    }
}
