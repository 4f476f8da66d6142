using Kadro.Engine;

namespace Kadro.Desktop;

/// <summary>
/// Decides which of a frame's leading draws come from a kept layer instead of being drawn again. Most of a frame
/// (background, board frame, cells, the pieces on the board) looks the same from one frame to the next, and on a
/// software GL every pixel of it costs again each frame; drawn once into a layer, it is one opaque copy a frame.
/// <para>
/// The layer is drawn at the end of a frame from that frame's leading draws, once they have stayed the same for
/// <see cref="SteadyFrames"/> frames, and used from the next frame on for as long as they stay the same. A software
/// GL rasterises it while the next frame is being prepared, so no frame waits for it in full. A frame whose kept
/// draws changed is drawn whole. Allocates nothing once grown.
/// </para>
/// </summary>
internal sealed class StaticLayer
{
    /// <summary>A layer of fewer draws is not worth its copy.</summary>
    public const int MinDraws = 12;

    /// <summary>How many more still draws make drawing the layer again worth it.</summary>
    public const int GrowBy = 16;

    /// <summary>How many frames in a row draws must have looked the same before they are kept.</summary>
    public const int SteadyFrames = 3;

    /// <summary>What a layer's pixels depend on besides its draws.</summary>
    internal readonly record struct Stamp(int Textures, int Width, int Height, Color Background);

    private readonly List<DrawItem> _last = new(256);
    private readonly int[] _sameLead = new int[SteadyFrames];
    private int _frames;
    private Stamp? _stamp;
    private int _count;

    /// <summary>Leading draws the layer holds; 0 when there is none.</summary>
    public int Count => _count;

    /// <summary>Forgets the layer and the frames before.</summary>
    public void Reset()
    {
        _count = 0;
        _frames = 0;
        _last.Clear();
    }

    /// <summary>
    /// Plans a frame. Returns how many draws from <paramref name="first"/> the layer gives this frame (0: draw them
    /// all); <paramref name="keep"/> is how many draws from <paramref name="first"/> to draw into the layer once the
    /// frame is drawn (0: none), for the frames after. <paramref name="stamp"/> stands for everything outside the
    /// draws that changes their pixels (textures, window size, the clear colour): a new one drops the layer.
    /// </summary>
    public int Plan(List<DrawItem> items, int first, Stamp stamp, out int keep)
    {
        if (_stamp != stamp)
        {
            Reset();
            _stamp = stamp;
        }

        int same = SameLead(items, first);
        int use = _count > 0 && same >= _count ? _count : 0;
        _count = use;
        _sameLead[_frames++ % SteadyFrames] = same;
        int steady = int.MaxValue;
        foreach (int lead in _sameLead) steady = Math.Min(steady, lead);
        if (_frames < SteadyFrames) steady = 0;
        keep = steady >= MinDraws && (use == 0 || steady >= use + GrowBy) ? steady : 0;
        _last.Clear();
        for (int i = first; i < items.Count; i++) _last.Add(items[i]);
        return use;
    }

    /// <summary>The layer now holds the <paramref name="count"/> draws <see cref="Plan"/> asked for, drawn as of <paramref name="stamp"/>.</summary>
    public void Kept(int count, Stamp stamp)
    {
        _count = count;
        _stamp = stamp;
    }

    /// <summary>How many draws from <paramref name="first"/> match last frame's, ending where a line of text runs ends.</summary>
    private int SameLead(List<DrawItem> items, int first)
    {
        int n = Math.Min(_last.Count, items.Count - first);
        int same = 0;
        while (same < n)
        {
            var item = items[first + same];
            // A line of colour runs is drawn as one: it is in the layer whole or not at all.
            int group = item.Kind == DrawItemKind.Text ? Math.Clamp(item.TextRunCount, 1, items.Count - first - same) : 1;
            if (same + group > n) break;
            int k = 0;
            while (k < group && Same(items[first + same + k], _last[same + k])) k++;
            if (k < group) break;
            same += group;
        }

        return same;
    }

    private static bool Same(in DrawItem a, in DrawItem b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Picture, b.Picture) && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.Position == b.Position && a.Size == b.Size && a.Pivot == b.Pivot && a.Rotation == b.Rotation && a.Color == b.Color
        && a.DrawMode == b.DrawMode && a.FillAmount == b.FillAmount && a.FontSize == b.FontSize && a.Alignment == b.Alignment
        && a.Outline == b.Outline && a.SliceScale == b.SliceScale && a.TextRunCount == b.TextRunCount;
}
