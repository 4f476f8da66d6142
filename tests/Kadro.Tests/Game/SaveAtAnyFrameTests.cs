using Kadro.Engine;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Game;

/// <summary>
/// A save can come at any frame: a focus loss, a close, a signal. Whatever frame of a placement it
/// lands on, the next start must restore a match the player could have had: the piece back in its
/// slot with the score before it, or the placement done (lines broken and scored, the tray refilled),
/// with the turn counter kept, and play going on from there.
/// </summary>
public class SaveAtAnyFrameTests
{
    private sealed record Match(string Cells, string Tray, int Score, int Combo, int Turn);

    private static Match Read(GameHarness h)
    {
        var game = Manager(h);
        var board = game.board;
        var cells = new System.Text.StringBuilder();
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                var c = board.GetElement(x, y)!;
                cells.Append(c.typeData == null ? "-" : c.typeData.type.ToString()[..2]);
            }
        }

        var tray = string.Join(" ", Enumerable.Range(0, 3).Select(i =>
            game.spawner.GetBlock(i) is { } b ? $"{b.Id}/{b.blockAngle}/{b.typeData!.type}" : "empty"));
        return new Match(cells.ToString(), tray, game.scoreController.currentScore, game.scoreController.currentCombo, game.spawner.spawnedCount);
    }

    [Theory]
    [InlineData(false)] // a single square that breaks nothing, two pieces left in the tray
    [InlineData(true)] // the tray's last piece completes a row: the lines break, then the tray refills
    public void A_save_at_any_frame_of_a_placement_restores_a_consistent_playable_match(bool lastPieceBreaksALine)
    {
        var h = Start(seed: 5);
        var game = Manager(h);
        var row = Enumerable.Range(1, 9).Select(x => (x, 0)).ToArray();
        Arrange(h, row.Concat(new[] { (4, 4), (4, 5) }),
            lastPieceBreaksALine
                ? new Piece?[] { null, null, new(1, GridElementType.Green) }
                : new Piece?[] { new(1, GridElementType.Green), new(2, GridElementType.Red), new(3, GridElementType.Yellow) });
        int slot = lastPieceBreaksALine ? 2 : 0;
        var (x, y) = lastPieceBreaksALine ? (0, 0) : (7, 7);
        // Earlier turns of the match: the turn counter must survive the save.
        game.spawner.spawnedCount = 40;
        var before = Read(h);

        Hold(h, slot, x, y);
        h.Release();
        var saves = new List<(int Frame, MemoryPreferenceStore Saved)>();
        for (int frame = 0; frame < 200 && (frame == 0 || game.pPlacingBlock); frame++)
        {
            // Each step delivers the focus back and at once loses it again: one save at the start of every frame.
            if (frame > 0) h.Context.QueueFocus(true);
            h.Context.QueueFocus(false);
            h.Step();
            saves.Add((frame, h.Preferences.Clone()));
        }

        Assert.False(game.pPlacingBlock, "the placement never ended");
        var after = Read(h);
        Assert.NotEqual(before, after);
        if (lastPieceBreaksALine)
        {
            Assert.Equal(before.Turn + 1, after.Turn);
            Assert.DoesNotContain("empty", after.Tray);
        }

        Assert.True(saves.Count > 10, $"the placement took only {saves.Count} frames");
        foreach (var (frame, saved) in saves)
        {
            var next = Start(seed: 9, preferences: saved);
            var restored = Read(next);
            Assert.True(restored == before || restored == after,
                $"a save at frame {frame} of the placement restored a match that never was:\n{restored}\nbefore: {before}\nafter: {after}");
            // Playable: the match goes on with a piece that fits.
            var resumed = Manager(next);
            Assert.True(resumed.CheckAvailableSpaceForBlocks());
            int piece = Enumerable.Range(0, 3).First(i => resumed.spawner.GetBlock(i) != null);
            var (fx, fy) = FirstFit(next, piece);
            Place(next, piece, fx, fy);
            Assert.True(Read(next).Score > restored.Score, $"a save at frame {frame}: the next placement scored nothing");
        }
    }

    /// <summary>A memory store that keeps a copy of itself at every flush: what a restart could find.</summary>
    private sealed class FlushRecordingStore : MemoryPreferenceStore
    {
        public List<MemoryPreferenceStore> Flushed { get; } = new();

        public override void Save()
        {
            base.Save();
            Flushed.Add(Clone());
        }
    }

    private static StarProgress Bar(GameHarness h) => Manager(h).pBoosterController._starProgress!;

    private static bool StarsSettled(GameHarness h) =>
        Manager(h).pBoosterController.pFlyingStarCount == 0 && !Bar(h).pIsAnimating;

    [Fact]
    public void A_save_at_any_frame_of_a_break_that_frees_stars_restores_those_stars_once()
    {
        const int starsBefore = 2;
        var store = new FlushRecordingStore();
        store.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        store.SetInt(PrefsKeys.PREFS_CHEST_COLLECTED_STARS, starsBefore);
        var h = Start(seed: 5, preferences: store);
        var game = Manager(h);
        // The tray's last piece completes the top row, where two cells carry a star.
        Arrange(h, Enumerable.Range(1, 9).Select(x => (x, 0)), new Piece?[] { null, null, new(1, GridElementType.Green) }, (3, 0), (6, 0));
        var before = Read(h);
        Assert.Equal(starsBefore, Bar(h).pStarsToSave);

        Hold(h, 2, 0, 0);
        h.Release();
        store.Flushed.Clear();
        int frames = 0;
        // Every frame from the release until the bar has counted the stars the row frees.
        for (; frames < 600 && (frames == 0 || game.pPlacingBlock || !StarsSettled(h)); frames++)
        {
            if (frames > 0) h.Context.QueueFocus(true);
            h.Context.QueueFocus(false);
            h.Step();
        }

        var after = Read(h);
        Assert.NotEqual(before, after);
        Assert.Equal(starsBefore + 2, Bar(h).pChestCollectedStars);
        Assert.True(store.Flushed.Count >= frames, $"{store.Flushed.Count} saves in {frames} frames");
        Assert.True(frames > 60, $"the stars arrived after only {frames} frames");

        for (int n = 0; n < store.Flushed.Count; n++)
        {
            var next = Start(seed: 9, preferences: store.Flushed[n]);
            var restored = Read(next);
            int stars = Bar(next).pStarsToSave;
            Assert.True((restored, stars) == (before, starsBefore) || (restored, stars) == (after, starsBefore + 2),
                $"save {n} of {store.Flushed.Count} restored {stars} stars with {(restored == before ? "the row unbroken" : restored == after ? "the row broken" : "a match that never was")}");
            if (restored == before)
            {
                // Broken again after the restart, the row's stars count once.
                Place(next, 2, 0, 0);
                Assert.True(next.StepUntil(() => StarsSettled(next), 600));
                Assert.Equal(starsBefore + 2, Bar(next).pChestCollectedStars);
            }
        }
    }

    [Theory]
    [InlineData(7, 1, 1, false)] // five in the bar and two more in the air when the save came
    [InlineData(13, 2, 1, false)] // and a chest still paying out
    [InlineData(-3, 0, 0, true)] // broken values: logged, and at most one chest
    [InlineData(1_000_000, 1, 0, true)]
    public void A_stored_count_past_a_full_bar_pays_its_chests_after_the_restart(int stored, int chests, int starsLeft, bool logged)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        store.SetInt(PrefsKeys.PREFS_BOMB_COUNT, 0);
        store.SetInt(PrefsKeys.PREFS_CHEST_COLLECTED_STARS, stored);
        var h = Start(preferences: store);
        var boosters = Manager(h).pBoosterController;
        Assert.True(h.StepUntil(() => boosters.pBombRemainingCount + boosters.pRotateRemainingCount + boosters.pSwitchRemainingCount == 2 + chests
            && StarsSettled(h) && Bar(h).pStarsToSave == starsLeft, 60 * 30), $"stocks {boosters.pBombRemainingCount}/{boosters.pRotateRemainingCount}/{boosters.pSwitchRemainingCount}, {Bar(h).pStarsToSave} stars");
        Assert.Equal(starsLeft, Bar(h).pChestCollectedStars);
        Assert.Equal(starsLeft, h.Preferences.GetInt(PrefsKeys.PREFS_CHEST_COLLECTED_STARS, -1));
        Assert.Equal(logged, h.Log.Errors.Any(e => e.Contains("Star bar", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_save_at_any_frame_of_a_chest_paying_out_keeps_its_booster_once()
    {
        var store = new FlushRecordingStore();
        store.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        store.SetInt(PrefsKeys.PREFS_CHEST_COLLECTED_STARS, 5);
        store.SetInt(PrefsKeys.PREFS_BOMB_COUNT, 0);
        var h = Start(preferences: store);
        var boosters = Manager(h).pBoosterController;
        // Stars and stocks as a restart would count them: a full bar is worth one booster.
        int Worth(MemoryPreferenceStore p) =>
            p.GetInt(PrefsKeys.PREFS_CHEST_COLLECTED_STARS, 0)
            + StarProgress.STAR_AMOUNT_PER_CHEST * (p.GetInt(PrefsKeys.PREFS_ROTATE_COUNT, 1) + p.GetInt(PrefsKeys.PREFS_SWITCH_COUNT, 1) + p.GetInt(PrefsKeys.PREFS_BOMB_COUNT, 0));
        int worth = Worth(store) + 1;

        store.Flushed.Clear();
        boosters.CollectStars(new List<System.Numerics.Vector3> { Manager(h).board.GetWorldPositionByGridIndex(3, 3) });
        int frames = 0;
        for (; frames < 60 * 15 && (frames == 0 || boosters.pBombRemainingCount == 0 || !StarsSettled(h)); frames++)
        {
            if (frames > 0) h.Context.QueueFocus(true);
            h.Context.QueueFocus(false);
            h.Step();
        }

        Assert.Equal(1, boosters.pBombRemainingCount);
        Assert.True(frames > 60 * 5, $"the chest paid after only {frames} frames");
        Assert.True(store.Flushed.Count >= frames, $"{store.Flushed.Count} saves in {frames} frames");
        for (int n = 0; n < store.Flushed.Count; n++) Assert.True(worth == Worth(store.Flushed[n]), $"save {n} of {store.Flushed.Count} keeps {Worth(store.Flushed[n])}, not {worth}");
    }
}
