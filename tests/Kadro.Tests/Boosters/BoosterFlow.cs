using System.Numerics;
using Kadro.Engine;
using Kadro.Services.Analytics;
using Quenda.Analytics;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Boosters;

/// <summary>Presses on the booster row and the chest, and what the boosters logged, for the booster scenarios.</summary>
internal static class BoosterFlow
{
    public static BoosterController Controller(GameHarness h) => Manager(h).pBoosterController;

    public static Vector2 ButtonPoint(GameHarness h, BoosterType type) => Flat(Controller(h).ButtonFor(type)!.Node.Position);

    /// <summary>Taps a booster button the way a finger does (press and lift over it).</summary>
    public static void TapButton(GameHarness h, BoosterType type)
    {
        h.Tap(ButtonPoint(h, type));
        h.Step();
    }

    /// <summary>Taps the piece in the slot without moving it (in Spin mode, a quarter turn).</summary>
    public static void TapPiece(GameHarness h, int slot)
    {
        h.Tap(SlotPoint(h, slot));
        h.Step(3);
    }

    /// <summary>Every event of that name, sent or still queued, with its "level".</summary>
    public static IReadOnlyList<string> Levels(GameHarness h, string name)
    {
        var sent = Sent(h).Where(e => e.Name == name)
            .Select(e => Convert.ToString(e.Parameters.FirstOrDefault(p => p.Key == "level").Value, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        var queued = AnalyticsState.Of(h.Context).Queue.Where(e => e.eventName == name)
            .Select(e => (e.parameters ?? Array.Empty<AnalyticsParameter>()).FirstOrDefault(p => p.Name == "level").Value?.ToString() ?? "");
        return sent.Concat(queued).Select(v => v?.ToString() ?? "").ToList();
    }

    public static int Logged(GameHarness h, string name) => Levels(h, name).Count;

    /// <summary>A match with the given stocks stored before start-up.</summary>
    public static GameHarness StartWith(int rotate = 1, int @switch = 1, int bomb = 0, int seed = 1, Action<GameHarness>? also = null) =>
        Start(seed, beforeStart: h =>
        {
            h.Preferences.SetInt(PrefsKeys.PREFS_ROTATE_COUNT, rotate);
            h.Preferences.SetInt(PrefsKeys.PREFS_SWITCH_COUNT, @switch);
            h.Preferences.SetInt(PrefsKeys.PREFS_BOMB_COUNT, bomb);
            also?.Invoke(h);
        });
}
