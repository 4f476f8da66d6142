using System.Collections.Concurrent;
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

    private static bool AllOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255) return false;
        }

        return true;
    }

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
        var texture = Upload(MipChain.Build(pixels, picture.PixelWidth, picture.PixelHeight));
        // A preloaded picture's stand-in gives way to its page; a late one is its final texture.
        if (_preloaded.Contains(picture.Id)) _standIns[picture.Id] = texture;
        else _pages.Add(texture);
        return new TextureRegion(texture, new Rectangle(0, 0, picture.PixelWidth, picture.PixelHeight));
    }

    /// <summary>The worker: each kind's small pictures into atlas pages, each large one into a texture of its own.</summary>
    private void PaintAll(IReadOnlyList<IReadOnlyList<Picture>> kinds)
    {
        // Painted in software with the box glyphs: no picture of the game has text, and the font belongs to the main thread.
        foreach (var kind in kinds)
        {
            var packed = new List<(Picture, byte[])>();
            var errors = new List<string>();
            var failed = new List<int>();
            var opaque = new List<int>();
            foreach (var picture in kind)
            {
                if (_disposed) return;
                byte[] pixels;
                try
                {
                    pixels = PixelCanvas.Paint(picture).ToPremultipliedRgba();
                }
                catch (Exception e)
                {
                    errors.Add($"Picture '{picture.Name}' could not be painted: {e.Message}");
                    failed.Add(picture.Id);
                    continue;
                }

                if (AllOpaque(pixels)) opaque.Add(picture.Id);
                if (PictureAtlas.Packs(picture))
                {
                    packed.Add((picture, pixels));
                    continue;
                }

                var whole = new Rectangle(0, 0, picture.PixelWidth, picture.PixelHeight);
                _ready.Enqueue(new Batch(MipChain.Build(pixels, picture.PixelWidth, picture.PixelHeight), new() { (picture.Id, whole) }, new()));
            }

            var atlas = PictureAtlas.Build(packed);
            for (int page = 0; page < atlas.Pages.Count; page++)
            {
                var regions = new List<(int, Rectangle?)>();
                foreach (var (id, r) in atlas.Regions)
                {
                    if (r.Page == page) regions.Add((id, new Rectangle(r.X, r.Y, r.Width, r.Height)));
                }

                _ready.Enqueue(new Batch(atlas.Pages[page], regions, new()));
            }

            // Last, so no picture counts as opaque before it has its texture.
            _ready.Enqueue(new Batch(null, failed.ConvertAll(id => (id, (Rectangle?)null)), errors, opaque));
        }
    }

    private static unsafe Texture2D Upload(TexturePixels pixels)
    {
        fixed (byte* data = pixels.Data)
        {
            var image = new Image
            {
                Data = data,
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

        foreach (var t in _pages) Raylib.UnloadTexture(t);
        foreach (var t in _standIns.Values) Raylib.UnloadTexture(t);
        _pages.Clear();
        _standIns.Clear();
        _regions.Clear();
    }

    /// <summary>One texture's pixels (null: none) with the pictures it holds (null region: the picture failed) and errors to log.</summary>
    private sealed record Batch(TexturePixels? Pixels, List<(int Id, Rectangle? Source)> Regions, List<string> Errors, List<int>? Opaque = null);
}
