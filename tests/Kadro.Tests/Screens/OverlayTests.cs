/*
 * Drives the waiting overlay, the loading bar, the transition and the sliding toggle, and checks
 * the state they leave behind. Each test builds its own ScreensScene, calls the overlay directly,
 * steps the scene and then reads the overlay's fields and nodes. Time passes only through the
 * stepping calls, so an assertion before a step sees the immediate effect of a call and one after
 * it sees the animated result. CreateToggle wires a toggle by hand for the two toggle tests.
 */
using Kadro.Engine;

namespace Kadro.Tests.Screens;

public class OverlayTests
{
    [Fact]
    public void The_waiting_text_cycles_every_real_second_while_game_time_is_stopped()
    {
        var scene = new ScreensScene();
        var waiting = scene.Set.WaitingScreen;
        // A scale of zero stops game time, so the text can advance only if it follows real time.
        // StepSeconds counts real time too, so its loop still ends.
        scene.Context.Clock.TimeScale = 0;
        waiting.Show();
        Assert.True(waiting._layer!.Enabled);
        Assert.True(waiting.m_InputReceiver!.Enabled);

        var seen = new List<string> { waiting._text!.Text };
        for (int i = 0; i < 4; i++)
        {
            scene.StepSeconds(1f);
            // The extra frame puts each reading clearly past the second's boundary, so rounding
            // cannot decide whether the text has changed. Four such frames add up to under 0.07
            // seconds, too little to skip a change.
            scene.Step();
            seen.Add(waiting._text.Text);
        }

        Assert.Equal(new[] { "loading.", "loading..", "loading...", "loading.", "loading.." }, seen);

        waiting.Hide();
        Assert.False(waiting._layer.Enabled);
        // A cycle still running would change the text twice in this time, so an unchanged text
        // shows that hiding stops it.
        scene.StepSeconds(2f);
        Assert.Equal("loading..", waiting._text.Text);

        // Showing again restarts the cycle from its beginning.
        waiting.Show();
        Assert.Equal("loading.", waiting._text.Text);
    }

    [Fact]
    public void The_loading_bar_fills_towards_its_target_and_a_replaced_fill_calls_nothing()
    {
        var scene = new ScreensScene();
        var loading = scene.Set.Loading;
        loading.Show();
        Assert.True(loading.m_Layer!.Enabled);
        Assert.Equal(0f, loading.progress);

        int slow = 0, fast = 0;
        // The arguments are a percentage, a duration in seconds and a callback for the end. The
        // progress field runs from 0 to 1, so a target of 100 ends as 1.
        loading.UpdateProgress(100, 8, () => slow++);
        scene.StepSeconds(2f);
        float partial = loading.progress;
        Assert.InRange(partial, 0.3f, 0.5f); // out-quad: 1 - (1 - 0.25)² ≈ 0.44 after a quarter of the time

        // The new fill takes over from where the bar stands, about 0.44, and does not start again
        // from zero; the next range check relies on that.
        loading.UpdateProgress(100, 1, () => fast++);
        scene.StepSeconds(0.5f);
        Assert.InRange(loading.progress, partial, 1f);
        // 0.5 + 0.55 = 1.05 seconds, just past the one second this fill was given.
        scene.StepSeconds(0.55f);
        Assert.Equal(1f, loading.progress);
        Assert.Equal(1, fast);
        // By now 11.05 seconds have passed since the first fill began, more than its 8, so its
        // callback would have run if replacing it had left it alive.
        scene.StepSeconds(8f);
        Assert.Equal(0, slow);
        Assert.Equal("100%", loading.m_ProgressText!.Text);

        loading.Hide();
        Assert.False(loading.m_Layer.Enabled);
        Assert.False(loading.m_Container!.ActiveSelf);
    }

