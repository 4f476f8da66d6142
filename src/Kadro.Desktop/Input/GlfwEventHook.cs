using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Raylib_cs;

namespace Kadro.Desktop;

/// <summary>
/// Linux-only input: hears every mouse button, cursor and key event of the window as it happens. raylib keeps
/// only the button state of the last event poll, so a click shorter than a frame is gone by the time the game
/// looks, and presses and releases within one frame lose their order. Its window library calls back per event,
/// but raylib does not export that library's functions; on 64-bit Linux they are found in the library's own ELF
/// symbol table and our callbacks are chained in front of raylib's (which still run first, so raylib's state
/// stays right). Where that is not possible (another system, a stripped or mismatched library) or
/// <c>KADRO_NO_EVENT_HOOK=1</c> turns it off, <see cref="TryInstall"/> says why not and the caller falls back to
/// sampling the button (and the fullscreen keys) once per frame.
/// </summary>
internal static unsafe class GlfwEventHook
{
    private const int LeftButton = 0;
    private const int Press = 1;
    private const int KeyEnter = 257;
    private const int KeyF11 = 300;
    private const int KeyPadEnter = 335;
    private const int ModAlt = 0x4;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> s_raylibCursor;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, int, void> s_raylibFocus;

    // Followed in event order: a click is the game's when it came while the window had the keyboard.
    private static bool s_focused;
    private static PointerEventQueue? s_queue;
    private static int s_fullscreenRequests;

    public static bool Installed => s_queue != null;

    /// <summary>
    /// Whether F11 or Alt+Enter went down since the last call. Keys tapped quicker than a frame (Alt is
    /// often already up by the next frame) count too.
    /// </summary>
    public static bool TakeFullscreenRequest()
    {
        if (s_fullscreenRequests == 0) return false;
        s_fullscreenRequests = 0;
        return true;
    }

    /// <summary>Chains the callbacks for the current window; the events land in <paramref name="queue"/>.</summary>
    public static bool TryInstall(PointerEventQueue queue, out string? whyNot)
    {
        whyNot = null;
        if (s_queue != null) return true;
        if (TuningSwitch.IsOff("KADRO_NO_EVENT_HOOK"))
        {
            whyNot = "turned off by KADRO_NO_EVENT_HOOK";
            return false;
        }

        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            whyNot = "only on 64-bit Linux";
            return false;
        }

        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib))
            {
                whyNot = "raylib's library was not found";
                return false;
            }

            nint exported = NativeLibrary.GetExport(lib, "InitWindow");
            if (!TryFindLoadedFile(exported, out var path, out var loadBase))
            {
                whyNot = "the loaded library's file is unknown";
                return false;
            }

            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback",
                "glfwSetKeyCallback", "glfwSetWindowFocusCallback");
            if (symbols.Count < 6)
            {
                whyNot = "the window library's functions are not in raylib's symbol table";
                return false;
            }

            // The table must describe the library that is loaded: its exported function has to be where the table says.
            if (loadBase + (nint)symbols["InitWindow"] != exported)
            {
                whyNot = "raylib's symbol table does not match the loaded library";
                return false;
            }

            var getContext = (delegate* unmanaged[Cdecl]<nint>)(loadBase + (nint)symbols["glfwGetCurrentContext"]);
            var setButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (loadBase + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setCursor = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)
                (loadBase + (nint)symbols["glfwSetCursorPosCallback"]);
            var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)
                (loadBase + (nint)symbols["glfwSetKeyCallback"]);
            var setFocus = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, void>, delegate* unmanaged[Cdecl]<nint, int, void>>)
                (loadBase + (nint)symbols["glfwSetWindowFocusCallback"]);
            nint window = getContext();
            if (window == 0)
            {
                whyNot = "no window is open";
                return false;
            }

            s_queue = queue;
            s_raylibButton = setButton(window, &OnButton);
            s_raylibCursor = setCursor(window, &OnCursor);
            s_raylibKey = setKey(window, &OnKey);
            s_focused = Raylib.IsWindowFocused();
            s_raylibFocus = setFocus(window, &OnFocus);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException
                                      or BadImageFormatException or ArgumentOutOfRangeException or KeyNotFoundException)
        {
            whyNot = e.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_raylibButton != null) s_raylibButton(window, button, action, mods);
        if (button != LeftButton || s_queue == null || !s_focused) return;
        try
        {
            // raylib has just taken this event in, so its cursor position is the event's.
            var at = Raylib.GetMousePosition();
            if (action == Press) s_queue.Press(at);
            else s_queue.Release(at);
        }
        catch (Exception)
        {
            // An exception must not cross into the window library; the next frame's state still holds.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCursor(nint window, double x, double y)
    {
        if (s_raylibCursor != null) s_raylibCursor(window, x, y);
        if (s_queue == null) return;
        try
        {
            s_queue.Move(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        }
        catch (Exception)
        {
            // As above: never across the native boundary.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnFocus(nint window, int focused)
    {
        if (s_raylibFocus != null) s_raylibFocus(window, focused);
        s_focused = focused != 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (s_raylibKey != null) s_raylibKey(window, key, scancode, action, mods);
        if (action != Press) return;
        if (key == KeyF11 || ((key == KeyEnter || key == KeyPadEnter) && (mods & ModAlt) != 0)) s_fullscreenRequests++;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [SupportedOSPlatform("linux")]
    private static bool TryFindLoadedFile(nint address, out string path, out nint loadBase)
    {
        path = "";
        loadBase = 0;
        nint dladdr = 0;
        foreach (var name in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (NativeLibrary.TryLoad(name, out var libc) && NativeLibrary.TryGetExport(libc, "dladdr", out dladdr)) break;
        }

        if (dladdr == 0) return false;
        DlInfo info;
        if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(address, &info) == 0 || info.FileName == 0) return false;
        path = Marshal.PtrToStringUTF8(info.FileName) ?? "";
        loadBase = info.FileBase;
        return path.Length > 0 && File.Exists(path);
    }

    /// <summary>Reads function addresses (relative to the load address) from a 64-bit little-endian ELF file's symbol table.</summary>
    [SupportedOSPlatform("linux")]
    internal static class ElfSymbols
    {
        private const uint SymbolTable = 2;
        private const int FunctionType = 2;

        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var found = new Dictionary<string, ulong>();
            var elf = File.ReadAllBytes(path);
            if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return found;
            var span = elf.AsSpan();
            ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
            int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
            int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            var wanted = new HashSet<string>(names);
            for (int i = 0; i < sectionCount; i++)
            {
                var section = span.Slice(checked((int)sectionsAt + i * sectionSize), 64);
                if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
                int symbolsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]));
                int symbolsSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
                int entrySize = Math.Max(24, checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[0x38..])));
                var strings = span.Slice(checked((int)sectionsAt + link * sectionSize), 64);
                int stringsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]));
                for (int s = symbolsAt; s + entrySize <= symbolsAt + symbolsSize; s += entrySize)
                {
                    var symbol = span.Slice(s, 24);
                    if ((symbol[4] & 0xF) != FunctionType) continue;
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    if (value == 0) continue;
                    int nameAt = stringsAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                    int end = span[nameAt..].IndexOf((byte)0);
                    if (end <= 0) continue;
                    var name = Encoding.ASCII.GetString(span.Slice(nameAt, end));
                    if (wanted.Contains(name)) found[name] = value;
                }
            }

            return found;
        }
    }
}
