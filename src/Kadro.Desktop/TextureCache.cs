using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Kadro.Engine;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>Where a picture is drawn from: a texture and the picture's rectangle in it, in texture pixels.</summary>
internal readonly record struct TextureRegion(Texture2D Texture, Rectangle Source);

/// <summary>
/// The pictures' textures. <see cref="Preload"/> paints every picture the game can show on a worker thread,
/// packs each kind into atlas pages with their mip levels made on the CPU, and <see cref="Pump"/> uploads
/// what is ready between frames, so play never paints or creates a texture and a frame binds a handful of
/// textures. A picture asked for before its page is ready (the loading screen's first frames) is painted on
/// the spot into a texture of its own, replaced once its page arrives. Textures hold premultiplied alpha
/// and mipmaps, so pictures drawn smaller than painted stay smooth. A picture whose painting fails is
/// logged once and then skipped.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int PageSize = PictureAtlas.DefaultPageSize;

    private readonly Dictionary<int, TextureRegion?> _regions = new();
    // Textures made on the spot, by picture: unloaded when the picture's page replaces them.
    private readonly Dictionary<int, Texture2D> _standIns = new();
    private readonly List<Texture2D> _pages = new();
    private readonly HashSet<int> _preloaded = new();
    private readonly HashSet<int> _opaque = new();
    private readonly ConcurrentQueue<Batch> _ready = new();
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

    /// <summary>Textures alive now: atlas pages, pictures of their own, and stand-ins.</summary>
    public int Count => _pages.Count + _standIns.Count;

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
        foreach (var kind in kinds)
        {
            foreach (var p in kind) _preloaded.Add(p.Id);
        }

        _kinds = kinds;
    }

    /// <summary>Between frames: starts an asked-for preload, and turns finished pages into textures.</summary>
    public void Pump()
    {
        if (_kinds != null && _worker == null && ++_pumps > 1)
        {
            var kinds = _kinds;
            _kinds = null;
            _worker = Task.Run(() => PaintAll(kinds));
        }

        if (_worker is { IsFaulted: true } && !_faultLogged)
        {
            // What did not arrive is painted when first drawn, as without a preload.
            _faultLogged = true;
            _log.Error($"Preloading the pictures failed: {_worker.Exception?.InnerException?.Message}");
        }

        while (_ready.TryDequeue(out var batch))
        {
            foreach (var error in batch.Errors) _log.Error(error);
            if (batch.Opaque != null) _opaque.UnionWith(batch.Opaque);
            var texture = batch.Pixels == null ? (Texture2D?)null : Upload(batch.Pixels);
            batch.Pixels?.Free();
            if (texture.HasValue) _pages.Add(texture.Value);
            foreach (var (id, source) in batch.Regions)
            {
                if (_standIns.Remove(id, out var standIn)) Raylib.UnloadTexture(standIn);
                _regions[id] = texture.HasValue && source.HasValue ? new TextureRegion(texture.Value, source.Value) : null;
            }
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
        int levels = MipChain.LevelCount(picture.PixelWidth, picture.PixelHeight);
        var chain = new NativePixels(picture.PixelWidth, picture.PixelHeight, levels, MipChain.ChainBytes(picture.PixelWidth, picture.PixelHeight, levels, 4));
        pixels.CopyTo(chain.Span);
        MipChain.Fill(chain.Span, picture.PixelWidth, picture.PixelHeight, levels, 4);
        var texture = Upload(chain);
        chain.Free();
        // A preloaded picture's stand-in gives way to its page; a late one is its final texture.
        if (_preloaded.Contains(picture.Id)) _standIns[picture.Id] = texture;
        else _pages.Add(texture);
        return new TextureRegion(texture, new Rectangle(0, 0, picture.PixelWidth, picture.PixelHeight));
    }

    /// <summary>
    /// The worker: each kind's small pictures into atlas pages, each large one into a texture of its own. The
    /// pages and mip chains live in native memory until uploaded, and one canvas buffer serves every picture,
    /// so preloading leaves no garbage worth a collection.
    /// </summary>
    private unsafe void PaintAll(IReadOnlyList<IReadOnlyList<Picture>> kinds)
    {
        int most = 1;
        foreach (var kind in kinds)
        {
            foreach (var p in kind) most = Math.Max(most, p.PixelWidth * p.PixelHeight);
        }

        var canvasBuffer = new float[most * 4];
        var rgba = new byte[most * 4];
        int pageBytes = PictureAtlas.PageBytes(PageSize), pageLevels = MipChain.LevelCount(PageSize, PageSize);
        foreach (var kind in kinds)
        {
            var packed = new List<Picture>();
            foreach (var p in kind)
            {
                if (PictureAtlas.Packs(p)) packed.Add(p);
            }

            var placements = new Dictionary<int, AtlasPlacement>();
            var layout = PictureAtlas.Layout(packed, PageSize, out int pageCount);
            foreach (var placement in layout) placements[placement.Picture.Id] = placement;
            var pages = new NativePixels[pageCount];
            var pageRegions = new List<(int, Rectangle?)>[pageCount];
            for (int i = 0; i < pageCount; i++)
            {
                pages[i] = new NativePixels(PageSize, PageSize, pageLevels, pageBytes);
                pageRegions[i] = new();
            }

            var errors = new List<string>();
            var failed = new List<(int, Rectangle?)>();
            var opaque = new List<int>();
            foreach (var picture in kind)
            {
                if (_disposed)
                {
                    foreach (var page in pages) page.Free();
                    return;
                }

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
                    failed.Add((picture.Id, null));
                    continue;
                }

                var pixels = rgba.AsSpan(0, n);
                if (AllOpaque(pixels)) opaque.Add(picture.Id);
                var whole = new Rectangle(0, 0, w, h);
                if (placements.TryGetValue(picture.Id, out var at))
                {
                    PictureAtlas.Blit(pages[at.Region.Page].Span, PageSize, pixels, at);
                    pageRegions[at.Region.Page].Add((picture.Id, new Rectangle(at.Region.X, at.Region.Y, w, h)));
                    continue;
                }

                int levels = MipChain.LevelCount(w, h);
                var own = new NativePixels(w, h, levels, MipChain.ChainBytes(w, h, levels, 4));
                pixels.CopyTo(own.Span);
                MipChain.Fill(own.Span, w, h, levels, 4);
                _ready.Enqueue(new Batch(own, new() { (picture.Id, whole) }, new()));
            }

            for (int i = 0; i < pageCount; i++)
            {
                MipChain.Fill(pages[i].Span, PageSize, PageSize, pageLevels, 4);
                _ready.Enqueue(new Batch(pages[i], pageRegions[i], new()));
            }

            // Last, so no picture counts as opaque before it has its texture.
            _ready.Enqueue(new Batch(null, failed, errors, opaque));
        }
    }

    private static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255) return false;
        }

        return true;
    }

    private static unsafe Texture2D Upload(NativePixels pixels)
    {
        var image = new Image
        {
            Data = (void*)pixels.Data,
            Width = pixels.Width,
            Height = pixels.Height,
            Mipmaps = pixels.Levels,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Premultiplied RGBA with its mip chain in native memory, freed once uploaded.</summary>
    private sealed unsafe class NativePixels
    {
        public NativePixels(int width, int height, int levels, int bytes)
        {
            Width = width;
            Height = height;
            Levels = levels;
            Bytes = bytes;
            Data = (nint)NativeMemory.AllocZeroed((nuint)bytes);
        }

        public int Width { get; }
        public int Height { get; }
        public int Levels { get; }
        public int Bytes { get; }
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

        while (_ready.TryDequeue(out var left)) left.Pixels?.Free();
        foreach (var t in _pages) Raylib.UnloadTexture(t);
        foreach (var t in _standIns.Values) Raylib.UnloadTexture(t);
        _pages.Clear();
        _standIns.Clear();
        _regions.Clear();
    }

    /// <summary>One texture's pixels (null: none) with the pictures it holds (null region: the picture failed) and errors to log.</summary>
    private sealed record Batch(NativePixels? Pixels, List<(int Id, Rectangle? Source)> Regions, List<string> Errors, List<int>? Opaque = null);
}