    [Fact]
    public void The_transition_fades_in_then_out_and_switches_its_image_off_after()
    {
        var scene = new ScreensScene();
        var transition = scene.Set.Transition;
        var image = transition.m_ShadowImage!;
        Assert.False(image.Enabled);

        var calls = new List<string>();
        // The callback notes the opacity at the moment it runs, so "shown 1" proves that it comes
        // after the fade has reached full.
        transition.Show(() => calls.Add($"shown {image.Opacity}"));
        Assert.True(image.Enabled);
        scene.StepSeconds(0.25f);
        Assert.Equal(new[] { "shown 1" }, calls);

        // The hide callback runs while the image is still enabled; the image is switched off only
        // after that, as the check below shows.
        transition.Hide(() => calls.Add($"hidden {image.Enabled}"));
        scene.StepSeconds(0.25f);
        Assert.Equal(new[] { "shown 1", "hidden True" }, calls);
        Assert.False(image.Enabled);
        Assert.Equal(0f, image.Opacity);
    }

    [Theory]
    [InlineData(true, "ON")]
    [InlineData(false, "OFF")]
    public void A_configured_toggle_shows_its_state_at_once(bool isOn, string label)
    {
        var (toggle, _) = CreateToggle();
        // No frame is stepped after this call, so label, colour, images and knob position must all
        // be set directly, without an animation.
        toggle.Configure(isOn);
        Assert.Equal(label, toggle.m_InfoText!.Text);
        Assert.Equal(isOn ? toggle.m_OnColor : toggle.m_OffColor, toggle.m_InfoText.Color);
        Assert.Equal(isOn ? 1f : 0f, toggle.m_OnKnotImage!.Opacity);
        Assert.Equal(isOn ? 0f : 1f, toggle.m_OffKnotImage!.Opacity);
        Assert.Equal(isOn ? 27f : -27f, toggle.m_KnotNode!.AnchoredPosition.X);
    }

    [Fact]
    public void Animating_the_toggle_labels_it_at_once_and_slides_the_knob()
    {
        var (toggle, scene) = CreateToggle();
        toggle.Configure(false);
        toggle.AnimateOn();
        Assert.Equal("ON", toggle.m_InfoText!.Text);
        // Only the label changes with the call. The images, the knob and the text colour are
        // checked after a quarter of a second, when the slide has ended.
        Assert.Equal(0f, toggle.m_OnKnotImage!.Opacity);
        scene.StepSeconds(0.25f);
        Assert.Equal(27f, toggle.m_KnotNode!.AnchoredPosition.X, 3);
        Assert.Equal(1f, toggle.m_OnKnotImage.Opacity, 3);
        Assert.Equal(0f, toggle.m_OffKnotImage!.Opacity, 3);
        Assert.Equal(toggle.m_OnColor, toggle.m_InfoText.Color);

        toggle.AnimateOff();
        Assert.Equal("OFF", toggle.m_InfoText.Text);
        scene.StepSeconds(0.25f);
        Assert.Equal(-27f, toggle.m_KnotNode.AnchoredPosition.X, 3);
        Assert.Equal(toggle.m_OffColor, toggle.m_InfoText.Color);
    }

    /// <summary>
    /// Builds the nodes a toggle works on and assigns its fields before anything is configured. The
    /// off image sits on a child of the knob because the knob's own node carries the on image; both
    /// then move together while one fades into the other. The scene is returned too, since the
    /// caller has to step it for the animation to advance.
    /// </summary>
    private static (GUIToggle Toggle, ScreensScene Scene) CreateToggle()
    {
        var scene = new ScreensScene();
        var layer = UIScreens.CreateLayer(scene.Root, "Toggle Layer", 10);
        var sw = UIScreens.CreateRect(layer, "Switch", new(0.5f, 0.5f), default, new(100, 44));
        var toggle = sw.Node.AddComponent<GUIToggle>();
        toggle.m_SwitchNode = sw;
        toggle.m_KnotNode = UIScreens.CreateRect(sw.Node, "Knob", new(0.5f, 0.5f), default, new(40, 40));
        toggle.m_OnKnotImage = UIScreens.AddImage(toggle.m_KnotNode, null, Color.White);
        toggle.m_OffKnotImage = toggle.m_KnotNode.Node.CreateChild("Off").AddComponent<UIImage>();
        toggle.m_InfoText = UIScreens.AddText(UIScreens.CreateRect(sw.Node, "Label", new(0.5f, 0.5f), default, new(100, 44)), "", 24, Color.White);
        return (toggle, scene);
    }
}
