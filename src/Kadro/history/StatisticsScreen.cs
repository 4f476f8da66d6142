/*
 * Shows a player's match statistics as a popup fed from one snapshot of the history. Build makes
 * the nodes and fills the label, bar and row collections, which the later methods index without
 * checking, so it has to run before Refresh. Show calls Refresh, which stores the snapshot in
 * Shown and DailyShown, and Fill then copies it into the existing labels and plot images. Clicks
 * on the run cell and the play marks work from that stored snapshot, so the rows and the matches
 * they open stay in step until the next Refresh.
 */
using System.Globalization;
using System.Numerics;
using Kadro.Engine;
using static Kadro.UIScreens;

namespace Kadro;

/// <summary>
/// The player's record, from the history: matches played, best, averages, the longest run over a chosen
/// score, lines, best combo and time played; the top 10 with their dates; and the last 100 scores as
/// columns with the running best as a gold line above them. Read afresh each time it opens. Back and the
/// default button close it.
/// </summary>
public sealed class StatisticsScreen : BasePopup
{
    /// <summary>Above the pause popup it is opened from, below the rating popup and the quit panel.</summary>
    public const int SortOrder = 63;

    private const float PlotWidth = 560, PlotHeight = 250;

    /// <summary>
    /// Value labels keyed by the cell names in Build; the names passed to SetValue must match those
    /// keys exactly.
    /// </summary>
    private readonly Dictionary<string, UIText> _values = new();
    private readonly UIImage[] _bars = new UIImage[HistoryStatistics.PlotLength];
    /// <summary>
    /// The gold line is drawn in two parts per column: a flat step at the running best, and in
    /// _bestRises an upright piece joining it to the previous column's step.
    /// </summary>
    private readonly UIImage[] _bestSteps = new UIImage[HistoryStatistics.PlotLength];
    private readonly UIImage[] _bestRises = new UIImage[HistoryStatistics.PlotLength];
    private readonly UIText[] _top = new UIText[HistoryStatistics.TopLength];
    private readonly Node[] _watch = new Node[HistoryStatistics.TopLength];
    private UIText? _daily;
    private UIText? _runCaption;
    private UIText? _plotNote;
    /// <summary>
    /// Index into both RunSteps and Shown.LongestRuns, starting at the second threshold. Refresh
    /// does not reset it, so the player's choice outlasts closing and reopening.
    /// </summary>
    private int _runStep = 1;

    /// <summary>What the screen shows now (read when it opened).</summary>
    public HistoryStatistics Shown { get; private set; } = HistoryStatistics.Empty;

    /// <summary>The daily board's standing the screen shows now (read when it opened).</summary>
    public DailyStanding DailyShown { get; private set; } = DailyStanding.Empty;

    /// <summary>The clock the daily standing is read against (tests set one of their own).</summary>
    public Func<DateTime> m_UtcNow = () => DateTime.UtcNow;

    /// <summary>Which of <see cref="HistoryStatistics.RunSteps"/> the run is counted over.</summary>
    public int RunStep => _runStep;

    public override void Show()
    {
        // Filled before the base class shows the popup, so it does not appear with the previous
        // opening's numbers.
        Refresh();
        base.Show();
    }

    /// <summary>Reads the record afresh and puts it on the screen (what opening costs, beside its animation).</summary>
    public void Refresh()
    {
        // A host may register no history; both snapshots then fall back to their Empty values and
        // the screen still opens.
        bool kept = Context.Services.TryGet<HistoryDatabase>(out var history);
        Shown = kept ? HistoryStatistics.Read(history!) : HistoryStatistics.Empty;
        DailyShown = kept ? DailyStanding.Read(history!, DailyBoard.DayOf(m_UtcNow())) : DailyStanding.Empty;
        Fill();
    }

    public override bool Back()
    {
        Close();
        return true;
    }

    public override bool DefaultAction()
    {
        Close();
        return true;
    }

    public void Close()
    {
        if (SoundManager.s_InstanceExists) SoundManager.Instance.PlayClick();
        Hide();
    }

