namespace Kadro.Engine;

/// <summary>
/// Premultiplied RGBA (or gray and alpha) pixels of one texture with its whole mip chain down to 1 by 1, the levels one after
/// another, largest first: what a backend uploads as is, so no mip level is made on the GPU.
/// </summary>
public sealed class TexturePixels
{
    public TexturePixels(int width, int height, int levels, byte[] data, int channels = 4)
    {
        Channels = channels;
        Width = width;
        Height = height;
        Levels = levels;
        Data = data;
    }

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }

    /// <summary>Bytes per pixel: 4 (RGBA) or 2 (gray and alpha).</summary>
    public int Channels { get; }
    public byte[] Data { get; }

    /// <summary>Byte offset and size of a level in <see cref="Data"/>.</summary>
    public (int Offset, int Width, int Height) Level(int level)
    {
        int offset = 0, w = Width, h = Height;
        for (int i = 0; i < level; i++)
        {
            offset += w * h * Channels;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        return (offset, w, h);
    }
}

/// <summary>Mip chains made on the CPU: each level is the 2 by 2 box average of the one above (right for premultiplied alpha).</summary>
public static class MipChain
{
    /// <summary>Levels of a full chain: down to 1 by 1, each level half the one above, rounded down.</summary>
    public static int LevelCount(int width, int height)
    {
        int levels = 1;
        for (int size = Math.Max(width, height); size > 1; size /= 2) levels++;
        return levels;
    }

    /// <param name="channels">Bytes per pixel: 4 for RGBA, 2 for gray and alpha.</param>
    public static TexturePixels Build(byte[] level0, int width, int height, int channels = 4)
    {
        int levels = LevelCount(width, height);
        var data = new byte[ChainBytes(width, height, levels, channels)];
        Buffer.BlockCopy(level0, 0, data, 0, width * height * channels);
        Fill(data, width, height, levels, channels);
        return new TexturePixels(width, height, levels, data, channels);
    }

    /// <summary>Bytes of a chain of <paramref name="levels"/> levels.</summary>
    public static int ChainBytes(int width, int height, int levels, int channels)
    {
        int total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h * channels;
        return total;
    }

    /// <summary>Makes levels 1 and below in <paramref name="data"/> from level 0 at its start.</summary>
    public static void Fill(Span<byte> data, int width, int height, int levels, int channels)
    {
        int src = 0, sw = width, sh = height;
        for (int i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int dst = src + sw * sh * channels;
            Halve(data, src, sw, sh, dst, dw, dh, channels);
            src = dst;
            sw = dw;
            sh = dh;
        }
    }

    private static void Halve(Span<byte> data, int src, int sw, int sh, int dst, int dw, int dh, int n)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                int a = src + (y0 * sw + x0) * n, b = src + (y0 * sw + x1) * n, c = src + (y1 * sw + x0) * n, d = src + (y1 * sw + x1) * n;
                int o = dst + (y * dw + x) * n;
                for (int k = 0; k < n; k++) data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
            }
        }
    }
}

/// <summary>Where a picture lies in an atlas page, in level-0 pixels.</summary>
public readonly record struct AtlasRegion(int Page, int X, int Y, int Width, int Height);

/// <summary>A picture's region and the square slot around it that its repeated edges fill.</summary>
public readonly record struct AtlasPlacement(Picture Picture, AtlasRegion Region, int SlotX, int SlotY, int Slot);

/// <summary>
/// Packs pictures of a kind into square pages, so that a frame drawing them binds one texture instead of
/// one per picture. Each picture gets a square slot of a power of two at least two pixels larger than it,
/// aligned to its size; the picture sits near its middle and its edge pixels are repeated out to the slot's
/// border. Slots never share a 2 by 2 block of any mip level larger than the slot, so a picture's mip
/// levels see only its own pixels and a filtered edge sees its own edge, as with a texture of its own.
/// </summary>
public sealed class PictureAtlas
{
    public const int DefaultPageSize = 1024;

    /// <summary>Largest slot packed; bigger pictures keep a texture of their own.</summary>
    public const int MaxSlot = 256;

    private const int MinSlot = 8;

    private PictureAtlas(List<TexturePixels> pages, Dictionary<int, AtlasRegion> regions)
    {
        Pages = pages;
        Regions = regions;
    }

    public IReadOnlyList<TexturePixels> Pages { get; }

    /// <summary>By <see cref="Picture.Id"/>.</summary>
    public IReadOnlyDictionary<int, AtlasRegion> Regions { get; }

    public static int SlotSize(int width, int height)
    {
        int size = MinSlot;
        while (size < Math.Max(width, height) + 2) size *= 2;
        return size;
    }

    public static bool Packs(Picture picture) => SlotSize(picture.PixelWidth, picture.PixelHeight) <= MaxSlot;

