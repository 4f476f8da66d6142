/*
 * Each frame it checks the first touch and, on the frame that touch begins clear of the UI, takes
 * one effect from the pool at the touched world point.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>Plays the touch effect at every new press that is not over the UI.</summary>
public sealed class TouchFXController : BaseBehaviour
{
    public string? m_TouchFxTemplate;
    public Camera2D? m_MainCamera;

    protected override void OnFrame()
    {
        var input = Context.Input;
        if (input.TouchCount == 0 || input.IsPointerOverUI(0)) return;
        var touch = input.GetTouch(0);
        // An unregistered template is skipped here, so Take is only asked for names the pool
        // knows.
        if (touch.Phase != TouchPhase.Began || m_TouchFxTemplate == null || !Context.Pool.IsRegistered(m_TouchFxTemplate)) return;
        var camera = m_MainCamera ?? Context.MainCamera;
        if (camera == null) return;
        var w = camera.ScreenToWorld(touch.Position);
        Context.Pool.Take(m_TouchFxTemplate, new Vector3(w.X, w.Y, 0));
    }
}
