namespace Kadro.Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline, played as one tween (default ease Linear).
/// The timeline is built before the sequence first plays (and before it goes into another
/// sequence); items added later are ignored with a logged error.
/// <list type="bullet">
/// <item>Insert(p, tween) places the tween at p plus its own delay; it spans duration × loops.</item>
/// <item>Append places at the current end; Join at the start of the item added last.</item>
/// <item>Callbacks at position p run when playing forward from a to b with a &lt; p ≤ b; a callback at
/// 0 runs on the first step of each loop.</item>
/// <item>At each wrap of a restart loop the rest of the loop plays to its end (its callbacks run),
/// the inner tweens are rewound silently and play resumes from 0. Incremental loops restart.</item>
/// <item>Backward play (the second half of a yoyo loop) moves the inner tweens silently.</item>
/// </list>
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastInsertAt;
    private bool _zeroDone;

    private struct Item
    {
        public float Start;
        public float End;
        public Tween? Tween;
        public Action? Callback;
    }

    internal Sequence(TweenManager manager)
        : base(manager, Ease.Linear)
    {
    }

    /// <summary>Items on the timeline (tweens and callbacks).</summary>
    public int ItemCount => _items.Count;

    /// <summary>Adds the tween at the current end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds the tween at the start time of the item added last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastInsertAt, tween);

    /// <summary>Adds the tween at <paramref name="atPosition"/> seconds (plus its own delay).</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanAdd() || !CanTake(tween)) return this;
        float start = Math.Max(0f, atPosition) + tween.Delay;
        tween.AdoptInto(this);
        float end = start + tween.FullDuration;
        _items.Add(new Item { Start = start, End = end, Tween = tween });
        _lastInsertAt = start;
        if (end > Duration) Duration = end;
        return this;
    }

    /// <summary>Lengthens the timeline by <paramref name="interval"/> seconds of nothing.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (!CanAdd()) return this;
        _lastInsertAt = Duration;
        Duration += Math.Max(0f, interval);
        return this;
    }

    /// <summary>Shifts everything on the timeline later by <paramref name="interval"/> seconds.</summary>
    public Sequence PrependInterval(float interval)
    {
        if (!CanAdd()) return this;
        interval = Math.Max(0f, interval);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Start += interval;
            item.End += interval;
            _items[i] = item;
        }

        _lastInsertAt = 0f;
        Duration += interval;
        return this;
    }

    /// <summary>Adds a callback at the current end (the end does not move).</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Adds a callback at <paramref name="atPosition"/>; the timeline grows to reach it.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanAdd()) return this;
        float at = Math.Max(0f, atPosition);
        _items.Add(new Item { Start = at, End = at, Callback = callback });
        _lastInsertAt = at;
        if (at > Duration) Duration = at;
        return this;
    }

    private bool CanAdd()
    {
        if (!IsActive)
        {
            Manager.Log.Error("Cannot add to a sequence that was killed.");
            return false;
        }

        if (HasStarted)
        {
            Manager.Log.Error("Cannot add to a sequence that has started playing; the item is ignored.");
            return false;
        }

        if (Parent != null)
        {
            // The outer timeline already holds this sequence's length.
            Manager.Log.Error("Cannot add to a sequence that is inside another sequence; build it before adding it.");
            return false;
        }

        return true;
    }

    private bool CanTake(Tween tween)
    {
        string? problem = null;
        if (!tween.IsActive) problem = "it was killed";
        else if (tween.Parent != null) problem = "it is already inside a sequence";
        else if (tween.HasStarted) problem = "it has already started playing";
        else
        {
            for (Tween? t = this; t != null; t = t.Parent)
            {
                if (ReferenceEquals(t, tween)) problem = "a sequence cannot contain itself";
            }
        }

        if (problem == null) return true;
        Manager.Log.Error($"Cannot add a tween to a sequence: {problem}.");
        return false;
    }

    private protected override void Startup()
    {
        // Stable insertion sort by start: items with the same start keep their insertion order.
        for (int i = 1; i < _items.Count; i++)
        {
            var item = _items[i];
            int j = i - 1;
            while (j >= 0 && _items[j].Start > item.Start)
            {
                _items[j + 1] = _items[j];
                j--;
            }

            _items[j + 1] = item;
        }
    }

    private protected override void OnKilled()
    {
        for (int i = 0; i < _items.Count; i++) _items[i].Tween?.KillNow();
    }

    private protected override void ApplyForward(int prevLoops, float prevPos, int steps, bool fire)
    {
        if (steps == 0)
        {
            RunCycle(prevLoops, prevPos, Elapsed, fire);
            return;
        }

        // Finish the loop that was playing, then every loop crossed, then the part of the new one.
        if (!RunCycle(prevLoops, prevPos, Duration, fire)) return;
        int last = IsComplete ? steps - 1 : steps;
        for (int j = 1; j <= last; j++)
        {
            int loop = prevLoops + j;
            BeginCycle();
            float to = j == steps ? Elapsed : Duration;
            if (!RunCycle(loop, 0f, to, fire)) return;
        }
    }

    private protected override void ApplySilent()
    {
        DisplayState(out int loop, out float position);
        ShowAt(Map(loop, position));
    }

    private void BeginCycle()
    {
        if (LoopType == LoopType.Yoyo) _zeroDone = false;
        else Rewind();
    }

    /// <summary>Timeline position shown at <paramref name="position"/> of loop <paramref name="loop"/> (ease, then yoyo mirror).</summary>
    private float Map(int loop, float position)
    {
        float p = position;
        if (EaseType != Ease.Linear && Duration > 0f)
        {
            p = position >= Duration ? Duration
                : position <= 0f ? 0f
                : Duration * Easing.Evaluate(EaseType, position, Duration, EaseOvershootOrAmplitude, EasePeriod);
        }

        return IsBackwardLoop(loop) ? Duration - p : p;
    }

    private bool IsBackwardLoop(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    /// <summary>Plays loop <paramref name="loop"/> from one position to another; false when a callback stopped the sequence.</summary>
    private bool RunCycle(int loop, float from, float to, bool fire)
    {
        float a = Map(loop, from);
        float b = Map(loop, to);
        if (IsBackwardLoop(loop) || b < a)
        {
            ShowAt(b);
            return IsActive;
        }

        bool includeStart = !_zeroDone;
        _zeroDone = true;
        var root = Root;
        int version = root.Version;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Tween == null)
            {
                if (!fire || item.Start > b) continue;
                if (item.Start > a || (includeStart && item.Start >= a))
                {
                    if (!InvokeCallback(item.Callback)) return false;
                }

                continue;
            }

            if (item.Start > b || item.End < a) continue;
            float local = b >= item.End ? item.Tween.FullDuration : Math.Max(0f, b - item.Start);
            item.Tween.GotoNested(local, fire);
            if (root.Version != version || !IsActive) return false;
        }

        return true;
    }

    /// <summary>Shows the timeline at <paramref name="at"/> silently: later items rewound (last first), earlier ones placed.</summary>
    private void ShowAt(float at)
    {
        if (at <= 0f)
        {
            Rewind();
            return;
        }

        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Tween != null && item.Start > at && item.Tween.HasStarted) item.Tween.GotoSilent(0f);
        }

        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Tween == null || item.Start > at) continue;
            item.Tween.GotoSilent(at >= item.End ? item.Tween.FullDuration : at - item.Start);
        }
    }

    /// <summary>Every started inner tween back to its start, the last first so the earliest start values win.</summary>
    private void Rewind()
    {
        _zeroDone = false;
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var t = _items[i].Tween;
            if (t != null && t.HasStarted) t.GotoSilent(0f);
        }
    }
}
