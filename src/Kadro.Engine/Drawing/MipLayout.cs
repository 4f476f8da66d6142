namespace Kadro.Engine;

/// <summary>
/// A mip chain laid out side by side in one plain texture: level 0 on the left, the smaller levels stacked
/// to its right, each with a one-pixel border repeating its edge pixels. A renderer that picks the level
/// per quad draws from one texture with plain bilinear filtering: no texture switch between levels and no
/// trilinear blend of two levels, which costs a software rasteriser about twice as much per pixel. The
/// borders stand in for clamping at each level's edge, so a magnified edge never takes in a neighbour's pixels.
/// </summary>
public sealed class MipLayout
{
    private const int Border = 1;

    private readonly (int X, int Y, int Width, int Height)[] _levels;

    /// <param name="levels">Levels of the chain to lay out, at most the full chain's.</param>
    public MipLayout(int width, int height, int levels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A mip layout needs a positive size.");
        levels = Math.Clamp(levels, 1, MipChain.LevelCount(width, height));
        _levels = new (int, int, int, int)[levels];
        _levels[0] = (0, 0, width, height);
        int x = width + 2 * Border, y = Border, right = width, bottom = height;
        for (int i = 1, w = width, h = height; i < levels; i++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            _levels[i] = (x, y, w, h);
            right = Math.Max(right, x + w + Border);
            bottom = Math.Max(bottom, y + h + Border);
            y += h + 2 * Border;
        }

        Width = right;
        Height = bottom;
    }

    /// <summary>Size of the whole texture.</summary>
    public int Width { get; }

    public int Height { get; }

    public int Levels => _levels.Length;

    /// <summary>Where a level lies in the texture, in its pixels.</summary>
    public (int X, int Y, int Width, int Height) Level(int level) => _levels[level];

    /// <summary>Bytes of the whole texture at <paramref name="channels"/> bytes a pixel.</summary>
    public int Bytes(int channels) => Width * Height * channels;

    /// <summary>
    /// Makes levels 1 and below in <paramref name="target"/> from level 0 already there (each the 2 by 2 box
    /// average of the one above, rounded as <see cref="MipChain"/> rounds), and each level's border. Working in
    /// place needs no second copy of the chain, megabytes at the size of a page.
    /// </summary>
    // Runs once per page on a worker while loading: unoptimised first-tier code would take several times as long.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void FillLevels(Span<byte> target, int channels)
    {
        if (target.Length < Bytes(channels)) throw new ArgumentException("The target is smaller than the layout.", nameof(target));
        for (int i = 1; i < _levels.Length; i++) Halve(target, _levels[i - 1], _levels[i], channels);
        foreach (var (lx, ly, w, h) in _levels) RepeatEdges(target, lx, ly, w, h, channels);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Halve(Span<byte> t, (int X, int Y, int Width, int Height) src, (int X, int Y, int Width, int Height) dst, int n)
    {
        int stride = Width * n;
        for (int y = 0; y < dst.Height; y++)
        {
            int y0 = Math.Min(2 * y, src.Height - 1), y1 = Math.Min(2 * y + 1, src.Height - 1);
            int row0 = (src.Y + y0) * stride + src.X * n, row1 = (src.Y + y1) * stride + src.X * n;
            int o = (dst.Y + y) * stride + dst.X * n;
            for (int x = 0; x < dst.Width; x++)
            {
                int x0 = Math.Min(2 * x, src.Width - 1) * n, x1 = Math.Min(2 * x + 1, src.Width - 1) * n;
                for (int k = 0; k < n; k++)
                {
                    t[o + x * n + k] = (byte)((t[row0 + x0 + k] + t[row0 + x1 + k] + t[row1 + x0 + k] + t[row1 + x1 + k] + 2) >> 2);
                }
            }
        }
    }

    /// <summary>The level's edge pixels one pixel out on every side that lies inside the texture, corners included.</summary>
    private void RepeatEdges(Span<byte> target, int lx, int ly, int w, int h, int n)
    {
        int left = Math.Max(0, lx - Border), right = Math.Min(Width - 1, lx + w - 1 + Border);
        for (int row = ly; row < ly + h; row++)
        {
            if (left < lx) Copy(target, lx, row, left, row, n);
            if (right > lx + w - 1) Copy(target, lx + w - 1, row, right, row, n);
        }

        int rowStart = left * n, rowLength = (right - left + 1) * n;
        if (ly - Border >= 0) target.Slice((ly * Width) * n + rowStart, rowLength).CopyTo(target.Slice(((ly - Border) * Width) * n + rowStart));
        int last = ly + h - 1;
        if (last + Border < Height) target.Slice((last * Width) * n + rowStart, rowLength).CopyTo(target.Slice(((last + Border) * Width) * n + rowStart));
    }

    private void Copy(Span<byte> target, int fromX, int fromY, int toX, int toY, int n) =>
        target.Slice((fromY * Width + fromX) * n, n).CopyTo(target.Slice((toY * Width + toX) * n));
}
