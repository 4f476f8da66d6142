using System.Numerics;
using System.Runtime.InteropServices;

namespace Kadro.Engine;

/// <summary>
/// Turns the world's sprite renderers and text labels into screen-space <see cref="DrawItem"/>s
/// through the main camera. Runs every frame, so it keeps its scratch lists and never allocates
/// once they have grown to the scene's size.
/// <para>
/// Order: lower <see cref="SpriteRenderer.SortingOrder"/> first; at equal orders sprites before
/// labels (text reads over art), each in creation order. Only active nodes are visited: an
/// inactive node hides its whole subtree, as does a destroyed one.
/// </para>
/// <para>
/// Text items carry the label's anchor in <see cref="DrawItem.Position"/> and a pivot that
/// follows the alignment: (0, 0.5) left, (0.5, 0.5) centre, (1, 0.5) right, of the measured line box.
/// </para>
/// </summary>
public sealed class WorldDrawCollector
{
    private readonly List<Entry> _entries = new(256);
    // A cached delegate: sorting through an IComparer would allocate one per call.
    private static readonly Comparison<Entry> s_order = CompareEntries;

    /// <summary>Clears <paramref name="list"/>, sets its background and fills it with the world's items.</summary>
    public void Collect(GameContext context, DrawList list)
    {
        list.Clear();
        var camera = context.MainCamera;
        if (camera == null || camera.IsDestroyed) return;
        list.Background = camera.Background;

        _entries.Clear();
        var active = context.Scenes.Active;
        if (active != null) Gather(active.Root);
        Gather(context.Scenes.PersistentRoot);
        CollectionsMarshal.AsSpan(_entries).Sort(s_order);

        float ppu = camera.PixelsPerUnit;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Sprite != null) EmitSprite(camera, ppu, e.Sprite, list);
            else if (e.Label != null) EmitLabel(camera, ppu, e.Label, list);
        }

        // Drop references so a destroyed scene is not kept alive until the next frame.
        _entries.Clear();
    }

    private void Gather(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is SpriteRenderer sr)
            {
                if (sr.Visible && sr.Picture != null && sr.Color.A > 0)
                    _entries.Add(new Entry(sr.SortingOrder, 0, sr.DrawSequence, sr, null));
            }
            else if (c is TextLabel tl)
            {
                if (tl.Visible && tl.Color.A > 0 && !string.IsNullOrEmpty(tl.Text))
                    _entries.Add(new Entry(tl.SortingOrder, 1, tl.DrawSequence, null, tl));
            }
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Gather(children[i]);
    }

    private static void EmitSprite(Camera2D camera, float ppu, SpriteRenderer sr, DrawList list)
    {
        var node = sr.Node;
        var world = node.LocalToWorld;
        var scale = node.LossyScale;
        var size = sr.DrawSize;
        float w = size.X * MathF.Abs(scale.X) * ppu;
        float h = size.Y * MathF.Abs(scale.Y) * ppu;
        if (w <= 0 || h <= 0) return;
        bool flipX = sr.FlipX ^ (scale.X < 0);
        bool flipY = sr.FlipY ^ (scale.Y < 0);
        var picture = sr.Picture!;
        list.Add(new DrawItem
        {
            Kind = DrawItemKind.Picture,
            Picture = picture,
            Position = camera.WorldToScreen(new Vector3(world.Translation, 0)),
            Size = new Vector2(flipX ? -w : w, flipY ? -h : h),
            // World pivots count from the bottom; screen pivots from the top.
            Pivot = new Vector2(sr.Pivot.X, 1f - sr.Pivot.Y),
            Rotation = -node.Rotation,
            Color = sr.Color,
            DrawMode = sr.DrawMode,
            FillAmount = 1f,
            // A sliced border keeps its world size: picture pixels to screen pixels at the node's scale.
            SliceScale = ppu / picture.PixelsPerUnit * MathF.Abs(scale.Y),
        });
    }

    private static void EmitLabel(Camera2D camera, float ppu, TextLabel tl, DrawList list)
    {
        var node = tl.Node;
        var world = node.LocalToWorld;
        var scale = node.LossyScale;
        float fontSize = tl.FontSize * MathF.Abs(scale.Y) * ppu;
        if (fontSize <= 0) return;
        float pivotX = tl.Alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => 1f,
            _ => 0.5f,
        };
        list.Add(new DrawItem
        {
            Kind = DrawItemKind.Text,
            Text = tl.Text,
            Position = camera.WorldToScreen(new Vector3(world.Translation, 0)),
            Pivot = new Vector2(pivotX, 0.5f),
            Rotation = -node.Rotation,
            Color = tl.Color,
            FontSize = fontSize,
            Alignment = tl.Alignment,
            Outline = tl.Outline,
            FillAmount = 1f,
        });
    }

    private readonly record struct Entry(int Order, int Kind, long Sequence, SpriteRenderer? Sprite, TextLabel? Label);

    private static int CompareEntries(Entry a, Entry b)
    {
        int c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = a.Kind.CompareTo(b.Kind);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
