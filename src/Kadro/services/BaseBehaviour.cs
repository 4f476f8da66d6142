using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Kadro.Engine;

/// <summary>
/// Base of the game's components. Caches the component's node (<see cref="VNode"/>, also reachable as
/// <see cref="VSceneObject"/>: in this engine the node is the scene object) and, when the component is
/// destroyed, releases what it holds: every instance field declared on the concrete type and its bases
/// down to this class has its list or dictionary emptied, and every non-primitive field is reset to
/// null or its default; primitive fields (integers, floats, bools and the like) keep their values.
/// <para>
/// The release runs in the engine's after-destruction hook, after <see cref="Component.OnDestroyed"/>,
/// so subclasses override <c>OnDestroyed</c> freely (calling the base is not required) and still see
/// their fields intact there.
/// </para>
/// </summary>
// The release walks the instance fields of each concrete type: the annotation keeps them, on this class and
// every class derived from it, in a trimmed, natively compiled build.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class BaseBehaviour : Component
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_releasableFields = new();

    protected Node? m_Node;
    protected Node? m_SceneObject;

    /// <summary>The component's node, cached; fetched again when the cached one was destroyed.</summary>
    public Node VNode
    {
        get
        {
            if (m_Node == null || m_Node.IsDestroyed) m_Node = Node;
            return m_Node;
        }
    }

    /// <summary>The component's scene object: the same node as <see cref="VNode"/>, cached separately.</summary>
    public Node VSceneObject
    {
        get
        {
            if (m_SceneObject == null || m_SceneObject.IsDestroyed) m_SceneObject = Node;
            return m_SceneObject;
        }
    }

    /// <summary>Runs after the subclass's destruction step and before the fields are released.</summary>
    private protected virtual void OnBeforeRelease()
    {
    }

    protected sealed override void OnAfterDestroyed()
    {
        try
        {
            OnBeforeRelease();
        }
        finally
        {
            ReleaseFields(this);
        }
    }

    /// <summary>Empties lists and dictionaries and drops references held in the instance fields.</summary>
    internal static void ReleaseFields(BaseBehaviour component)
    {
        foreach (var field in s_releasableFields.GetOrAdd(component.GetType(), CollectFields))
        {
            var value = field.GetValue(component);
            switch (value)
            {
                // Arrays and read-only wrappers are fixed: clearing them could wipe data shared with others.
                case IList list when !list.IsFixedSize && !list.IsReadOnly:
                    list.Clear();
                    break;
                case IDictionary dict when !dict.IsFixedSize && !dict.IsReadOnly:
                    dict.Clear();
                    break;
            }

            if (field.FieldType.IsPrimitive) continue;
            // Null sets a value-type field to its default, without constructing one through reflection.
            field.SetValue(component, null);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only types derived from BaseBehaviour come here, and its annotation keeps the fields of each of them.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The base types walked are BaseBehaviour and the types between it and the concrete one, all annotated through it.")]
    private static FieldInfo[] CollectFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                fields.Add(f);
            }

            if (t == typeof(BaseBehaviour)) break;
        }

        return fields.ToArray();
    }
}
