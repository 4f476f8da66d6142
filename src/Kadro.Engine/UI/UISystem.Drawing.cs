/*
 * Flattens the enabled UI layers into draw items in back-to-front order. CollectDrawables takes
 * the layers bottom to top, Collect recurses through each node tree, and the two emit methods
 * combine one component with the UIFrame accumulated down to its node. Geometry stays in layout
 * units with y up until ToScreen converts a point to pixels with y down. That flip is why an
 * image's pivot Y is mirrored and rotations are negated.
 */
using System.Numerics;

namespace Kadro.Engine;

public sealed partial class UISystem
{
    /// <summary>
    /// Appends every visible image and text of every enabled layer to the list, bottom layer
    /// first and each layer in hierarchy order, in screen pixels with group opacity applied.
    /// A text becomes one item per line and colour run; the first run of a line carries the
    /// line's run count in <see cref="DrawItem.TextRunCount"/>.
    /// </summary>
    public void CollectDrawables(DrawList list)
    {
        // This list is shared and refilled by each SortedLayers call, which Raycast also makes, so
        // nothing inside the loop may trigger one.
        var layers = SortedLayers();
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (!layer.IsActiveAndEnabled) continue;
            Collect(layer, layer.Node, UIFrame.ForLayer(layer), layer.ScaleFactor, list);
        }
    }

    /// <summary>
    /// Emits a node's own components before its children, so children draw on top, the reverse of
    /// the order in which Hit searches.
    /// </summary>
    private static void Collect(UILayer layer, Node node, in UIFrame frame, float scaleFactor, DrawList list)
    {
        if (frame.Alpha > 0)
        {
            var components = node.Components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case UIImage image when image.Enabled:
                        EmitImage(layer, image, frame, scaleFactor, list);
                        break;
                    case UIText text when text.Enabled:
                        EmitText(layer, text, frame, scaleFactor, list);
                        break;
                }
            }
        }

        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            // A nested layer is registered separately and gets its own pass, so descending into it
            // here would draw it twice.
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<UILayer>() != null) continue;
            var childFrame = frame.Enter(child);
            // Group alpha multiplies down the tree, so a zero here hides the whole subtree.
            if (childFrame.Alpha <= 0) continue;
            Collect(layer, child, childFrame, scaleFactor, list);
        }
    }

    private static void EmitImage(UILayer layer, UIImage image, in UIFrame frame, float scaleFactor, DrawList list)
    {
        var color = image.Color;
        color = color with { A = color.A * frame.Alpha };
        if (color.A <= 0) return;
        var rect = frame.Rect;
        var pivot = frame.Pivot;
        var picture = image.Picture;
        float fill = 1f;
        if (picture != null && image.PreserveAspect && rect.Width > 0 && rect.Height > 0)
        {
            // Fit inside the rect keeping the pivot where it is.
            float aspect = (float)picture.PixelWidth / picture.PixelHeight;
            // A square picture in a 200x100 rect has ratio 2 > 1, so it becomes 100x100; with a
            // centred pivot it spans x 50 to 150.
            var size = rect.Width / rect.Height > aspect ? new Vector2(rect.Height * aspect, rect.Height) : new Vector2(rect.Width, rect.Width / aspect);
            var p = rect.PointAt(pivot);
            rect = new Rect(p.X - size.X * pivot.X, p.Y - size.Y * pivot.Y, size.X, size.Y);
        }

        if (image.ImageType == UIImageType.Filled)
        {
            // Without a picture the rect itself narrows from its left edge, 200 wide at 0.25
            // becoming 50; with one the rect stays whole and the fraction travels in the item's
            // FillAmount.
            if (picture == null) rect = rect with { Width = rect.Width * image.FillAmount };
            else fill = image.FillAmount;
            if (rect.Width <= 0 || fill <= 0) return;
        }

        // Position is the pivot point of the rect after fitting and filling, so both steps must
        // come first.
        list.Add(new DrawItem
        {
            Kind = picture == null ? DrawItemKind.Rect : DrawItemKind.Picture,
            Picture = picture,
            Position = ToScreen(layer, frame, rect.PointAt(pivot)),
            Size = rect.Size * frame.Scale * scaleFactor,
            Pivot = new Vector2(pivot.X, 1f - pivot.Y),
            Rotation = -frame.Rotation,
            Color = color,
            DrawMode = image.ImageType == UIImageType.Sliced ? SpriteDrawMode.Sliced : SpriteDrawMode.Simple,
            FillAmount = fill,
            // A sliced border keeps its layout size: 100 picture pixels per unit make one layout unit per pixel.
            SliceScale = picture == null ? 0f : scaleFactor * 100f / picture.PixelsPerUnit * MathF.Abs(frame.Scale.Y),
        });
    }

    private static void EmitText(UILayer layer, UIText text, in UIFrame frame, float scaleFactor, DrawList list)
    {
        var segments = text.Segments;
        if (segments.Count == 0 || text.FontSize <= 0) return;
        // This factor reaches tagged runs too, so a fully transparent text hides them as well.
        float alpha = text.Color.A * frame.Alpha;
        if (alpha <= 0) return;
        var rect = frame.Rect;
        float fontPixels = text.FontSize * scaleFactor * MathF.Abs(frame.Scale.Y);
        float lineHeight = text.FontSize * text.LineSpacing;
        int lines = text.LineCount;
        float total = lineHeight * lines;
        // Top edge of the text block, y up: two lines of height 20 centred in a rect from 0 to 100
        // start at 70, giving line centres 60 and 40.
        float top = text.VerticalAlignment switch
        {
            TextVerticalAlignment.Top => rect.YMax,
            TextVerticalAlignment.Bottom => rect.Y + total,
            _ => rect.Center.Y + total * 0.5f,
        };
        float pivotX = text.Alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => 1f,
            _ => 0.5f,
        };
        float x = rect.X + rect.Width * pivotX;
        // The backend fades the outline with each item's alpha, as for world labels.
        var outline = text.Outline;
        for (int i = 0; i < segments.Count; i++)
        {
            var segment = segments[i];
            int runs = 0;
            if (i == 0 || segments[i - 1].Line != segment.Line)
            {
                runs = 1;
                while (i + runs < segments.Count && segments[i + runs].Line == segment.Line) runs++;
            }

            float y = top - lineHeight * (segment.Line + 0.5f);
            // A tagged run keeps its own colour, its alpha scaled by the text's; others read the
            // text's current colour.
            var color = segment.Tagged ? segment.Color with { A = segment.Color.A * alpha } : text.Color with { A = alpha };
            list.Add(new DrawItem
            {
                Kind = DrawItemKind.Text,
                Text = segment.Text,
                Position = ToScreen(layer, frame, new Vector2(x, y)),
                Pivot = new Vector2(pivotX, 0.5f),
                Rotation = -frame.Rotation,
                Color = color,
                FontSize = fontPixels,
                Alignment = text.Alignment,
                Outline = outline,
                FillAmount = 1f,
                TextRunCount = runs,
            });
        }
    }

    /// <summary>
    /// The frame matrix works in layout space, so it must be applied before the conversion to
    /// pixels.
    /// </summary>
    private static Vector2 ToScreen(UILayer layer, in UIFrame frame, Vector2 layoutPoint) =>
        layer.LayoutToScreen(frame.Matrix.IsIdentity ? layoutPoint : Vector2.Transform(layoutPoint, frame.Matrix));
}
