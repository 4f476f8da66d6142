using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The ring drawn around the button the keyboard or gamepad focus is on. It is a child of the button, so
/// it follows the button's pulse, press feedback and the popup's own animations, and it leaves the
/// button's size alone (a focus that grew the button fought the pulse of a default button).
/// </summary>
public static class FocusRing
{
    public const string NAME = "Focus Ring";

    /// <summary>How far the ring stands out around the button, in layout units.</summary>
    public const float MARGIN = 14f;

    /// <summary>Draws the ring around the button; returns its node, to be destroyed when the focus moves on.</summary>
    public static Node Put(UIButton button)
    {
        var rect = UIScreens.CreateStretched(button.Node, NAME);
        rect.SizeDelta = new Vector2(MARGIN * 2, MARGIN * 2);
        UIScreens.AddImage(rect, UIArt.FocusRing, Color.White, UIImageType.Sliced);
        return rect.Node;
    }
}
