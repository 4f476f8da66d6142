using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kadro.Engine;
using Bounds = Kadro.Desktop.DrawBatcher.Bounds;

// The renderer benchmarks time the layer's planning of a frame.
[assembly: InternalsVisibleTo("Kadro.Bench")]

namespace Kadro.Desktop;

/// <summary>Where a draw lands on the screen, as the renderer places it.</summary>
internal interface IDrawBounds
{
    /// <summary>Screen bounds of the draw at <paramref name="index"/> (a line of text runs from its first item); empty when it draws nothing.</summary>
    Bounds Of(List<DrawItem> items, int index);
}

/// <summary>
/// Plans the still layer: a picture of a frame's leading draws (background, board frame, cells, the pieces on the
/// board) kept from frame to frame, so that a frame copies it and draws only the rest. On a software GL every pixel
/// drawn costs again each frame, and most of the frame looks the same as the one before.
/// <para>
/// A frame whose leading draws are exactly the layer's copies it. Where a few of them changed (up to
/// <see cref="NowShare"/> of the screen), the frame copies the layer as it was and draws the rectangles around
/// what changed again over it; the layer catches up after the frame (a software GL rasterises that while the next
/// frame is prepared, where drawing into the layer before the frame keeps the frame waiting for it). Where more
/// changed, frames are drawn whole while they keep changing; once draws have stayed the same for
/// <see cref="SteadyFrames"/> frames, the layer is brought up to them before the frame, which then copies it. When
/// more draws after the layer have settled, it takes them in after the frame, over what it holds. A draw in the layer
/// that changes frame after frame ends it, after <see cref="ChurnFrames"/> such frames, where what the layer then
/// gives up is little to draw again.
/// </para>
/// <para>
/// Only the rectangles around what differs are drawn again, from every draw that touches them: the layer's draws
/// are lined up with the new ones (a draw may come, go or change), and pixels outside the rectangles are made by the
/// same draws in the same order, so they are right already. Allocates nothing once grown.
/// </para>
/// </summary>
internal sealed class StaticLayer
{
    /// <summary>A layer of fewer draws is not worth its copy.</summary>
    public const int MinDraws = 12;

    /// <summary>How many more steady draws make it worth reaching further.</summary>
    public const int GrowBy = 16;

    /// <summary>How many frames in a row draws must have looked the same before the layer takes them in.</summary>
    public const int SteadyFrames = 3;

    /// <summary>Up to this share of the screen changed, the layer is brought up to date before the frame and used at once.</summary>
    public const float NowShare = 0.2f;

    /// <summary>At most this many separate rectangles are drawn again; beyond, the nearest merge.</summary>
    public const int MaxRects = 4;

    /// <summary>
    /// After this many frames in a row that drew the layer's rectangles again, it stops short of what keeps changing
    /// (a pulse, a glow, a wobble) instead, where that is little to draw again: redrawing around it each frame costs
    /// more than drawing it.
    /// </summary>
    public const int ChurnFrames = 3;

    /// <summary>
    /// How far ahead a draw that came or went is looked for before two draws count as changed: a cleared line's cells
    /// come or go together, ten or twenty at once.
    /// </summary>
    public const int LookAhead = 40;

    /// <summary>What a layer's pixels depend on besides its draws.</summary>
    internal readonly record struct Stamp(int Textures, int Width, int Height, Color Background);

    /// <summary>
    /// A frame's plan: the layer gives its first <see cref="Use"/> draws (from the frame's first; 0: draw them all).
    /// When <see cref="Keep"/> is above 0, the layer is to hold the frame's first <see cref="Keep"/> draws, drawn
    /// again inside the rectangles (<see cref="Rects"/> of them, see <see cref="Rect"/>; the plan's own rectangle
    /// bounds them all; whole pixels, top-left origin): before the frame is drawn when <see cref="First"/> is set,
    /// else after it. With <see cref="Patch"/> the frame copies the layer as it was and draws those rectangles again
    /// over the copy, before the rest. With <see cref="Append"/> the layer already holds the first <see cref="Use"/>
    /// draws as they are: the draws from there to <see cref="Keep"/> are drawn over it, whole, and no rectangle again
    /// (the plan's own rectangle bounds them).
    /// </summary>
    internal readonly record struct Plan(int Use, int Keep, int X, int Y, int Width, int Height, bool First = false, int Rects = 0, bool Patch = false, bool Append = false)
    {
        public static readonly Plan None = default;
    }

