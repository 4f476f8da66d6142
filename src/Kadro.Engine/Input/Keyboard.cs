namespace Kadro.Engine;

/// <summary>The keys the game reacts to; a host maps its own key codes onto these.</summary>
public enum Key
{
    None = 0,
    Escape,
    Enter,
    Space,
    Tab,
    P,
    M,
    Q,
    F11,
    F12,
    Up,
    Down,
    Left,
    Right,
    One,
    Two,
    Three,
    S,
    W,
    B,
    R,
}

/// <summary>Modifier keys held when a key went down.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Control = 1,
    Alt = 2,
    Shift = 4,
}

/// <summary>One key that went down, with the modifiers held at that moment.</summary>
public readonly record struct KeyPress(Key Key, KeyModifiers Modifiers = KeyModifiers.None);

/// <summary>Seam between the frame loop and a real or scripted keyboard.</summary>
public interface IKeyboardSource
{
    /// <summary>Appends every key press since the last call, oldest first.</summary>
    void ReadPresses(List<KeyPress> into);
}

/// <summary>
/// Key presses waiting for the next frame. The desktop keyboard fills it as it samples the window, tests
/// and tools fill it directly; a press between two frames is kept until a frame reads it, so none is lost
/// when the window draws faster or slower than the game steps.
/// </summary>
public sealed class KeyPressQueue : IKeyboardSource
{
    private readonly List<KeyPress> _pending = new();

    public void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        if (key != Key.None) _pending.Add(new KeyPress(key, modifiers));
    }

    public void Press(KeyPress press) => Press(press.Key, press.Modifiers);

    public void ReadPresses(List<KeyPress> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }
}

/// <summary>
/// The keyboard as the game sees it: the keys that went down since the previous frame, read once per
/// frame right after the pointer (see <see cref="GameContext"/> for the frame order).
/// </summary>
public sealed class KeyboardSystem
{
    private readonly List<KeyPress> _presses = new(8);

    internal KeyboardSystem(IKeyboardSource source) => Source = source;

    public IKeyboardSource Source { get; set; }

    /// <summary>The presses of this frame, oldest first.</summary>
    public IReadOnlyList<KeyPress> Presses => _presses;

    /// <summary>When false (the app has no focus) presses are read and dropped.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the key went down this frame with exactly these modifiers.</summary>
    public bool WasPressed(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        foreach (var p in _presses)
        {
            if (p.Key == key && p.Modifiers == modifiers) return true;
        }

        return false;
    }

    internal void Poll()
    {
        _presses.Clear();
        Source.ReadPresses(_presses);
        if (!Enabled) _presses.Clear();
    }
}