    /// <summary>
    /// Packs painted pictures (premultiplied RGBA of each picture's pixel size) into as few pages as they need,
    /// larger slots first. Every picture given must pack (<see cref="Packs"/>).
    /// </summary>
    public static PictureAtlas Build(IReadOnlyList<(Picture Picture, byte[] Pixels)> painted, int pageSize = DefaultPageSize)
    {
        var pixels = new Dictionary<int, byte[]>();
        foreach (var (picture, px) in painted) pixels[picture.Id] = px;
        var placements = Layout(painted.Select(p => p.Picture).ToList(), pageSize, out int pageCount);
        int levels = MipChain.LevelCount(pageSize, pageSize);
        var pages = new List<TexturePixels>();
        for (int i = 0; i < pageCount; i++) pages.Add(new TexturePixels(pageSize, pageSize, levels, new byte[PageBytes(pageSize)]));
        var regions = new Dictionary<int, AtlasRegion>();
        foreach (var p in placements)
        {
            Blit(pages[p.Region.Page].Data, pageSize, pixels[p.Picture.Id], p);
            regions[p.Picture.Id] = p.Region;
        }

        foreach (var page in pages) MipChain.Fill(page.Data, pageSize, pageSize, levels, 4);
        return new PictureAtlas(pages, regions);
    }

    /// <summary>Bytes of a page with its whole mip chain.</summary>
    public static int PageBytes(int pageSize) => MipChain.ChainBytes(pageSize, pageSize, MipChain.LevelCount(pageSize, pageSize), 4);

    /// <summary>
    /// Where each picture goes, from the pictures' sizes alone (nothing is painted): larger slots first, in
    /// list order among equals. Every picture given must pack (<see cref="Packs"/>).
    /// </summary>
    public static List<AtlasPlacement> Layout(IReadOnlyList<Picture> pictures, int pageSize, out int pageCount)
    {
        var order = new List<int>(pictures.Count);
        for (int i = 0; i < pictures.Count; i++)
        {
            if (!Packs(pictures[i])) throw new ArgumentException($"'{pictures[i].Name}' is too large for an atlas.", nameof(pictures));
            order.Add(i);
        }

        // Largest first: each slot then starts on a multiple of its own size.
        order.Sort((a, b) =>
        {
            int c = Slot(pictures[b]).CompareTo(Slot(pictures[a]));
            return c != 0 ? c : a.CompareTo(b);
        });

        var placements = new List<AtlasPlacement>(pictures.Count);
        int units = pageSize / MinSlot;
        long capacity = (long)units * units, cursor = capacity;
        pageCount = 0;
        foreach (int i in order)
        {
            var picture = pictures[i];
            int slot = Slot(picture);
            long need = (long)(slot / MinSlot) * (slot / MinSlot);
            if (cursor + need > capacity)
            {
                pageCount++;
                cursor = 0;
            }

            // Morton order: consecutive slots of falling sizes tile the page without gaps.
            var (ux, uy) = Deinterleave(cursor);
            cursor += need;
            int sx = ux * MinSlot, sy = uy * MinSlot;
            int w = picture.PixelWidth, h = picture.PixelHeight;
            var region = new AtlasRegion(pageCount - 1, sx + Aligned((slot - w) / 2), sy + Aligned((slot - h) / 2), w, h);
            placements.Add(new AtlasPlacement(picture, region, sx, sy, slot));
        }

        return placements;
    }

    /// <summary>Copies a picture's pixels into its slot of a page's level 0 and repeats its edge pixels out to the slot's border.</summary>
    public static void Blit(Span<byte> page, int pageSize, ReadOnlySpan<byte> pixels, AtlasPlacement placement)
    {
        var (_, px, py, w, h) = placement.Region;
        int sx = placement.SlotX, sy = placement.SlotY, slot = placement.Slot;
        for (int y = sy; y < sy + slot; y++)
        {
            var src = pixels.Slice(Math.Clamp(y - py, 0, h - 1) * w * 4, w * 4);
            var row = page.Slice(y * pageSize * 4, pageSize * 4);
            src.CopyTo(row.Slice(px * 4));
            for (int x = sx; x < px; x++) src[..4].CopyTo(row.Slice(x * 4));
            for (int x = px + w; x < sx + slot; x++) src.Slice((w - 1) * 4, 4).CopyTo(row.Slice(x * 4));
        }
    }

    /// <summary>
    /// The gap before a picture in its slot: about half the spare room, rounded down to a power of two, so
    /// the picture starts on a whole pixel of as many mip levels as possible and its levels average the same
    /// pixels as a texture of its own would.
    /// </summary>
    private static int Aligned(int half)
    {
        if (half <= 0) return 0;
        int p = 1;
        while (p * 2 <= half) p *= 2;
        return p;
    }

    private static int Slot(Picture p) => SlotSize(p.PixelWidth, p.PixelHeight);

    private static (int X, int Y) Deinterleave(long code)
    {
        int x = 0, y = 0;
        for (int bit = 0; bit < 31; bit++)
        {
            x |= (int)((code >> (2 * bit)) & 1) << bit;
            y |= (int)((code >> (2 * bit + 1)) & 1) << bit;
        }

        return (x, y);
    }
}
