/*
 * Checks that an offer to continue ends with the right answer, whether the countdown runs out, the
 * player declines or a video outcome arrives. Open shows the popup and collects each answer in a
 * list, so a repeated answer shows up as an extra entry. The tests then step time, tap buttons or
 * report a video, and compare the list, the countdown text and the tick sound. The last test
 * covers an outcome that arrives after its offer has already timed out.
 */
using Kadro.Engine;

namespace Kadro.Tests.Screens;

public class ContinuePopupTests
{
    private static (PopupScene Scene, GUIContinue Popup, List<bool> Outcomes) Open(int score = 1234)
    {
        var scene = new PopupScene();
        var popup = scene.Popups.Continue;
        var outcomes = new List<bool>();
        popup.Show(score, outcomes.Add);
        return (scene, popup, outcomes);
    }

    /// <summary>
    /// Judges by the log of audio requests, not by sound: the tick counts as playing while the
    /// newest request for its clip is a start.
    /// </summary>
    private static bool TickPlaying(PopupScene scene) =>
        scene.Audio.Requests.Where(r => r.ClipName == "tick_timer").Select(r => r.Kind).LastOrDefault() == AudioRequestKind.StartVoice;

    [Fact]
    public void The_countdown_shows_eight_to_one_a_second_apart_and_times_out_once_with_no()
    {
        var (scene, popup, outcomes) = Open();
        Assert.Equal("Score  <color=#FFEF00>1234</color>", popup.m_ScoreText!.Text);
        Assert.True(popup.pIsShowing);
        Assert.True(TickPlaying(scene));
        var seen = new List<string> { popup.m_TimeCountText!.Text };
        // The first text is read before any time passes, so seven one-second steps complete the
        // eight values, and no answer may come while "1" is still showing.
        for (int second = 1; second < GUIContinue.WAITING_DURATION; second++)
        {
            scene.StepSeconds(1f);
            seen.Add(popup.m_TimeCountText.Text);
            Assert.Empty(outcomes);
        }

        Assert.Equal(new[] { "8", "7", "6", "5", "4", "3", "2", "1" }, seen);
        // The eighth second ends the countdown: the text reaches 0, the answer is no and the tick
        // stops.
        scene.StepSeconds(1f);
        Assert.Equal(new[] { false }, outcomes);
        Assert.Equal("0", popup.m_TimeCountText.Text);
        Assert.False(TickPlaying(scene));
        scene.StepSeconds(1f);
        Assert.Equal(BasePopup.StatusEnums.Hided, popup.pStatus);
        // Fading out must not give a second answer.
        Assert.Single(outcomes);
    }

    [Fact]
    public void Declining_says_no_once_and_stops_the_tick_and_the_countdown()
    {
        var (scene, popup, outcomes) = Open();
        scene.StepSeconds(2f);
        scene.Tap(popup.Node, "No Thanks");
        Assert.Equal(new[] { false }, outcomes);
        Assert.False(TickPlaying(scene));
        // Further presses while it fades, and the time it would have run out, change nothing.
        popup.NoThanks();
        popup.WatchVideo();
        scene.StepSeconds(8f);
        Assert.Equal(new[] { false }, outcomes);
        Assert.Equal(BasePopup.StatusEnums.Hided, popup.pStatus);
        // The text froze at 8 - 2 = 6 when the player declined, although another eight seconds
        // have passed.
        Assert.Equal("6", popup.m_TimeCountText!.Text);
    }

    [Fact]
    public void Watch_with_no_outcome_coming_leaves_the_countdown_to_end_it_and_subscribes_once()
    {
        var (scene, popup, outcomes) = Open();
        scene.Tap(popup.Node, "Watch");
        popup.WatchVideo();
        // Both presses request a video, but only one subscription is held, so one outcome cannot
        // be delivered twice.
        Assert.Equal(2, scene.Ads.Requests);
        Assert.Equal(1, scene.Ads.Subscribers);
        scene.StepSeconds(8.1f);
        Assert.Equal(new[] { false }, outcomes);
        // The subscription stays until the outcome arrives.
        Assert.Equal(1, scene.Ads.Subscribers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_outcome_during_the_countdown_is_the_answer_and_stops_the_countdown(bool rewarded)
    {
        var (scene, popup, outcomes) = Open();
        scene.StepSeconds(1f);
        scene.Tap(popup.Node, "Watch");
        scene.StepSeconds(3f);
        // The outcome comes at 1 + 3 = 4 s, halfway through the count. A video without a reward
        // ends the offer just as a rewarded one does, only with no as the answer.
        scene.ReportVideo(rewarded);
        Assert.Equal(new[] { rewarded }, outcomes);
        Assert.Equal(BasePopup.StatusEnums.Hiding, popup.pStatus);
        Assert.False(TickPlaying(scene));
        // Runs past the moment the countdown would have ended, to show that it adds no answer of
        // its own.
        scene.StepSeconds(8f);
        Assert.Equal(new[] { rewarded }, outcomes);
        Assert.Equal(BasePopup.StatusEnums.Hided, popup.pStatus);
        // The subscription went with the outcome: a second report reaches nobody.
        scene.ReportVideo(true);
        Assert.Equal(new[] { rewarded }, outcomes);
    }

    [Fact]
    public void An_outcome_after_the_time_ran_out_hides_again_and_reaches_its_own_offer_a_second_time()
    {
        var (scene, popup, first) = Open();
        scene.Tap(popup.Node, "Watch");
        // Eight seconds of countdown, then half a second for the popup to fade before it is shown
        // again.
        scene.StepSeconds(8.5f);
        Assert.Equal(new[] { false }, first);

        // A newer offer is on screen when the old video's outcome finally arrives.
        var second = new List<bool>();
        popup.Show(50, second.Add);
        scene.StepSeconds(0.5f);
        scene.ReportVideo(true);
        // The late outcome goes to the callback of the offer that asked for the video. The newer
        // offer gets no answer and stays open.
        Assert.Equal(new[] { false, true }, first);
        Assert.Empty(second);
        Assert.True(popup.pIsShowing);
        Assert.False(popup.pHasEnded);

        // Without a newer offer, the late outcome hides the popup again.
        var (scene2, popup2, outcomes2) = Open();
        scene2.Tap(popup2.Node, "Watch");
        scene2.StepSeconds(9f);
        scene2.ReportVideo(true);
        Assert.Equal(BasePopup.StatusEnums.Hiding, popup2.pStatus);
        scene2.StepSeconds(0.3f);
        Assert.Equal(BasePopup.StatusEnums.Hided, popup2.pStatus);
        Assert.False(popup2.m_Layer!.Enabled);
        Assert.Equal(new[] { false, true }, outcomes2);
    }
}
