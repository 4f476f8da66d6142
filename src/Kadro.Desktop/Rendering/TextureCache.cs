using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Kadro.Engine;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>Where a picture is drawn from: its texture and the picture's rectangle in level 0, in texture pixels.</summary>
internal readonly record struct TextureRegion(TextureLevels Levels, Rectangle Source)
{
    /// <summary>
    /// The texture, and the picture's rectangle in the level to draw from when it is drawn
    /// <paramref name="drawnWidth"/> by <paramref name="drawnHeight"/> screen pixels.
    /// </summary>
    public Texture2D Pick(float drawnWidth, float drawnHeight, out Rectangle source)
    {
        source = Levels.Source(Source, TextureLevels.LevelFor(Source.Width, Source.Height, drawnWidth, drawnHeight, Levels.Layout.Levels));
        return Levels.Texture;
    }
}

/// <summary>
/// A picture's or atlas page's texture: its mip levels side by side (<see cref="MipLayout"/>), sampled with
/// plain bilinear filtering from the level the renderer picks for each quad by the size it is drawn at.
/// </summary>
internal sealed class TextureLevels(Texture2D texture, MipLayout layout)
{
    /// <summary>
    /// Where the next level takes over, in powers of two: a quad is drawn from the sharpest level it shrinks
    /// by at most about 1.7 to 1 (2^0.75), so a level is at most about 1.2 times magnified (2^0.25); pictures
    /// painted with soft edges stay smooth under bilinear filtering in that range.
    /// </summary>
    public const float LevelBias = 0.25f;

    public Texture2D Texture { get; } = texture;

    public MipLayout Layout { get; } = layout;

    /// <summary>The level for a quad: texels per screen pixel along the more shrunken axis decide, as in the GPU's own choice.</summary>
    public static int LevelFor(float sourceWidth, float sourceHeight, float drawnWidth, float drawnHeight, int levels)
    {
        float dw = MathF.Abs(drawnWidth), dh = MathF.Abs(drawnHeight);
        if (dw <= 0 || dh <= 0 || levels <= 1) return 0;
        float rho = MathF.Max(MathF.Abs(sourceWidth) / dw, MathF.Abs(sourceHeight) / dh);
        if (rho <= 1f) return 0;
        return Math.Clamp((int)MathF.Floor(MathF.Log2(rho) + LevelBias), 0, levels - 1);
    }

    /// <summary>A level-0 rectangle in a level, scaled as the GPU scales texture coordinates to a level's size.</summary>
    public Rectangle Source(Rectangle level0, int level)
    {
        if (level == 0) return level0;
        var (w0, h0) = (Layout.Level(0).Width, Layout.Level(0).Height);
        var (x, y, w, h) = Layout.Level(level);
        float kx = (float)w / w0, ky = (float)h / h0;
        return new Rectangle(x + level0.X * kx, y + level0.Y * ky, level0.Width * kx, level0.Height * ky);
    }

    public void Unload() => Raylib.UnloadTexture(Texture);
}

