/*
 * Drives one BasePopup through configuring, showing and hiding in a simulated scene, and checks
 * its status and parts after each stretch of stepped time. Create gives the first three tests a
 * fresh scene with a built popup, while the last test assembles three popups by hand, each lacking
 * a different part. A test reads the state right after a call, steps past the animation, then
 * reads it again, so the order of calls and steps is part of what is checked.
 */
using System.Numerics;
using Kadro.Engine;

namespace Kadro.Tests.Screens;

public class BasePopupTests
{
    /// <summary>
    /// No Configure call is needed here: the first test asserts that BuildPopup hands the popup
    /// back already configured and hidden.
    /// </summary>
    private static (ScreensScene Scene, BasePopup Popup) Create()
    {
        var scene = new ScreensScene();
        var popup = UIScreens.BuildPopup<BasePopup>(scene.Root, "Popup", 60, new Vector2(500, 400), out _);
        return (scene, popup);
    }

    [Fact]
    public void A_configured_popup_is_hidden_and_parked_off_screen()
    {
        var (scene, popup) = Create();
        Assert.True(popup.hasConfigured);
        Assert.Equal(BasePopup.StatusEnums.Hided, popup.pStatus);
        Assert.False(popup.pIsShowing);
        Assert.False(popup.m_Layer!.Enabled);
        Assert.False(popup.m_InputReceiver!.Enabled);
        Assert.False(popup.m_ShadowImage!.Enabled);
        Assert.Equal(0f, popup.m_ContainerGroup!.Alpha);
        Assert.False(popup.m_ContainerGroup.BlocksTouches);
        // Parked one full screen width to the left; once shown, the container is expected at
        // Vector2.Zero.
        Assert.Equal(new Vector2(-scene.Context.ScreenWidth, 0), popup.m_ContainerNode!.GetComponent<RectNode>()!.AnchoredPosition);
    }

    [Fact]
    public void Showing_reports_showing_during_the_animation_and_shown_after_it()
    {
        var (scene, popup) = Create();
        int completed = 0;
        popup.Show(() => completed++);
        Assert.Equal(BasePopup.StatusEnums.Showing, popup.pStatus);
        Assert.True(popup.pIsShowing);
        Assert.True(popup.m_Layer!.Enabled);
        Assert.True(popup.m_ContainerGroup!.BlocksTouches);

        // Six frames are 0.1 s, still inside the animation. The 0.2 s after them makes 0.3 s in
        // total, by which time it must have finished.
        scene.Step(6);
        Assert.Equal(BasePopup.StatusEnums.Showing, popup.pStatus);
        scene.StepSeconds(0.2f);
        Assert.Equal(BasePopup.StatusEnums.Shown, popup.pStatus);
        Assert.Equal(1, completed);
        Assert.Equal(BasePopup.SHADOW_ALPHA, popup.m_ShadowImage!.Opacity, 3);
        Assert.Equal(1f, popup.m_ContainerGroup.Alpha, 3);
        Assert.Equal(Vector3.One, popup.m_ContainerNode!.LocalScale);
        Assert.Equal(Vector2.Zero, popup.m_ContainerNode.GetComponent<RectNode>()!.AnchoredPosition);
    }

    [Fact]
    public void Hiding_while_showing_ends_hidden_and_runs_both_callbacks()
    {
        var (scene, popup) = Create();
        var calls = new List<string>();
        popup.Show(() => calls.Add("shown"));
        // Two frames are about 0.03 s, so Hide arrives while the show animation is still running.
        scene.Step(2);
        popup.Hide(() => calls.Add("hidden"));
        Assert.Equal(BasePopup.StatusEnums.Hiding, popup.pStatus);
        Assert.False(popup.pIsShowing);

        scene.StepSeconds(0.25f);
        // The interrupted show still reports, and does so before the hide, so a caller waiting on
        // Show is not left without an answer.
        Assert.Equal(new[] { "shown", "hidden" }, calls);
        Assert.Equal(BasePopup.StatusEnums.Hided, popup.pStatus);
        Assert.False(popup.m_Layer!.Enabled);
        Assert.False(popup.m_ContainerGroup!.BlocksTouches);
    }

    [Fact]
    public void Missing_parts_are_logged_with_their_messages_and_leave_the_popup_unusable()
    {
        var scene = new ScreensScene();

        // The order of the three Configure calls fixes the order of the messages compared below.
        var noContents = scene.Root.CreateChild("No Contents");
        noContents.AddComponent<UILayer>();
        noContents.AddComponent<UIImage>();
        var a = noContents.AddComponent<BasePopup>();
        a.Configure();

        var noShadow = scene.Root.CreateChild("No Shadow");
        noShadow.AddComponent<UILayer>();
        noShadow.CreateChild("Contents").AddComponent<OpacityGroup>();
        var b = noShadow.AddComponent<BasePopup>();
        b.Configure();

        var noLayer = scene.Root.CreateChild("No Layer");
        noLayer.AddComponent<UIImage>();
        noLayer.CreateChild("Contents").AddComponent<OpacityGroup>();
        var c = noLayer.AddComponent<BasePopup>();
        c.Configure();

        Assert.Equal(new[] { "Can not find Contents or Canvas Group!!!", "Can not find Shadow Image!!!", "Can not find Canvas component!!!" },
            scene.Log.Errors.ToArray());
        Assert.All(new[] { a, b, c }, p => Assert.False(p.hasConfigured));

        // Showing one is refused with a message instead of failing on the missing parts.
        a.Show();
        // The refused Show leaves the status alone and adds a fourth error to the three from
        // configuring.
        Assert.Equal(BasePopup.StatusEnums.Hided, a.pStatus);
        Assert.Equal(4, scene.Log.Errors.Count());
    }
}
