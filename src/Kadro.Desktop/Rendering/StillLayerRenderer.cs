using System.Numerics;
using Kadro.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kadro.Desktop;

/// <summary>
/// The still layer around the plain renderer: a window-sized texture keeps a frame's leading draws that have stayed
/// the same (<see cref="StaticLayer"/> plans which, and what to draw again where some changed); a frame copies it
/// and the plain renderer draws the rest. A frame over the layer shows, pixel for pixel, what drawing it whole does.
/// Where the GL cannot make the layer, frames are the plain renderer's.
/// </summary>
internal sealed class StillLayerRenderer : IRenderer
{
    private readonly RaylibRenderer _inner;
    private readonly TextureCache _textures;
    private readonly StaticLayer _still = new();
    private RenderTexture2D _layer;
    private bool _warmCopy;

    /// <param name="inner">Draws what the layer does not give; the layer owns it from here on.</param>
    public StillLayerRenderer(RaylibRenderer inner)
    {
        _inner = inner;
        _textures = inner.Textures;
    }

    /// <summary>Whether the still part of frames is kept in the layer (it is not where the GL cannot make one).</summary>
    public bool KeepsLayer { get; private set; } = true;

    /// <summary>Frames drawn over the layer so far.</summary>
    public int FramesOverLayer { get; private set; }

    public void Submit(DrawList list, Action? capture = null)
    {
        if (!KeepsLayer)
        {
            _inner.Submit(list, capture);
            return;
        }

        _textures.Pump();
        // The layer's texture, and the GL's code for drawing into it and copying it, take a frame's worth of time:
        // made with the first atlas page, on a loading frame that is long anyway, not on a frame of their own.
        if (_textures.MadePageAhead)
        {
            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            if (width == Raylib.GetScreenWidth() && height == Raylib.GetScreenHeight()) MakeLayer(width, height);
        }

        var items = list.Items;
        int first = _inner.FirstDrawn(list);
        var plan = PlanLayer(list, first);
        RaylibRenderer.BeginFrame();
        int kept = plan.Use;
        if (kept > 0)
        {
            FramesOverLayer++;
            // The layer is opaque and covers the window, so nothing needs clearing under it.
            var size = new Rectangle(0, 0, _layer.Texture.Width, _layer.Texture.Height);
            Raylib.DrawTexturePro(_layer.Texture, size, size, Vector2.Zero, 0, RColor.White);
            if (plan.Patch)
            {
                // What changed is drawn again over the copy, as the layer will have it after the frame. The window's
                // scissor rows count from the bottom. The copy is drawn first, outside any scissor.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                DrawRects(list, first, plan, _layer.Texture.Height);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
            }
        }
        else
        {
            RaylibRenderer.Clear(list.Background);
        }

        _inner.DrawRange(items, first + kept, items.Count);
        if (_warmCopy)
        {
            // Nothing to see: a clear pixel, drawn so that the GL makes its code for copying the layer now.
            _warmCopy = false;
            Raylib.DrawTexturePro(_layer.Texture, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 1, 1), Vector2.Zero, 0, default);
        }

