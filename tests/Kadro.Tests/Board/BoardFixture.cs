/*
 * Gives the board tests a finished ten by ten board without the rest of the game. The constructor
 * creates a context with in-memory log and preferences, registers the pool templates, wires up the
 * board node and steps until the build is over, so cells can be used as soon as it returns. After
 * that, time moves only when a test calls Run. The helpers read and fill cells through the board
 * itself, so tests and board share the same cell state.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Board;

/// <summary>A built board in a bare context, stepped at 1/60 s, with helpers to draw cells as text.</summary>
internal sealed class BoardFixture
{
    /// <summary>
    /// Tests count frames on this basis: 0.5 s is 30 steps.
    /// </summary>
    public const float Step = 1f / 60f;

    public BoardFixture(Vector3? boardPosition = null, MemoryPreferenceStore? prefs = null, ITextResources? resources = null)
    {
        Log = new MemoryLogSink();
        Prefs = prefs ?? new MemoryPreferenceStore();
        // The fixed seed makes runs repeatable.
        Context = new GameContext(new GameContextOptions { Seed = 7, Log = Log, Preferences = Prefs, Resources = resources });
        Colours = GridElementTypeConfigures.CreateDefault();
        Shapes = BlockConfigures.CreateDefault();
        // Templates, container and colours must all be in place before Configure, which creates
        // the first column of cells during the call itself.
        BoardPoolTemplates.RegisterGridElement(Context);
        BoardPoolTemplates.RegisterPieces(Context, Shapes);
        var node = Context.Scenes.CreateObject("Board");
        node.LocalPosition = boardPosition ?? new Vector3(0, 0.5f, 0);
        Board = node.AddComponent<Kadro.Board>();
        Board.m_Container = node.CreateChild("Grid");
        Board.m_GridElementTypeConfigures = Colours;
        Board.Configure(null);
        // The build finishes on the tenth step after Configure, so eleven leave one to spare.
        Run(11);
    }

    public GameContext Context { get; }
    public MemoryLogSink Log { get; }
    public MemoryPreferenceStore Prefs { get; }
    public GridElementTypeConfigures Colours { get; }
    public BlockConfigures Shapes { get; }
    public Kadro.Board Board { get; }

    public GridElementTypeData Blue => Colours.GetDataByType(GridElementType.Blue);
    public GridElementTypeData Red => Colours.GetDataByType(GridElementType.Red);


    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Context.Step(Step);
    }

    /// <summary>
    /// The null check is suppressed: coordinates outside 0 to 9 give null, and the caller then
    /// fails on first use.
    /// </summary>
    public GridElement Cell(int x, int y) => Board.GetElement(x, y)!;

    /// <summary>
    /// Fills cells from rows of text, top row (y = 9) first: '#' a blue square, '*' a blue square
    /// with a star, anything else empty.
    /// </summary>
    public void Draw(params string[] rows)
    {
        for (int r = 0; r < rows.Length; r++)
        {
            // Text runs downwards while y runs upwards: row 0 is y = 9 and row 1 is y = 8.
            int y = Kadro.Board.GRID_NUMBER - 1 - r;
            for (int x = 0; x < rows[r].Length; x++)
            {
                // Other characters skip the cell and do not clear it, so drawing over a filled
                // cell leaves it filled.
                if (rows[r][x] == '#' || rows[r][x] == '*') Cell(x, y).FillWithData(Blue, rows[r][x] == '*', false);
            }
        }
    }

    public void FillAll()
    {
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++) Cell(x, y).FillWithData(Blue, false, false);
        }
    }

    /// <summary>
    /// Goes by the data and not the picture, so a square still shrinking counts until its data is
    /// dropped.
    /// </summary>
    public int FilledCount()
    {
        int n = 0;
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++) n += Cell(x, y).typeData != null ? 1 : 0;
        }

        return n;
    }

    public List<GridElement> Cells(params (int X, int Y)[] coordinates) => coordinates.Select(c => Cell(c.X, c.Y)).ToList();

    /// <summary>Takes a piece of a shape from the pool, configured and coloured.</summary>
    public Block TakePiece(int id, BlockAngle angle = BlockAngle.ANGLE_0, List<GridCoordinate>? stars = null)
    {
        // An unknown id is not handled here and fails on the next line.
        var data = Shapes.GetBlockById(id)!;
        var node = Context.Pool.Take(data.pieceTemplate, Vector3.Zero);
        var block = node.GetComponent<Block>()!;
        block.Configure(data.id, angle, stars);
        block.ConfigureType(Blue);
        return block;
    }
}
