namespace SkyDash.Platform.Events;

/// <summary>
/// Pools of reusable objects by type. Fails loudly: releasing an object that is already in its
/// pool throws, because a second release would hand one object to two owners.
/// </summary>
public sealed class ArgsPool
{
    private readonly Dictionary<Type, Stack<IReference>> _free = new();
    private readonly HashSet<IReference> _inPool = new(ReferenceEqualityComparer.Instance);

    public int AcquiredCount { get; private set; }
    public int ReleasedCount { get; private set; }

    public T Acquire<T>() where T : class, IReference, new()
    {
        AcquiredCount++;
        if (_free.TryGetValue(typeof(T), out Stack<IReference>? stack) && stack.Count > 0)
        {
            IReference r = stack.Pop();
            _inPool.Remove(r);
            return (T)r;
        }
        return new T();
    }

    public void Release(IReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (!_inPool.Add(reference)) throw new InvalidOperationException($"{reference.GetType().Name} was released twice.");
        reference.Clear();
        if (!_free.TryGetValue(reference.GetType(), out Stack<IReference>? stack))
        {
            stack = new Stack<IReference>();
            _free.Add(reference.GetType(), stack);
        }
        stack.Push(reference);
        ReleasedCount++;
    }

    /// <summary>Fills the pool up to <paramref name="count"/> free objects of <typeparamref name="T"/>, so their first uses allocate nothing.</summary>
    public void Reserve<T>(int count) where T : class, IReference, new()
    {
        if (!_free.TryGetValue(typeof(T), out Stack<IReference>? stack))
        {
            stack = new Stack<IReference>(count);
            _free.Add(typeof(T), stack);
        }
        while (stack.Count < count)
        {
            var fresh = new T();
            _inPool.Add(fresh);
            stack.Push(fresh);
        }
    }

    public int FreeCount<T>() => _free.TryGetValue(typeof(T), out Stack<IReference>? s) ? s.Count : 0;
}