    /// <summary>The run's score steps on to the next of the three.</summary>
    public void NextRunStep()
    {
        if (SoundManager.s_InstanceExists) SoundManager.Instance.PlayClick();
        // Wraps round by the remainder: with three steps the index goes 1, 2, 0, 1. Only the run
        // cell is redrawn, because the snapshot already holds a run for each step and the database
        // need not be read again.
        _runStep = (_runStep + 1) % HistoryStatistics.RunSteps.Length;
        FillRun();
    }

    /// <summary>
    /// Whole number with comma groups whatever the system language, so 1234567 gives "1,234,567".
    /// Math.Round takes halves to the even neighbour: an average of 12.5 shows as 12.
    /// </summary>
    private static string N(double v) => Math.Round(v).ToString("N0", CultureInfo.InvariantCulture);

    private void Fill()
    {
        var s = Shown;
        SetValue("Played", N(s.Played));
        SetValue("Best", N(s.Best));
        SetValue("Last 10", N(s.AverageLast10));
        SetValue("Average", N(s.AverageAll));
        SetValue("Lines", N(s.TotalLines));
        SetValue("Combo", N(s.BestCombo));
        SetValue("Time", HistoryStatistics.FormatDuration(s.SecondsPlayed));
        FillRun();

        bool canWatch = Context.Services.TryGet<IReplayViewer>(out _);
        // The result is not checked here; history stays null when none is registered, which the
        // condition in the loop tests for.
        Context.Services.TryGet<HistoryDatabase>(out var history);
        for (int i = 0; i < _top.Length; i++)
        {
            // The mark needs a viewer, a match in this row and a stored replay. The count test
            // comes before s.Top[i] is read, since the list may be shorter than the rows.
            _watch[i].SetActive(canWatch && i < s.Top.Count && history != null && history.HasReplay(s.Top[i].Id));
            // Rows past the end of the list are blanked, which also clears text left from an
            // earlier opening.
            _top[i].Text = i < s.Top.Count
                ? string.Create(CultureInfo.InvariantCulture, $"{i + 1}.  {N(s.Top[i].Score)}   <color=#A0AED6>{s.Top[i].EndedUtc:yyyy-MM-dd}</color>")
                : "";
        }

        FillPlot(s);
        if (_daily != null) _daily.Text = DailyLine(DailyShown);
    }

    /// <summary>The daily board's line: its best scored attempt, the streak of days, and whether today's attempt is used.</summary>
    public static string DailyLine(DailyStanding d)
    {
        // Without a day played there is no best or streak to show, so the line says so instead of
        // printing zeros.
        if (d.DaysPlayed == 0) return "DAILY BOARD   <color=#A0AED6>not played yet</color>";
        // Only a streak of exactly 1 takes the singular; a broken streak reads "0 DAYS".
        string days = d.Streak == 1 ? "1 DAY" : N(d.Streak) + " DAYS";
        string today = d.PlayedToday ? "today played" : "today open";
        return "DAILY BOARD   BEST <color=#FFC440>" + N(d.Best) + "</color>   STREAK " + days + "   <color=#A0AED6>" + today + "</color>";
    }

    /// <summary>The top list's row <paramref name="index"/>: its match's replay opens for watching, when it has one.</summary>
    public void Watch(int index)
    {
        if (SoundManager.s_InstanceExists) SoundManager.Instance.PlayClick();
        // Rechecks what Fill used to show the mark, as a click can only be answered with a match
        // in the snapshot and both services present.
        if (index >= Shown.Top.Count || !Context.Services.TryGet<IReplayViewer>(out var viewer)
            || !Context.Services.TryGet<HistoryDatabase>(out var history)) return;
        string? replay = history.ReplayOf(Shown.Top[index].Id);
        // The replay is looked up at click time, so a missing one is logged and leaves this screen
        // as it was.
        if (replay == null)
        {
            Logger.d("Match ", Shown.Top[index].Id, " has no replay to watch");
            return;
        }

        viewer.Watch(replay);
    }

