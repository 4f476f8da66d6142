/*
 * Drives the keyboard from the window's key codes to what the game does with them. The first two
 * tests work on the key queue alone: a code is translated and queued, and reading the queue
 * empties it. The others start a match in the harness, send keys through WindowKeys, and check the
 * popups, the board, the sound or the device afterwards. Harness, keys, game and popups belong to
 * one running match, so each key acts on the state the keys before it left, and the order of
 * presses within a test matters.
 */
using Kadro.Desktop;
using Kadro.Engine;
using Raylib_cs;
using static Kadro.Tests.Game.Flow;

namespace Kadro.Tests.Input;

/// <summary>Keys go in as the window's keyboard hands them over (raylib key codes and held modifiers) and act in the game.</summary>
public class KeyboardTests
{
    /// <summary>
    /// The popups are looked up in the match that was just started, so the tests inspect the same
    /// instances the keys act on.
    /// </summary>
    private static (GameHarness H, WindowKeys K, GameManager Game, PopupSet Popups) Start()
    {
        // Qualified because the plain name would find this class's own Start before the statically
        // imported one, and the method would call itself.
        var h = Game.Flow.Start();
        var popups = new PopupSet(h.Find<GUIContinue>()!, h.Find<GUIPausePopup>()!, h.Find<GUIRating>()!, h.Find<GUIQuit>()!, h.Find<GUIHighscore>()!);
        return (h, new WindowKeys(h), Manager(h), popups);
    }

