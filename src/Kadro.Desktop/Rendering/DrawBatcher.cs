namespace Kadro.Desktop;

/// <summary>
/// Reorders a frame's draws so that draws from the same texture run together, without changing what the frame
/// shows: a draw moves earlier, to the end of the latest run of its texture, only past draws whose bounds it does
/// not touch, so every pair that overlaps keeps its order. Each texture switch costs a software GL a draw
/// call's setup, a large part of a frame. Kept between frames, it allocates nothing once grown.
/// </summary>
internal sealed class DrawBatcher
{
    private int[] _texture = new int[256];
    private Bounds[] _bounds = new Bounds[256];
    private int[] _next = new int[256];
    private int _count;

    private readonly List<Run> _runs = new();

    /// <summary>Screen rectangle of a draw, edges included.</summary>
    internal readonly record struct Bounds(float Left, float Top, float Right, float Bottom)
    {
        public bool Touches(in Bounds o) => Left <= o.Right && o.Left <= Right && Top <= o.Bottom && o.Top <= Bottom;

        public Bounds Union(in Bounds o) => new(MathF.Min(Left, o.Left), MathF.Min(Top, o.Top), MathF.Max(Right, o.Right), MathF.Max(Bottom, o.Bottom));
    }

    private struct Run
    {
        public int Texture;
        public int First;
        public int Last;
        public Bounds All;
    }

    public void Clear()
    {
        _count = 0;
        _runs.Clear();
    }

    /// <summary>Adds the next draw in the frame's order; returns its number.</summary>
    public int Add(int texture, Bounds bounds)
    {
        if (_count == _texture.Length)
        {
            Array.Resize(ref _texture, _count * 2);
            Array.Resize(ref _bounds, _count * 2);
            Array.Resize(ref _next, _count * 2);
        }

        int d = _count++;
        _texture[d] = texture;
        _bounds[d] = bounds;
        _next[d] = -1;
        Place(d);
        return d;
    }

    private void Place(int d)
    {
        ref readonly var b = ref _bounds[d];
        for (int r = _runs.Count - 1; r >= 0; r--)
        {
            var run = _runs[r];
            if (run.Texture == _texture[d])
            {
                _next[run.Last] = d;
                run.Last = d;
                run.All = run.All.Union(b);
                _runs[r] = run;
                return;
            }

            if (run.All.Touches(b) && AnyTouches(run.First, b)) break;
        }

        _runs.Add(new Run { Texture = _texture[d], First = d, Last = d, All = b });
    }

    private bool AnyTouches(int first, in Bounds b)
    {
        for (int d = first; d >= 0; d = _next[d])
        {
            if (_bounds[d].Touches(b)) return true;
        }

        return false;
    }

    /// <summary>The draws in their new order, as their numbers.</summary>
    public void CopyOrder(List<int> order)
    {
        order.Clear();
        foreach (var run in _runs)
        {
            for (int d = run.First; d >= 0; d = _next[d]) order.Add(d);
        }
    }

    /// <summary>Texture switches the new order makes.</summary>
    public int Runs => _runs.Count;
}
