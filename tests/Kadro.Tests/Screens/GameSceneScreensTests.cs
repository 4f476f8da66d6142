/*
 * Checks the screens inside the full game scene: that the header is in place and linked to the
 * score, that the other screens start hidden, and that a held piece draws above the header. Each
 * test builds its own GameHarness with a fixed seed.
 */
using Kadro.Engine;

namespace Kadro.Tests.Screens;

public class GameSceneScreensTests
{
    [Fact]
    public void The_game_scene_carries_the_header_and_every_screen_hidden()
    {
        // Before the first frame: the game manager's start-up shows the loading screen from frame 1 on.
        var h = new GameHarness(seed: 5);
        var menu = h.Find<GUIMenu>()!;
        Assert.Equal(UIScreens.HeaderPosition, menu.Node.LocalPosition);
        Assert.Equal("0", menu._scoreText!.Text);
        Assert.NotNull(h.Find<ScoreController>()!.m_Menu);

        Assert.False(h.Find<GUIGameOver>()!.m_Layer!.Enabled);
        Assert.False(h.Find<GUILoading>()!.m_Layer!.Enabled);
        Assert.False(h.Find<GUIWaitingScreen>()!._layer!.Enabled);
        Assert.False(h.Find<GUITransition>()!.m_ShadowImage!.Enabled);
        // Nothing of the screens covers the board while they are hidden.
        Assert.False(h.Context.UI.IsOverInteractiveElement(h.WorldToScreen(new System.Numerics.Vector2(0, 0.55f))));
    }

    [Fact]
    public void A_piece_held_over_the_header_draws_above_all_of_it()
    {
        var menu = new GameHarness(seed: 5).Find<GUIMenu>()!;
        var sprites = new List<SpriteRenderer>();
        var labels = new List<TextLabel>();
        menu.Node.GetComponentsInChildren(sprites, true);
        menu.Node.GetComponentsInChildren(labels, true);
        // Sprites and labels are pooled because either kind could cover a held piece.
        var orders = sprites.Select(s => s.SortingOrder).Concat(labels.Select(l => l.SortingOrder)).ToList();
        // Assert.All passes on an empty list, so this makes sure something was actually compared.
        Assert.NotEmpty(orders);
        Assert.All(orders, o => Assert.True(o < Block.HELD_ORDER, $"header order {o}"));
    }
}
