/*
 * Exercises a single cell: the picture and state it shows when filled, highlighted or starred, and
 * what happens when it breaks. The break style is read from preferences, so Prefs stores it in the
 * store the fixture is built with, and WithEffects adds the pooled effects the styles use. In all
 * styles the cell loses its data at once; what differs is when its picture goes and which effect
 * appears. Live finds those effects, and stepping the fixture plays them out.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Board;

public class GridElementTests
{
    /// <summary>
    /// Tests that need no effects, or need them missing, create the fixture directly instead.
    /// </summary>
    private static BoardFixture WithEffects(BrokenElementStyle style)
    {
        var f = new BoardFixture(prefs: Prefs(style));
        EffectTemplates.Register(f.Context.Pool);
        return f;
    }

    /// <summary>
    /// Filters by activity because effects return to the pool when they end, and an inactive one
    /// must not count as playing.
    /// </summary>
    private static List<T> Live<T>(BoardFixture f) where T : Kadro.Engine.Component
    {
        var all = new List<T>();
        f.Context.Components.FindAll(all);
        return all.Where(c => c.Node.ActiveInHierarchy).ToList();
    }

    [Fact]
    public void Highlight_and_unhighlight_pick_the_pictures_of_each_state()
    {
        var f = new BoardFixture();
        var filled = f.Cell(1, 1);
        filled.FillWithData(f.Blue, true, false);
        Assert.Equal(GridElementState.FILLED, filled.state);
        // Filling leaves the cell in the FILLED state; the first Unhighlight moves it to NORMAL
        // without changing the picture.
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
        // The hover preview uses the plain icon at half opacity. Unhighlight must restore the
        // colour as well as the picture, or the next square placed here would be see-through.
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
        // The star is recorded on a cell that has no colour, so there is no picture to draw it on
        // yet.
        starOnEmpty.FillStar();
        Assert.True(starOnEmpty.containStar);
        Assert.Null(starOnEmpty.m_ForegroundRenderer!.Picture);
    }

    /// <summary>
    /// Orders 0 and -1 both start on the next frame. Order 10 waits 0.6 s, which is 36 frames at
    /// 1/60 s.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(10, 36)] // 0.6 s
    public void Woody_break_starts_its_effect_after_the_cells_order(int order, int framesLater)
    {
        var f = WithEffects(BrokenElementStyle.Woody);
        var cell = f.Cell(6, 2);
        cell.FillWithData(f.Blue, false, false);
        cell.breakingOrderWoody = order;
        cell.Break(f.Red, 2);
        // The data goes at once, so the cell already counts as empty, while the picture stays
        // until the effect takes over.
        Assert.Null(cell.typeData);
        Assert.NotNull(cell.m_ForegroundRenderer!.Picture);
        // Covers the frames before the start: 35 for order 10, none for the other rows.
        for (int i = 1; i < framesLater; i++)
        {
            f.Run(1);
            Assert.Empty(Live<GridElementBreakingFXWoodyStyle>(f));
        }

        f.Run(1);
        var woody = Assert.Single(Live<GridElementBreakingFXWoodyStyle>(f));
        Assert.Equal(cell.Node.Position, woody.Node.Position);
        // The sprite depends on the cell's order and the number passed to Break, here 2. It is
        // compared by reference, so separately created settings must share their sprites.
        Assert.Same(EffectTemplates.CreateWoodyStyleSettings().GetSprite(order, 2), woody.pRenderer!.Picture);
        Assert.Null(cell.m_ForegroundRenderer.Picture);
        // The effect plays for 0.68 s and goes back to the pool.
        f.Run(42);
        Assert.Empty(Live<GridElementBreakingFXWoodyStyle>(f));
    }

    [Fact]
    public void A_cell_refilled_before_its_woody_break_keeps_its_new_square()
    {
        var f = WithEffects(BrokenElementStyle.Woody);
        var cell = f.Cell(3, 8);
        cell.FillWithData(f.Blue, false, false);
        cell.breakingOrderWoody = 10;
        cell.Break(f.Blue, 1);
        // Six of the 36 waiting frames pass before the refill. The 60 that follow go well beyond
        // the planned start, so a break that was not dropped would have wiped the red square or
        // shown its effect.
        f.Run(6);
        cell.FillWithData(f.Red, false, false);
        f.Run(60);
        Assert.Same(f.Red, cell.typeData);
        Assert.Same(f.Red.icon, cell.m_ForegroundRenderer!.Picture);
        Assert.Empty(Live<GridElementBreakingFXWoodyStyle>(f));
    }

    [Fact]
    public void Explosion_style_throws_the_square_in_the_placed_pieces_colour()
    {
        var f = WithEffects(BrokenElementStyle.Explosion);
        var cell = f.Cell(0, 0);
        cell.FillWithData(f.Blue, true, false);
        // The cell is blue and the break passes red, so the picture shows which of the two was
        // used. It is the plain icon although the cell had a star.
        cell.Break(f.Red, 1);
        var fx = Assert.Single(Live<BreakBlockAnimation>(f));
        Assert.Same(f.Red.icon, fx.m_Renderer!.Picture);
        Assert.Equal(cell.Node.Position, fx.Node.Position);
        Assert.Null(cell.m_ForegroundRenderer!.Picture);
        Assert.False(cell.containStar);
    }

    [Fact]
    public void The_bomb_throws_the_square_in_its_own_colour_whatever_the_style()
    {
        // Woody is set on purpose: a normal break would wait and play the woody effect, so finding
        // the thrown square at once shows that the bomb ignores the style.
        var f = WithEffects(BrokenElementStyle.Woody);
        var bombed = f.Cell(5, 5);
        bombed.FillWithData(f.Blue, true, false);
        // The blast centre is the cell's own position, so no sideways direction can be derived
        // from it.
        bombed.BreakByBomb(bombed.Node.Position);
        var fx = Assert.Single(Live<BreakBlockAnimation>(f));
        Assert.Same(f.Blue.icon, fx.m_Renderer!.Picture);
        Assert.Null(bombed.typeData);
        Assert.False(bombed.containStar);
        Assert.Null(bombed.m_ForegroundRenderer!.Picture);
        // Straight up from the centre of the blast: a lift of 2 to 3 units.
        var start = fx.Node.Position;
        // 48 frames are 0.8 s. The upper bound of 3.01 leaves room for rounding at a lift of 3.
        f.Run(48);
        Assert.InRange(fx.Node.Position.Y - start.Y, 2f, 3.01f);
    }

    [Theory]
    [InlineData(BrokenElementStyle.Blast)]
    [InlineData(BrokenElementStyle.Jewel)]
    public void Line_styles_clear_the_picture_at_once(BrokenElementStyle style)
    {
        var f = WithEffects(style);
        var cell = f.Cell(2, 2);
        cell.FillWithData(f.Blue, true, false);
        cell.Break(f.Blue, 1);
        Assert.Null(cell.typeData);
        Assert.Null(cell.m_ForegroundRenderer!.Picture);
        // With these styles the cell throws no square of its own.
        Assert.Empty(Live<BreakBlockAnimation>(f));
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void An_unknown_style_empties_the_cell_and_keeps_its_picture()
    {
        // The cast stores a number that matches no style. Dropping the data does not depend on the
        // style, but clearing the picture does, so the picture stays.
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
        // Effects are not registered here, so the pool has no template to take. The cell must
        // still empty, or the board would keep a square that has been broken, and the log must
        // name the missing template.
        var f = new BoardFixture(prefs: Prefs(BrokenElementStyle.Explosion));
        var cell = f.Cell(2, 2);
        cell.FillWithData(f.Blue, false, false);
        cell.Break(f.Blue, 1);
        Assert.Null(cell.typeData);
        Assert.Contains(f.Log.Errors, e => e.Contains(EffectTemplates.BreakBlock));
    }

    /// <summary>
    /// Stores the style as an integer under the key the cells read. The cast accepts undefined
    /// values, which the unknown style test relies on.
    /// </summary>
    private static MemoryPreferenceStore Prefs(BrokenElementStyle style)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(GridElement.PREFS_BREAK_BLOCK_STYLE, (int)style);
        return prefs;
    }
}
