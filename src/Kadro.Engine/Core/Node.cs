using System.Numerics;

namespace Kadro.Engine;

/// <summary>
/// A scene object: a name, a place in the hierarchy, a 2-D transform (position, rotation about the
/// view axis in degrees counter-clockwise, scale) and the components attached to it.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private bool _activeSelf = true;

    internal Node(GameContext context, string name)
    {
        Context = context;
        Name = name;
    }

    public GameContext Context { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Render/layer hint kept for authoring parity; the engine does not interpret it.</summary>
    public int Layer { get; set; }

    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }

    /// <summary>True when the node lives under the root that survives scene changes.</summary>
    public bool IsPersistent
    {
        get
        {
            var n = this;
            while (n._parent != null) n = n._parent;
            return ReferenceEquals(n, Context.Scenes.PersistentRoot);
        }
    }

    public Vector3 LocalPosition { get; set; }

    /// <summary>Degrees about the view axis, counter-clockwise positive.</summary>
    public float LocalRotation { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n._parent)
            {
                if (!n._activeSelf || n.IsDestroyed) return false;
            }

            return true;
        }
    }

    public void SetActive(bool active) => _activeSelf = active;

    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];

    /// <summary>Creates a child node (active, identity transform).</summary>
    public Node CreateChild(string name)
    {
        var child = new Node(Context, name);
        child.SetParent(this, false);
        return child;
    }

    /// <summary>Moves the node under another parent; with keepWorld the world transform is preserved.</summary>
    public void SetParent(Node? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p != null; p = p._parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A node cannot become its own descendant.");
        }

        Vector3 worldPos = Position;
        float worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Local-to-world matrix of the x/y plane (scale, then rotation, then translation, up the chain).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _parent; p != null; p = p._parent) m *= p.LocalMatrix;
            return m;
        }
    }

    private Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y)
        * Matrix3x2.CreateRotation(LocalRotation * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);

    /// <summary>World position. Z is carried additively (it only orders drawing hints).</summary>
    public Vector3 Position
    {
        get
        {
            if (_parent == null) return LocalPosition;
            var p = TransformPoint(Vector3.Zero);
            return p;
        }
        set
        {
            LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation in degrees (sum of the chain).</summary>
    public float Rotation
    {
        get
        {
            float r = 0;
            for (var n = this; n != null; n = n._parent) r += n.LocalRotation;
            return r;
        }
        set => LocalRotation = value - (_parent?.Rotation ?? 0f);
    }

    /// <summary>Product of the chain's scales (rotation skew ignored, as for a 2-D game).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = Vector3.One;
            for (var n = this; n != null; n = n._parent) s *= n.LocalScale;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var m = LocalToWorld;
        var xy = Vector2.Transform(new Vector2(local.X, local.Y), m);
        float z = local.Z;
        for (var n = this; n != null; n = n._parent) z = z * n.LocalScale.Z + n.LocalPosition.Z;
        return new Vector3(xy, z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (!Matrix3x2.Invert(LocalToWorld, out var inv)) inv = Matrix3x2.Identity;
        var xy = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        float z = world.Z;
        z = InverseZ(this, z);
        return new Vector3(xy, z);
    }

    private static float InverseZ(Node n, float z)
    {
        if (n._parent != null) z = InverseZ(n._parent, z);
        z -= n.LocalPosition.Z;
        return n.LocalScale.Z == 0 ? z : z / n.LocalScale.Z;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches an already constructed component (for components that need constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Node '{Name}' is destroyed.");
        c.Bind(this);
        _components.Add(c);
        Context.Components.Register(c);
        c.RunCreate();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }

        foreach (var child in _children) child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Finds a direct child by name, or a descendant by a '/'-separated path.</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            foreach (var child in current!._children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }

            if (next == null) return null;
            current = next;
        }

        return current;
    }

    /// <summary>Depth-first search for a descendant with the given name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name && !child.IsDestroyed) return child;
            var d = child.FindDeep(name);
            if (d != null) return d;
        }

        return null;
    }

    /// <summary>
    /// Destroys the node, its children and their components at once: destruction steps run
    /// children first, tasks stop, and the node leaves its parent.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyInternal();
        _children.Clear();
        DestroyOwnComponents();
        IsDestroyed = true;
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void DestroyInternal()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyInternal();
        DestroyOwnComponents();
        IsDestroyed = true;
        _parent = null;
        _children.Clear();
    }

    private void DestroyOwnComponents()
    {
        for (int i = _components.Count - 1; i >= 0; i--) _components[i].RunDestroy();
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
