using Kadro.Engine;

namespace Kadro.Desktop;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> to the back buffer. The host holds one: the still layer
/// (<see cref="StillLayerRenderer"/>) around the plain <see cref="RaylibRenderer"/>, or the plain one alone where
/// the layer is off.
/// </summary>
internal interface IRenderer : IDisposable
{
    /// <summary>Draws the list to the back buffer; <paramref name="capture"/> runs once everything is there, before it is shown.</summary>
    void Submit(DrawList list, Action? capture = null);

    /// <summary>
    /// Whether drawing the list now would show exactly the pixels of the frame drawn last (the same draws, textures,
    /// background and window size), so that the frame need not be drawn or shown. Brings finished pictures in first.
    /// </summary>
    bool Repeats(DrawList list);
}
