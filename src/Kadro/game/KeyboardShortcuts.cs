using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The keyboard, as a desktop player expects it. Esc is the phone's back button: during a drag it
/// cancels the drag, otherwise it closes the topmost popup, and with nothing open it pauses (from the
/// pause popup it goes on to the quit panel). P pauses and resumes, Tab (Shift+Tab back) moves a focus
/// over the buttons of the popup in front, Enter or Space presses the focused button or else the popup's
/// default one (continue, resume, rate, play again, stay), M switches the sound,
/// Ctrl+Q asks to quit, F12 saves a screenshot in the data directory. Full screen (F11, Alt+Enter)
/// belongs to the desktop host.
/// </summary>
public sealed class KeyboardShortcuts : BaseBehaviour
{
    public const string SCREENSHOT_FOLDER = "screenshots";

    public GameManager? m_Game;
    public PlayerInput? m_Input;
    public GUIMenu? m_Menu;
    public GUIGameOver? m_GameOver;
    public GUIContinue? m_Continue;
    public GUIPausePopup? m_Pause;
    public GUIRating? m_Rating;
    public GUIQuit? m_Quit;
    public GUIHighscore? m_Highscore;

    /// <summary>Popups of other screens that take the front (ad break, rewarded offers): keys leave them alone.</summary>
    public BasePopup[] m_OtherPopups = Array.Empty<BasePopup>();

    /// <summary>
    /// Whether an ad, the consent form or the store's dialog covers the game. They answer to the mouse only, so
    /// nothing behind them opens or presses; Esc may close an ad that can be closed.
    /// </summary>
    public Func<bool>? m_OverlayInFront;

    /// <summary>Closes the ad in front if it can be closed now; false when it cannot.</summary>
    public Func<bool>? m_CloseOverlay;

    /// <summary>Where F12 writes its pictures; null when the game keeps no files (no screenshot then).</summary>
    public string? m_ScreenshotDirectory;

    /// <summary>How much bigger the focused button is drawn.</summary>
    public const float FOCUS_SCALE = 1.08f;

    private readonly List<UIButton> _buttons = new();
    private UIButton? _focused;
    private Node? _focusOwner;
    private Vector3 _focusedScale;

    /// <summary>The button Tab moved the focus to (null when none has it).</summary>
    public UIButton? focusedButton => _focused;

    protected override void OnFrame()
    {
        // The focus belongs to the popup it was given in; once another is in front it is gone.
        if (_focused != null && (FrontNode() != _focusOwner || !_focused.IsActiveAndEnabled)) ClearFocus();
        var presses = Context.Keyboard.Presses;
        for (int i = 0; i < presses.Count; i++) Handle(presses[i]);
    }

    /// <summary>Acts on one key press.</summary>
    public void Handle(KeyPress press)
    {
        if (m_OverlayInFront?.Invoke() == true)
        {
            if (press is { Key: Key.Escape, Modifiers: KeyModifiers.None }) m_CloseOverlay?.Invoke();
            else if (press is { Key: Key.F12, Modifiers: KeyModifiers.None }) Screenshot();
            return;
        }

        switch (press.Key, press.Modifiers)
        {
            case (Key.Escape, KeyModifiers.None):
                Back();
                break;
            case (Key.P, KeyModifiers.None):
                TogglePause();
                break;
            case (Key.Enter, KeyModifiers.None):
            case (Key.Space, KeyModifiers.None):
                if (_focused != null && FrontNode() == _focusOwner && _focused.IsActiveAndEnabled) _focused.Click();
                else PressDefault();
                break;
            case (Key.Tab, KeyModifiers.None):
                MoveFocus(1);
                break;
            case (Key.Tab, KeyModifiers.Shift):
                MoveFocus(-1);
                break;
            case (Key.M, KeyModifiers.None):
                SwitchSound();
                break;
            case (Key.Q, KeyModifiers.Control):
                if (m_Quit != null && !m_Quit.pIsOpen) m_Quit.Show();
                break;
            case (Key.F12, KeyModifiers.None):
                Screenshot();
                break;
        }
    }

    private enum Front
    {
        None,
        Quit,
        Rating,
        Pause,
        Continue,
        Other,
        Celebration,
        GameOver,
    }