    private readonly List<DrawItem> _kept = new(256);
    private readonly List<DrawItem> _last = new(256);
    private readonly int[] _sameLead = new int[SteadyFrames];
    private readonly Damage _damage = new();
    private int _frames;
    private int _churn;
    private Stamp? _stamp;

    /// <summary>Draws the layer holds; 0 when it is empty.</summary>
    public int Count => _kept.Count;

    /// <summary>Forgets the layer (its pixels count as unknown) and the frames before.</summary>
    public void Reset()
    {
        _kept.Clear();
        _last.Clear();
        _frames = 0;
        _churn = 0;
    }

    /// <summary>
    /// Plans a frame from <paramref name="first"/> on and takes it that the renderer does what the plan says.
    /// <paramref name="stamp"/> stands for everything outside the draws that changes their pixels (textures, window
    /// size, the clear colour): a new one empties the layer.
    /// </summary>
    public Plan Next(List<DrawItem> items, int first, Stamp stamp, IDrawBounds bounds)
    {
        if (_stamp != stamp)
        {
            Reset();
            _stamp = stamp;
        }

        int steady = Steady(items, first);
        _last.Clear();
        _last.AddRange(CollectionsMarshal.AsSpan(items)[first..]);

        int use = _kept.Count > 0 && SameUnit(items, first, _kept, 0, _kept.Count) ? _kept.Count : 0;
        if (use == 0 && _kept.Count > 0)
        {
            // Some of what the layer shows changed. Where that is little, the frame copies the layer and draws again
            // over it what changed: cheaper than drawing the frame whole.
            float little = NowShare * stamp.Width * stamp.Height;
            Match(items, first, items.Count - first, bounds, onlyKept: true, out int reach, little);
            if (reach >= MinDraws && DamagedArea(stamp) <= little)
            {
                if (_churn >= ChurnFrames && steady >= MinDraws && steady < reach)
                {
                    // It keeps changing: the layer stops short of it where what it gives up is little to draw again
                    // (over the copy, like any patch). Where that is much (the draws after it spread over the
                    // screen), patching on costs less than the one frame that would redraw all of it.
                    Match(items, first, steady, bounds, onlyKept: false, out _, little);
                    if (DamagedArea(stamp) <= little)
                    {
                        _churn = 0;
                        Keep(items, first, steady);
                        return PlanFor(steady, steady, stamp, patch: true);
                    }

                    Match(items, first, items.Count - first, bounds, onlyKept: true, out reach, little);
                }

                _churn++;
                Keep(items, first, reach);
                return PlanFor(reach, reach, stamp, patch: true);
            }
        }

        _churn = 0;

        if (steady < MinDraws || (use > 0 && steady < use + GrowBy)) return new Plan(use, 0, 0, 0, 0, 0);

        if (_kept.Count == 0)
        {
            _damage.Clear();
            _damage.Add(new Bounds(0, 0, stamp.Width, stamp.Height));
        }
        else if (use > 0)
        {
            _damage.Clear();
            for (int i = use; i < steady; i += Unit(items, first + i)) _damage.Add(bounds.Of(items, first + i));
        }
        else
        {
            Match(items, first, steady, bounds, onlyKept: false, out _);
        }

        Keep(items, first, steady);
        // A frame that would be drawn whole draws the layer first and copies it: drawn after the frame, the same
        // pixels would be drawn twice. A layer that only reaches further keeps what it has and takes the new draws
        // over it, in order, as drawing them all would have made it.
        return use == 0 ? PlanFor(steady, steady, stamp, first: true) : PlanFor(use, steady, stamp) with { Rects = 0, Append = true };
    }

    /// <summary>The <paramref name="index"/>th rectangle the last plan draws again, in whole pixels on the screen.</summary>
    public (int X, int Y, int Width, int Height) Rect(int index) => Clip(_damage[index], _stamp!.Value.Width, _stamp.Value.Height);

    private void Keep(List<DrawItem> items, int first, int count)
    {
        _kept.Clear();
        _kept.AddRange(CollectionsMarshal.AsSpan(items).Slice(first, count));
    }

    private Plan PlanFor(int use, int keep, Stamp stamp, bool first = false, bool patch = false)
    {
        var all = Empty;
        for (int i = 0; i < _damage.Count; i++) all = Union(all, _damage[i]);
        var (x, y, width, height) = Clip(all, stamp.Width, stamp.Height);
        return new Plan(use, keep, x, y, width, height, first, _damage.Count, patch);
    }

