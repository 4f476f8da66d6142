/*
 * Steps two animated panels from PopupScene through their timelines: the quit panel, which slides
 * in and out, and the highscore celebration, which counts up to the new best and closes by itself.
 * A test calls Show, steps to chosen moments and checks what has changed by then. On the quit
 * panel pIsOpen follows the request at once, while state waits for the slide to end. The
 * celebration reports its end through a callback, which must run once whether time or the Continue
 * button ends it.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Screens;

public class QuitPanelTests
{
    [Fact]
    public void The_state_changes_only_when_each_slide_ends()
    {
        var scene = new PopupScene();
        var quit = scene.Popups.Quit;
        Assert.Equal(GUIQuit.State.HIDING, quit.state);
        Assert.False(quit.pIsOpen);

        quit.Show();
        Assert.True(quit.pIsOpen);
        Assert.True(quit.m_Layer!.Enabled);
        scene.StepSeconds(0.5f);
        Assert.Equal(GUIQuit.State.HIDING, quit.state);
        // Buttons pop in one after another: the second is still at 0 when the first has grown.
        Assert.Equal(Vector3.Zero, quit.m_ButtonNodeArray[1].LocalScale);
        // Together with the half second above this makes 1.05 seconds, enough for the slide to
        // end. The second button then rests at a scale of 0.75, not 1.
        scene.StepSeconds(0.55f);
        Assert.Equal(GUIQuit.State.SHOWING, quit.state);
        Assert.Equal(Vector2.Zero, quit.m_ContainerNode!.AnchoredPosition);
        Assert.Equal(new Vector3(0.75f), quit.m_ButtonNodeArray[1].LocalScale);

        scene.Tap(quit.Node, "Resume");
        Assert.False(quit.pIsOpen);
        Assert.Equal(GUIQuit.State.SHOWING, quit.state);
        scene.StepSeconds(1.05f);
        Assert.Equal(GUIQuit.State.HIDING, quit.state);
        Assert.False(quit.m_ContainerNode.Node.ActiveSelf);
        Assert.False(quit.m_Layer.Enabled);
        // Resume only closes the panel; ending the program is left to the Quit button.
        Assert.False(scene.Screens.Device.QuitRequested);
    }

    [Fact]
    public void Quit_asks_the_device_to_end_the_program()
    {
        var scene = new PopupScene();
        scene.Popups.Quit.Show();
        // Tap aims at where the button is on screen at that moment, so the panel gets a second to
        // slide into place first.
        scene.StepSeconds(1f);
        scene.Tap(scene.Popups.Quit.Node, "Quit");
        Assert.True(scene.Screens.Device.QuitRequested);
    }
}

public class HighscoreCelebrationTests
{
    [Fact]
    public void The_celebration_plays_for_about_four_seconds_and_reports_its_end_once()
    {
        var scene = new PopupScene();
        var hs = scene.Popups.Highscore;
        int ended = 0;
        // The new score comes first and the old best second. Both labels start on the old best,
        // and only the new one counts up.
        hs.Show(4650, 3400, () => ended++);
        Assert.Equal("3400", hs.m_NewBestText!.Text);
        Assert.Equal("3400", hs.m_OldBestText!.Text);
        Assert.Equal(1, scene.Played("firework"));
        Assert.True(hs.m_Layer!.Enabled);
        Assert.True(hs.m_FireworkObject!.ActiveSelf);
        Assert.False(hs.m_PaperObject!.ActiveSelf);
        Assert.True(scene.Context.Tweens.IsTweening(GUIHighscore.HIGHLIGHT_ROTATE_ID));

        scene.StepSeconds(0.8f);
        // Counting up from the old best.
        Assert.InRange(int.Parse(hs.m_NewBestText.Text), 3401, 4649);
        scene.StepSeconds(0.7f);
        Assert.Equal("4650", hs.m_NewBestText.Text);
        Assert.True(hs.m_PaperObject.ActiveSelf);
        Assert.All(hs.m_TitleArrayNodes, l => Assert.True(l.LocalScale.X > 0.5f));
        scene.StepSeconds(2.1f);
        // 0.8 + 0.7 + 2.1 = 3.6 seconds have passed without an end. The next 0.3 reach 3.9, by
        // when it must have come.
        Assert.Equal(0, ended);
        scene.StepSeconds(0.3f);
        Assert.Equal(1, ended);
        Assert.False(hs.m_Layer.Enabled);
        Assert.False(hs.m_ShadowImage!.Enabled);
        Assert.False(hs.m_FireworkObject.ActiveSelf);
        // The rotation runs as a tween under its own id, so it is checked separately: a hidden
        // panel would not show that it was still turning.
        Assert.False(scene.Context.Tweens.IsTweening(GUIHighscore.HIGHLIGHT_ROTATE_ID));
        scene.StepSeconds(2f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Continue_ends_the_celebration_at_once_on_the_new_best_and_reports_the_end_once()
    {
        var scene = new PopupScene();
        var hs = scene.Popups.Highscore;
        int ended = 0;
        hs.Show(900, 700, () => ended++);
        // The count is still running at this point, so reading 900 after the tap shows that
        // Continue jumps to the final number.
        scene.StepSeconds(0.5f);
        scene.Tap(hs.Node, "Continue");
        Assert.Equal(1, ended);
        Assert.False(hs.pIsShowing);
        Assert.False(hs.m_Layer!.Enabled);
        Assert.Equal("900", hs.m_NewBestText!.Text);
        // Long enough for the whole celebration to have run out, so a timer left behind by
        // Continue would report a second end here.
        scene.StepSeconds(4f);
        Assert.Equal(1, ended);
    }
}
