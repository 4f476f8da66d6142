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
}
