/*
 * Checks the JSON form of a board in both directions: cells to text when saving, and text or
 * parsed nodes to filled cells when loading. Saving is compared character by character, so key
 * order and spacing are part of the contract. Loading adds to the cells already present and does
 * not clear them first. The failure tests separate input that counts as no board, which stays
 * quiet, from damaged input, which logs exactly one error.
 */
using System.Text.Json.Nodes;
using Kadro.Engine;

namespace Kadro.Tests.Board;

public class BoardDocumentTests
{
    /// <summary>
    /// Blue without a star at (0, 3), then red with a star at (2, 0). Entries run by x and then y,
    /// so x = 0 comes before x = 2 although its y is higher.
    /// </summary>
    private const string Example = "{\"grid\":[{\"coordX\":0,\"coordY\":3,\"type\":1,\"containStar\":false},{\"coordX\":2,\"coordY\":0,\"type\":3,\"containStar\":true}]}";

    [Fact]
    public void Saves_filled_cells_column_by_column_in_the_exact_document_form()
    {
        var f = new BoardFixture();
        Assert.Equal("{}", f.Board.GetBoardData());
        // Filled in the opposite order to the expected text, which shows that the output follows
        // coordinates and not the order of filling.
        f.Cell(2, 0).FillWithData(f.Red, true, false);
        f.Cell(0, 3).FillWithData(f.Blue, false, false);
        f.Board.SaveBoardData();
        Assert.Equal(Example, f.Prefs.GetString(Kadro.Board.PREFS_BOARD_SAVED_DATA, ""));
    }

    [Fact]
    public void Loading_restores_colours_and_stars_and_leaves_unlisted_cells_alone()
    {
        var f = new BoardFixture();
        // Filled before loading and absent from the document, so it must survive: two loaded cells
        // plus this one make the count of 3 below.
        f.Cell(9, 9).FillWithData(f.Blue, false, false);
        f.Prefs.SetString(Kadro.Board.PREFS_BOARD_SAVED_DATA, Example);
        f.Board.LoadBoardData();
        Assert.Same(f.Blue, f.Cell(0, 3).typeData);
        Assert.Same(f.Red, f.Cell(2, 0).typeData);
        Assert.True(f.Cell(2, 0).containStar);
        Assert.Same(f.Red.iconWithStar, f.Cell(2, 0).m_ForegroundRenderer!.Picture);
        Assert.NotNull(f.Cell(9, 9).typeData);
        Assert.Equal(3, f.FilledCount());
        Assert.Empty(f.Log.Errors);
        // Removing the extra cell leaves just what was loaded, so saving must reproduce the
        // document exactly.
        f.Cell(9, 9).Break(f.Blue, 0);
        Assert.Equal(Example, f.Board.GetBoardData());
    }

