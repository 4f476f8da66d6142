using System.Numerics;
using Kadro.Desktop;
using Kadro.Engine;

namespace Kadro.Tests.Desktop;

public class StaticLayerTests
{
    private const int Size = 64;
    private static readonly StaticLayer.Stamp Screen = new(1, Size, Size, Color.Black);

    /// <summary>Rectangles placed by their top-left corner, as the renderer's bounds would place them.</summary>
    private sealed class RectBounds : IDrawBounds
    {
        public DrawBatcher.Bounds Of(List<DrawItem> items, int index)
        {
            var item = items[index];
            return new DrawBatcher.Bounds(item.Position.X, item.Position.Y, item.Position.X + item.Size.X, item.Position.Y + item.Size.Y);
        }
    }

    private static readonly RectBounds Bounds = new();

    private static DrawItem Rect(int x, int y, int w = 4, int h = 4, float shade = 1f) =>
        new() { Kind = DrawItemKind.Rect, Position = new Vector2(x, y), Size = new Vector2(w, h), Color = new Color(shade, shade, shade) };

    /// <summary>A 4 by 4 grid of cells, as a board's: 16 draws apart from each other.</summary>
    private static List<DrawItem> Cells()
    {
        var items = new List<DrawItem>();
        for (int i = 0; i < 16; i++) items.Add(Rect(i % 4 * 10, i / 4 * 10));
        return items;
    }

    /// <summary>40 cells on a grid of 8, each 4 pixels square, kept in a layer.</summary>
    private static (StaticLayer Layer, List<DrawItem> Items) SettledGrid()
    {
        var layer = new StaticLayer();
        var items = new List<DrawItem>();
        for (int i = 0; i < 40; i++) items.Add(Rect(i % 8 * 8, i / 8 * 8));
        Frames(layer, items, StaticLayer.SteadyFrames + 1);
        return (layer, items);
    }

    private static StaticLayer.Plan Frames(StaticLayer layer, List<DrawItem> items, int count)
    {
        var plan = StaticLayer.Plan.None;
        for (int i = 0; i < count; i++) plan = layer.Next(items, 0, Screen, Bounds);
        return plan;
    }

    [Fact]
    public void Draws_that_stay_the_same_are_kept_once_and_then_copied()
    {
        var layer = new StaticLayer();
        var items = Cells();
        // The first frame has nothing to be the same as: after it, the draws must stay the same for the steady frames.
        Assert.Equal(StaticLayer.Plan.None, Frames(layer, items, StaticLayer.SteadyFrames));

        // A new layer is drawn whole, before the frame, which then comes from it.
        Assert.Equal(new StaticLayer.Plan(16, 16, 0, 0, Size, Size, First: true, Rects: 1), layer.Next(items, 0, Screen, Bounds));
        Assert.Equal(new StaticLayer.Plan(16, 0, 0, 0, 0, 0), layer.Next(items, 0, Screen, Bounds));

        // A new window size (or texture, or clear colour) leaves nothing of it.
        Assert.Equal(0, layer.Next(items, 0, Screen with { Width = 80 }, Bounds).Use);
    }

