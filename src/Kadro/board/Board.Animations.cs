using System.Collections;
using System.Text.Json.Nodes;
using Kadro.Engine;

namespace Kadro;

/// <summary>The two board-wide animations: turning gray at the end of a match and cleaning for a replay.</summary>
public sealed partial class Board
{
    public const float LOSE_CELL_DELAY = 0.05f;
    public const float LOSE_END_DELAY = 0.5f;
    public const float REPLAY_LOAD_DELAY = 0.5f;

    /// <summary>Turns the filled cells gray in a random order, then forgets the saved board.</summary>
    public void HandleLose(Action? onComplete) => StartTask(LoseAnimation(onComplete));

    private IEnumerator LoseAnimation(Action? onComplete)
    {
        var gray = m_GridElementTypeConfigures?.GetDataByType(GridElementType.Gray);
        var generator = Random.NewGenerator();
        var px = Permutation(generator);
        var py = Permutation(generator);
        for (int i = 0; i < GRID_NUMBER; i++)
        {
            for (int j = 0; j < GRID_NUMBER; j++)
            {
                var cell = GetElement(px[i], py[j]);
                if (cell?.typeData == null) continue;
                cell.HandleLose(gray?.icon, gray?.iconWithStar);
                yield return Wait.Seconds(LOSE_CELL_DELAY);
            }
        }

        yield return Wait.Seconds(LOSE_END_DELAY);
        PrefsUtils.SetString(PREFS_BOARD_SAVED_DATA, "");
        yield return null;
        onComplete?.Invoke();
    }

    private static int[] Permutation(System.Random generator)
    {
        var order = new int[GRID_NUMBER];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        for (int i = order.Length - 1; i > 0; i--)
        {
            int j = generator.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }

        return order;
    }

    /// <summary>
    /// Cleans every cell along the anti-diagonals (all at once), then, for a demonstration match
    /// (<paramref name="preloadGameType"/> not 0), loads its prepared board.
    /// </summary>
    public void Replay(int preloadGameType, Action? onComplete) => StartTask(ReplayAnimation(preloadGameType, onComplete));

    private IEnumerator ReplayAnimation(int preloadGameType, Action? onComplete)
    {
        for (int i = 0; i <= 2 * (GRID_NUMBER - 1); i++)
        {
            for (int j = 0; j <= i; j++) GetElement(j, i - j)?.AnimateClean();
            SoundManager.Instance.PlaySpin();
        }

        if (preloadGameType != 0)
        {
            yield return Wait.Seconds(REPLAY_LOAD_DELAY);
            string name = ReplayBoardName(preloadGameType);
            string? text = Context.Resources.Load(name);
            if (text != null)
            {
                var root = ParseDocument(text, name);
                if (root != null) LoadBoardDataByJsonNode(root);
            }
        }

        yield return null;
        onComplete?.Invoke();
    }

    /// <summary>"Board_Video_2" for 2, "Board_Video_3" for 3, "Board_Video_1" for any other non-zero value.</summary>
    public static string ReplayBoardName(int preloadGameType) => preloadGameType switch
    {
        2 => "Board_Video_2",
        3 => "Board_Video_3",
        _ => "Board_Video_1",
    };

    /// <summary>Parses a document; text that cannot be read (not JSON, not valid Unicode) logs one error line and gives null.</summary>
    internal JsonNode? ParseDocument(string text, string source)
    {
        var root = DocumentText.TryParse(text, out var error);
        if (root == null) Logger.e($"Board document {source} cannot be read: {error}");
        return root;
    }
}
