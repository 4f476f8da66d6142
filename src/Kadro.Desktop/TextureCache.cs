using Kadro.Engine;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>
/// Paints each picture once in software and keeps it as a texture, by <see cref="Picture.Id"/>.
/// Textures hold premultiplied alpha and mipmaps, so pictures drawn smaller than painted stay smooth.
/// A picture whose painting fails is logged once and then skipped.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<int, Texture2D?> _textures = new();
    private readonly IGlyphRasterizer _glyphs;
    private readonly ILogSink _log;

    public TextureCache(IGlyphRasterizer glyphs, ILogSink log)
    {
        _glyphs = glyphs;
        _log = log;
    }

    public int Count => _textures.Count;

    public bool TryGet(Picture picture, out Texture2D texture)
    {
        if (!_textures.TryGetValue(picture.Id, out var cached))
        {
            cached = Create(picture);
            _textures[picture.Id] = cached;
        }

        texture = cached ?? default;
        return cached.HasValue;
    }

    private unsafe Texture2D? Create(Picture picture)
    {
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

        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = picture.PixelWidth,
                Height = picture.PixelHeight,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            if (t.HasValue) Raylib.UnloadTexture(t.Value);
        }

        _textures.Clear();
    }
}
