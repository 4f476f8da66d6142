using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Board;

public class GridElementTests
{
    /// <summary>Stands for the effects' templates and records how the cells start them.</summary>
    private sealed class FakeWoody : Component, IWoodyBreakEffect
    {
        public List<(long Frame, int Order, int Lines, float Duration, Vector3 At)> Breaks = new();
        public SpriteRenderer? pRenderer { get; private set; }
        private int _order;
        private int _lines;

        protected internal override void OnCreate() => pRenderer = Node.AddComponent<SpriteRenderer>();

        public void Init(int order, int brokenLines)
        {
            _order = order;
            _lines = brokenLines;
        }

        public void Break(float duration)
        {
            Breaks.Add((Context.Clock.FrameCount, _order, _lines, duration, Node.Position));
        }
    }

    private sealed class FakeExplosion : Component, IBlockBreakEffect
    {
        public Picture? Sprite;
        public Vector3? Point;
        public void Break(Picture? sprite) => Sprite = sprite;

        public void BreakByBomb(Vector3 explodingPoint, Picture? sprite)
        {
            Point = explodingPoint;
            Sprite = sprite;
        }
    }

    private static BoardFixture WithEffects(BrokenElementStyle style) => WithEffects(style, new List<(long, int, int, float, Vector3)>());

