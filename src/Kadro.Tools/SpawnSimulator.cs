/*
 * Measures how spawn rules play out by dealing trays to a greedy player and turning the tallies
 * into JSON text. Run asks DifficultiesOf which difficulties the loaded rules name, passes each to
 * Simulate, and hands the finished reports to Write. Simulate builds one Table per difficulty and
 * alternates between dealing a tray with its spawner and having PlayTray place it. PlayTray
 * decides on a local BoardModel, and Show copies the result to the board's cells after each
 * placement, so the next deal sees the same squares. CountingHost is the spawner's host and keeps
 * a running total from which Simulate takes differences.
 */
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// A tuning tool for the spawn roadmaps: per difficulty, deals trays through the real spawner and
/// board against a greedy player and reports as JSON the shapes and colours dealt, the best-fit turns,
/// and how many trays the player survives per match. Headless; nothing is drawn or stored.
/// <para>
/// The greedy player places one piece at a time where it completes the most lines, then where it
/// touches the most walls and squares and leaves the fewest enclosed single holes; it never rotates.
/// A match ends when a tray piece fits nowhere; the next match starts on an empty board.
/// </para>
/// </summary>
public static class SpawnSimulator
{
    /// <summary>Runs every difficulty of the roadmap and returns the report.</summary>
    public static string Run(int trays, int seed, ITextResources? resources = null)
    {
        if (trays < 1) throw new ArgumentOutOfRangeException(nameof(trays), "at least one tray");
        resources ??= KadroApp.EmbeddedResources;
        var difficulties = DifficultiesOf(resources, seed);
        // ToList runs the simulations here, one after another, so all results exist before any
        // JSON is written.
        var reports = difficulties.Select(d => Simulate(d, trays, seed, resources)).ToList();
        return Write(trays, seed, reports);
    }

    /// <summary>What one difficulty's run found.</summary>
    public sealed record Report(int Difficulty, int Trays, List<int> FinishedMatches, int UnfinishedTrays, int FitTrays, int FitPieces,
        SortedDictionary<int, int> Shapes, SortedDictionary<string, int> Colours);

    private static List<int> DifficultiesOf(ITextResources resources, int seed)
    {
        // No tray is dealt from this table. It is built because its constructor loads the rules
        // that the next line reads.
        using var sim = new Table(0, seed, resources);
        var list = sim.Remote.rulesByDifficulty.Select(r => r.difficulty).Distinct().ToList();
        // Rules that name no difficulty still give one report, for difficulty 0.
        return list.Count > 0 ? list : new List<int> { 0 };
    }

    /// <summary>
    /// Deals exactly the given number of trays, spread over as many matches as that takes. Each
    /// tray belongs to a finished match or to the one still open: with 20 trays and finished
    /// matches of 8 and 6 survived trays, 9 + 7 were dealt in those, so 4 are left as unfinished.
    /// </summary>
    public static Report Simulate(int difficulty, int trays, int seed, ITextResources resources)
    {
        using var t = new Table(difficulty, seed, resources);
        var finished = new List<int>();
        var shapes = new SortedDictionary<int, int>();
        var colours = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int dealt = 0, inMatch = 0, fitTrays = 0, fitPieces = 0;
        t.Spawner.Reset(PreloadGameType.CLASSIC);
        while (dealt < trays)
        {
            // The host's total is never reset, so the difference across the deal leaves out
            // anything reported outside it.
            int fitsBefore = t.Host.FitPieces;
            t.Spawner.SpawnAllBlocks();
            dealt++;
            inMatch++;
            // The pattern's lower bound of 1 also keeps the remainder from dividing by zero. With
            // startTurn 5 and spawnCountForFit 3, spawned counts of 5, 8 and 11 are fit turns. The
            // count is read after the deal.
            if (t.Spawner.pCurrentSpawnRule is { spawnCountForFit: >= 1 } rule && (t.Spawner.spawnedCount - rule.startTurn) % rule.spawnCountForFit == 0) fitTrays++;
            fitPieces += t.Host.FitPieces - fitsBefore;
            // Pieces are tallied before PlayTray, which empties the slots as it places them.
            for (int slot = 0; slot < BlockSpawner.SLOT_COUNT; slot++)
            {
                var b = t.Spawner.GetBlock(slot);
                if (b == null) continue;
                shapes[b.Id] = shapes.GetValueOrDefault(b.Id) + 1;
                string colour = b.typeData?.type.ToString() ?? "?";
                colours[colour] = colours.GetValueOrDefault(colour) + 1;
            }

            if (t.PlayTray()) continue;
            // The tray that could not be fully placed is not survived: a match that ends on its
            // 9th tray records 8.
            finished.Add(inMatch - 1);
            inMatch = 0;
            t.Board.ResetAllElements();
            t.Spawner.Reset(PreloadGameType.CLASSIC);
        }

        return new Report(difficulty, trays, finished, inMatch, fitTrays, fitPieces, shapes, colours);
    }

