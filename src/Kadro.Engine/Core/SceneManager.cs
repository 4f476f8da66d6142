namespace Kadro.Engine;

/// <summary>A loaded scene: a name and a root node.</summary>
public sealed class Scene
{
    internal Scene(string name, Node root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }
    public Node Root { get; }
}

/// <summary>
/// Scenes are built by named builders. One scene is loaded at a time; loading replaces it
/// (its nodes are destroyed) except for nodes moved under <see cref="PersistentRoot"/>.
/// A load requested during a frame happens at the end of that frame.
/// </summary>
public sealed class SceneManager
{
    private readonly GameContext _context;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pendingLoad;

    internal SceneManager(GameContext context)
    {
        _context = context;
        PersistentRoot = new Node(context, "[Persistent]");
    }

    /// <summary>Root of the objects that survive scene changes.</summary>
    public Node PersistentRoot { get; }

    public Scene? Active { get; private set; }

    public IEnumerable<string> RegisteredNames => _builders.Keys;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Requests a scene load at the end of the current frame (or at once outside a frame).</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        if (_context.InFrame) _pendingLoad = name;
        else LoadNow(name);
    }

    /// <summary>Replaces the current scene at once.</summary>
    public void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var builder)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _pendingLoad = null;
        Active?.Root.Destroy();
        _context.Components.Compact();
        _context.Clock.ResetSceneTime();
        var scene = new Scene(name, new Node(_context, name));
        Active = scene;
        builder(scene);
    }

    internal void ApplyPending()
    {
        if (_pendingLoad != null) LoadNow(_pendingLoad);
    }

    /// <summary>Marks a root-level object so that it survives scene changes.</summary>
    public void KeepAcrossLoads(Node node) => node.SetParent(PersistentRoot, true);

    /// <summary>Creates a root-level object in the active scene (or the persistent root before any scene exists).</summary>
    public Node CreateObject(string name) => (Active?.Root ?? PersistentRoot).CreateChild(name);
}
