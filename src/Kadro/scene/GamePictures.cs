using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Every picture the game can show, grouped by kind: what is drawn together shares a kind, so a host can
/// give each kind one texture atlas and make all of them while the loading screen is up.
/// </summary>
public static class GamePictures
{
    /// <summary>The board, its pieces and the effects over it; then the screens, the header and the background.</summary>
    public static IReadOnlyList<IReadOnlyList<Picture>> Kinds()
    {
        var board = new List<Picture>();
        foreach (var type in Enum.GetValues<GridElementType>())
        {
            board.Add(BlockArt.Icon(type));
            board.Add(BlockArt.IconWithStar(type));
            board.Add(BlockArt.IconHighlight(type));
            board.Add(BlockArt.IconWithStarHighlight(type));
        }

        board.AddRange(new[] { ChromeArt.EmptyCell, ChromeArt.BoardFrame, BoardPoolTemplates.PieceShadow });
        board.AddRange(new[] { EffectArt.Shard, EffectArt.BeamGlow, EffectArt.Flare, EffectArt.TouchRing, EffectArt.TouchDot });
        board.AddRange(EffectArt.WoodyOneLine);
        board.AddRange(EffectArt.WoodyThreeLines);

        var screens = new List<Picture>
        {
            ChromeArt.Background,
            UIArt.Panel, UIArt.Inset, UIArt.ButtonGreen, UIArt.ButtonGold, UIArt.BarBack, UIArt.BarFill, UIArt.PauseButton,
            UIArt.Crown, UIArt.Trophy, UIArt.ReplayIcon, UIArt.Glow, UIArt.Ember, UIArt.Spinner, UIArt.Rays,
            UIArt.HeaderPill, UIArt.BadgeGold,
        };
        return new IReadOnlyList<Picture>[] { board, screens };
    }
}