    private static string Write(int trays, int seed, List<Report> reports)
    {
        var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read below, since disposing flushes
        // what it still holds.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("trays", trays);
            w.WriteNumber("seed", seed);
            w.WriteStartArray("difficulties");
            foreach (var r in reports)
            {
                w.WriteStartObject();
                w.WriteNumber("difficulty", r.Difficulty);
                w.WriteNumber("trays", r.Trays);
                w.WriteStartObject("survivedTraysPerMatch");
                w.WriteNumber("finishedMatches", r.FinishedMatches.Count);
                // An empty list has no average and no first element, so without a finished match
                // only the count of 0 is written.
                if (r.FinishedMatches.Count > 0)
                {
                    var sorted = r.FinishedMatches.Order().ToList();
                    w.WriteNumber("mean", Math.Round(sorted.Average(), 1));
                    // For an even count this is the upper of the two middle values: 3, 5, 8, 12
                    // gives index 2, so 8.
                    w.WriteNumber("median", sorted[sorted.Count / 2]);
                    w.WriteNumber("min", sorted[0]);
                    w.WriteNumber("max", sorted[^1]);
                }

                w.WriteNumber("unfinishedMatchTrays", r.UnfinishedTrays);
                w.WriteEndObject();
                w.WriteNumber("fitTurns", r.FitTrays);
                w.WriteNumber("fitPiecesOffered", r.FitPieces);
                w.WriteStartObject("shapes");
                foreach (var kv in r.Shapes) w.WriteNumber(kv.Key.ToString(System.Globalization.CultureInfo.InvariantCulture), kv.Value);
                w.WriteEndObject();
                w.WriteStartObject("colours");
                foreach (var kv in r.Colours) w.WriteNumber(kv.Key, kv.Value);
                w.WriteEndObject();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Counts the best-fit pieces the spawner offers.</summary>
    private sealed class CountingHost : ISpawnerHost
    {
        public int FitPieces;

        public void UpdateDebugSpawnedCountText(int spawnedCount) { }

        public void UpdateDebugFitBlockDataText(int blockId, BlockAngle angle)
        {
            // A negative id is not counted as an offered piece.
            if (blockId >= 0) FitPieces++;
        }

        public void UpdateDebugGroupIdInBottomBlock(int index, int blockId, BlockAngle angle, string groupIds) { }
    }

    /// <summary>A board, the remote tables and a spawner in a context of their own.</summary>
    private sealed class Table : IDisposable
    {
        private readonly GameContext _context;
        private readonly GridElementTypeData _fill;

        /// <summary>
        /// The order matters: preferences are set before the context is created, the board is
        /// configured before the spawner is wired to it, and the host is attached before the
        /// spawner is configured.
        /// </summary>
        public Table(int difficulty, int seed, ITextResources resources)
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt(PrefsKeys.PREFS_DIFFICULTY, difficulty);
            // Stars play no part in placing; a returning player's chances are used.
            prefs.SetInt(PrefsKeys.PREFS_OPENED_GAME_TIME, 3);
            // Each difficulty gets its own seed, repeatable from the caller's: seed 1 at
            // difficulty 2 gives 1 + 15838 = 15839.
            _context = new GameContext(new GameContextOptions { Seed = seed + 7919 * difficulty, Preferences = prefs, Resources = resources });
            var colours = GridElementTypeConfigures.CreateDefault();
            var shapes = BlockConfigures.CreateDefault();
            BoardPoolTemplates.RegisterGridElement(_context);
            BoardPoolTemplates.RegisterPieces(_context, shapes);
            var boardNode = _context.Scenes.CreateObject("Board");
            Board = boardNode.AddComponent<Board>();
            Board.m_Container = boardNode.CreateChild("Grid");
            Board.m_GridElementTypeConfigures = colours;
            Board.Configure(null);
            Remote = _context.Scenes.CreateObject("Remote").AddComponent<RemoteConfigure>();
            var tables = _context.Tasks.Start(Remote.FetchBlockSpawningDataYield(), Remote);
            var tray = _context.Scenes.CreateObject("Tray");
            Spawner = tray.AddComponent<BlockSpawner>();
            Spawner.m_BlockContainer = tray;
            Spawner.Wire(Board, shapes, colours, Remote, new[] { tray.CreateChild("0"), tray.CreateChild("1"), tray.CreateChild("2") });
            Spawner.m_Host = Host;
            // The fetch is a task that advances with the context's frames. The wait ends as soon
            // as it finishes and is limited to 8 frames, after which set-up goes on either way.
            for (int i = 0; i < 8 && tables.IsRunning; i++) _context.Step(1f / 60f);
            Spawner.Configure(null);
            for (int i = 0; i < 12; i++) _context.Step(1f / 60f);
            // One colour stands for all placed squares, because scoring looks only at whether a
            // cell is filled.
            _fill = colours.GetDataByType(GridElementType.Blue);
        }

        public Board Board { get; }
        public RemoteConfigure Remote { get; }
        public BlockSpawner Spawner { get; }
        public CountingHost Host { get; } = new();

        /// <summary>Places the whole tray greedily; false when a piece was left that fits nowhere.</summary>
        public bool PlayTray()
        {
            _context.MakeCurrent();
            var board = Board.Model;
            // Each round compares every remaining piece at every position and places only the best
            // one, so the order of the pieces is chosen too. A piece that fits nowhere now may fit
            // after another has cleared lines.
            while (true)
            {
                int bestSlot = -1;
                var bestCover = default(BoardModel);
                double bestScore = double.NegativeInfinity;
                bool any = false;
                for (int slot = 0; slot < BlockSpawner.SLOT_COUNT; slot++)
                {
                    var block = Spawner.GetBlock(slot);
                    if (block == null) continue;
                    any = true;
                    // The span views the list's own storage, so the list must not change size
                    // while it is in use.
                    var offsets = CollectionsMarshal.AsSpan(block.relativeGridCoordinates);
                    for (int x = 0; x < BoardModel.Size; x++)
                    {
                        for (int y = 0; y < BoardModel.Size; y++)
                        {
                            if (!board.Fits(offsets, x, y)) continue;
                            // Fits has already accepted this position, so only the cover is needed
                            // and the result is ignored.
                            BoardModel.TryCover(offsets, x, y, out var cover);
                            double score = Score(board, cover);
                            // The strict comparison lets the first candidate win a tie: lowest
                            // slot, then lowest x, then lowest y.
                            if (score > bestScore)
                            {
                                (bestScore, bestSlot, bestCover) = (score, slot, cover);
                            }
                        }
                    }
                }

                if (!any) return true;
                // Pieces remain but none found a position, as any fitting one would have beaten
                // negative infinity.
                if (bestSlot < 0) return false;
                // The block is fetched before its slot is emptied, as the slot no longer yields it
                // afterwards.
                var placed = Spawner.GetBlock(bestSlot)!;
                Play(ref board, bestCover);
                Spawner.RemoveBlock(bestSlot);
                placed.Reset();
                _context.Pool.Return(placed.Node);
                Show(board);
            }
        }

        /// <summary>Places the cover and clears the lines it completes; returns how many there were.</summary>
        private static int Play(ref BoardModel board, in BoardModel cover)
        {
            // Completed lines are worked out before the cover is placed and cleared together
            // afterwards, so a row and a column that share a square both count.
            var lines = board.LinesCompletedBy(cover);
            board.Place(cover);
            board.Clear(lines);
            return lines.Count;
        }

        /// <summary>
        /// Rates a placement as a weighted sum: a line is worth 20 contacts, and a hole costs 4. A
        /// single square in the corner of an empty board touches two walls and leaves one square
        /// filled, so it scores 2 - 0.05 = 1.95; away from the walls it scores -0.05.
        /// </summary>
        private static double Score(in BoardModel board, in BoardModel cover)
        {
            int contacts = 0;
            for (int y = 0; y < BoardModel.Size; y++)
            {
                for (int x = 0; x < BoardModel.Size; x++)
                {
                    // Neighbours are looked up on the board without the piece, so its own squares
                    // do not count as contacts.
                    if (cover.IsFilled(x, y)) contacts += Solid(board, x - 1, y) + Solid(board, x + 1, y) + Solid(board, x, y - 1) + Solid(board, x, y + 1);
                }
            }

            // The placement is tried on a copy, so holes and filled squares are counted after
            // completed lines have gone.
            var after = board;
            int lines = Play(ref after, cover);
            int holes = 0;
            for (int y = 0; y < BoardModel.Size; y++)
            {
                for (int x = 0; x < BoardModel.Size; x++)
                {
                    // Walls count as sides, so an empty corner with both neighbours filled is a
                    // hole. Holes that were there before are counted as well.
                    if (!after.IsFilled(x, y) && Solid(after, x - 1, y) + Solid(after, x + 1, y) + Solid(after, x, y - 1) + Solid(after, x, y + 1) == 4) holes++;
                }
            }

            return lines * 20 + contacts - holes * 4 - after.FilledCount * 0.05;
        }

        /// <summary>
        /// The cast turns -1 into 4294967295, so one comparison catches both ends of the range, and
        /// IsFilled is not asked about a cell off the board.
        /// </summary>
        private static int Solid(in BoardModel board, int x, int y) => (uint)x >= BoardModel.Size || (uint)y >= BoardModel.Size || board.IsFilled(x, y) ? 1 : 0;

        /// <summary>Shows the model on the board's cells, whose model the spawner's best-fit scan reads.</summary>
        private void Show(in BoardModel board)
        {
            for (int x = 0; x < BoardModel.Size; x++)
            {
                for (int y = 0; y < BoardModel.Size; y++)
                {
                    var cell = Board.GetElement(x, y)!;
                    bool filled = board.IsFilled(x, y);
                    // Only cells that differ are touched, so squares already shown keep their
                    // data.
                    if (filled == cell.pIsFilled) continue;
                    if (filled) cell.FillWithData(_fill, false, false);
                    else cell.ClearData();
                }
            }
        }

        public void Dispose()
        {
        }
    }
}