    private static BoardFixture WithEffects(BrokenElementStyle style, List<(long Frame, int Order, int Lines, float Duration, Vector3 At)> woodyBreaks)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GridElement.PREFS_BREAK_BLOCK_STYLE, (int)style);
        var f = new BoardFixture(prefs: prefs);
        f.Context.Pool.Register(EffectTemplates.Woody, () =>
        {
            var n = f.Context.Scenes.CreateObject("woody");
            n.AddComponent<FakeWoody>().Breaks = woodyBreaks;
            return n;
        });
        f.Context.Pool.Register(EffectTemplates.BreakBlock, () =>
        {
            var n = f.Context.Scenes.CreateObject("explosion");
            n.AddComponent<FakeExplosion>();
            return n;
        });
        return f;
    }

    [Fact]
    public void Highlight_and_unhighlight_pick_the_pictures_of_each_state()
    {
        var f = new BoardFixture();
        var filled = f.Cell(1, 1);
        filled.FillWithData(f.Blue, true, false);
        Assert.Equal(GridElementState.FILLED, filled.state);
        filled.Unhighlight();
        Assert.Equal(GridElementState.NORMAL, filled.state);
        Assert.Same(f.Blue.iconWithStar, filled.m_ForegroundRenderer!.Picture);

        // A line about to break shows the dragged piece's star highlight, then the cell's own star again.
        filled.Highlight(f.Red);
        Assert.Equal(GridElementState.FILLED_HIGHLIGHT, filled.state);
        Assert.Same(f.Red.iconWithStarHighlight, filled.m_ForegroundRenderer.Picture);
        filled.Unhighlight();
        Assert.Same(f.Blue.iconWithStar, filled.m_ForegroundRenderer.Picture);

        var empty = f.Cell(2, 2);
        empty.Highlight(f.Red);
        Assert.Equal(GridElementState.EMPTY_HIGHLIGHT, empty.state);
        Assert.Same(f.Red.icon, empty.m_ForegroundRenderer!.Picture);
        Assert.Equal(GridElement.HalfTransparentColor, empty.m_ForegroundRenderer.Color);
        empty.Unhighlight();
        Assert.Null(empty.m_ForegroundRenderer.Picture);
        Assert.Equal(GridElement.WhiteColor, empty.m_ForegroundRenderer.Color);

        // About to break: the plain highlight even with a star.
        var breaking = f.Cell(3, 3);
        breaking.FillWithData(f.Red, true, true);
        Assert.Same(f.Red.iconHighlight, breaking.m_ForegroundRenderer!.Picture);

        var starOnEmpty = f.Cell(4, 4);
        starOnEmpty.FillStar();
        Assert.True(starOnEmpty.containStar);
        Assert.Null(starOnEmpty.m_ForegroundRenderer!.Picture);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(10, 36)] // 0.6 s
    public void Woody_break_starts_its_effect_after_the_cells_order(int order, int framesLater)
    {
        var breaks = new List<(long Frame, int Order, int Lines, float Duration, Vector3 At)>();
        var f = WithEffects(BrokenElementStyle.Woody, breaks);
        var cell = f.Cell(6, 2);
        cell.FillWithData(f.Blue, false, false);
        cell.breakingOrderWoody = order;
        long frame = f.Context.Clock.FrameCount;
        cell.Break(f.Red, 2);
        Assert.Null(cell.typeData);
        Assert.NotNull(cell.m_ForegroundRenderer!.Picture);
        f.Run(framesLater + 2);
        var started = Assert.Single(breaks);
        Assert.Equal(cell.Node.Position, started.At);
        Assert.Equal(frame + framesLater, started.Frame);
        Assert.Equal((order, 2, 0.68f), (started.Order, started.Lines, started.Duration));
        Assert.Null(cell.m_ForegroundRenderer.Picture);
    }

    [Fact]
    public void A_cell_refilled_before_its_woody_break_keeps_its_new_square()
    {
        var breaks = new List<(long Frame, int Order, int Lines, float Duration, Vector3 At)>();
        var f = WithEffects(BrokenElementStyle.Woody, breaks);
        var cell = f.Cell(3, 8);
        cell.FillWithData(f.Blue, false, false);
        cell.breakingOrderWoody = 10;
        cell.Break(f.Blue, 1);
        f.Run(6);
        cell.FillWithData(f.Red, false, false);
        f.Run(60);
        Assert.Same(f.Red, cell.typeData);
        Assert.Same(f.Red.icon, cell.m_ForegroundRenderer!.Picture);
        Assert.Empty(breaks);
    }

    [Fact]
    public void Explosion_style_throws_the_square_in_the_placed_pieces_colour()
    {
        var f = WithEffects(BrokenElementStyle.Explosion);
        var cell = f.Cell(0, 0);
        cell.FillWithData(f.Blue, true, false);
        cell.Break(f.Red, 1);
        var fx = f.Context.Components.Find<FakeExplosion>()!;
        Assert.Same(f.Red.icon, fx.Sprite);
        Assert.Equal(cell.Node.Position, fx.Node.Position);
        Assert.Null(cell.m_ForegroundRenderer!.Picture);
        Assert.False(cell.containStar);

        var bombed = f.Cell(5, 5);
        bombed.FillWithData(f.Blue, false, false);
        bombed.BreakByBomb(new Vector3(1, 2, 0));
        var all = new List<FakeExplosion>();
        f.Context.Components.FindAll(all);
        var thrown = Assert.Single(all, e => e.Point != null);
        Assert.Null(bombed.typeData);
        Assert.Same(f.Blue.icon, thrown.Sprite);
        Assert.Equal(new Vector3(1, 2, 0), thrown.Point);
    }

    [Theory]
    [InlineData(BrokenElementStyle.Blast)]
    [InlineData(BrokenElementStyle.Jewel)]
    public void Line_styles_clear_the_picture_at_once(BrokenElementStyle style)
    {
        var f = new BoardFixture(prefs: Prefs(style));
        var cell = f.Cell(2, 2);
        cell.FillWithData(f.Blue, true, false);
        cell.Break(f.Blue, 1);
        Assert.Null(cell.typeData);
        Assert.Null(cell.m_ForegroundRenderer!.Picture);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void An_unknown_style_empties_the_cell_and_keeps_its_picture()
    {
        var f = new BoardFixture(prefs: Prefs((BrokenElementStyle)9));
        var cell = f.Cell(2, 2);
        cell.FillWithData(f.Blue, false, false);
        cell.Break(f.Blue, 1);
        Assert.Null(cell.typeData);
        Assert.Same(f.Blue.icon, cell.m_ForegroundRenderer!.Picture);
    }

    [Fact]
    public void A_missing_effect_template_is_logged_and_the_cell_still_empties()
    {
        var f = new BoardFixture(prefs: Prefs(BrokenElementStyle.Explosion));
        var cell = f.Cell(2, 2);
        cell.FillWithData(f.Blue, false, false);
        cell.Break(f.Blue, 1);
        Assert.Null(cell.typeData);
        Assert.Contains(f.Log.Errors, e => e.Contains(EffectTemplates.BreakBlock));
    }

    private static MemoryPreferenceStore Prefs(BrokenElementStyle style)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GridElement.PREFS_BREAK_BLOCK_STYLE, (int)style);
        return prefs;
    }
}
