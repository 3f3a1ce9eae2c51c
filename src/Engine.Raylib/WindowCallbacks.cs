using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Mouse-button events taken from the window system's own callback. Raylib keeps only the button state at each
/// poll, so a press and its release between two polls (a tap on a touchpad, a fast click) would leave no trace;
/// the callback sees both. Raylib's window library is linked inside its shared library without exports, so the
/// setter is found through the library's symbol table and checked against an exported function before use; when
/// it cannot be found, the polled state is all there is.
/// </summary>
public static unsafe class WindowCallbacks
{
    /// <summary>One press (true) or release (false) of a button: 0 left, 1 right, 2 middle.</summary>
    public readonly record struct ButtonEvent(int Button, bool Down);

    private const int Capacity = 64;
    private static readonly ButtonEvent[] _events = new ButtonEvent[Capacity];
    private static int _count;
    private static IntPtr _previous;
    private static IntPtr _previousKey;
    private static int _screenshotPresses;

    // GLFW's F12, raylib's screen-capture key.
    private const int ScreenshotKey = 301;

    /// <summary>True once the screenshot key is taken from raylib (it then never sees that key).</summary>
    public static bool KeyInstalled { get; private set; }

    /// <summary>True once the callback is installed on the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the callback on the current window; false and the reason when it cannot be. Main thread, after the window opened.</summary>
    public static bool TryInstall(out string? reason)
    {
        reason = null;
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) return Fail("not on Linux", out reason);
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow))
                return Fail("raylib's library is not loaded", out reason);
            if (dladdr(initWindow, out var info) == 0 || info.FileName == IntPtr.Zero)
                return Fail("raylib's library file is unknown", out reason);
            var path = Marshal.PtrToStringUTF8(info.FileName)!;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            // The table must describe the library as loaded: the exported function lies where it says.
            if (!symbols.TryGetValue("InitWindow", out var initAt) || info.Base + (nint)initAt != initWindow)
                return Fail("raylib's symbol table does not match the loaded library", out reason);
            if (!symbols.TryGetValue("glfwGetCurrentContext", out var contextAt) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setAt))
                return Fail("raylib's library has no window callbacks in its symbol table", out reason);
            var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(info.Base + (nint)contextAt);
            var setMouseButton = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, IntPtr>)(info.Base + (nint)setAt);
            var window = currentContext();
            if (window == IntPtr.Zero) return Fail("no window is open", out reason);
            _count = 0;
            _previous = setMouseButton(window, &OnMouseButton);
            Installed = true;
            if (symbols.TryGetValue("glfwSetKeyCallback", out var setKeyAt))
            {
                var setKey = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, IntPtr>)(info.Base + (nint)setKeyAt);
                _screenshotPresses = 0;
                _previousKey = setKey(window, &OnKey);
                KeyInstalled = true;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            return Fail(e.Message, out reason);
        }
    }

    private static bool Fail(string why, out string? reason)
    {
        reason = why;
        return false;
    }

    /// <summary>Forgets the hook when the window closes (the window library drops its callbacks with it).</summary>
    public static void Uninstall()
    {
        Installed = false;
        KeyInstalled = false;
        _previous = IntPtr.Zero;
        _previousKey = IntPtr.Zero;
        _count = 0;
        _screenshotPresses = 0;
    }

    /// <summary>Presses of the screenshot key since the last call (key repeats not counted), then zero. Main thread.</summary>
    public static int TakeScreenshotPresses()
    {
        int n = _screenshotPresses;
        _screenshotPresses = 0;
        return n;
    }

    /// <summary>The events since the last call, oldest first, then clears them. Main thread.</summary>
    public static int Drain(Span<ButtonEvent> into)
    {
        int n = Math.Min(_count, into.Length);
        _events.AsSpan(0, n).CopyTo(into);
        _count = 0;
        return n;
    }

    // Called by the window library on the main thread, inside raylib's event poll; raylib's own callback runs after.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // action: 0 release, 1 press; a full buffer drops the newest, never the callback chain.
        if ((uint)button < 3 && action is 0 or 1 && _count < Capacity) _events[_count++] = new ButtonEvent(button, action == 1);
        if (_previous != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)_previous)(window, button, action, mods);
    }

    // Every key but the screenshot key goes on to raylib's own callback.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key == ScreenshotKey)
        {
            if (action == 1) _screenshotPresses++;
            return;
        }
        if (_previousKey != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)_previousKey)(window, key, scancode, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}

/// <summary>Function symbols of a 64-bit little-endian ELF file's full symbol table (.symtab), by name.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var elf = File.ReadAllBytes(path);
        var span = elf.AsSpan();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException(path + " is not a 64-bit little-endian ELF file");
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int i = 0; i < sectionCount; i++)
        {
            var header = Slice(span, sectionsAt + (ulong)(i * sectionSize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2) continue; // SHT_SYMTAB
            var table = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(header[24..]), BinaryPrimitives.ReadUInt64LittleEndian(header[32..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            var stringsHeader = Slice(span, sectionsAt + (ulong)(link * sectionSize), 64);
            var strings = Slice(span, BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[24..]), BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[32..]));
            for (int at = 0; at + 24 <= table.Length; at += 24)
            {
                var symbol = table.Slice(at, 24);
                if ((symbol[4] & 0xF) != 2) continue; // STT_FUNC
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (value == 0 || nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                var name = System.Text.Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (wanted.Contains(name)) found.TryAdd(name, value);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, ulong offset, ulong length)
    {
        if (offset > (ulong)file.Length || length > (ulong)file.Length - offset) throw new InvalidDataException("ELF section out of the file");
        return file.Slice((int)offset, (int)length);
    }
}