        RaylibRenderer.EndFrame(capture);
        _inner.Shown(list);
        if (plan.Keep > 0 && !plan.First) UpdateLayer(list, first, plan);
    }

    public bool Repeats(DrawList list) => _inner.Repeats(list);

    /// <summary>Plans the still layer for this frame: how many of its draws the layer gives, and what to keep after it.</summary>
    private StaticLayer.Plan PlanLayer(DrawList list, int first)
    {
        if (LayerStamp(list) is not { } stamp)
        {
            _still.Reset();
            return StaticLayer.Plan.None;
        }

        if (!MakeLayer(stamp.Width, stamp.Height))
        {
            _still.Reset();
            return StaticLayer.Plan.None;
        }

        var plan = _still.Next(list.Items, first, stamp, _inner);
        if (plan.Keep > 0 && plan.First) UpdateLayer(list, first, plan);
        return plan;
    }

    /// <summary>
    /// Makes the layer at this size unless it is that size already; false where the GL cannot make one (the layer is
    /// then off for good).
    /// </summary>
    private bool MakeLayer(int width, int height)
    {
        if (!KeepsLayer || width <= 0 || height <= 0) return false;
        if (_layer.Texture.Width == width && _layer.Texture.Height == height) return true;
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        _layer = LoadLayer(width, height);
        if (_layer.Id == 0)
        {
            KeepsLayer = false;
            return false;
        }

        WarmLayer();
        return true;
    }

    /// <summary>What the still layer's pixels depend on now, or null where there can be no layer.</summary>
    private StaticLayer.Stamp? LayerStamp(DrawList list)
    {
        if (!KeepsLayer) return null;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        // The layer is copied pixel for pixel: only where the window's pixels are its drawing units, and only once
        // every picture has its final texture.
        if (width <= 0 || height <= 0 || width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight() || !_textures.PreloadComplete) return null;
        return new StaticLayer.Stamp(_textures.Version, width, height, list.Background);
    }

    /// <summary>
    /// Brings the layer up to the frame's first draws the plan keeps: before the frame where the frame copies what
    /// it draws, else after the frame, which a software GL rasterises while the next frame is prepared.
    /// </summary>
    private void UpdateLayer(DrawList list, int first, in StaticLayer.Plan plan)
    {
        if (plan.Width <= 0 || plan.Height <= 0) return;
        BeginLayer();
        if (plan.Append)
        {
            // The layer holds the draws before these as they are: the new ones go over it, in order.
            _inner.DrawRange(list.Items, first + plan.Use, first + plan.Keep);
            EndLayer();
            return;
        }

        Rlgl.EnableScissorTest();
        // Drawn upside down (see BeginLayer), the layer's rows count from the top as the screen's do.
        DrawRects(list, first, plan, flipFrom: 0);
        EndLayer();
    }

    /// <summary>
    /// Draws the plan's rectangles again, under the scissor: each is cleared and made by every one of the kept draws
    /// that touches it, in order, as drawing them all would make it. <paramref name="flipFrom"/> is the target's
    /// height where its scissor rows count from the bottom, else 0.
    /// </summary>
    private void DrawRects(DrawList list, int first, in StaticLayer.Plan plan, int flipFrom)
    {
        for (int r = 0; r < plan.Rects; r++)
        {
            var (x, y, width, height) = _still.Rect(r);
            if (width <= 0 || height <= 0) continue;
            // Each rectangle is its own part of the batch, drawn under its own scissor.
            Rlgl.DrawRenderBatchActive();
            Rlgl.Scissor(x, flipFrom > 0 ? flipFrom - y - height : y, width, height);
            _inner.Fill(new Rectangle(x, y, width, height), list.Background);
            _inner.DrawRange(list.Items, first, first + plan.Keep, new DrawBatcher.Bounds(x, y, x + width, y + height));
        }
    }

    /// <summary>
    /// Draws into a new layer once from the atlas and the font texture, and has this frame copy a clear pixel of
    /// it: a software GL makes its code for a new target, blending and texture on first use, which would otherwise
    /// be a hitch the first time the layer is drawn. The layer is first made with the first atlas page.
    /// </summary>
    private void WarmLayer()
    {
        BeginLayer();
        _inner.TouchTextures(new Rectangle(0, 0, 1, 1));
        EndLayer();
        _warmCopy = true;
    }

    /// <summary>
    /// A colour-only target (raylib's own render texture adds a depth buffer the 2D drawing never uses), read
    /// pixel for pixel; a default (id 0) where the GL cannot draw into one.
    /// </summary>
    private static unsafe RenderTexture2D LoadLayer(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var layer = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (texture == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            Raylib.UnloadRenderTexture(layer);
            return default;
        }

        Raylib.SetTextureFilter(layer.Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(layer.Texture, TextureWrap.Clamp);
        return layer;
    }

    /// <summary>Starts drawing into the layer.</summary>
    private void BeginLayer()
    {
        int width = _layer.Texture.Width, height = _layer.Texture.Height;
        Raylib.BeginTextureMode(_layer);
        // Drawn upside down, as the window's pixels are stored, so that the rasteriser walks every quad exactly as
        // it does on the window (flipped, its filtering rounds differently by a bit here and there). Upside down
        // turns the quads' winding, hence no culling.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, 0, height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableBackfaceCulling();
        // Colours blend as on the window; alpha adds up instead, so the layer stays opaque to the last bit and its
        // copy shows exactly what drawing its draws would.
        Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOne, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private static void EndLayer()
    {
        Raylib.EndBlendMode();
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    private const int GlOne = 1, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Unloads the layer, and lets the plain renderer go.</summary>
    public void Dispose()
    {
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        _layer = default;
        _inner.Dispose();
    }
}
