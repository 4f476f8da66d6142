using Kadro.Engine;

namespace Kadro.Services;

/// <summary>Per-context lookups for the stand-ins and for game state that must not be process-wide.</summary>
public static class ServiceRegistryExtensions
{
    /// <summary>
    /// The service of type T registered in the context, created and registered on first use.
    /// A context is stepped from one thread, so no lock is taken.
    /// </summary>
    public static T GetOrAdd<T>(this ServiceRegistry services, Func<T> create) where T : class
    {
        if (services.TryGet<T>(out var existing)) return existing;
        var created = create();
        services.Set(created);
        return created;
    }

    /// <summary>As <see cref="GetOrAdd{T}(ServiceRegistry, Func{T})"/>, with a state argument so a static lambda needs no closure (no allocation once created).</summary>
    public static T GetOrAdd<T, TState>(this ServiceRegistry services, TState state, Func<TState, T> create) where T : class
    {
        if (services.TryGet<T>(out var existing)) return existing;
        var created = create(state);
        services.Set(created);
        return created;
    }
}