    private void FillRun()
    {
        int step = HistoryStatistics.RunSteps[_runStep];
        if (_runCaption != null) _runCaption.Text = "RUN OVER " + N(step) + "  >";
        // A snapshot with fewer runs than steps shows "0" rather than indexing past its end.
        SetValue("Run", Shown.LongestRuns.Count > _runStep ? N(Shown.LongestRuns[_runStep]) : "0");
    }

    private void SetValue(string name, string text)
    {
        // An unknown name is ignored without an error, so a mistyped key shows up only as a label
        // stuck at its starting "0".
        if (_values.TryGetValue(name, out var label)) label.Text = text;
    }

    private void FillPlot(HistoryStatistics s)
    {
        int n = s.RecentScores.Count;
        if (_plotNote != null) _plotNote.Text = n == 0 ? "No matches yet" : "";
        // Starting at 1 keeps the divisions below valid when there are only zero scores. The
        // running best is included in the maximum, so the gold line's level stays within the plot
        // height even if it is above the recent scores.
        float top = 1;
        for (int i = 0; i < n; i++) top = Math.Max(top, Math.Max(s.RecentScores[i], s.RunningBest[i]));
        float width = PlotWidth / HistoryStatistics.PlotLength;
        float previous = 0;
        for (int i = 0; i < _bars.Length; i++)
        {
            bool on = i < n;
            _bars[i].Enabled = _bestSteps[i].Enabled = _bestRises[i].Enabled = on;
            if (!on) continue;
            // Columns are packed against the right edge, newest last. With 100 columns of 5.6
            // units and 3 matches, they start at 543.2, 548.8 and 554.4.
            float x = (HistoryStatistics.PlotLength - n + i) * width;
            float h = s.RecentScores[i] / top * PlotHeight;
            float best = s.RunningBest[i] / top * PlotHeight;
            // A column turns gold when its score reaches the running best at that point; equalling
            // it counts, a zero score does not.
            bool record = s.RecentScores[i] >= s.RunningBest[i] && s.RecentScores[i] > 0;
            // Two units narrower than its slot to leave a gap, and at least 2 high so that a zero
            // score is still visible.
            Place(_bars[i], x + 1, 0, width - 2, Math.Max(h, 2));
            _bars[i].Color = record ? Palette.Accent : BlockArt.BaseColor(GridElementType.Cyan);
            Place(_bestSteps[i], x, best - 2, width, 4);
            // The first column has nothing to join to. Later, with a scale top of 250, a best
            // going from 100 to 150 gives a rise of 50 units starting at height 100.
            float rise = i == 0 ? 0 : best - previous;
            // Overrides the enabling above: the upright piece shows only where the best went up.
            _bestRises[i].Enabled = rise > 0;
            Place(_bestRises[i], x - 1, previous, 3, rise);
            previous = best;
        }
    }

    private static void Place(UIImage image, float x, float y, float w, float h)
    {
        // Coordinates count from the plot's bottom-left corner, which holds because Bar sets both
        // anchor and pivot to zero.
        var rect = image.Node.GetComponent<RectNode>()!;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
    }

