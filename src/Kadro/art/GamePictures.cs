using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// Every picture the game can show, grouped by kind: what is drawn together shares a kind, so a host can
/// give each kind one texture atlas and make all of them while the loading screen is up. The art classes'
/// static pictures are gathered by reflection, so a picture added to one of them is preloaded without
/// more ado; a picture elsewhere must join a kind here (a test checks every picture the scene holds and
/// draws).
/// </summary>
public static class GamePictures
{
    /// <summary>
    /// The screens, the header and the background; the board, its pieces and the effects over it; the booster row,
    /// star bar, chest and tutorial: in the order the game first needs them, as they are made in that order while
    /// loading (the loading screen and the popups that can open over it, such as the consent, come first). The
    /// board's pictures are drawn interleaved every frame, so they are kept apart from the rest: were they split
    /// over two atlas pages, each frame would switch between them at nearly every piece.
    /// </summary>
    public static IReadOnlyList<IReadOnlyList<Picture>> Kinds()
    {
        var screens = new List<Picture> { ChromeArt.Background };
        AddStatics(screens, typeof(UIArt));
        AddStatics(screens, typeof(PopupArt));

        var board = new List<Picture>();
        foreach (var type in Enum.GetValues<GridElementType>())
        {
            board.Add(BlockArt.Icon(type));
            board.Add(BlockArt.IconWithStar(type));
            board.Add(BlockArt.IconHighlight(type));
            board.Add(BlockArt.IconWithStarHighlight(type));
        }

        board.AddRange(new[] { ChromeArt.EmptyCell, ChromeArt.BoardFrame, BlockArt.PieceShadow });
        AddStatics(board, typeof(EffectArt));
        AddStatics(board, typeof(ScoreFeedbackArt));

        var hud = new List<Picture>();
        AddStatics(hud, typeof(BoosterArt));
        AddStatics(hud, typeof(TutorialArt));
        hud.RemoveAll(board.Contains);
        return new IReadOnlyList<Picture>[] { screens, board, hud };
    }

    private const DynamicallyAccessedMemberTypes StaticMembers = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties;

    /// <summary>Every static picture, and every static list of pictures, of the class, in declaration order.</summary>
    /// <remarks>The annotation keeps the class's fields and properties in a trimmed build.</remarks>
    private static void AddStatics(List<Picture> kind, [DynamicallyAccessedMembers(StaticMembers)] Type type)
    {
        const BindingFlags Statics = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        var members = type.GetFields(Statics).Where(f => !f.IsLiteral).Select(f => (Type: f.FieldType, Get: (Func<object?>)(() => f.GetValue(null))))
            .Concat(type.GetProperties(Statics).Where(p => p.GetIndexParameters().Length == 0).Select(p => (Type: p.PropertyType, Get: (Func<object?>)(() => p.GetValue(null)))));
        foreach (var (memberType, get) in members)
        {
            if (typeof(Picture).IsAssignableFrom(memberType))
            {
                if (get() is Picture p && !kind.Contains(p)) kind.Add(p);
            }
            else if (typeof(IEnumerable<Picture>).IsAssignableFrom(memberType) && get() is IEnumerable<Picture> set)
            {
                foreach (var p in set)
                {
                    if (!kind.Contains(p)) kind.Add(p);
                }
            }
        }
    }
}
