/*
 * Keeps one instance per type, found only under the exact type argument it was set with, so a
 * lookup by its interface or base class misses unless it was registered as that.
 */
namespace Kadro.Engine;

/// <summary>Outside services and backends the context was built with, by type.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>
    /// Setting the same type again replaces the earlier instance.
    /// </summary>
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        TryGet<T>(out var s) ? s : throw new InvalidOperationException($"No service of type {typeof(T).Name} was registered.");

    public bool TryGet<T>(out T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var o))
        {
            service = (T)o;
            return true;
        }

        service = null!;
        return false;
    }
}
