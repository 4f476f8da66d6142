using Kadro.Engine;

/// <summary>
/// A component of which one live instance exists per game context, reachable as <c>T.Instance</c>.
/// <para>
/// Creation: a second instance destroys its own node before its <see cref="Component.OnCreate"/>
/// runs (its <c>OnCreate</c> is skipped); the first one is registered. The check runs in the engine's
/// pre-creation hook, so subclasses override <c>OnCreate</c> without calling the base.
/// Destruction: the registration ends after the subclass's <c>OnDestroyed</c>.
/// </para>
/// <para>
/// <see cref="Instance"/> holds the per-type <see cref="m_Lock"/> for the whole lookup. The registry
/// itself belongs to <see cref="GameContext.Current"/>, so parallel contexts have separate instances.
/// Creation steps that reach another singleton's <c>Instance</c> take its lock while holding theirs:
/// keep such chains one-directional.
/// </para>
/// </summary>
public abstract class Singleton<T> : BaseBehaviour where T : Singleton<T>, new()
{
    // One lock per closed type T, as the static field of a generic class is.
    private static readonly object m_Lock = new();

    /// <summary>
    /// The registered live instance of the current context. When there is none, an existing T in the
    /// scenes is registered; failing that, a new object "T (Singleton)" is created with a T on it and
    /// kept across scene loads. Setting registers the given instance.
    /// </summary>
    public static T Instance
    {
        get
        {
            lock (m_Lock)
            {
                var context = GameContext.Current;
                var registry = SingletonRegistry.Of(context);
                var found = registry.Get<T>();
                if (found != null) return found;

                found = context.Components.Find<T>(includeInactive: true);
                if (found != null)
                {
                    registry.Set(found);
                    return found;
                }

                var node = context.Scenes.CreateObject(typeof(T).Name + " (Singleton)");
                context.Scenes.KeepAcrossLoads(node);
                found = node.AddComponent<T>();
                registry.Set(found);
                return found;
            }
        }
        set
        {
            lock (m_Lock) SingletonRegistry.Of(GameContext.Current).Set(value);
        }
    }

    /// <summary>Whether the current context has a registered instance that is still alive.</summary>
    public static bool s_InstanceExists
    {
        get
        {
            if (!GameContext.HasCurrent) return false;
            return SingletonRegistry.Of(GameContext.Current).Get<T>() != null;
        }
    }

    /// <summary>Called right after this instance became the registered one at its creation.</summary>
    private protected virtual void OnRegistered()
    {
    }

    protected sealed override void OnBeforeCreate()
    {
        var registry = SingletonRegistry.Of(Context);
        var existing = registry.Get<T>();
        if (existing != null && !ReferenceEquals(existing, this))
        {
            // A duplicate: the first instance stays the one everybody reaches.
            VSceneObject.Destroy();
            return;
        }

        registry.Set((T)this);
        OnRegistered();
    }

    private protected override void OnBeforeRelease()
    {
        var registry = SingletonRegistry.Of(Context);
        if (registry.Is((T)this)) registry.Set<T>(null);
    }
}
