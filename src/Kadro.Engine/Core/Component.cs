using System.Collections;

namespace Kadro.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Lifecycle, in the order the frame loop calls it:
/// <list type="number">
/// <item><see cref="OnCreate"/> — at once, when the component is added to its node.</item>
/// <item><see cref="OnFirstFrame"/> — once, right before its first <see cref="OnFrame"/>.</item>
/// <item><see cref="OnFrame"/> — every frame while enabled and active in the hierarchy.</item>
/// <item><see cref="OnAfterLayout"/> — every frame after all frame steps, tasks and tweens.</item>
/// <item><see cref="OnFocusChanged"/> / <see cref="OnPauseChanged"/> — when the app gains/loses focus or pauses/resumes.</item>
/// <item><see cref="OnDestroyed"/> — once, when the component or its node is destroyed; its tasks stop first.</item>
/// </list>
/// </summary>
// The registry asks each component type which frame steps it overrides; the annotation keeps those
// methods visible to it in a trimmed, natively compiled build.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(
    System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private Node? _node;

    internal bool Started;

    public Node Node => _node ?? throw new InvalidOperationException("Component is not attached to a node.");
    public GameContext Context => Node.Context;
    public bool IsDestroyed { get; private set; }

    /// <summary>Disabled components get no frame, after-layout, focus or pause steps.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Enabled, not destroyed, and its node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && _node != null && _node.ActiveInHierarchy;

    internal void Bind(Node node) => _node = node;

    internal void RunCreate()
    {
        OnBeforeCreate();
        // A base class may decide in its pre-creation hook that this component must not live (a duplicate).
        if (IsDestroyed) return;
        OnCreate();
    }

    internal void RunDestroy()
    {
        if (IsDestroyed) return;
        Context.Tasks.StopAllOf(this);
        try
        {
            OnDestroyed();
        }
        finally
        {
            IsDestroyed = true;
            Context.Components.NoteDestroyed();
            try
            {
                OnAfterDestroyed();
            }
            finally
            {
                _node?.RemoveComponent(this);
            }
        }
    }

    /// <summary>Destroys only this component (its node stays).</summary>
    public void DestroyComponent() => RunDestroy();

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterLayout() { }
    protected internal virtual void OnFocusChanged(bool hasFocus) { }
    protected internal virtual void OnPauseChanged(bool paused) { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// For framework base classes: runs right before <see cref="OnCreate"/>. If it destroys the
    /// component (or its node), <see cref="OnCreate"/> is skipped.
    /// </summary>
    protected virtual void OnBeforeCreate() { }

    /// <summary>
    /// For framework base classes: runs after <see cref="OnDestroyed"/>, even when that throws,
    /// so releasing work cannot be skipped by an override that forgets to call its base.
    /// </summary>
    protected virtual void OnAfterDestroyed() { }

    /// <summary>
    /// Starts a resumable task owned by this component. The task runs at once up to its first
    /// yield, and stops when the component is destroyed.
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine) => Context.Tasks.Start(routine, this);

    public void StopTask(TaskHandle? handle) => handle?.Stop();

    // Convenience accessors used all over game code.
    public Clock Time => Context.Clock;
    public GameRandom Random => Context.Random;
}
