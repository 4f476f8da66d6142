using System.Numerics;

namespace Kadro.Engine;

/// <summary>
/// What a UI node inherits while the layer tree is walked: its laid-out rect, the transform
/// from layout to drawn layout space, the accumulated scale, rotation, opacity and group flags.
/// </summary>
internal struct UIFrame
{
    public Rect Rect;
    public Matrix3x2 Matrix;
    public Vector2 Scale;
    public float Rotation;
    public float Alpha;
    public bool BlocksTouches;
    public Vector2 Pivot;

    public static UIFrame ForLayer(UILayer layer)
    {
        var frame = new UIFrame
        {
            Rect = layer.LayoutRect,
            Matrix = Matrix3x2.Identity,
            Scale = Vector2.One,
            Alpha = 1f,
            BlocksTouches = true,
            Pivot = new Vector2(0.5f, 0.5f),
        };
        frame.ApplyGroup(layer.Node);
        return frame;
    }

    /// <summary>
    /// The frame of a child node laid out inside this one. Press feedback is for the eye only:
    /// hit tests leave it out, so a button shrinking under the finger never slips away from it.
    /// </summary>
    public readonly UIFrame Enter(Node child, bool pressFeedback = true)
    {
        var frame = this;
        var rectNode = child.GetComponent<RectNode>();
        if (rectNode != null)
        {
            frame.Rect = rectNode.Layout(Rect);
            frame.Pivot = rectNode.Pivot;
            var button = child.GetComponent<UIButton>();
            float feedback = pressFeedback && button != null && button.Enabled ? button.FeedbackScale : 1f;
            var local = rectNode.LocalDrawMatrix(frame.Rect, feedback, out var scale, out var rotation);
            if (!local.IsIdentity)
            {
                frame.Matrix = local * Matrix;
                frame.Scale = Scale * scale;
                frame.Rotation = Rotation + rotation;
            }
        }

        frame.ApplyGroup(child);
        return frame;
    }

    private void ApplyGroup(Node node)
    {
        var group = node.GetComponent<OpacityGroup>();
        if (group == null || !group.Enabled) return;
        Alpha *= group.Alpha;
        BlocksTouches &= group.BlocksTouches;
    }

    /// <summary>Whether a layout point lies inside the drawn (scaled, rotated) rect.</summary>
    public readonly bool Contains(Vector2 layoutPoint)
    {
        if (Matrix.IsIdentity) return Rect.Contains(layoutPoint);
        if (!Matrix3x2.Invert(Matrix, out var inverse)) return false;
        return Rect.Contains(Vector2.Transform(layoutPoint, inverse));
    }
}
