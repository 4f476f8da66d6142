using BenchmarkDotNet.Attributes;
using Kadro;
using Kadro.Desktop;
using Kadro.Engine;

namespace Kadro.Bench;

/// <summary>
/// The still layer's planning of one frame of play, on the draws the desktop collects (background, board, pieces,
/// header, boosters, tray): <see cref="StillFrame"/>, a frame like the one before, whose every draw is compared with
/// the last frame's and the layer's; <see cref="PulsingCell"/>, a board cell that changes every frame, which the layer
/// lines up with its draws and patches. Both must allocate nothing. The draws' bounds are their rectangles (text
/// roughly), as the renderer's would be without a window.
/// </summary>
[MemoryDiagnoser]
public class StillLayerBenchmarks
{
    private readonly StaticLayer _still = new();
    private readonly StaticLayer _pulsing = new();
    private readonly List<DrawItem> _frame = new();
    private readonly List<DrawItem> _pulsed = new();
    private readonly RectBounds _bounds = new();
    private StaticLayer.Stamp _stamp;
    private int _next;

    private sealed class RectBounds : IDrawBounds
    {
        public DrawBatcher.Bounds Of(List<DrawItem> items, int index)
        {
            var item = items[index];
            float w = MathF.Abs(item.Size.X), h = MathF.Abs(item.Size.Y);
            if (item.Kind == DrawItemKind.Text)
            {
                h = item.FontSize;
                w = item.FontSize * 0.6f * (item.Text?.Length ?? 0);
            }

            float left = item.Position.X - item.Pivot.X * w, top = item.Position.Y - item.Pivot.Y * h;
            return new DrawBatcher.Bounds(left - 1, top - 1, left + w + 1, top + h + 1);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var preferences = new MemoryPreferenceStore();
        preferences.SetInt(PrefsKeys.PREFS_SHOWN_TUTORIAL, 1);
        var harness = new GameHarness(seed: 11, preferences: preferences, repeatable: true);
        var game = harness.Find<GameManager>()!;
        if (!harness.StepUntil(() => game.pState == GameState.Playing)) throw new InvalidOperationException("The match never started.");
        harness.StepSeconds(1);
        var list = new DrawList();
        new WorldDrawCollector().Collect(harness.Context, list);
        harness.Context.UI.CollectDrawables(list);
        _frame.AddRange(list.Items);
        _stamp = new StaticLayer.Stamp(1, 720, 1280, list.Background);

        // A cell of the board, a tenth into the frame: the draws after it spread over the screen.
        int cell = _frame.FindIndex(_frame.Count / 10, d => d.Kind == DrawItemKind.Picture && d.Size.X is > 20 and < 120);
        _pulsed.AddRange(_frame);
        _pulsed[cell] = _pulsed[cell] with { Color = _pulsed[cell].Color with { A = 0.5f } };
        // Both layers settle on the still frame; then the cell starts to pulse, past the frames that would end the
        // layer at it, were the draws after it little to draw again.
        for (int i = 0; i < 20; i++)
        {
            StillFrame();
            _pulsing.Next(_frame, 0, _stamp, _bounds);
        }

        for (int i = 0; i < 20; i++) PulsingCell();
        var plan = _pulsing.Next(_pulsed, 0, _stamp, _bounds);
        if (_still.Count != _frame.Count || !plan.Patch || plan.Use != _frame.Count)
            throw new InvalidOperationException($"The still layer holds {_still.Count} of {_frame.Count} draws; the pulsing cell's frame is planned as {plan}.");
        _next = 1;
    }

    [Benchmark]
    public int StillFrame() => _still.Next(_frame, 0, _stamp, _bounds).Use;

    [Benchmark]
    public int PulsingCell() => _pulsing.Next(++_next % 2 == 0 ? _frame : _pulsed, 0, _stamp, _bounds).Use;
}
