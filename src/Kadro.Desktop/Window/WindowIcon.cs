using Kadro.Engine;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>The window's icon: four of the game's own squares in a 2 by 2 block, one with a star.</summary>
internal static class WindowIcon
{
    public const int Size = BlockArt.Size * 2;

    private static readonly (GridElementType Type, bool Star)[] s_squares =
    {
        (GridElementType.Blue, false), (GridElementType.Yellow, false),
        (GridElementType.Red, true), (GridElementType.Green, false),
    };

    /// <summary>Straight (not premultiplied) RGBA pixels, row by row from the top.</summary>
    public static byte[] Paint()
    {
        var rgba = new byte[Size * Size * 4];
        for (int i = 0; i < s_squares.Length; i++)
        {
            var (type, star) = s_squares[i];
            var square = PixelCanvas.Paint(star ? BlockArt.IconWithStar(type) : BlockArt.Icon(type)).ToRgba();
            int ox = i % 2 * BlockArt.Size, oy = i / 2 * BlockArt.Size;
            for (int y = 0; y < BlockArt.Size; y++)
            {
                Array.Copy(square, y * BlockArt.Size * 4, rgba, ((oy + y) * Size + ox) * 4, BlockArt.Size * 4);
            }
        }

        return rgba;
    }

    /// <summary>Gives the open window its icon (the window library copies the pixels).</summary>
    public static unsafe void Apply()
    {
        var pixels = Paint();
        fixed (byte* data = pixels)
        {
            Raylib.SetWindowIcon(new Image
            {
                Data = data,
                Width = Size,
                Height = Size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }
}
