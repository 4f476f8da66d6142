using Kadro.Engine;
using Kadro.Tests.Screens;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Game;

/// <summary>The continue offer in a real match, with rewarded videos that are ready (the game's ad stand-in has none).</summary>
public class ContinueFlowTests
{
    private static (GameHarness H, GameManager Game, FakeRewardedVideos Videos) LoseWithAVideoReady()
    {
        var h = Start();
        var game = Manager(h);
        var videos = new FakeRewardedVideos();
        game.m_Continue.m_Ads = videos;
        Arrange(h, TwoHolesPerLine(), new Piece?[] { new(1), new(2), new(2) });
        // The turn stays open while the offer is up, so this waits for the offer, not for the turn's end.
        Hold(h, 0, 0, 0);
        h.Release();
        Assert.True(h.StepUntil(() => game.m_Continue.pIsShowing, 120), "no continue offer");
        return (h, game, videos);
    }

    [Fact]
    public void Without_a_video_the_offer_is_never_made()
    {
        var h = Start();
        var game = Manager(h);
        Assert.False(game.m_Continue.IsRewardedVideoLoaded());
        Arrange(h, TwoHolesPerLine(), new Piece?[] { new(1), new(2), new(2) });
        Place(h, 0, 0, 0);
        Assert.Equal(GameState.Lose, game.pState);
        Assert.False(game.m_Continue.pIsShowing);
    }

    [Fact]
    public void A_rewarded_video_continues_the_match_with_three_single_squares()
    {
        var (h, game, videos) = LoseWithAVideoReady();
        Assert.True(game.m_Continue.pIsShowing);
        Assert.Equal(GameState.Playing, game.pState);
        Assert.False(game.input.m_CanTouch);

        h.StepSeconds(0.5f);
        TapRect(h, game.m_Continue.Node.FindDeep("Watch")!.GetComponent<RectNode>()!);
        Assert.Equal(1, videos.Requests);
        h.StepSeconds(2f);
        videos.Report(true);
        bool ThreeSingles() => Enumerable.Range(0, 3).All(i => game.spawner.GetBlock(i) is { } b && b.elements.Count == 1);
        Assert.True(h.StepUntil(() => ThreeSingles() && !game.m_Continue.pIsShowing, 180), "the tray is not three single squares");
        Assert.True(game.input.m_CanTouch);
        Assert.Equal(GameState.Playing, game.pState);

        // The countdown was stopped: nothing ends the match later.
        h.StepSeconds(9f);
        Assert.Equal(GameState.Playing, game.pState);
        Assert.False(GameOverShown(h));
    }

    [Theory]
    [InlineData("decline")]
    [InlineData("time out")]
    [InlineData("video failed")]
    public void Any_other_outcome_ends_the_match_once(string how)
    {
        var (h, game, videos) = LoseWithAVideoReady();
        h.StepSeconds(0.5f);
        switch (how)
        {
            case "decline":
                TapRect(h, game.m_Continue.Node.FindDeep("No Thanks")!.GetComponent<RectNode>()!);
                break;
            case "time out":
                h.StepSeconds(GUIContinue.WAITING_DURATION);
                break;
            default:
                game.m_Continue.WatchVideo();
                h.Step();
                videos.Report(false);
                break;
        }

        Assert.True(h.StepUntil(() => GameOverShown(h), 60 * 15));
        Assert.Equal(1, Played(h, s => s.m_LoseClip));
        // A late outcome of the offer reaches a caller that has moved on and changes nothing.
        videos.Report(true);
        h.StepSeconds(1f);
        Assert.Equal(GameState.Lose, game.pState);
        Assert.True(GameOverShown(h));
    }
}
