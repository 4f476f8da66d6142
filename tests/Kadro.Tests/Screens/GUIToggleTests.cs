/*
 * Checks a settings toggle, using the sound switch of the pause popup. Configure must put the
 * knob, images, text and colour in their final state at once, while AnimateOn and AnimateOff
 * change the text at once and move the rest as the scene is stepped.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Screens;

public class GUIToggleTests
{
    [Fact]
    public void Configuring_shows_a_state_at_once_and_animating_slides_and_cross_fades_in_a_fifth_of_a_second()
    {
        var scene = new PopupScene();
        var toggle = scene.Popups.Pause.m_SoundToggle!;
        float w = toggle.m_SwitchNode!.Size.X;
        // At either end the knob lies wholly inside its track, so it never covers the label beside it.
        float reach = 0.5f * (w - toggle.m_KnotNode!.Size.X) - GUIToggle.KNOB_GAP;
        // Reach is how far the knob's centre travels from the middle, so the two end positions are
        // -reach and +reach. A value below 1 would mean the knob hardly moves.
        Assert.InRange(reach, 1f, 0.5f * w);

        toggle.Configure(true);
        Assert.Equal(("ON", toggle.m_OnColor), (toggle.m_InfoText!.Text, toggle.m_InfoText.Color));
        Assert.Equal((1f, 0f), (toggle.m_OnKnotImage!.Opacity, toggle.m_OffKnotImage!.Opacity));
        Assert.Equal(new Vector2(reach, 0), toggle.m_KnotNode!.AnchoredPosition);

        toggle.AnimateOff();
        Assert.Equal("OFF", toggle.m_InfoText.Text);
        // Before the first step the images still show the old state, although the text already
        // reads OFF.
        Assert.Equal((1f, 0f), (toggle.m_OnKnotImage.Opacity, toggle.m_OffKnotImage.Opacity));
        // Six steps are about half of the fifth of a second, so the knob must have left one end
        // and not yet reached the other.
        scene.Step(6);
        Assert.InRange(toggle.m_KnotNode.AnchoredPosition.X, -reach + 0.5f, reach - 0.5f);
        scene.StepSeconds(0.2f);
        Assert.Equal(-reach, toggle.m_KnotNode.AnchoredPosition.X, 3);
        Assert.Equal((0f, 1f), (toggle.m_OnKnotImage.Opacity, toggle.m_OffKnotImage.Opacity));
        Assert.Equal(toggle.m_OffColor, toggle.m_InfoText.Color);

        toggle.AnimateOn();
        Assert.Equal("ON", toggle.m_InfoText.Text);
        scene.StepSeconds(0.25f);
        Assert.Equal(reach, toggle.m_KnotNode.AnchoredPosition.X, 3);
        toggle.Configure(false);
        Assert.Equal("OFF", toggle.m_InfoText.Text);
        toggle.Configure(true);
        Assert.Equal("ON", toggle.m_InfoText.Text);
    }
}
