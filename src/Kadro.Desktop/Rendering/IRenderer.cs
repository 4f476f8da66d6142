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
}