/// <summary>
/// The pictures' textures. <see cref="Preload"/> paints every picture the game can show on a worker thread,
/// packs each kind into atlas pages with their mip levels made on the CPU, and <see cref="Pump"/> uploads
/// what is ready between frames, so play never paints or creates a texture and a frame binds a handful of
/// textures. Kinds are painted in the order given, which is the order the game first needs them, and each picture
/// is drawn from its page as soon as its slot is in. A picture asked for before that (the loading screen's first
/// frames) is painted on the spot into a texture of its own, replaced once its slot arrives. Textures hold premultiplied alpha
/// and every mip level, so pictures drawn smaller than painted stay smooth. A picture whose painting fails is
/// logged once and then skipped.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>
    /// One page holds every picture the game preloads (about 90 % of it is used): a frame then draws nearly
    /// all its pictures from one texture, and each texture switch costs a software GL a draw call's setup.
    /// </summary>
    internal const int PageSize = 2048;

    private readonly Dictionary<int, TextureRegion?> _regions = new();
    // Textures made on the spot, by picture: unloaded when the picture's page replaces them.
    private readonly Dictionary<int, TextureLevels> _standIns = new();
    private readonly List<TextureLevels> _pages = new();
    private readonly HashSet<int> _preloaded = new();
    private readonly HashSet<int> _opaque = new();
    private readonly ConcurrentQueue<Work> _ready = new();
    // Pages whose slots are still arriving.
    private readonly Dictionary<int, TextureLevels> _building = new();
    private readonly IGlyphRasterizer _glyphs;
    private readonly ILogSink _log;
    private IReadOnlyList<IReadOnlyList<Picture>>? _kinds;
    private Task? _worker;
    private volatile bool _disposed;
    private bool _faultLogged;
    private int _pumps;

    public TextureCache(IGlyphRasterizer glyphs, ILogSink log)
    {
        _glyphs = glyphs;
        _log = log;
    }

    /// <summary>
    /// White, for plain rectangles: drawn from the atlas page like the pictures around them, a rectangle costs
    /// no texture switch. Sample its middle (<see cref="SolidSource"/>), away from the filtered edges.
    /// </summary>
    public static readonly Picture Solid = new DelegatePicture("solid", 4, 4, c => c.Clear(Kadro.Engine.Color.White));

    /// <summary>The middle of <see cref="Solid"/> in its region.</summary>
    public static Rectangle SolidSource(Rectangle region) => new(region.X + 1.5f, region.Y + 1.5f, 1f, 1f);

    /// <summary>Textures alive now: atlas pages, pictures of their own, and stand-ins.</summary>
    public int Count => _pages.Count + _standIns.Count;

    /// <summary>Changes whenever a picture gets a texture or a new one, so that what was drawn from the old can be drawn again.</summary>
    public int Version { get; private set; }

    /// <summary>Pictures that were not in the preload and got a texture during play: each one a hitch worth fixing.</summary>
    public int LateCount { get; private set; }

    /// <summary>Whether every preloaded picture has its final texture.</summary>
    public bool PreloadComplete => _kinds == null && (_worker?.IsCompleted ?? true) && _ready.IsEmpty;

    /// <summary>
    /// Asks for every picture of <paramref name="kinds"/>, each kind packed together. The painting starts at
    /// the next <see cref="Pump"/>, after the frame in progress, so the first frame does not share the machine with it.
    /// </summary>
    public void Preload(IReadOnlyList<IReadOnlyList<Picture>> kinds)
    {
        kinds = kinds.Append(new[] { Solid }).ToList();
        foreach (var kind in kinds)
        {
            foreach (var p in kind) _preloaded.Add(p.Id);
        }

        _kinds = kinds;
    }

    /// <summary>Whether the last <see cref="Pump"/> made the first atlas page ahead of its pictures, on a frame that is long anyway.</summary>
    public bool MadePageAhead { get; private set; }

    /// <summary>Between frames: starts an asked-for preload, and turns finished pages into textures.</summary>
    public void Pump()
    {
        MadePageAhead = false;
        if (_kinds != null && _worker == null && ++_pumps > 1)
        {
            MadePageAhead = true;
            _worker = StartPainting(_kinds);
            _kinds = null;
            // The first page is made now, on the frame that builds the game's screens, which is long anyway, rather
            // than in a loading frame of its own with its first slot. Any further page comes with its first slot.
            _building[0] = NewPageTexture();
        }

        if (_worker is { IsFaulted: true } && !_faultLogged)
        {
            // What did not arrive is painted when first drawn, as without a preload.
            _faultLogged = true;
            _log.Error($"Preloading the pictures failed: {_worker.Exception?.InnerException?.Message}");
        }

        while (_ready.TryDequeue(out var work))
        {
            switch (work)
            {
                case SlotLevels slot:
                    // The picture is drawn from its page from now on, while later slots still come: a picture shown
                    // during loading (a popup over the loading screen) is then not painted on the spot, in the frame.
                    if (!_building.TryGetValue(slot.Page, out var into)) _building[slot.Page] = into = NewPageTexture();
                    UploadSlot(into, slot);
                    slot.Chain.Free();
                    Publish(slot.Id, new TextureRegion(into, slot.Source));
                    break;
                case PageDone done:
                    // A page none of whose pictures could be painted was never made.
                    if (_building.Remove(done.Page, out var finished)) _pages.Add(finished);
                    break;
                case OwnTexture own:
                    var single = Upload(own.Pixels);
                    own.Pixels.Free();
                    _pages.Add(single);
                    Publish(own.Id, new TextureRegion(single, own.Source));
                    break;
                case Outcome outcome:
                    foreach (var error in outcome.Errors) _log.Error(error);
                    _opaque.UnionWith(outcome.Opaque);
                    foreach (int id in outcome.Failed) Publish(id, null);
                    // The first page, made before the worker knew there would be one, when nothing went into it.
                    foreach (var unused in _building.Values) unused.Unload();
                    _building.Clear();
                    break;
            }
        }
    }

    // Apart from Pump so that the worker's closure is made once, not on every frame that pumps.
    private Task StartPainting(IReadOnlyList<IReadOnlyList<Picture>> kinds) =>
        Task.Factory.StartNew(() => PaintAll(kinds), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>A preloaded picture's final texture: its stand-in, if one was made meanwhile, gives way.</summary>
    private void Publish(int id, TextureRegion? region)
    {
        if (_standIns.Remove(id, out var standIn)) standIn.Unload();
        _regions[id] = region;
        Version++;
    }

    /// <summary>
    /// A page's texture, empty until its slots arrive: it is made from untouched zeroed memory, which costs no
    /// resident memory, so the page never exists twice (painted and uploaded) at once.
    /// </summary>
    private static unsafe TextureLevels NewPageTexture()
    {
        void* zero = NativeMemory.AllocZeroed((nuint)PageLayout.Bytes(4));
        try
        {
            return new TextureLevels(UploadPlain((byte*)zero, PageLayout.Width, PageLayout.Height, PixelFormat.UncompressedR8G8B8A8), PageLayout);
        }
        finally
        {
            NativeMemory.Free(zero);
        }
    }

    private static readonly MipLayout PageLayout = new(PageSize, PageSize, MipChain.LevelCount(PageSize, PageSize));

    /// <summary>A slot's levels into their places in each of the page's levels.</summary>
    private static unsafe void UploadSlot(TextureLevels page, SlotLevels slot)
    {
        int offset = 0;
        for (int level = 0; level < slot.Levels; level++)
        {
            int size = Math.Max(1, slot.Slot >> level);
            var (lx, ly, _, _) = page.Layout.Level(level);
            var at = new Rectangle(lx + (slot.SlotX >> level), ly + (slot.SlotY >> level), size, size);
            Raylib.UpdateTextureRec(page.Texture, at, (byte*)slot.Chain.Data + offset);
            offset += size * size * 4;
        }
    }

    /// <summary>Whether every pixel of the picture is fully opaque (it is painted now if it was not yet).</summary>
    public bool IsOpaque(Picture picture) => TryGet(picture, out _) && _opaque.Contains(picture.Id);

    /// <summary>Waits for the preload's worker and uploads everything it made; for the moment the game is revealed.</summary>
    public void FinishPreload()
    {
        if (_kinds != null) _pumps = 1;
        Pump();
        try
        {
            _worker?.Wait();
        }
        catch (AggregateException)
        {
            // Pump logs the fault; the pictures it did not make are painted when first drawn.
        }

        Pump();
    }

    public bool TryGet(Picture picture, out TextureRegion region)
    {
        if (!_regions.TryGetValue(picture.Id, out var cached))
        {
            cached = CreateNow(picture);
            _regions[picture.Id] = cached;
            Version++;
        }

        region = cached ?? default;
        return cached.HasValue;
    }

    private TextureRegion? CreateNow(Picture picture)
    {
        bool late = !_preloaded.Contains(picture.Id) && _worker != null;
        if (late)
        {
            LateCount++;
            _log.Debug($"Picture '{picture.Name}' was not preloaded; it is painted during play.");
        }

        byte[] pixels;
        try
        {
            pixels = PixelCanvas.Paint(picture, _glyphs).ToPremultipliedRgba();
        }
        catch (Exception e)
        {
            _log.Error($"Picture '{picture.Name}' could not be painted: {e.Message}");
            return null;
        }

        if (AllOpaque(pixels)) _opaque.Add(picture.Id);
        var laid = Own(pixels, picture.PixelWidth, picture.PixelHeight);
        var texture = Upload(laid);
        laid.Free();
        // A preloaded picture's stand-in gives way to its page; a late one is its final texture.
        if (_preloaded.Contains(picture.Id)) _standIns[picture.Id] = texture;
        else _pages.Add(texture);
        return new TextureRegion(texture, new Rectangle(0, 0, picture.PixelWidth, picture.PixelHeight));
    }

    /// <summary>
    /// The worker: the small pictures of every kind, kind after kind, into atlas pages, each large one into a
    /// texture of its own. Pictures are painted straight into the page's level 0 and the smaller levels made in
    /// place, in native memory until uploaded; one canvas buffer serves every picture, so preloading leaves no
    /// garbage worth a collection.
    /// </summary>
    private void PaintAll(IReadOnlyList<IReadOnlyList<Picture>> kinds)
    {
        var all = new List<Picture>();
        foreach (var kind in kinds) all.AddRange(kind);
        int most = 1;
        foreach (var p in all) most = Math.Max(most, p.PixelWidth * p.PixelHeight);

        var canvasBuffer = new float[most * 4];
        var rgba = new byte[most * 4];
        var packed = all.Where(PictureAtlas.Packs).ToList();
        var placements = new Dictionary<int, AtlasPlacement>();
        var layout = PictureAtlas.Layout(packed, PageSize, out int pageCount);
        foreach (var placement in layout) placements[placement.Picture.Id] = placement;

        var errors = new List<string>();
        var failed = new List<int>();
        var opaque = new List<int>();
        foreach (var picture in all)
        {
            if (_disposed) return;
            int w = picture.PixelWidth, h = picture.PixelHeight, n = w * h * 4;
            try
            {
                // Text in pictures is rasterised from the fonts' glyph images, plain memory the main thread only reads.
                var canvas = new PixelCanvas(w, h, canvasBuffer, _glyphs);
                picture.Paint(canvas);
                canvas.WritePremultipliedRgba(rgba);
            }
            catch (Exception e)
            {
                errors.Add($"Picture '{picture.Name}' could not be painted: {e.Message}");
                failed.Add(picture.Id);
                continue;
            }

            var pixels = rgba.AsSpan(0, n);
            if (AllOpaque(pixels)) opaque.Add(picture.Id);
            if (placements.TryGetValue(picture.Id, out var at))
            {
                // A slot's levels are its own: slots are aligned to their size, so the page's level k holds the
                // slot's level k, the same pixels a page-sized chain would make, without a page-sized buffer.
                int slot = at.Slot, levels = MipChain.LevelCount(slot, slot);
                var chain = new NativePixels(slot, slot, MipChain.ChainBytes(slot, slot, levels, 4));
                var local = at with { SlotX = 0, SlotY = 0, Region = at.Region with { X = at.Region.X - at.SlotX, Y = at.Region.Y - at.SlotY } };
                PictureAtlas.Blit(chain.Span, slot, pixels, local);
                MipChain.Fill(chain.Span, slot, slot, levels, 4);
                _ready.Enqueue(new SlotLevels(at.Region.Page, chain, at.SlotX, at.SlotY, slot, levels, picture.Id, new Rectangle(at.Region.X, at.Region.Y, w, h)));
                continue;
            }

            _ready.Enqueue(new OwnTexture(Own(pixels, w, h), picture.Id, new Rectangle(0, 0, w, h)));
        }

        for (int i = 0; i < pageCount; i++) _ready.Enqueue(new PageDone(i));

        // Last, so no picture counts as opaque before it has its texture.
        _ready.Enqueue(new Outcome(failed, errors, opaque));
    }

    /// <summary>A picture's pixels as a texture of its own: level 0 and the levels below it, laid out for upload.</summary>
    private static NativePixels Own(ReadOnlySpan<byte> pixels, int w, int h)
    {
        var layout = new MipLayout(w, h, MipChain.LevelCount(w, h));
        var laid = new NativePixels(layout.Width, layout.Height, layout.Bytes(4)) { Layout = layout };
        var target = laid.Span;
        for (int y = 0; y < h; y++) pixels.Slice(y * w * 4, w * 4).CopyTo(target.Slice(y * layout.Width * 4));
        layout.FillLevels(target, 4);
        return laid;
    }

    private static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255) return false;
        }

        return true;
    }

    /// <summary>A laid-out chain (see <see cref="MipLayout"/>) as one texture.</summary>
    private static unsafe TextureLevels Upload(NativePixels pixels) =>
        new(UploadPlain((byte*)pixels.Data, pixels.Width, pixels.Height, PixelFormat.UncompressedR8G8B8A8), pixels.Layout!);

    /// <summary>Pixels as a texture without a mip chain of its own, bilinear and clamped: the renderer picks the level.</summary>
    internal static unsafe Texture2D UploadPlain(byte* data, int width, int height, PixelFormat format)
    {
        var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = format };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Premultiplied RGBA of a laid-out mip chain in native memory, freed once uploaded.</summary>
    private sealed unsafe class NativePixels
    {
        public NativePixels(int width, int height, int bytes)
        {
            Width = width;
            Height = height;
            Bytes = bytes;
            Data = (nint)NativeMemory.AllocZeroed((nuint)bytes);
        }

        public int Width { get; }
        public int Height { get; }
        public int Bytes { get; }

        /// <summary>Set once the pixels are a laid-out chain, ready for upload.</summary>
        public MipLayout? Layout { get; init; }
        public nint Data { get; private set; }

        public Span<byte> Span => new((void*)Data, Bytes);

        public void Free()
        {
            if (Data == 0) return;
            NativeMemory.Free((void*)Data);
            Data = 0;
        }
    }

    public void Dispose()
    {
        _disposed = true;
        try
        {
            _worker?.Wait();
        }
        catch (AggregateException)
        {
            // Logged by Pump if it was seen; nothing is left to upload either way.
        }

        while (_ready.TryDequeue(out var left))
        {
            if (left is SlotLevels slot) slot.Chain.Free();
            else if (left is OwnTexture own) own.Pixels.Free();
        }

        foreach (var t in _building.Values) t.Unload();
        foreach (var t in _pages) t.Unload();
        foreach (var t in _standIns.Values) t.Unload();
        _pages.Clear();
        _standIns.Clear();
        _regions.Clear();
    }

    /// <summary>What the worker hands the main thread, in order.</summary>
    private abstract record Work;

    /// <summary>One picture's slot: its mip chain, slot-sized levels one after another, for its places in a page being made.</summary>
    private sealed record SlotLevels(int Page, NativePixels Chain, int SlotX, int SlotY, int Slot, int Levels, int Id, Rectangle Source) : Work;

    /// <summary>Every slot of a page is in.</summary>
    private sealed record PageDone(int Page) : Work;

    /// <summary>A picture too large for a slot, with its levels laid out.</summary>
    private sealed record OwnTexture(NativePixels Pixels, int Id, Rectangle Source) : Work;

    /// <summary>Pictures that could not be painted, the errors to log, and which pictures are wholly opaque.</summary>
    private sealed record Outcome(List<int> Failed, List<string> Errors, List<int> Opaque) : Work;
}
