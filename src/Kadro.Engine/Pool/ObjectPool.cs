using System.Numerics;

namespace Kadro.Engine;

/// <summary>Components implementing this hear when their pooled instance is taken or returned.</summary>
public interface IPoolable
{
    void OnTakenFromPool();
    void OnReturnedToPool();
}

/// <summary>
/// Pool of node trees built from named templates. Returned instances are deactivated and parked
/// under the pool's own node; nothing is destroyed in play.
/// </summary>
public sealed class ObjectPool
{
    private readonly GameContext _context;
    private readonly Dictionary<string, Func<Node>> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stack<Node>> _free = new(StringComparer.Ordinal);
    private readonly Dictionary<Node, string> _templateOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<IPoolable> _scratch = new();
    private Node? _parking;

    internal ObjectPool(GameContext context) => _context = context;

    /// <summary>The context the pool's instances live in (template factories build their nodes there).</summary>
    public GameContext Context => _context;

    /// <summary>Registers a template: a factory that builds a fresh node tree (under the pool).</summary>
    public void Register(string template, Func<Node> factory) => _templates[template] = factory;

    public bool IsRegistered(string template) => _templates.ContainsKey(template);

    public int FreeCount(string template) => _free.TryGetValue(template, out var s) ? s.Count : 0;

    private Node Parking
    {
        get
        {
            if (_parking == null || _parking.IsDestroyed)
            {
                _parking = (_context.Scenes.Active?.Root ?? _context.Scenes.PersistentRoot).CreateChild("[Pool]");
                _parking.SetActive(false);
            }

            return _parking;
        }
    }

    /// <summary>Takes an instance of the template at a world position, optionally under a parent.</summary>
    public Node Take(string template, Vector3 position, Node? parent = null)
    {
        Node? node = null;
        if (_free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var candidate = stack.Pop();
                if (!candidate.IsDestroyed)
                {
                    node = candidate;
                    break;
                }
            }
        }

        if (node == null)
        {
            if (!_templates.TryGetValue(template, out var factory)) throw new ArgumentException($"No pool template named '{template}'.", nameof(template));
            node = factory();
            _templateOf[node] = template;
        }

        node.SetParent(parent ?? _context.Scenes.Active?.Root ?? _context.Scenes.PersistentRoot, false);
        node.Position = position;
        node.SetActive(true);
        _scratch.Clear();
        node.GetComponentsInChildren(_scratch, true);
        foreach (var p in _scratch) p.OnTakenFromPool();
        return node;
    }

    /// <summary>Returns an instance: it is deactivated and kept for reuse. Unknown nodes are deactivated only.</summary>
    public void Return(Node node)
    {
        if (node.IsDestroyed) return;
        if (!_templateOf.TryGetValue(node, out var template))
        {
            node.SetActive(false);
            return;
        }

        if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<Node>();
        if (stack.Contains(node)) return;
        _scratch.Clear();
        node.GetComponentsInChildren(_scratch, true);
        foreach (var p in _scratch) p.OnReturnedToPool();
        node.SetActive(false);
        node.SetParent(Parking, false);
        stack.Push(node);
    }

    /// <summary>Whether the node is an instance this pool handed out and has not taken back.</summary>
    public bool IsOut(Node node) =>
        _templateOf.TryGetValue(node, out var t) && !(_free.TryGetValue(t, out var s) && s.Contains(node));
}