    /// <summary>Builds the screen, configured and hidden, on its own layer under <paramref name="root"/>.</summary>
    public static StatisticsScreen Build(Node root)
    {
        var screen = BuildPopup<StatisticsScreen>(root, "Statistics", SortOrder, new Vector2(640, 1230), out var panel);
        var top = new Vector2(0.5f, 1f);
        var p = panel.Node;
        AddText(CreateRect(p, "Title", top, new Vector2(0, -72), new Vector2(560, 80)), "STATISTICS", 60, Palette.Text, UIArt.TextShadow);

        (string Name, string Caption)[] cells =
        [
            ("Played", "PLAYED"), ("Best", "BEST"), ("Last 10", "AVERAGE, LAST 10"), ("Average", "AVERAGE, ALL"),
            ("Lines", "LINES"), ("Combo", "BEST COMBO"), ("Time", "TIME PLAYED"), ("Run", ""),
        ];
        for (int i = 0; i < cells.Length; i++)
        {
            // Two columns, filled row by row and measured down from the panel's top: cell 5 lands
            // at x 140, y -170 - 92 * 2 = -354.
            var cell = CreateRect(p, cells[i].Name, top, new Vector2(i % 2 == 0 ? -140 : 140, -170 - 92 * (i / 2)), new Vector2(270, 84));
            // Only the run cell takes clicks, so only its background is a raycast target.
            AddImage(cell, UIArt.Inset, Color.White, UIImageType.Sliced, raycast: cells[i].Name == "Run");
            var caption = AddText(CreateRect(cell.Node, "Caption", top, new Vector2(0, -18), new Vector2(260, 30)), cells[i].Caption, 20, Palette.TextDim);
            screen._values[cells[i].Name] = AddText(CreateRect(cell.Node, "Value", new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(260, 46)),
                "0", 36, Palette.Text);
            if (cells[i].Name != "Run") continue;
            screen._runCaption = caption;
            caption.Color = Palette.Accent;
            cell.Node.AddComponent<UIButton>().OnClick += screen.NextRunStep;
        }

        AddText(CreateRect(p, "Plot Label", top, new Vector2(0, -546), new Vector2(560, 34)),
            "LAST 100 SCORES   <color=#FFC440>— BEST</color>", 22, Palette.TextDim);
        var frame = CreateRect(p, "Plot", top, new Vector2(0, -712), new Vector2(PlotWidth + 24, PlotHeight + 24));
        AddImage(frame, UIArt.Inset, Color.White, UIImageType.Sliced);
        var plot = CreateRect(frame.Node, "Area", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PlotWidth, PlotHeight));
        var zero = Vector2.Zero;
        for (int i = 0; i < HistoryStatistics.PlotLength; i++)
        {
            screen._bars[i] = Bar(plot.Node, "Score " + i, BlockArt.BaseColor(GridElementType.Cyan));
            screen._bestSteps[i] = Bar(plot.Node, "Best " + i, Palette.Accent);
            screen._bestRises[i] = Bar(plot.Node, "Rise " + i, Palette.Accent);
        }

        screen._plotNote = AddText(CreateStretched(plot.Node, "Note"), "", 30, Palette.TextDim);

        AddText(CreateRect(p, "Top Label", top, new Vector2(0, -874), new Vector2(560, 34)), "TOP 10", 22, Palette.TextDim);
        for (int i = 0; i < HistoryStatistics.TopLength; i++)
        {
            // The first five places go down the left column and the rest down the right: index 7
            // sits at x 140, y -910 - 36 * 2 = -982.
            var row = AddText(CreateRect(p, "Top " + (i + 1), top, new Vector2(i < 5 ? -140 : 140, -910 - 36 * (i % 5)), new Vector2(270, 36)), "", 22,
                Palette.Text);
            row.Alignment = TextAlignment.Left;
            screen._top[i] = row;
            // A small play mark after the date watches that match.
            var watch = CreateRect(row.Node, "Watch", new Vector2(1f, 0.5f), new Vector2(-34, 0), new Vector2(28, 28));
            AddImage(watch, PopupArt.PlayIcon, Palette.Accent, raycast: true).PreserveAspect = true;
            // A copy for each row, because the lambda would otherwise share the loop variable and
            // every mark would pass its final value, past the last row.
            int index = i;
            watch.Node.AddComponent<UIButton>().OnClick += () => screen.Watch(index);
            watch.Node.SetActive(false);
            screen._watch[i] = watch.Node;
        }

        screen._daily = AddText(CreateRect(p, "Daily", top, new Vector2(0, -1100), new Vector2(580, 34)), "", 22, Palette.Text);

        AddButton(p, "Close", new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(300, 84), UIArt.ButtonGreen, "CLOSE", 36).OnClick += screen.Close;
        screen.Configure();
        return screen;

        UIImage Bar(Node parent, string name, Color colour)
        {
            var rect = CreateRect(parent, name, zero, zero, zero);
            rect.Pivot = zero;
            var image = AddImage(rect, null, colour);
            // Stays off until FillPlot has a match for this column.
            image.Enabled = false;
            return image;
        }
    }
}
