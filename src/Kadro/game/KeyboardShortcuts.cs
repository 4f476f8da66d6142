using System.Numerics;
using Kadro.Engine;

namespace Kadro;

/// <summary>
/// The keyboard, as a desktop player expects it, and a gamepad doing the same. Esc is the phone's back
/// button: it puts back a piece held by the keys, cancels a drag, is the back of the modal screen in front
/// (see <see cref="ModalStack"/>), and with nothing in front it pauses. P pauses and resumes, Tab (Shift+Tab
/// back) or the arrows move a focus, drawn as a ring, over the buttons of the screen in front, Enter or
/// Space presses the focused button or else that screen's default one, M switches the sound, Ctrl+Q asks to
/// quit, F12 saves a screenshot in the data directory. With nothing in front the keys play (see
/// <see cref="KeyboardPlay"/>): 1, 2, 3 or Tab pick a piece, the arrows move it, Enter or Space places it;
/// S, W and B are Spin, Switch and Bomb, R turns the held piece in Spin mode. Behind an outside service's
/// screen (an ad, the consent form, the store) the game's own keys wait. Full screen (F11, Alt+Enter)
/// belongs to the desktop host.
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

    private readonly List<UIButton> _buttons = new();
    private ModalStack? _modals;
    private UIButton? _focused;
    private IModalScreen? _focusOwner;
    private Node? _ring;

    /// <summary>The button Tab moved the focus to (null when none has it).</summary>
    public UIButton? focusedButton => _focused;

    private IModalScreen? Front => (_modals ??= ModalStack.Of(Context)).Top;

    private KeyboardPlay? _play;

    /// <summary>Play without a pointer (null until the game is wired in).</summary>
    public KeyboardPlay? pPlay => _play ??= m_Game == null ? null : new KeyboardPlay(m_Game, m_Input);

    protected override void OnFrame()
    {
        // The focus belongs to the screen it was given on; once another is in front it is gone.
        if (_focused != null && (Front != _focusOwner || !_focused.IsActiveAndEnabled)) ClearFocus();
        pPlay?.Frame(Front != null);
        var presses = Context.Keyboard.Presses;
        for (int i = 0; i < presses.Count; i++) Handle(presses[i]);
        var pad = Context.Gamepad.Presses;
        for (int i = 0; i < pad.Count; i++) Handle(pad[i]);
    }

    /// <summary>
    /// Acts on one gamepad press, as the key that does the same: the d-pad (or stick) moves the held piece or
    /// the focus, A is Enter, B is Esc, Start is P, the shoulders walk the tray's pieces, X is Spin (it turns
    /// the held piece while Spin is on), Y is Switch and either trigger is Bomb.
    /// </summary>
    public void Handle(GamepadButton button)
    {
        var key = button switch
        {
            GamepadButton.DpadUp => new KeyPress(Key.Up),
            GamepadButton.DpadDown => new KeyPress(Key.Down),
            GamepadButton.DpadLeft => new KeyPress(Key.Left),
            GamepadButton.DpadRight => new KeyPress(Key.Right),
            GamepadButton.A => new KeyPress(Key.Enter),
            GamepadButton.B => new KeyPress(Key.Escape),
            GamepadButton.Start => new KeyPress(Key.P),
            GamepadButton.RightShoulder => new KeyPress(Key.Tab),
            GamepadButton.LeftShoulder => new KeyPress(Key.Tab, KeyModifiers.Shift),
            GamepadButton.X => new KeyPress(SpinTurns ? Key.R : Key.S),
            GamepadButton.Y => new KeyPress(Key.W),
            GamepadButton.LeftTrigger or GamepadButton.RightTrigger => new KeyPress(Key.B),
            _ => default,
        };
        if (key.Key != Key.None) Handle(key);
    }

    // With Spin on and a piece held, X turns it; otherwise X switches Spin.
    private bool SpinTurns => m_Game != null && m_Game.m_BoosterController.enabledRotate && pPlay is { pHeldSlot: >= 0 };

    /// <summary>Acts on one key press.</summary>
    public void Handle(KeyPress press)
    {
        var front = Front;
        // With no screen in front the keys play: pick, move, place, put back, boosters.
        if (front == null && press.Modifiers is KeyModifiers.None or KeyModifiers.Shift && Play(press)) return;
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
            case (Key.Down, KeyModifiers.None):
            case (Key.Right, KeyModifiers.None):
                MoveFocus(front, 1);
                break;
            case (Key.Tab, KeyModifiers.Shift):
            case (Key.Up, KeyModifiers.None):
            case (Key.Left, KeyModifiers.None):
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

    /// <summary>A key of play, with nothing in front; false when it is not one (or not now).</summary>
    private bool Play(KeyPress press)
    {
        var play = pPlay;
        if (play == null || m_Game == null || m_Game.pState != GameState.Playing) return false;
        bool shift = press.Modifiers == KeyModifiers.Shift;
        switch (press.Key)
        {
            case Key.Tab:
                play.PickNext(shift ? -1 : 1);
                return true;
            case Key.Escape when !shift:
                return play.PutBack();
            case Key.Enter or Key.Space when !shift:
                return play.Place();
            case Key.One or Key.Two or Key.Three when !shift:
                if (!play.Pick(press.Key - Key.One)) SoundManager.Instance.PlayPlacedFailed();
                return true;
            case Key.Up when !shift:
                play.Move(0, 1);
                return true;
            case Key.Down when !shift:
                play.Move(0, -1);
                return true;
            case Key.Left when !shift:
                play.Move(-1, 0);
                return true;
            case Key.Right when !shift:
                play.Move(1, 0);
                return true;
            case Key.R when !shift:
                if (!play.Turn()) SoundManager.Instance.PlayPlacedFailed();
                return true;
            case Key.S or Key.W or Key.B when !shift:
                UseBooster(press.Key == Key.S ? BoosterType.ROTATE : press.Key == Key.W ? BoosterType.SWITCH : BoosterType.BOMB);
                return true;
            default:
                return false;
        }
    }

    /// <summary>As a press on the booster's button: nothing while that button takes no presses.</summary>
    private void UseBooster(BoosterType type)
    {
        var game = m_Game!;
        if (game.m_BoosterController.ButtonFor(type) is not { pIsEnabled: true }) return;
        // The piece in hand goes home first, as the tray changes under it.
        pPlay?.PutBack();
        m_Input?.CancelDrag();
        switch (type)
        {
            case BoosterType.ROTATE:
                game.SelectBoosterRotate();
                break;
            case BoosterType.SWITCH:
                game.SelectBoosterSwitch();
                break;
            default:
                game.SelectBoosterBomb();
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
        _ring = FocusRing.Put(_focused);
        if (SoundManager.s_InstanceExists) SoundManager.Instance.PlayClick();
    }

    private void ClearFocus()
    {
        if (_ring != null && !_ring.IsDestroyed) _ring.Destroy();
        _ring = null;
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
        pPlay?.PutBack();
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