    private float DamagedArea(Stamp stamp)
    {
        float area = 0;
        for (int i = 0; i < _damage.Count; i++)
        {
            var (_, _, w, h) = Clip(_damage[i], stamp.Width, stamp.Height);
            area += w * (float)h;
        }

        return area;
    }

    /// <summary>How many draws from <paramref name="first"/> have looked the same for the last frames, ending where a unit ends.</summary>
    private int Steady(List<DrawItem> items, int first)
    {
        int n = Math.Min(_last.Count, items.Count - first);
        int same = 0;
        while (same < n)
        {
            int unit = Unit(items, first + same);
            if (same + unit > n || !SameUnit(items, first + same, _last, same, unit)) break;
            same += unit;
        }

        _sameLead[_frames++ % SteadyFrames] = same;
        if (_frames < SteadyFrames) return 0;
        int steady = int.MaxValue;
        foreach (int lead in _sameLead) steady = Math.Min(steady, lead);
        return steady;
    }

    /// <summary>
    /// Lines the layer's draws up with the frame's first <paramref name="count"/>, in order, and gathers the bounds
    /// of every draw that came, went or changed. <paramref name="onlyKept"/> stops once the layer's draws are lined
    /// up, at <paramref name="reach"/> in the frame: the frame's draws after that are not the layer's. It gives up once
    /// the rectangles cover more than <paramref name="limit"/> pixels.
    /// </summary>
    private void Match(List<DrawItem> items, int first, int count, IDrawBounds bounds, bool onlyKept, out int reach, float limit = float.MaxValue)
    {
        _damage.Clear();
        int i = 0, j = 0, kept = _kept.Count, end = first + count;
        while (i < kept || (!onlyKept && j < count))
        {
            // Past the limit the frame is drawn otherwise; when everything moved, lining up the rest is wasted.
            if (limit < float.MaxValue && DamagedArea(_stamp!.Value) > limit) break;

            if (j >= count)
            {
                _damage.Add(bounds.Of(_kept, i));
                i += Unit(_kept, i);
                continue;
            }

            int newUnit = Unit(items, first + j);
            if (i >= kept)
            {
                _damage.Add(bounds.Of(items, first + j));
                j += newUnit;
                continue;
            }

            int oldUnit = Unit(_kept, i);
            if (oldUnit == newUnit && SameUnit(items, first + j, _kept, i, oldUnit))
            {
                i += oldUnit;
                j += newUnit;
                continue;
            }

            int went = Find(_kept, i + oldUnit, kept, items, first + j);
            int came = Find(items, first + j + newUnit, end, _kept, i);
            if (came >= 0 && (went < 0 || came - (first + j) < went - i))
            {
                for (; first + j < came; j += Unit(items, first + j)) _damage.Add(bounds.Of(items, first + j));
            }
            else if (went >= 0)
            {
                for (; i < went; i += Unit(_kept, i)) _damage.Add(bounds.Of(_kept, i));
            }
            else
            {
                _damage.Add(bounds.Of(_kept, i));
                _damage.Add(bounds.Of(items, first + j));
                i += oldUnit;
                j += newUnit;
            }
        }

        reach = Math.Min(j, count);
    }

    /// <summary>Where, from <paramref name="from"/> to <paramref name="end"/> and within <see cref="LookAhead"/> units, <paramref name="list"/> has the unit <paramref name="other"/> has at <paramref name="at"/>; -1 if nowhere.</summary>
    private static int Find(List<DrawItem> list, int from, int end, List<DrawItem> other, int at)
    {
        int unit = Unit(other, at);
        for (int k = 0, i = from; k < LookAhead && i < end; k++, i += Unit(list, i))
        {
            if (Unit(list, i) == unit && SameUnit(list, i, other, at, unit)) return i;
        }

        return -1;
    }

    /// <summary>A line of colour runs is drawn as one: it is matched, kept and drawn whole.</summary>
    private static int Unit(List<DrawItem> items, int index)
    {
        var item = items[index];
        return item.Kind == DrawItemKind.Text ? Math.Clamp(item.TextRunCount, 1, items.Count - index) : 1;
    }

