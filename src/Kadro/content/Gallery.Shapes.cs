/*
 * Gives the gallery no shape section.
 */
namespace Kadro;

public static partial class Gallery
{
    /// <summary>
    /// Always null, so callers must allow for null.
    /// </summary>
    private static Section? ShapeSection() => null;
}
