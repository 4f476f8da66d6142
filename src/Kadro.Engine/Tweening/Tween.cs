using System.Collections;

namespace Kadro.Engine;

/// <summary>
/// Something that plays over time: a <see cref="Tweener"/> (one value) or a <see cref="Sequence"/>
/// (tweens and callbacks laid out on a timeline). Tweens are made by the <see cref="TweenManager"/>,
/// play at once, and are killed when they complete unless auto-kill is turned off. Settings are
/// made with the fluent extension methods of <see cref="TweenSettingsExtensions"/>.
/// <para>
/// Control calls (kill, complete, restart) made from inside one of the tween's own callbacks take
/// effect right after that callback returns; the rest of that update is then skipped. Tweens
/// inside a sequence follow the sequence: control the sequence instead.
/// </para>
/// </summary>
public abstract class Tween
{
    private int _callbackDepth;
    private Deferred _deferred;
    private int _version;

    [Flags]
    private enum Deferred
    {
        None = 0,
        Complete = 1,
        Kill = 2,
        Restart = 4,
    }

    private protected Tween(TweenManager manager, Ease defaultEase)
    {
        Manager = manager;
        EaseType = defaultEase;
    }

    internal TweenManager Manager { get; }

    /// <summary>The sequence this tween was added to, if any.</summary>
    internal Sequence? Parent { get; set; }

    /// <summary>Tag used by <see cref="TweenManager.Kill"/> and <see cref="TweenManager.IsTweening"/>.</summary>
    public object? Id { get; internal set; }

    /// <summary>The object the tween animates; <see cref="TweenManager.KillTarget"/> matches it.</summary>
    public object? Target { get; internal set; }

    /// <summary>False once the tween has been killed (it never plays again).</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True while it plays (not paused, not complete).</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>True once every loop has played to its end.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Seconds waited before the first loop starts (played once, not per loop).</summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>Seconds played in the current loop (the delay excluded).</summary>
    public float Elapsed { get; private set; }

    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Duration of all loops together; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    public Ease EaseType { get; internal set; }
    public float EaseOvershootOrAmplitude { get; internal set; } = Easing.DefaultOvershoot;
    public float EasePeriod { get; internal set; }

    /// <summary>True when it plays on real (unscaled) time.</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>Killed on completion (the default). Tweens inside a sequence are never auto-killed on their own.</summary>
    public bool AutoKill { get; internal set; } = true;

    /// <summary>True once the start values were read (at the first update after the delay).</summary>
    public bool HasStarted { get; private set; }

    public bool IsInSequence => Parent != null;

    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? StepCompleteCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    internal float DelayElapsed;
    internal bool DelayDone;

