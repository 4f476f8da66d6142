using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kadro.Engine;

/// <summary>
/// Every live component of the context, in creation order. Components added during a frame are
/// queued and join the loop at the start of the next frame-step phase; destroyed ones are
/// dropped at the end of the frame.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly List<Component> _live = new();
    private readonly List<Component> _pending = new();

    // Most components (sprites, rects, texts) have no frame steps; the frame loops visit only those
    // that override one, in the same creation order as _live, so a frame costs what its behaviours do.
    private readonly List<Component> _framed = new();
    private readonly List<Component> _laidOut = new();

    private static readonly ConcurrentDictionary<Type, FrameHooks> s_hooks = new();

    [Flags]
    private enum FrameHooks : byte
    {
        None = 0,
        // OnFirstFrame or OnFrame. A component with only OnAfterLayout is in the frame loop too: it is started there.
        Frame = 1,
        AfterLayout = 2,
    }
    // Set when any component is destroyed, so a frame with no destruction drops nothing without scanning.
    private bool _anyDestroyed;

    public int Count => _live.Count + _pending.Count;

    internal void Register(Component c) => _pending.Add(c);

    internal void ApplyPending()
    {
        if (_pending.Count == 0) return;
        foreach (var c in _pending)
        {
            var hooks = HooksOf(c.GetType());
            if (hooks != FrameHooks.None) _framed.Add(c);
            if ((hooks & FrameHooks.AfterLayout) != 0) _laidOut.Add(c);
        }

        _live.AddRange(_pending);
        _pending.Clear();
    }

    private const DynamicallyAccessedMemberTypes Steps = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static FrameHooks HooksOf([DynamicallyAccessedMembers(Steps)] Type type)
    {
        if (s_hooks.TryGetValue(type, out var known)) return known;
        var hooks = FrameHooks.None;
        if (Overrides(type, nameof(Component.OnFirstFrame)) || Overrides(type, nameof(Component.OnFrame))) hooks |= FrameHooks.Frame;
        if (Overrides(type, nameof(Component.OnAfterLayout))) hooks |= FrameHooks.AfterLayout;
        return s_hooks.GetOrAdd(type, hooks);
    }

    private static bool Overrides([DynamicallyAccessedMembers(Steps)] Type type, string step) =>
        type.GetMethod(step, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    internal void NoteDestroyed() => _anyDestroyed = true;

    /// <summary>Drops destroyed components; the end-of-frame step of the frame order on <see cref="GameContext"/>.</summary>
    internal void Compact()
    {
        if (!_anyDestroyed) return;
        _anyDestroyed = false;
        _live.RemoveAll(static c => c.IsDestroyed);
        _pending.RemoveAll(static c => c.IsDestroyed);
        _framed.RemoveAll(static c => c.IsDestroyed);
        _laidOut.RemoveAll(static c => c.IsDestroyed);
    }

    internal void RunFirstFrameAndFrame()
    {
        // Index loop: components created during these steps are pending and not visited.
        for (int i = 0; i < _framed.Count; i++)
        {
            var c = _framed[i];
            if (!c.IsActiveAndEnabled) continue;
            if (!c.Started)
            {
                c.Started = true;
                c.OnFirstFrame();
                if (!c.IsActiveAndEnabled) continue;
            }

            c.OnFrame();
        }
    }

    internal void RunAfterLayout()
    {
        for (int i = 0; i < _laidOut.Count; i++)
        {
            var c = _laidOut[i];
            if (c.Started && c.IsActiveAndEnabled) c.OnAfterLayout();
        }
    }

    internal void DispatchFocus(bool hasFocus)
    {
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (c.IsActiveAndEnabled) c.OnFocusChanged(hasFocus);
        }
    }

    internal void DispatchPause(bool paused)
    {
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (c.IsActiveAndEnabled) c.OnPauseChanged(paused);
        }
    }

    /// <summary>First live component of type T (pending ones included), in creation order.</summary>
    public T? Find<T>(bool includeInactive = false) where T : class
    {
        return Find<T>(_live, includeInactive) ?? Find<T>(_pending, includeInactive);
    }

    private static T? Find<T>(List<Component> list, bool includeInactive) where T : class
    {
        foreach (var c in list)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Node.ActiveInHierarchy)) return t;
        }

        return null;
    }

    public void FindAll<T>(List<T> results) where T : class
    {
        foreach (var c in _live)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }

        foreach (var c in _pending)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }
}