    /// <summary>What is in front of the player, topmost first.</summary>
    private Front InFront()
    {
        if (m_Quit != null && m_Quit.pIsOpen) return Front.Quit;
        foreach (var other in m_OtherPopups)
        {
            if (other.pIsShowing) return Front.Other;
        }

        if (m_Rating != null && m_Rating.pIsShowing) return Front.Rating;
        if (m_Pause != null && m_Pause.pIsShowing) return Front.Pause;
        if (m_Continue != null && m_Continue.pIsShowing) return Front.Continue;
        if (m_Highscore != null && m_Highscore.pIsShowing) return Front.Celebration;
        if (m_GameOver != null && m_GameOver.isShowing) return Front.GameOver;
        return Front.None;
    }

    /// <summary>The node of what is in front, whose buttons the focus moves over.</summary>
    private Node? FrontNode() => InFront() switch
    {
        Front.Quit => m_Quit!.Node,
        Front.Rating => m_Rating!.Node,
        Front.Pause => m_Pause!.Node,
        Front.Continue => m_Continue!.Node,
        Front.GameOver => m_GameOver!.Node,
        _ => null,
    };

    private void MoveFocus(int step)
    {
        var owner = FrontNode();
        if (owner == null) return;
        _buttons.Clear();
        owner.GetComponentsInChildren(_buttons);
        _buttons.RemoveAll(b => !b.Interactable || !b.IsActiveAndEnabled);
        if (_buttons.Count == 0) return;
        int at = _focused != null && _focusOwner == owner ? _buttons.IndexOf(_focused) : -1;
        int next = at < 0 ? (step > 0 ? 0 : _buttons.Count - 1) : ((at + step) % _buttons.Count + _buttons.Count) % _buttons.Count;
        ClearFocus();
        _focused = _buttons[next];
        _focusOwner = owner;
        _focusedScale = _focused.Node.LocalScale;
        _focused.Node.LocalScale = _focusedScale * FOCUS_SCALE;
        if (SoundManager.s_InstanceExists) SoundManager.Instance.PlayClick();
    }

    private void ClearFocus()
    {
        if (_focused != null && !_focused.IsDestroyed) _focused.Node.LocalScale = _focusedScale;
        _focused = null;
        _focusOwner = null;
    }

    private void Back()
    {
        if (m_Input != null && m_Input.CancelDrag()) return;
        switch (InFront())
        {
            case Front.Quit:
                m_Quit!.Resume();
                break;
            case Front.Rating:
                m_Rating!.RemindLaterPressed();
                break;
            case Front.Pause:
                m_Quit?.Show();
                break;
            case Front.Continue:
                m_Continue!.NoThanks();
                break;
            case Front.GameOver:
                m_Quit?.Show();
                break;
            case Front.None:
                Pause();
                break;
        }
    }

    private void TogglePause()
    {
        switch (InFront())
        {
            case Front.Pause:
                m_Pause!.Resume();
                break;
            case Front.None:
                Pause();
                break;
        }
    }

    private void Pause()
    {
        // As the header's pause button does, and only while a match is being played.
        if (m_Game != null && m_Game.pState != GameState.Playing) return;
        m_Input?.CancelDrag();
        m_Menu?.PressedPause();
    }

    private void PressDefault()
    {
        switch (InFront())
        {
            case Front.Quit:
                m_Quit!.Resume();
                break;
            case Front.Rating:
                m_Rating!.Rate();
                break;
            case Front.Pause:
                m_Pause!.Resume();
                break;
            case Front.Continue:
                m_Continue!.WatchVideo();
                break;
            case Front.GameOver:
                m_GameOver!.Replay();
                break;
        }
    }

    private void SwitchSound()
    {
        if (m_Pause != null && m_Pause.pIsShowing)
        {
            m_Pause.SwitchSound();
            return;
        }

        var sound = SoundManager.Instance;
        sound.SwitchSound();
        // A click when it comes back on says so; going off is silent by nature.
        sound.PlayClick();
    }

    private void Screenshot()
    {
        if (m_ScreenshotDirectory == null)
        {
            Logger.d("No data directory: the screenshot is not saved");
            return;
        }

        string name = "kadro-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
        string path = Path.Combine(m_ScreenshotDirectory, name);
        Context.RequestScreenshot(path);
        Logger.d("Screenshot requested: ", path);
    }
}