    /// <summary>
    /// Key.None as the expected value means that no press comes out at all. Both Enter keys give
    /// the same game key, and a Control key by itself gives nothing, since modifiers travel with
    /// the key they accompany.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.P, Key.P)]
    [InlineData(KeyboardKey.M, Key.M)]
    [InlineData(KeyboardKey.Q, Key.Q)]
    [InlineData(KeyboardKey.F11, Key.F11)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.A, Key.None)]
    [InlineData(KeyboardKey.LeftControl, Key.None)]
    public void Window_keys_map_to_the_game_keys_and_others_are_dropped(KeyboardKey raylib, Key game)
    {
        var queue = new KeyPressQueue();
        var source = new RaylibKeyboardSource(queue);
        // Control is held for every row, which shows that the modifier is carried through
        // translation unchanged, even for keys that have no use for it.
        source.Accept(raylib, KeyModifiers.Control);
        var read = new List<KeyPress>();
        source.ReadPresses(read);
        Assert.Equal(game == Key.None ? Array.Empty<KeyPress>() : new[] { new KeyPress(game, KeyModifiers.Control) }, read);
        // The list is emptied first, so that anything found in it after the second read must have
        // come from the source. Nothing may: a press is handed over once.
        read.Clear();
        source.ReadPresses(read);
        Assert.Empty(read);
    }

    [Fact]
    public void Two_presses_between_frames_are_both_read_by_the_next_frame_and_only_by_it()
    {
        // A bare context without a match is enough here, because the presses are read as part of
        // the context's own Step.
        var context = new GameContext(new GameContextOptions { Keyboard = new KeyPressQueue() });
        var queue = (KeyPressQueue)context.Keyboard.Source;
        queue.Press(Key.P);
        queue.Press(Key.P);
        context.Step(1f / 60f);
        // Equal presses are not merged: two P presses queued before one step give a list of two.
        Assert.Equal(new[] { new KeyPress(Key.P), new KeyPress(Key.P) }, context.Keyboard.Presses);
        Assert.True(context.Keyboard.WasPressed(Key.P));
        // The modifiers are part of the question, so a plain P does not count as Ctrl+P.
        Assert.False(context.Keyboard.WasPressed(Key.P, KeyModifiers.Control));
        context.Step(1f / 60f);
        Assert.Empty(context.Keyboard.Presses);
    }

    [Fact]
    public void Escape_pauses_and_closes_the_pause_menu_again_and_Ctrl_Q_over_it_opens_the_quit_panel()
    {
        var (h, k, game, p) = Start();
        k.Press(KeyboardKey.Escape);
        Assert.Equal(BasePopup.StatusEnums.Shown, p.Pause.pStatus);
        // Touch input is off while the pause popup is up and must come back when it closes, or the
        // board would stay dead after resuming.
        Assert.False(game.input.m_CanTouch);

        // Esc on the pause menu is back to play, not on to the quit panel.
        k.Press(KeyboardKey.Escape);
        Assert.Equal(BasePopup.StatusEnums.Hided, p.Pause.pStatus);
        Assert.Equal(GUIQuit.State.HIDING, p.Quit.state);
        Assert.True(game.input.m_CanTouch);

        // Two layers are stacked here, pause and then the quit panel over it. Each Escape takes
        // away just the front one: the first leaves pause showing, the second closes it.
        k.Press(KeyboardKey.Escape);
        k.Press(KeyboardKey.Q, KeyModifiers.Control);
        Assert.Equal(GUIQuit.State.SHOWING, p.Quit.state);
        k.Press(KeyboardKey.Escape);
        Assert.Equal(GUIQuit.State.HIDING, p.Quit.state);
        Assert.True(p.Pause.pIsShowing);
        k.Press(KeyboardKey.Escape);
        Assert.False(p.Pause.pIsShowing);

        // P opens the pause popup and closes it, and Enter presses Resume.
        k.Press(KeyboardKey.P);
        Assert.True(p.Pause.pIsShowing);
        k.Press(KeyboardKey.P);
        Assert.Equal(BasePopup.StatusEnums.Hided, p.Pause.pStatus);
        Assert.True(game.input.m_CanTouch);
        k.Press(KeyboardKey.P);
        Assert.True(p.Pause.pIsShowing);
        k.Press(KeyboardKey.Enter);
        Assert.Equal(BasePopup.StatusEnums.Hided, p.Pause.pStatus);
        k.Press(KeyboardKey.P);
        k.Press(KeyboardKey.Space);
        Assert.Equal(BasePopup.StatusEnums.Hided, p.Pause.pStatus);
        // None of the keys above, Ctrl+Q included, may have asked the device to quit.
        Assert.False(h.Device.QuitRequested);
    }

    [Fact]
    public void Escape_during_a_drag_sends_the_piece_back_and_the_held_finger_places_nothing()
    {
        var (h, k, game, p) = Start();
        var piece = game.spawner.GetBlock(0)!;
        // Slot 0's piece is held over cell (4, 4) with the finger still down, so Escape arrives in
        // the middle of a drag. The drag takes the key, which is why pause must stay closed.
        Hold(h, 0, 4, 4);
        k.Press(KeyboardKey.Escape, settle: 0.6f);
        Assert.False(p.Pause.pIsShowing);
        Assert.False(game.input.m_HasSelected);
        Assert.Same(piece, game.spawner.GetBlock(0));

        // The finger is still down; moving and lifting it does nothing.
        h.DragTo(Cell(h, 2, 2));
        h.Step(3);
        h.Release();
        h.Step(30);
        // The same instance in the slot and a score of zero together show that the release neither
        // used up the piece nor placed it.
        Assert.Same(piece, game.spawner.GetBlock(0));
        Assert.Equal(0, game.scoreController.currentScore);

        // The next press is an ordinary one again.
        Place(h, 0, 4, 4);
        // Proves that ignoring the cancelled finger ends with its release; otherwise this
        // placement would score nothing.
        Assert.True(game.scoreController.currentScore > 0);
    }

    [Fact]
    public void M_switches_the_sound_and_the_pause_popup_shows_it()
    {
        var (h, k, game, p) = Start();
        var sound = h.Find<SoundManager>()!;
        k.Press(KeyboardKey.M);
        Assert.False(sound.IsSoundOn());
        k.Press(KeyboardKey.P);
        // The popup was opened after the sound went off, so this checks the picture it opens with.
        // The next M is pressed while it is open, so the picture must also follow a change made
        // under it.
        Assert.Same(PopupArt.SoundOff, p.Pause.m_SoundImage!.Picture);
        k.Press(KeyboardKey.M);
        Assert.True(sound.IsSoundOn());
        Assert.Same(PopupArt.SoundOn, p.Pause.m_SoundImage.Picture);
    }

    [Fact]
    public void Ctrl_Q_asks_to_quit_and_only_the_quit_button_ends_the_program()
    {
        var (h, k, game, p) = Start();
        // Without Control, Q does nothing.
        k.Press(KeyboardKey.Q);
        Assert.Equal(GUIQuit.State.HIDING, p.Quit.state);
        k.Press(KeyboardKey.Q, KeyModifiers.Control);
        Assert.Equal(GUIQuit.State.SHOWING, p.Quit.state);
        // Enter presses the safe default: keep playing.
        k.Press(KeyboardKey.Enter);
        Assert.Equal(GUIQuit.State.HIDING, p.Quit.state);
        Assert.False(h.Device.QuitRequested);

        k.Press(KeyboardKey.Q, KeyModifiers.Control);
        // The button is found by node name beneath the quit panel and tapped like any other, as
        // Enter has just been shown to take the other choice.
        TapRect(h, p.Quit.Node.FindDeep("Quit")!.GetComponent<RectNode>()!);
        Assert.True(h.Device.QuitRequested);
    }

    [Fact]
    public void Enter_plays_again_on_the_game_over_screen_but_not_with_Alt()
    {
        var (h, k, game, p) = Start();
        LoseMatch(h);
        // Alt+Enter has to leave the game over screen standing, so the modifier must be checked
        // before Enter is taken as play again.
        k.Press(KeyboardKey.Enter, KeyModifiers.Alt);
        Assert.True(GameOverShown(h));
        k.Press(KeyboardKey.Enter, settle: 0.1f);
        // Both conditions are needed, since the match must be running and the old screen gone;
        // they have up to 120 steps to come true together.
        Assert.True(h.StepUntil(() => game.pState == GameState.Playing && !GameOverShown(h), 120));
    }

    [Fact]
    public void F12_asks_for_a_screenshot_in_the_data_directorys_screenshots_folder()
    {
        // A unique name under the temp folder; the test only compares paths with it and writes
        // nothing there itself.
        var dir = Path.Combine(Path.GetTempPath(), "kadro-keys-" + Guid.NewGuid().ToString("N"));
        var (h, k, game, p) = Start();
        var shortcuts = h.Find<KeyboardShortcuts>()!;
        Assert.Null(shortcuts.m_ScreenshotDirectory); // the harness keeps no files
        k.Press(KeyboardKey.F12, settle: 0f);
        // With no directory set, F12 leaves no request behind.
        Assert.Null(h.Context.PendingScreenshot);

        shortcuts.m_ScreenshotDirectory = Path.Combine(dir, KeyboardShortcuts.SCREENSHOT_FOLDER);
        k.Press(KeyboardKey.F12, settle: 0f);
        var path = h.Context.TakeScreenshotRequest();
        Assert.NotNull(path);
        Assert.Equal(Path.Combine(dir, "screenshots"), Path.GetDirectoryName(path));
        Assert.Matches(@"^kadro-\d{8}-\d{6}-\d{3}\.png$", Path.GetFileName(path));
        // Taking the request clears it, so one key press cannot yield two screenshots.
        Assert.Null(h.Context.TakeScreenshotRequest());
    }

    [Fact]
    public void Keys_act_on_the_popup_in_front_continue_and_rating()
    {
        var (h, k, game, p) = Start();
        var outcomes = new List<bool>();
        // The callback records each answer. Escape must give exactly one, false, and must not also
        // reach the game behind and open pause.
        p.Continue.Show(10, outcomes.Add);
        k.Press(KeyboardKey.P);
        Assert.False(p.Pause.pIsShowing);
        k.Press(KeyboardKey.Escape);
        Assert.Equal(new[] { false }, outcomes);
        Assert.False(p.Pause.pIsShowing);

        p.Rating.Show(GUIRating.Type.Normal);
        k.Press(KeyboardKey.Escape);
        Assert.Equal(BasePopup.StatusEnums.Hided, p.Rating.pStatus);
        // Escape dismisses the rating without opening an address; Space on the second showing
        // gives the rating instead.
        Assert.Empty(h.Device.OpenedUrls);
        p.Rating.Show(GUIRating.Type.Normal);
        k.Press(KeyboardKey.Space);
        // This build has no review address: five stars thank the player and open nothing.
        Assert.Equal(GUIRating.THANKS_TEXT, p.Rating.m_AskText!.Text);
        Assert.Empty(h.Device.OpenedUrls);
    }

    [Fact]
    public void Tab_moves_a_focus_over_the_popups_buttons_and_Enter_presses_the_focused_one()
    {
        var (h, k, game, p) = Start();
        var shortcuts = h.Find<KeyboardShortcuts>()!;
        var sound = h.Find<SoundManager>()!;
        k.Press(KeyboardKey.P);
        // The first Tab on a fresh popup focuses its first button, and no time needs to pass
        // before focus and ring can be checked.
        k.Press(KeyboardKey.Tab, settle: 0f);
        var first = shortcuts.focusedButton!;
        Assert.Equal("Sound", first.Node.Name);
        AssertRingOn(h, first);
        k.Press(KeyboardKey.Tab, settle: 0f);
        Assert.Equal("Vibration", shortcuts.focusedButton!.Node.Name);
        AssertRingOn(h, shortcuts.focusedButton);
        k.Press(KeyboardKey.Tab, KeyModifiers.Shift, settle: 0f);
        Assert.Same(first, shortcuts.focusedButton);

        // With a focus set, Enter goes to the focused button rather than to Resume, so the sound
        // goes off and the popup stays open.
        k.Press(KeyboardKey.Enter, settle: 0.3f);
        Assert.False(sound.IsSoundOn());
        Assert.True(p.Pause.pIsShowing);

        // Shift+Tab from the first wraps to the last button; closing the popup takes the focus away.
        k.Press(KeyboardKey.Tab, KeyModifiers.Shift, settle: 0f);
        Assert.Equal("Privacy", shortcuts.focusedButton!.Node.Name);
        var last = shortcuts.focusedButton;
        k.Press(KeyboardKey.P);
        Assert.Null(shortcuts.focusedButton);
        AssertRingOn(h, null);
        Assert.False(p.Pause.pIsShowing);
    }

    /// <summary>Exactly one focus ring is drawn, around the given button (none for null), and it takes no touches.</summary>
    private static void AssertRingOn(GameHarness h, UIButton? button)
    {
        var images = new List<UIImage>();
        h.Context.Components.FindAll(images);
        // Destroyed and inactive rings are left out, so passing null asserts that no ring is
        // visible, not that no ring node exists.
        var rings = images.Where(i => i.Picture == UIArt.FocusRing && !i.Node.IsDestroyed && i.IsActiveAndEnabled).ToList();
        if (button == null)
        {
            Assert.Empty(rings);
            return;
        }

        var ring = Assert.Single(rings);
        // As a child of the button the ring goes with it, and since it is no raycast target, taps
        // still reach the button beneath.
        Assert.Same(button.Node, ring.Node.Parent);
        Assert.False(ring.RaycastTarget);
        var (inner, outer) = (button.Node.GetComponent<RectNode>()!.ScreenRect, ring.Node.GetComponent<RectNode>()!.ScreenRect);
        // Strict on all four sides: a ring that merely coincides with the button's edge fails.
        Assert.True(outer.X < inner.X && outer.XMax > inner.XMax && outer.Y < inner.Y && outer.YMax > inner.YMax, "the ring stands around the button");
    }

    [Fact]
    public void The_focus_leaves_the_buttons_sizes_to_the_panels_own_animation()
    {
        var (h, k, game, p) = Start();
        // No settling time, so the Tabs that follow land while the panel is still animating its
        // buttons.
        k.Press(KeyboardKey.Q, KeyModifiers.Control, settle: 0f);
        var buttons = new List<UIButton>();
        p.Quit.CollectButtons(buttons);
        // Tabbed while the buttons still bounce in, and again once they are in.
        k.Press(KeyboardKey.Tab, settle: 0.3f);
        k.Press(KeyboardKey.Tab, settle: 0f);
        Assert.True(h.StepUntil(() => p.Quit.state == GUIQuit.State.SHOWING, 120));
        var rest = buttons.Select(b => b.Node.LocalScale.X).ToArray();
        // Compared to three decimals, because the animation may end a rounding error apart. A
        // button whose scale the focus had disturbed on the way in would stand out here.
        Assert.All(rest, x => Assert.Equal(rest[0], x, 3));
        // One Tab for each button, checking after every move that the ring has followed and that
        // all scales are exactly those recorded at rest, this time with no tolerance.
        for (int i = 0; i < buttons.Count; i++)
        {
            k.Press(KeyboardKey.Tab, settle: 0.2f);
            AssertRingOn(h, h.Find<KeyboardShortcuts>()!.focusedButton);
            Assert.Equal(rest, buttons.Select(b => b.Node.LocalScale.X));
        }
    }
}