    /// <summary>The top-level tween this one plays under (itself when it is not in a sequence).</summary>
    internal Tween Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    /// <summary>
    /// Kills the tween: it stops where it is and only its kill callback runs. With
    /// <paramref name="complete"/> it first jumps to its end and runs its completion callback
    /// (an endless tween cannot be completed and is only killed).
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive || RejectNested(nameof(Kill))) return;
        if (_callbackDepth > 0)
        {
            _deferred |= Deferred.Kill | (complete ? Deferred.Complete : Deferred.None);
            return;
        }

        if (complete) CompleteNow();
        if (IsActive) KillNow();
    }

    /// <summary>Jumps to the end (all loops) and runs the completion callback; endless tweens ignore it.</summary>
    public void Complete()
    {
        if (!IsActive || RejectNested(nameof(Complete))) return;
        if (_callbackDepth > 0)
        {
            _deferred |= Deferred.Complete;
            return;
        }

        CompleteNow();
    }

    public void Pause()
    {
        if (!IsActive || RejectNested(nameof(Pause))) return;
        IsPlaying = false;
    }

    /// <summary>Resumes a paused tween (a complete one stays complete; use <see cref="Restart"/>).</summary>
    public void Play()
    {
        if (!IsActive || RejectNested(nameof(Play))) return;
        if (!IsComplete) IsPlaying = true;
    }

    /// <summary>Rewinds to the start values read at the first update, waits the delay again and plays.</summary>
    public void Restart()
    {
        if (!IsActive || RejectNested(nameof(Restart))) return;
        if (_callbackDepth > 0)
        {
            _deferred |= Deferred.Restart;
            return;
        }

        RestartNow();
    }

    /// <summary>For a resumable task: yields null until the tween is complete or killed.</summary>
    public IEnumerator WaitForCompletion()
    {
        while (IsActive && !IsComplete) yield return null;
    }

    private bool RejectNested(string operation)
    {
        if (Parent == null) return false;
        Manager.Log.Error($"Tween {operation} ignored: the tween plays inside a sequence; control the sequence instead.");
        return true;
    }

    private void CompleteNow()
    {
        if (Loops < 0 || IsComplete) return;
        DelayDone = true;
        GotoSilent(FullDuration);
        IsPlaying = false;
        Changed();
        InvokeCallback(CompleteCallback);
        if (IsActive && AutoKill && Parent == null && _callbackDepth == 0 && IsComplete) KillNow();
    }

    private void RestartNow()
    {
        if (HasStarted) GotoSilent(0f);
        CompletedLoops = 0;
        Elapsed = 0f;
        IsComplete = false;
        DelayElapsed = 0f;
        DelayDone = false;
        IsPlaying = true;
        Changed();
    }

    /// <summary>Ends the tween (and the tweens inside it) at once and runs the kill callbacks.</summary>
    internal void KillNow()
    {
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        Changed();
        if (Parent == null) Manager.MarkDirty();
        OnKilled();
        InvokeCallback(KillCallback);
    }

    /// <summary>Called when the tween is killed, before its kill callback; sequences kill their content.</summary>
    private protected virtual void OnKilled() { }

    private void Changed() => _version++;

    /// <summary>Bumped whenever the tween is killed, completed or restarted from outside its update.</summary>
    internal int Version => _version;

    /// <summary>
    /// Runs one callback of this tween. Returns false when the callback (or what it started)
    /// killed, completed or restarted the tween, so the caller must stop its update.
    /// </summary>
    internal bool InvokeCallback(Action? callback)
    {
        if (callback == null) return IsActive;
        var root = Root;
        int version = root._version;
        root._callbackDepth++;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Manager.Log.Error($"Tween callback failed: {ex}");
        }
        finally
        {
            root._callbackDepth--;
        }

        if (root._callbackDepth == 0 && root._deferred != Deferred.None) root.RunDeferred();
        return root._version == version && IsActive;
    }

    private void RunDeferred()
    {
        var d = _deferred;
        _deferred = Deferred.None;
        if ((d & Deferred.Complete) != 0 && IsActive) CompleteNow();
        if ((d & Deferred.Kill) != 0)
        {
            if (IsActive) KillNow();
        }
        else if ((d & Deferred.Restart) != 0 && IsActive)
        {
            RestartNow();
        }
    }

    /// <summary>One frame of a top-level tween, <paramref name="delta"/> seconds of its clock.</summary>
    internal void Tick(float delta)
    {
        if (!DelayDone)
        {
            DelayElapsed += delta;
            if (DelayElapsed < Delay) return;
            delta = DelayElapsed - Delay;
            DelayDone = true;
        }

        if (!EnsureStarted(true)) return;
        Advance(delta, true);
    }

    /// <summary>Reads the start values on the first call; false when the start callback stopped the tween.</summary>
    private bool EnsureStarted(bool fire)
    {
        if (HasStarted) return true;
        HasStarted = true;
        Startup();
        if (!fire) return true;
        int version = Root._version;
        return InvokeCallback(StartCallback) && Root._version == version;
    }

    /// <summary>Reads start values (tweeners) or lays out the timeline (sequences).</summary>
    private protected abstract void Startup();

    /// <summary>Plays forward by <paramref name="delta"/> seconds, crossing loops as needed.</summary>
    private void Advance(float delta, bool fire)
    {
        int prevLoops = CompletedLoops;
        float prevPos = Elapsed;
        int loops = CompletedLoops;
        float pos = Elapsed + delta;
        int steps = 0;
        bool complete = false;
        if (!(Duration > 0f))
        {
            // A zero-length loop ends as soon as it is stepped; an endless one ends one loop per step.
            pos = 0f;
            if (Loops < 0)
            {
                steps = 1;
                loops++;
            }
            else
            {
                steps = Loops - loops;
                loops = Loops;
                complete = true;
            }
        }
        else if (pos >= Duration)
        {
            if (Loops >= 0 && pos >= (Loops - loops) * (double)Duration)
            {
                steps = Loops - loops;
                loops = Loops;
                pos = Duration;
                complete = true;
            }
            else
            {
                double k = Math.Floor(pos / (double)Duration);
                if (k > int.MaxValue / 4) k = int.MaxValue / 4;
                int crossed = (int)k;
                pos = (float)(pos - crossed * (double)Duration);
                if (pos >= Duration)
                {
                    crossed++;
                    pos -= Duration;
                }

                if (pos < 0f) pos = 0f;
                loops += crossed;
                steps = crossed;
                if (Loops >= 0 && loops >= Loops)
                {
                    steps -= loops - Loops;
                    loops = Loops;
                    pos = Duration;
                    complete = true;
                }
            }
        }

        MoveTo(prevLoops, prevPos, loops, pos, steps, complete, fire);
    }

    private void MoveTo(int prevLoops, float prevPos, int loops, float pos, int steps, bool complete, bool fire)
    {
        var root = Root;
        int version = root._version;
        bool wasComplete = IsComplete;
        CompletedLoops = loops;
        Elapsed = pos;
        IsComplete = complete;
        if (complete && Parent == null) IsPlaying = false;

        ApplyForward(prevLoops, prevPos, steps, fire);
        if (root._version != version || !IsActive || !fire) return;

        if (!InvokeCallback(UpdateCallback)) return;
        for (int i = 0; i < steps; i++)
        {
            if (!InvokeCallback(StepCompleteCallback)) return;
        }

        if (complete && !wasComplete)
        {
            if (!InvokeCallback(CompleteCallback)) return;
            if (AutoKill && Parent == null) KillNow();
        }
    }

    /// <summary>
    /// Shows the state just reached by playing forward from (<paramref name="prevLoops"/>,
    /// <paramref name="prevPos"/>) across <paramref name="steps"/> loop ends.
    /// </summary>
    private protected abstract void ApplyForward(int prevLoops, float prevPos, int steps, bool fire);

    /// <summary>Shows the current state without running any callback.</summary>
    private protected abstract void ApplySilent();

    /// <summary>
    /// Moves a tween inside a sequence to <paramref name="fullPosition"/> seconds of its own
    /// timeline (all loops). Forward moves run callbacks when <paramref name="fire"/> is set;
    /// backward moves are silent.
    /// </summary>
    internal void GotoNested(float fullPosition, bool fire)
    {
        if (!IsActive) return;
        if (fullPosition < 0f) fullPosition = 0f;
        if (!EnsureStarted(fire)) return;
        if (IsComplete)
        {
            if (fullPosition >= FullDuration) return;
            GotoSilent(fullPosition);
            return;
        }

        float current = CompletedLoops * Duration + Elapsed;
        if (fullPosition >= FullDuration) Advance(float.PositiveInfinity, fire);
        else if (fullPosition >= current) Advance(fullPosition - current, fire);
        else GotoSilent(fullPosition);
    }

    /// <summary>Sets the position on the whole timeline and shows it, running no callback.</summary>
    internal void GotoSilent(float fullPosition)
    {
        if (!HasStarted)
        {
            // Not reached yet: at its start it has not touched anything, so there is nothing to show.
            if (fullPosition <= 0f) return;
            EnsureStarted(false);
        }

        if (fullPosition >= FullDuration)
        {
            CompletedLoops = Loops;
            Elapsed = Duration;
            IsComplete = true;
        }
        else if (!(Duration > 0f) || fullPosition <= 0f)
        {
            CompletedLoops = 0;
            Elapsed = 0f;
            IsComplete = false;
        }
        else
        {
            int loops = (int)Math.Min(Math.Floor(fullPosition / (double)Duration), int.MaxValue / 4);
            CompletedLoops = loops;
            Elapsed = Math.Max(0f, (float)(fullPosition - loops * (double)Duration));
            IsComplete = false;
        }

        ApplySilent();
    }

    /// <summary>Loop index and position to display: the last loop's end once complete.</summary>
    private protected void DisplayState(out int loopIndex, out float position)
    {
        if (IsComplete)
        {
            loopIndex = Math.Max(0, Loops - 1);
            position = Duration;
        }
        else
        {
            loopIndex = CompletedLoops;
            position = Elapsed;
        }
    }

    /// <summary>A sequence took this tween in: it now plays on the sequence's timeline.</summary>
    internal void AdoptInto(Sequence parent)
    {
        Parent = parent;
        Manager.Nested();
        AutoKill = false;
        Delay = 0f;
        DelayElapsed = 0f;
        DelayDone = true;
        if (Loops < 0)
        {
            Loops = 1;
            Manager.Log.Error("An endless tween cannot play inside a sequence; it plays once. Loop the sequence instead.");
        }
    }
}
