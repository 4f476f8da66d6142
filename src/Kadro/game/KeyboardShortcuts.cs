using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The keyboard, as a desktop player expects it. Esc is the phone's back button: during a drag it
/// cancels the drag, otherwise it is the back of the modal screen in front (see <see cref="ModalStack"/>),
/// and with nothing in front it pauses. P pauses and resumes, Tab (Shift+Tab back) moves a focus over the
/// buttons of the screen in front, Enter or Space presses the focused button or else that screen's default
/// one, M switches the sound, Ctrl+Q asks to quit, F12 saves a screenshot in the data directory. Behind an
/// outside service's screen (an ad, the consent form, the store) the game's own keys wait. Full screen
/// (F11, Alt+Enter) belongs to the desktop host.
/// </summary>
public sealed class KeyboardShortcuts : BaseBehaviour
{
    public const string SCREENSHOT_FOLDER = GUIGameOver.SCREENSHOT_FOLDER;

    public GameManager? m_Game;
    public PlayerInput? m_Input;
    public GUIMenu? m_Menu;
    public GUIPausePopup? m_Pause;
    public GUIQuit? m_Quit;

    /// <summary>Where F12 writes its pictures; null when the game keeps no files (no screenshot then).</summary>
    public string? m_ScreenshotDirectory;

    /// <summary>How much bigger the focused button is drawn.</summary>
    public const float FOCUS_SCALE = 1.08f;

    private readonly List<UIButton> _buttons = new();
    private ModalStack? _modals;
    private UIButton? _focused;
    private IModalScreen? _focusOwner;
    private Vector3 _focusedScale;

    /// <summary>The button Tab moved the focus to (null when none has it).</summary>
    public UIButton? focusedButton => _focused;

    private IModalScreen? Front => (_modals ??= ModalStack.Of(Context)).Top;

    protected override void OnFrame()
    {
        // The focus belongs to the screen it was given on; once another is in front it is gone.
        if (_focused != null && (Front != _focusOwner || !_focused.IsActiveAndEnabled)) ClearFocus();
        var presses = Context.Keyboard.Presses;
        for (int i = 0; i < presses.Count; i++) Handle(presses[i]);
    }

    /// <summary>Acts on one key press.</summary>
    public void Handle(KeyPress press)
    {
        var front = Front;
        switch (press.Key, press.Modifiers)
        {
            case (Key.Escape, KeyModifiers.None):
                Back(front);
                break;
            case (Key.P, KeyModifiers.None):
                TogglePause(front);
                break;
            case (Key.Enter, KeyModifiers.None):
            case (Key.Space, KeyModifiers.None):
                if (_focused != null && front == _focusOwner && _focused.IsActiveAndEnabled) _focused.Click();
                else front?.DefaultAction();
                break;
            case (Key.Tab, KeyModifiers.None):
                MoveFocus(front, 1);
                break;
            case (Key.Tab, KeyModifiers.Shift):
                MoveFocus(front, -1);
                break;
            case (Key.M, KeyModifiers.None):
                if (front is not { CoversGame: true }) SwitchSound();
                break;
            case (Key.Q, KeyModifiers.Control):
                if (front is not { CoversGame: true } && m_Quit != null && !m_Quit.pIsOpen) m_Quit.Show();
                break;
            case (Key.F12, KeyModifiers.None):
                Screenshot();
                break;
        }
    }

    private void MoveFocus(IModalScreen? front, int step)
    {
        if (front == null) return;
        _buttons.Clear();
        front.CollectButtons(_buttons);
        _buttons.RemoveAll(b => !b.Interactable || !b.IsActiveAndEnabled);
        if (_buttons.Count == 0) return;
        int at = _focused != null && _focusOwner == front ? _buttons.IndexOf(_focused) : -1;
        int next = at < 0 ? (step > 0 ? 0 : _buttons.Count - 1) : ((at + step) % _buttons.Count + _buttons.Count) % _buttons.Count;
        ClearFocus();
        _focused = _buttons[next];
        _focusOwner = front;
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

    private void Back(IModalScreen? front)
    {
        // A screen in front of the game (an ad, the consent form, the store) is answered before any drag behind it.
        if (front is not { CoversGame: true } && m_Input != null && m_Input.CancelDrag()) return;
        if (front != null) front.Back();
        else Pause();
    }

    private void TogglePause(IModalScreen? front)
    {
        if (front == null) Pause();
        else if (m_Pause != null && front == m_Pause) m_Pause.Resume();
    }

    private void Pause()
    {
        // As the header's pause button does, and only while a match is being played.
        if (m_Game != null && m_Game.pState != GameState.Playing) return;
        m_Input?.CancelDrag();
        m_Menu?.PressedPause();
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
