using Kadro.Engine;
using Kadro.Tests.Game;

namespace Kadro.Tests.Art;

/// <summary>The desktop makes every picture of <see cref="GamePictures"/> during loading; one missing from it would be painted during play.</summary>
public class GamePicturesTests
{
    private static HashSet<int> Catalogue() => GamePictures.Kinds().SelectMany(k => k).Select(p => p.Id).ToHashSet();

    [Fact]
    public void Every_picture_the_scene_holds_is_in_the_catalogue_once()
    {
        var all = GamePictures.Kinds().SelectMany(k => k).ToList();
        Assert.Equal(all.Count, all.Select(p => p.Id).Distinct().Count());

        var h = new GameHarness(seed: 3);
        h.Step(5);
        var catalogue = Catalogue();
        var missing = new List<string>();
        void Visit(Node node)
        {
            foreach (var c in node.Components)
            {
                var p = c switch { SpriteRenderer s => s.Picture, UIImage i => i.Picture, _ => null };
                if (p != null && !catalogue.Contains(p.Id)) missing.Add($"{node.Name}: {p.Name}");
            }

            foreach (var child in node.Children) Visit(child);
        }

        // Inactive screens and popups included: they are what a bot run may never open.
        Visit(h.Context.Scenes.Active!.Root);
        Visit(h.Context.Scenes.PersistentRoot);
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_picture_drawn_while_the_bot_plays_matches_is_in_the_catalogue()
    {
        var h = Flow.Start(seed: 5);
        var bot = h.EnableBot();
        var collector = new WorldDrawCollector();
        var list = new DrawList();
        var catalogue = Catalogue();
        var missing = new SortedSet<string>();
        for (int frame = 0; frame < 60 * 60 * 2 && bot.Replays < 1; frame++)
        {
            h.Step();
            collector.Collect(h.Context, list);
            h.Context.UI.CollectDrawables(list);
            foreach (var item in list.Items)
            {
                if (item.Picture != null && !catalogue.Contains(item.Picture.Id)) missing.Add(item.Picture.Name);
            }
        }

        Assert.True(bot.Replays >= 1, "the bot never lost, so the game-over screen was not drawn");
        Assert.Empty(missing);
    }

    /// <summary>
    /// The kinds are made in order while the loading screen is up, each picture usable once made. What opens over the
    /// loading screen after its first frame (the consent form on a first start) must come from the kind made first:
    /// else the frame that opens it paints its pictures on the spot, a hitch of several milliseconds.
    /// </summary>
    [Fact]
    public void What_opens_over_the_loading_screen_comes_from_the_kind_made_first()
    {
        // The ad services as the desktop has them: a first start asks for consent.
        var h = new GameHarness(seed: 3, start: false, adSettings: Kadro.Services.Ads.AdSdkSettings.Default);
        KadroApp.Start(h.Context);
        Flow.AwaitServicesCheck(h);
        var loading = h.Find<GUILoading>()!;
        var list = new DrawList();
        HashSet<int>? onFirstFrame = null;
        var later = new Dictionary<int, Picture>();
        // Five seconds of the loading screen, with the consent form open over it for most of them.
        for (int frame = 0; frame < 60 * 5 && loading.m_Container!.ActiveSelf; frame++)
        {
            h.Step();
            list.Clear();
            h.Context.UI.CollectDrawables(list);
            // What the loading screen's background covers is not seen.
            int from = list.Items.FindLastIndex(i => ReferenceEquals(i.Picture, ChromeArt.Background));
            var seen = list.Items.Skip(Math.Max(from, 0)).Where(i => i.Picture != null).Select(i => i.Picture!).ToList();
            if (onFirstFrame == null) onFirstFrame = seen.Select(p => p.Id).ToHashSet();
            else foreach (var p in seen.Where(p => !onFirstFrame.Contains(p.Id))) later[p.Id] = p;
        }

        Assert.Contains(later.Values, p => p == UIArt.Panel);
        var first = GamePictures.Kinds()[0].Select(p => p.Id).ToHashSet();
        Assert.Empty(later.Values.Where(p => !first.Contains(p.Id)).Select(p => p.Name));
    }
}
