using System.Runtime.InteropServices;
using Kadro.Engine;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>
/// Saves the frame on the back buffer as a PNG at exactly the given path (raylib's own screenshot
/// call keeps only the file name). Call after the frame is drawn and before it is shown.
/// </summary>
internal static class Screenshot
{
    /// <summary>Creates the directory the screenshot goes to; returns a one-line error when it cannot.</summary>
    public static string? PrepareDirectory(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Directory.Exists(path)) return $"{CommandLine.ProgramName}: --screenshot '{path}' is a directory, not a file";
            if (RegularFile.NonRegularKind(path) is { } kind) return $"{CommandLine.ProgramName}: --screenshot '{path}' is {kind}, not a regular file; it is left as it is";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{CommandLine.ProgramName}: cannot create the directory for the screenshot '{path}': {e.Message}";
        }
    }

    public static unsafe void Save(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, bytes, 0, bytes.Length);
            PngWriter.Write(path, image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
