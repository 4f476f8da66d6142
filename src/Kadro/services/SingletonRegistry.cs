using Kadro.Engine;
using Kadro.Services;

/// <summary>
/// The registered singleton instances of one game context, by type. Kept in the context (not in a
/// static field) so that parallel contexts each have their own singletons.
/// </summary>
internal sealed class SingletonRegistry
{
    private readonly Dictionary<Type, Component> _instances = new();

    public static SingletonRegistry Of(GameContext context) => context.Services.GetOrAdd(static () => new SingletonRegistry());

    public T? Get<T>() where T : Component =>
        _instances.TryGetValue(typeof(T), out var c) && !c.IsDestroyed ? (T)c : null;

    public void Set<T>(T? instance) where T : Component
    {
        if (instance == null) _instances.Remove(typeof(T));
        else _instances[typeof(T)] = instance;
    }

    public bool Is<T>(T instance) where T : Component =>
        _instances.TryGetValue(typeof(T), out var c) && ReferenceEquals(c, instance);
}