    [Fact]
    public void Stars_are_not_restored_while_boosters_are_off()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(Kadro.Board.PREFS_ENABLE_BOOSTERS, 0);
        var f = new BoardFixture(prefs: prefs);
        f.Board.LoadBoardDataByJsonNode(JsonNode.Parse(Example));
        Assert.NotNull(f.Cell(2, 0).typeData);
        Assert.False(f.Cell(2, 0).containStar);
    }

    /// <summary>
    /// The bad entries are x = 10 and x = -1 (valid is 0 to 9), a bare number, a string coordinate,
    /// a numeric star flag, and an object where the grid array belongs. The first and third rows
    /// have a good entry after the bad one; a count of 1 and not 2 shows it was not reached.
    /// </summary>
    [Theory]
    // Reading stops at the first entry that cannot be applied; the entries before it stay loaded.
    [InlineData("{\"grid\":[{\"coordX\":1,\"coordY\":1,\"type\":2},{\"coordX\":10,\"coordY\":0,\"type\":2},{\"coordX\":3,\"coordY\":3,\"type\":2}]}", 1)]
    [InlineData("{\"grid\":[{\"coordX\":1,\"coordY\":1,\"type\":2},{\"coordX\":-1,\"coordY\":0,\"type\":2}]}", 1)]
    [InlineData("{\"grid\":[{\"coordX\":1,\"coordY\":1,\"type\":2},7,{\"coordX\":3,\"coordY\":3,\"type\":2}]}", 1)]
    [InlineData("{\"grid\":[{\"coordX\":1,\"coordY\":1,\"type\":2},{\"coordX\":\"4\",\"coordY\":0,\"type\":2}]}", 1)]
    [InlineData("{\"grid\":[{\"coordX\":1,\"coordY\":1,\"type\":2},{\"coordX\":2,\"coordY\":2,\"type\":2,\"containStar\":1}]}", 1)]
    [InlineData("{\"grid\":{\"coordX\":1}}", 0)]
    public void A_malformed_entry_ends_the_loading_and_keeps_what_came_before(string document, int loaded)
    {
        var f = new BoardFixture();
        f.Board.LoadBoardDataByJsonNode(JsonNode.Parse(document));
        Assert.Equal(loaded, f.FilledCount());
        Assert.Single(f.Log.Errors);
    }

    /// <summary>
    /// A missing or null grid, an empty one and a root that is an array all count as an empty
    /// board. A grid of the wrong kind does not: it logs an error in the test above.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"grid\":null}")]
    [InlineData("[1,2]")]
    [InlineData("{\"grid\":[]}")]
    public void Documents_without_cells_load_nothing_quietly(string document)
    {
        var f = new BoardFixture();
        f.Board.LoadBoardDataByJsonNode(JsonNode.Parse(document));
        Assert.Equal(0, f.FilledCount());
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void Missing_keys_take_their_defaults()
    {
        var f = new BoardFixture();
        // No coordinates: cell (0, 0). No type: 0, the gray entry. Null star: no star.
        f.Board.LoadBoardDataByJsonNode(JsonNode.Parse("{\"grid\":[{\"containStar\":null},{\"coordX\":4,\"coordY\":4,\"type\":99}]}"));
        Assert.Equal(GridElementType.Gray, f.Cell(0, 0).typeData!.type);
        Assert.False(f.Cell(0, 0).containStar);
        // Type 99 matches no colour and comes out as blue, not as an error or an empty cell.
        Assert.Equal(GridElementType.Blue, f.Cell(4, 4).typeData!.type);
    }

    /// <summary>
    /// The last two rows also hold a usable cell at (1, 1), so a count of 0 shows that the bad key
    /// is found before anything is filled, unlike a bad entry, which keeps the cells before it.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"grid\":[")]
    // Keys that decode to a lone surrogate: a node tree throws only when the key is looked at.
    [InlineData("{\"grid\":[{\"coordX\":1,\"coordY\":1,\"type\":1,\"\\ud800\":true}]}")]
    [InlineData("{\"\\udfff\":0,\"grid\":[{\"coordX\":1,\"coordY\":1,\"type\":1}]}")]
    public void Stored_text_that_cannot_be_read_logs_one_error_and_loads_nothing(string text)
    {
        var f = new BoardFixture();
        f.Prefs.SetString(Kadro.Board.PREFS_BOARD_SAVED_DATA, text);
        f.Board.LoadBoardData();
        Assert.Equal(0, f.FilledCount());
        Assert.Single(f.Log.Errors);
    }

    /// <summary>
    /// The lose animation leaves this value in the store, so it must load as no board and not as
    /// unreadable text, which would log an error.
    /// </summary>
    [Fact]
    public void An_empty_stored_string_means_no_saved_board()
    {
        var f = new BoardFixture();
        f.Prefs.SetString(Kadro.Board.PREFS_BOARD_SAVED_DATA, "");
        f.Board.LoadBoardData();
        Assert.Equal(0, f.FilledCount());
        Assert.Empty(f.Log.Errors);
    }

    [Theory]
    [InlineData("Board_Video_1")]
    [InlineData("Board_Video_2")]
    [InlineData("Board_Video_3")]
    public void Shipped_replay_boards_are_compact_board_documents(string name)
    {
        var text = KadroApp.EmbeddedResources.Load(name);
        Assert.NotNull(text);
        var f = new BoardFixture();
        f.Board.LoadBoardDataByJsonNode(JsonNode.Parse(text!));
        Assert.Empty(f.Log.Errors);
        Assert.InRange(f.FilledCount(), 20, 80);
        // Written as the game writes it, so a replay board saves back to the same text.
        Assert.Equal(text, f.Board.GetBoardData());
        // A demonstration board starts with no complete line.
        for (int i = 0; i < 10; i++)
        {
            // The first check looks for a gap in row i, the second for one in column i.
            Assert.Contains(Enumerable.Range(0, 10), x => f.Cell(x, i).typeData == null);
            Assert.Contains(Enumerable.Range(0, 10), y => f.Cell(i, y).typeData == null);
        }
    }
}