    /// <summary>Frames of a settled board, then one change held: what the layer draws again.</summary>
    public static TheoryData<string, Action<List<DrawItem>>, (int X, int Y, int W, int H)> Changes => new()
    {
        // A cell changes colour: only its square is drawn again.
        { "changed", items => items[5] = Rect(10, 10, shade: 0.5f), (10, 10, 4, 4) },
        // A cell goes: the cells after it shift down the list but are the same draws.
        { "gone", items => items.RemoveAt(5), (10, 10, 4, 4) },
        // One goes and another comes further on: both squares, nothing between.
        { "gone and come", items => { items.RemoveAt(1); items.Insert(9, Rect(12, 22)); }, (10, 0, 6, 26) },
        // A cell moves: where it was and where it is.
        { "moved", items => items[0] = Rect(2, 2), (0, 0, 6, 6) },
        // A cell grows over most of the board: too much to draw again before the frame.
        { "large", items => items[3] = Rect(0, 0, 40, 40), (0, 0, 40, 40) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_draws_again_only_the_rectangle_around_what_differs(string name, Action<List<DrawItem>> change, (int X, int Y, int W, int H) expected)
    {
        var layer = new StaticLayer();
        var items = Cells();
        Frames(layer, items, StaticLayer.SteadyFrames + 1);
        change(items);
        StaticLayer.Plan plan;
        if (expected.W * expected.H <= StaticLayer.NowShare * Size * Size)
        {
            // A small change is drawn again over the layer's copy at once.
            plan = layer.Next(items, 0, Screen, Bounds);
            Assert.True(plan.Patch && !plan.First && plan.Use == items.Count, $"{name}: {plan}");
        }
        else
        {
            // A large one has the frames drawn whole until the new draws have been steady long enough.
            for (int i = 0; i < StaticLayer.SteadyFrames; i++) Assert.Equal(StaticLayer.Plan.None, layer.Next(items, 0, Screen, Bounds));
            plan = layer.Next(items, 0, Screen, Bounds);
            Assert.True(plan.First && !plan.Patch && plan.Use == items.Count, $"{name}: {plan}");
        }

        Assert.Equal(items.Count, plan.Keep);
        Assert.Equal(expected, (plan.X, plan.Y, plan.Width, plan.Height));
        Assert.Equal(new StaticLayer.Plan(items.Count, 0, 0, 0, 0, 0), layer.Next(items, 0, Screen, Bounds));
    }

    private static readonly Picture Square = new DelegatePicture("square", 4, 4, _ => { });

    /// <summary>A cell of the settled grid as a picture with a text, an outline and a slice scale, so that every field has a value to change.</summary>
    private static DrawItem Full() => Rect(10, 10) with
    {
        Kind = DrawItemKind.Picture, Picture = Square, Text = "a", FontSize = 8, Outline = Color.Black, SliceScale = 1,
        FillAmount = 1, Pivot = Vector2.Zero, DrawMode = SpriteDrawMode.Simple, Alignment = TextAlignment.Left,
    };

    /// <summary>One field of <see cref="Full"/> changed, where the change leaves the draw's rectangle as it was.</summary>
    public static TheoryData<string, Func<DrawItem, DrawItem>> FieldChanges => new()
    {
        { "kind", d => d with { Kind = DrawItemKind.Rect } },
        // Pictures are told apart by identity: another picture of the same name and size paints otherwise.
        { "picture", d => d with { Picture = new DelegatePicture("square", 4, 4, _ => { }) } },
        { "no picture", d => d with { Picture = null } },
        // Texts compare ordinally: a letter's case is another glyph.
        { "text", d => d with { Text = "A" } },
        { "position", d => d with { Position = d.Position + new Vector2(0.25f, 0) } },
        { "size", d => d with { Size = d.Size - new Vector2(0.5f, 0) } },
        { "pivot", d => d with { Pivot = new Vector2(0.01f, 0) } },
        { "rotation", d => d with { Rotation = 0.5f } },
        { "colour", d => d with { Color = d.Color with { A = 0.99f } } },
        { "draw mode", d => d with { DrawMode = SpriteDrawMode.Sliced } },
        { "fill", d => d with { FillAmount = 0.9f } },
        { "font size", d => d with { FontSize = 9 } },
        { "alignment", d => d with { Alignment = TextAlignment.Right } },
        { "outline colour", d => d with { Outline = Color.White } },
        { "no outline", d => d with { Outline = null } },
        { "slice scale", d => d with { SliceScale = 2 } },
        { "text runs", d => d with { TextRunCount = 2 } },
    };

    [Theory]
    [MemberData(nameof(FieldChanges))]
    public void A_draw_changed_in_any_field_is_drawn_again_and_its_copy_is_the_same_draw(string name, Func<DrawItem, DrawItem> change)
    {
        var layer = new StaticLayer();
        var items = Cells();
        items[5] = Full();
        Frames(layer, items, StaticLayer.SteadyFrames + 1);
        // Every item is a new copy, as each frame's collection makes them.
        items = items.Select(d => d with { }).ToList();
        Assert.Equal(new StaticLayer.Plan(16, 0, 0, 0, 0, 0), layer.Next(items, 0, Screen, Bounds));

        items[5] = change(items[5]);
        var plan = layer.Next(items, 0, Screen, Bounds);
        // The cell's square is drawn again (a moved one's a pixel wider), nothing else.
        Assert.True(plan is { Patch: true, Use: 16, Keep: 16, Rects: 1, X: 10, Y: 10, Width: 4 or 5, Height: 4 }, $"{name}: {plan}");
    }

    [Fact]
    public void Draws_that_are_equal_but_not_bit_for_bit_are_the_same_draw_and_a_nan_is_the_same_as_itself()
    {
        var layer = new StaticLayer();
        var items = Cells();
        // A NaN drawn makes the same pixels each time: the layer keeps it like any other draw.
        items[5] = items[5] with { Rotation = float.NaN, Pivot = new Vector2(float.NaN, 0) };
        items[6] = Full() with { Position = items[6].Position };
        Frames(layer, items, StaticLayer.SteadyFrames + 1);
        Assert.Equal(16, layer.Count);

        // The same text in another string, a negative zero: equal, so nothing is drawn again.
        items[6] = items[6] with { Text = new string('a', 1), Rotation = -0f };
        Assert.Equal(new StaticLayer.Plan(16, 0, 0, 0, 0, 0), layer.Next(items, 0, Screen, Bounds));
    }

    [Fact]
    public void Planning_frames_allocates_nothing_once_grown()
    {
        var layer = new StaticLayer();
        var items = new List<DrawItem>();
        for (int i = 0; i < 40; i++) items.Add(i % 2 == 0 ? Full() with { Position = new Vector2(i % 8 * 8, i / 8 * 8) } : Rect(i % 8 * 8, i / 8 * 8));
        Frames(layer, items, StaticLayer.SteadyFrames + 1);
        // Still frames, then a cell that keeps changing: compared, lined up and patched, frame after frame.
        void Plan(int frames)
        {
            for (int frame = 0; frame < frames; frame++)
            {
                items[12] = items[12] with { Outline = new Color(frame % 2, 0, 0) };
                layer.Next(items, 0, Screen, Bounds);
            }
        }

        Plan(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Plan(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_draw_that_keeps_changing_bounds_the_layer_and_a_line_of_text_runs_is_kept_whole()
    {
        var layer = new StaticLayer();
        var items = Cells();
        // A line of three colour runs after the cells, its last run changing every frame.
        var run = new DrawItem { Kind = DrawItemKind.Text, Text = "a", FontSize = 10, Position = new Vector2(0, 50), TextRunCount = 3 };
        items.Add(run);
        items.Add(run with { TextRunCount = 0 });
        items.Add(run with { TextRunCount = 0 });
        for (int frame = 0; frame < 6; frame++)
        {
            items[18] = items[18] with { Text = frame.ToString() };
            var plan = layer.Next(items, 0, Screen, Bounds);
            Assert.True(plan.Use is 0 or 16 && plan.Keep is 0 or 16, $"frame {frame}: {plan}");
        }

        Assert.Equal(16, layer.Next(items, 0, Screen, Bounds).Use);
    }

    [Fact]
    public void A_draw_in_the_layer_that_keeps_changing_ends_it_where_what_it_gives_up_is_little_and_the_layer_grows_back_once_it_stops()
    {
        var layer = new StaticLayer();
        var items = Cells();
        // A pulse beside the board, then small draws close together, as the header's are.
        items.Add(Rect(50, 0));
        for (int i = 0; i < 20; i++) items.Add(Rect(40 + i % 10 * 2, 56 + i / 10 * 2, 2, 2));
        Frames(layer, items, StaticLayer.SteadyFrames + 1);
        // At first its square is drawn again over the copy, each frame.
        for (int frame = 0; frame < StaticLayer.ChurnFrames; frame++)
        {
            items[16] = items[16] with { Color = new Color(frame / 10f, 0, 0) };
            Assert.Equal(new StaticLayer.Plan(37, 37, 50, 0, 4, 4, Rects: 1, Patch: true), layer.Next(items, 0, Screen, Bounds));
        }

        // Then the layer stops short of it: over the copy, where it and the draws after it were, the cells are drawn
        // again, so that those draws come after them each frame.
        items[16] = items[16] with { Color = Color.White };
        var shrink = layer.Next(items, 0, Screen, Bounds);
        Assert.True(shrink is { Patch: true, First: false, Use: 16, Keep: 16, Rects: 2 }, shrink.ToString());
        for (int frame = 0; frame < 5; frame++)
        {
            items[16] = items[16] with { Color = new Color(0, frame / 10f, 0) };
            Assert.Equal(new StaticLayer.Plan(16, 0, 0, 0, 0, 0), layer.Next(items, 0, Screen, Bounds));
        }

        // Still again, the draws are taken back in after the frame, over what the layer holds.
        var grown = Frames(layer, items, StaticLayer.SteadyFrames);
        Assert.True(grown is { Use: 16, Keep: 37, First: false, Patch: false, Append: true, Rects: 0 }, grown.ToString());
        Assert.Equal(37, layer.Next(items, 0, Screen, Bounds).Use);
    }

    [Fact]
    public void A_draw_that_keeps_changing_before_draws_spread_over_the_screen_is_patched_on()
    {
        var (layer, items) = SettledGrid();
        // Giving up the 25 cells after the pulse would draw most of the screen again; its square alone is drawn.
        for (int frame = 0; frame < StaticLayer.ChurnFrames + 10; frame++)
        {
            items[14] = items[14] with { Color = new Color(frame / 20f, 0, 0) };
            Assert.Equal(new StaticLayer.Plan(40, 40, 48, 8, 4, 4, Rects: 1, Patch: true), layer.Next(items, 0, Screen, Bounds));
        }
    }

    [Fact]
    public void The_layer_reaches_further_only_once_enough_more_draws_have_settled()
    {
        var layer = new StaticLayer();
        var items = Cells();
        var tail = new List<DrawItem>();
        for (int i = 0; i <= StaticLayer.GrowBy; i++) tail.Add(Rect(45, i % 8 * 7, 3, 3));
        items.Add(tail[0]);
        items.Add(tail[0] with { Color = Color.White.WithAlpha(0.5f) });
        // The tail moves every frame at first: the layer keeps the cells only.
        for (int frame = 0; frame < 5; frame++)
        {
            items[17] = items[17] with { Position = new Vector2(50, frame) };
            layer.Next(items, 0, Screen, Bounds);
        }

        Assert.Equal(17, layer.Count);
        items.RemoveRange(16, 2);
        items.AddRange(tail);
        // One draw short of enough, the layer stays as it is; all of them settled, it takes them in.
        Assert.Equal(0, Frames(layer, items[..^1], StaticLayer.SteadyFrames + 1).Keep);
        var plan = Frames(layer, items, StaticLayer.SteadyFrames + 1);
        Assert.Equal(17 + StaticLayer.GrowBy, plan.Keep);
        Assert.Equal((45, 0, 3, 52), (plan.X, plan.Y, plan.Width, plan.Height));
    }

    /// <summary>
    /// The layer's promise, checked on a model of the pixels: whatever comes, goes, moves or changes between frames,
    /// a frame drawn over the layer is pixel for pixel the frame drawn whole. A pixel's value folds in, in order,
    /// every draw that covers its centre, so that the order of overlapping draws shows.
    /// </summary>
    [Fact]
    public void A_frame_over_the_layer_equals_the_frame_drawn_whole_through_random_changes()
    {
        var random = new Random(11);
        var layer = new StaticLayer();
        var kept = new long[Size * Size];
        var items = new List<DrawItem>();
        for (int i = 0; i < 40; i++) items.Add(RandomRect(random));
        int layered = 0, redrawn = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            // Mostly still frames; now and then a few draws change, come or go, sometimes in the middle of the list.
            if (random.Next(4) == 0)
            {
                for (int k = random.Next(1, 4); k > 0; k--)
                {
                    int at = random.Next(items.Count);
                    switch (random.Next(4))
                    {
                        case 0: items[at] = RandomRect(random); break;
                        case 1: if (items.Count > 20) items.RemoveAt(at); break;
                        case 2: items.Insert(at, RandomRect(random)); break;
                        default: items[at] = items[at] with { Color = new Color(random.NextSingle(), 0, 0) }; break;
                    }
                }
            }

            // And a pulse now and then, which the layer first patches, then may end at.
            if (frame % 60 < 25) items[^3] = items[^3] with { Color = new Color(0, frame / 600f, 1) };
            var plan = layer.Next(items, 0, Screen, Bounds);
            if (plan.Keep > 0 && plan.First) kept = PaintRects(layer, plan, items, kept);
            var whole = Paint(items, 0, items.Count, null, (0, 0, Size, Size));
            var shown = plan.Use > 0 ? (long[])kept.Clone() : Paint(items, 0, 0, null, (0, 0, Size, Size));
            if (plan.Patch) shown = PaintRects(layer, plan, items, shown);
            shown = Paint(items, plan.Use, items.Count, shown, (0, 0, Size, Size));
            Assert.True(whole.AsSpan().SequenceEqual(shown), $"frame {frame} differs ({plan})");
            if (plan.Use > 0) layered++;
            if (plan.Keep > 0)
            {
                for (int r = 0; r < plan.Rects; r++) redrawn += layer.Rect(r).Width * layer.Rect(r).Height;
                if (plan.Append) kept = Paint(items, plan.Use, plan.Keep, kept, (0, 0, Size, Size));
                else if (!plan.First) kept = PaintRects(layer, plan, items, kept);
            }
        }

        // Most frames came from the layer, and keeping it drew far less than drawing every frame would.
        Assert.True(layered > 300, $"{layered} frames over the layer");
        Assert.True(redrawn < 600 * Size * Size / 4, $"{redrawn} pixels drawn into the layer");
    }

    /// <summary>Draws the plan's rectangles again into the layer or over its copy, as the renderer does.</summary>
    private static long[] PaintRects(StaticLayer layer, StaticLayer.Plan plan, List<DrawItem> items, long[] kept)
    {
        for (int r = 0; r < plan.Rects; r++) kept = Paint(items, 0, plan.Keep, kept, layer.Rect(r));
        return kept;
    }

    [Fact]
    public void A_row_and_a_column_changed_at_once_are_drawn_again_as_two_strips()
    {
        var layer = new StaticLayer();
        var items = new List<DrawItem>();
        for (int i = 0; i < 36; i++) items.Add(Rect(i % 6 * 6, i / 6 * 6, 5, 5));
        Frames(layer, items, StaticLayer.SteadyFrames + 1);
        // The third row and the fifth column light up, as a line break shows them.
        for (int i = 0; i < 36; i++)
        {
            if (i / 6 == 2 || i % 6 == 4) items[i] = items[i] with { Color = Color.White.WithAlpha(0.5f) };
        }

        var plan = layer.Next(items, 0, Screen, Bounds);
        Assert.Equal(2, plan.Rects);
        var strips = new[] { layer.Rect(0), layer.Rect(1) }.OrderBy(r => r.Width).ToArray();
        Assert.Equal((24, 0, 5, 35), strips[0]);
        Assert.Equal((0, 12, 35, 5), strips[1]);
    }

    [Fact]
    public void Draws_that_come_in_a_run_in_the_middle_are_drawn_again_alone()
    {
        var (layer, items) = SettledGrid();
        // A line's twelve pieces come at once, drawn between the cells: the cells after them still line up.
        items.InsertRange(10, Enumerable.Range(0, 12).Select(k => Rect(k * 5, 60, 4, 3)));

        var plan = layer.Next(items, 0, Screen, Bounds);
        Assert.True(plan is { Patch: true, Use: 52, Rects: 1 }, plan.ToString());
        Assert.Equal((0, 60, 59, 3), layer.Rect(0));
    }

    [Fact]
    public void Past_the_most_rectangles_the_two_changes_nearest_each_other_join()
    {
        var layer = new StaticLayer();
        // Five changes apart: two near each other in a corner, three in the other corners.
        var changes = new[] { Rect(0, 0), Rect(9, 0), Rect(0, 40), Rect(40, 0), Rect(40, 40) };
        var items = new List<DrawItem>(changes);
        for (int i = 0; i < 11; i++) items.Add(Rect(20 + i % 4 * 2, 20 + i / 4 * 2, 1, 1));
        Frames(layer, items, StaticLayer.SteadyFrames + 1);
        for (int i = 0; i < changes.Length; i++) items[i] = items[i] with { Color = Color.White.WithAlpha(0.5f) };

        var plan = layer.Next(items, 0, Screen, Bounds);
        var rects = Enumerable.Range(0, plan.Rects).Select(layer.Rect).OrderBy(r => (r.Y, r.X)).ToArray();
        Assert.Equal(new[] { (0, 0, 13, 4), (40, 0, 4, 4), (0, 40, 4, 4), (40, 40, 4, 4) }, rects);
    }

    private static DrawItem RandomRect(Random random) =>
        Rect(random.Next(-4, Size), random.Next(-4, Size), random.Next(1, 20), random.Next(1, 20), random.NextSingle());

    /// <summary>Paints draws <paramref name="from"/> to <paramref name="to"/> over <paramref name="onto"/> (or a clear screen) inside a rectangle, which is cleared first when painting onto the layer.</summary>
    private static long[] Paint(List<DrawItem> items, int from, int to, long[]? onto, (int X, int Y, int W, int H) clip)
    {
        var pixels = onto ?? new long[Size * Size];
        bool clear = onto == null || from == 0;
        for (int y = clip.Y; y < clip.Y + clip.H; y++)
        {
            for (int x = clip.X; x < clip.X + clip.W; x++)
            {
                long v = clear ? 7 : pixels[y * Size + x];
                for (int i = from; i < to; i++)
                {
                    var b = Bounds.Of(items, i);
                    if (x + 0.5f >= b.Left && x + 0.5f < b.Right && y + 0.5f >= b.Top && y + 0.5f < b.Bottom)
                        v = v * 31 + items[i].Color.GetHashCode() + (long)(items[i].Position.X * 1000 + items[i].Position.Y);
                }

                pixels[y * Size + x] = v;
            }
        }

        return pixels;
    }
}