    /// <summary>Whether the unit of <paramref name="a"/> at <paramref name="at"/> draws what the one of <paramref name="b"/> at <paramref name="bt"/> does: item for item equal.</summary>
    private static bool SameUnit(List<DrawItem> a, int at, List<DrawItem> b, int bt, int unit)
    {
        if (bt + unit > b.Count || at + unit > a.Count) return false;
        // In place, not copied out of the lists: neither changes while a frame is planned.
        var x = CollectionsMarshal.AsSpan(a).Slice(at, unit);
        var y = CollectionsMarshal.AsSpan(b).Slice(bt, unit);
        for (int k = 0; k < unit; k++)
        {
            if (!Same(in x[k], in y[k])) return false;
        }

        return true;
    }

    /// <summary>
    /// Whether two draws are the same: <see cref="DrawItem"/>'s own equality. A draw that is the frame before's again is
    /// mostly its copy bit for bit, which that equality (reflexive) always calls equal, so such a pair is told at once:
    /// the game's ahead-of-time code calls the equality's comparers of vectors and colours out of line, several calls
    /// a draw, where comparing the bytes is one.
    /// </summary>
    private static bool Same(in DrawItem a, in DrawItem b) => Bits(in a).SequenceEqual(Bits(in b)) || a.Equals(b);

    /// <summary>The draw's bytes as they lie in memory (its references as addresses).</summary>
    private static ReadOnlySpan<byte> Bits(in DrawItem item) =>
        MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<DrawItem, byte>(ref Unsafe.AsRef(in item)), Unsafe.SizeOf<DrawItem>());

    /// <summary>
    /// The rectangles around what changed: a change joins a rectangle when the two together cover little more than
    /// each apart (cells side by side make a strip), and past <see cref="MaxRects"/> the two that grow least; so a
    /// row and a column cleared at once stay two strips, which may overlap (drawing a pixel again is harmless).
    /// </summary>
    private sealed class Damage
    {
        /// <summary>Two rectangles join when their common bounds are at most this much larger than both together.</summary>
        private const float MergeWithin = 1.5f;

        private readonly Bounds[] _rects = new Bounds[MaxRects + 1];

        public int Count { get; private set; }

        public Bounds this[int index] => _rects[index];

        public void Clear() => Count = 0;

        public void Add(Bounds b)
        {
            if (IsEmpty(b)) return;
            while (true)
            {
                int touched = -1;
                for (int k = 0; k < Count && touched < 0; k++)
                {
                    if (Area(_rects[k].Union(b)) <= MergeWithin * (Area(_rects[k]) + Area(b))) touched = k;
                }

                if (touched < 0 && Count == MaxRects)
                {
                    // One too many: the two (the new one among them) whose common bounds add least join, so that one
                    // far-off change does not swell a rectangle that then swallows the rest.
                    _rects[Count] = b;
                    int p = 0, q = 1;
                    float least = float.MaxValue;
                    for (int i = 0; i <= Count; i++)
                    {
                        for (int j = i + 1; j <= Count; j++)
                        {
                            float growth = Area(_rects[i].Union(_rects[j])) - Area(_rects[i]) - Area(_rects[j]);
                            if (growth < least)
                            {
                                least = growth;
                                (p, q) = (i, j);
                            }
                        }
                    }

                    b = _rects[p].Union(_rects[q]);
                    // The pair leaves (the later one first, so that the last slot fills the gaps); their union is added.
                    int n = Count + 1;
                    _rects[q] = _rects[--n];
                    _rects[p] = _rects[--n];
                    Count = n;
                    continue;
                }

                if (touched < 0) break;
                b = b.Union(_rects[touched]);
                _rects[touched] = _rects[--Count];
            }

            _rects[Count++] = b;
        }

        private static float Area(in Bounds b) => (b.Right - b.Left) * (b.Bottom - b.Top);
    }

    private static readonly Bounds Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    private static bool IsEmpty(in Bounds b) => !(b.Right > b.Left && b.Bottom > b.Top);

    private static Bounds Union(in Bounds a, in Bounds b) => IsEmpty(b) ? a : IsEmpty(a) ? b : a.Union(b);

    /// <summary>The whole pixels that <paramref name="b"/> touches, on the screen.</summary>
    private static (int X, int Y, int Width, int Height) Clip(in Bounds b, int width, int height)
    {
        if (IsEmpty(b)) return default;
        int left = (int)Math.Max(0, MathF.Floor(b.Left)), top = (int)Math.Max(0, MathF.Floor(b.Top));
        int right = (int)Math.Min(width, MathF.Ceiling(b.Right)), bottom = (int)Math.Min(height, MathF.Ceiling(b.Bottom));
        return right > left && bottom > top ? (left, top, right - left, bottom - top) : default;
    }
}
