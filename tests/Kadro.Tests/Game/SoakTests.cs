namespace Kadro.Tests.Game;

public class SoakTests
{
    [Fact]
    public void The_bot_plays_five_minutes_of_matches_through_the_real_input_without_an_error()
    {
        // With boosters in stock the bot outlives five minutes; without, it loses and replays within them.
        var h = Flow.Start(seed: 11, beforeStart: g =>
        {
            g.Preferences.SetInt(PrefsKeys.PREFS_ROTATE_COUNT, 0);
            g.Preferences.SetInt(PrefsKeys.PREFS_SWITCH_COUNT, 0);
        });
        var bot = h.EnableBot();
        var game = Flow.Manager(h);
        int started = 0, lost = 0;
        var state = game.pState;
        for (int frame = 0; frame < 60 * 60 * 5; frame++)
        {
            h.Step();
            if (state != game.pState)
            {
                if (game.pState == GameState.Playing) started++;
                if (game.pState == GameState.Lose) lost++;
                state = game.pState;
            }
        }

        Assert.Empty(h.Log.Errors);
        Assert.True(bot.Replays >= 1, "the bot never lost a match");
        Assert.InRange(bot.Placements, 100, int.MaxValue);
        // Every replay started exactly one match, and every loss was logged once.
        Assert.Equal(bot.Replays, started);
        var names = Flow.SentNames(h);
        Assert.Equal(started, names.Count(n => n == "start_game"));
        Assert.Equal(lost, names.Count(n => n == "end_game"));
    }
}
