using Kadro.Engine;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>
/// The window's keyboard. Sampled once per rendered frame, like the mouse: every key that went down since
/// the last sample (raylib's key queue, so two quick presses between frames are two presses) is mapped to
/// the game's <see cref="Key"/> with the modifiers held, and kept in a queue until a game step reads it.
/// Keys the game does not use are dropped here.
/// </summary>
internal sealed class RaylibKeyboardSource : IKeyboardSource
{
    private readonly KeyPressQueue _queue;

    public RaylibKeyboardSource(KeyPressQueue? queue = null) => _queue = queue ?? new KeyPressQueue();

    /// <summary>Reads raylib's key queue; call once per rendered frame, before the game steps.</summary>
    public void Sample(bool windowFocused)
    {
        var modifiers = HeldModifiers();
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            // A key pressed while the window was in the background belongs to another program; Alt+Enter
            // (like F11) switches fullscreen and is the window's, not a press of the popup's default button.
            bool windowKey = (modifiers & KeyModifiers.Alt) != 0 && (KeyboardKey)code is KeyboardKey.Enter or KeyboardKey.KpEnter;
            if (windowFocused && !windowKey) Accept((KeyboardKey)code, modifiers);
        }

        // A held arrow repeats as the system repeats it, so a piece can be walked across the board.
        foreach (var arrow in s_arrows)
        {
            if (windowFocused && Raylib.IsKeyPressedRepeat(arrow)) Accept(arrow, modifiers);
        }
    }

    private static readonly KeyboardKey[] s_arrows = { KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right };

    /// <summary>One key that went down in the window, as the sampler reports it.</summary>
    public void Accept(KeyboardKey key, KeyModifiers modifiers) => _queue.Press(Translate(key), modifiers);

    public void ReadPresses(List<KeyPress> into) => _queue.ReadPresses(into);

    /// <summary>The game's key for a raylib key code; <see cref="Key.None"/> for keys the game does not use.</summary>
    public static Key Translate(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.P => Key.P,
        KeyboardKey.M => Key.M,
        KeyboardKey.Q => Key.Q,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.F12 => Key.F12,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.One or KeyboardKey.Kp1 => Key.One,
        KeyboardKey.Two or KeyboardKey.Kp2 => Key.Two,
        KeyboardKey.Three or KeyboardKey.Kp3 => Key.Three,
        KeyboardKey.S => Key.S,
        KeyboardKey.W => Key.W,
        KeyboardKey.B => Key.B,
        KeyboardKey.R => Key.R,
        _ => Key.None,
    };

    public static KeyModifiers Modifiers(bool control, bool alt, bool shift) =>
        (control ? KeyModifiers.Control : 0) | (alt ? KeyModifiers.Alt : 0) | (shift ? KeyModifiers.Shift : 0);

    private static KeyModifiers HeldModifiers() => Modifiers(
        Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl),
        Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt),
        Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
}
