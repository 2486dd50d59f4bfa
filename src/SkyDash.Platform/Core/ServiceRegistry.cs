/*
 * Maps types to instances by the type argument, not the object's runtime type, so Get and Find
 * must name the type used in Add; for a missing one Get throws and Find returns null.
 */
namespace SkyDash.Platform.Core;

/// <summary>Engine-wide facilities by type; one instance per type.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Add<T>(T service) where T : class
    {
        if (!_services.TryAdd(typeof(T), service)) throw new InvalidOperationException($"A {typeof(T).Name} is already registered.");
    }

    public T Get<T>() where T : class =>
        _services.TryGetValue(typeof(T), out object? s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} is registered with this engine.");

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out object? s) ? (T)s : null;
}
