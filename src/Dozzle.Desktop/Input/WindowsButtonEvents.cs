using System.Runtime.InteropServices;

namespace Dozzle.Desktop.Input;

/// <summary>
/// The left mouse button's presses and releases on Windows, from the system's raw input, delivered to a
/// message-only window of our own. The window belongs to the thread that opens it, which must be the one
/// that runs raylib's event loop: raylib's event poll then hands every raw input message to it, one per
/// press and one per release however short the click. Raw input is the whole desktop's (a message-only window
/// never has the focus), so the reader keeps only presses into our focused window.
/// </summary>
public sealed unsafe partial class WindowsButtonEvents : IButtonEvents
{
    const uint WmInput = 0x00FF;
    const uint RidInput = 0x10000003;
    const uint RideVInputSink = 0x00000100, RideVRemove = 0x00000001;
    const int GwlpUserData = -21;
    const int SmSwapButton = 23;
    const uint QsKey = 0x0001, QsMouseMove = 0x0002, QsMouseButton = 0x0004, QsRawInput = 0x0400;
    // Keys, and the mouse over the game's window.
    const uint GameInput = QsKey | QsMouseMove | QsMouseButton;
    const uint PmRemove = 0x0001;
    const uint MwmoInputAvailable = 0x0004;
    static readonly IntPtr HwndMessage = new(-3);
    // RAWINPUTHEADER is 24 bytes on 64-bit Windows; RAWMOUSE's button flags follow its 4-byte usFlags.
    const int HeaderSize = 24, ButtonFlags = HeaderSize + 4;

    readonly List<bool> _events = new();
    readonly IntPtr _window;
    readonly IntPtr _className;
    readonly bool _swapped;
    // The window's way back to this reader, from the window procedure.
    GCHandle _self;

    WindowsButtonEvents(IntPtr window, IntPtr className)
    {
        _window = window;
        _className = className;
        // A left-handed mouse: the button the system treats as the left one is the right one of the device.
        _swapped = GetSystemMetrics(SmSwapButton) != 0;
    }

    public string Source => "the system's raw input";

    /// <summary>Opens the listener on the calling thread, or null where raw input is not to be had.</summary>
    public static WindowsButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsWindows()) return null;
        var instance = GetModuleHandleW(IntPtr.Zero);
        var className = Marshal.StringToHGlobalUni("DozzleMouseRawInput");
        var wc = new WindowClass
        {
            Size = (uint)sizeof(WindowClass),
            WindowProc = (IntPtr)(delegate* unmanaged<IntPtr, uint, IntPtr, IntPtr, IntPtr>)&WindowProc,
            Instance = instance,
            ClassName = className,
        };
        if (RegisterClassExW(&wc) == 0)
        {
            Marshal.FreeHGlobal(className);
            return null;
        }
        var window = CreateWindowExW(0, className, IntPtr.Zero, 0, 0, 0, 0, 0, HwndMessage, IntPtr.Zero, instance, IntPtr.Zero);
        if (window == IntPtr.Zero)
        {
            _ = UnregisterClassW(className, instance);
            Marshal.FreeHGlobal(className);
            return null;
        }
        var device = new RawInputDevice { UsagePage = 0x01, Usage = 0x02, Flags = RideVInputSink, Target = window }; // the mouse
        if (RegisterRawInputDevices(&device, 1, (uint)sizeof(RawInputDevice)) == 0)
        {
            _ = DestroyWindow(window);
            _ = UnregisterClassW(className, instance);
            Marshal.FreeHGlobal(className);
            return null;
        }
        var reader = new WindowsButtonEvents(window, className);
        reader._self = GCHandle.Alloc(reader);
        _ = SetWindowLongPtrW(window, GwlpUserData, GCHandle.ToIntPtr(reader._self));
        return reader;
    }

    public void Drain(List<bool> into)
    {
        into.AddRange(_events);
        _events.Clear();
    }

    public void WaitForInput(TimeSpan longest)
    {
        // The raw stream is the whole desktop's: a pointer moving in another program wakes the wait too, so
        // our window's raw input is read here and only a press, or the game window's own input, ends it.
        var until = Environment.TickCount64 + (long)Math.Clamp(longest.TotalMilliseconds, 0, int.MaxValue);
        // A press raylib's last poll handed us after the frame read its input is waiting already.
        if (_events.Count > 0) return;
        var message = stackalloc byte[64]; // MSG
        for (var left = until - Environment.TickCount64; left > 0; left = until - Environment.TickCount64)
        {
            _ = MsgWaitForMultipleObjectsEx(0, IntPtr.Zero, (uint)left, GameInput | QsRawInput, MwmoInputAvailable);
            var read = 0;
            while (PeekMessageW(message, _window, 0, 0, PmRemove) != 0)
            {
                _ = DispatchMessageW(message);
                read++;
            }
            if (_events.Count > 0 || (GetQueueStatus(GameInput) >> 16) != 0) return;
            if (read == 0) Thread.Sleep(1); // woken for nothing of ours: never spin
        }
    }

    // Raylib's own position is read from the same messages that brought the press: nothing newer to ask for.
    public bool TryPointer(out int rootX, out int rootY)
    {
        rootX = rootY = 0;
        return false;
    }

    /// <summary>The left button's transitions in one raw mouse report's button flags, press before release.</summary>
    public static void AddTransitions(ushort buttonFlags, bool swapped, List<bool> into)
    {
        var (down, up) = swapped ? (0x0004, 0x0008) : (0x0001, 0x0002);
        if ((buttonFlags & down) != 0) into.Add(true);
        if ((buttonFlags & up) != 0) into.Add(false);
    }

    void Take(IntPtr rawInput)
    {
        var buffer = stackalloc byte[64];
        uint size = 64;
        if (GetRawInputData(rawInput, RidInput, buffer, ref size, HeaderSize) == unchecked((uint)-1) || size < ButtonFlags + 2) return;
        if (*(uint*)buffer != 0) return; // RIM_TYPEMOUSE
        AddTransitions(*(ushort*)(buffer + ButtonFlags), _swapped, _events);
    }

    [UnmanagedCallersOnly]
    static IntPtr WindowProc(IntPtr window, uint message, IntPtr wParam, IntPtr lParam)
    {
        if (message == WmInput)
        {
            try
            {
                var self = GetWindowLongPtrW(window, GwlpUserData);
                if (self != IntPtr.Zero && GCHandle.FromIntPtr(self).Target is WindowsButtonEvents reader) reader.Take(lParam);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // A message after the reader closed: nothing to keep it for.
            }
        }
        return DefWindowProcW(window, message, wParam, lParam);
    }

    public void Dispose()
    {
        var device = new RawInputDevice { UsagePage = 0x01, Usage = 0x02, Flags = RideVRemove, Target = IntPtr.Zero };
        _ = RegisterRawInputDevices(&device, 1, (uint)sizeof(RawInputDevice));
        _ = SetWindowLongPtrW(_window, GwlpUserData, IntPtr.Zero);
        _ = DestroyWindow(_window);
        _ = UnregisterClassW(_className, GetModuleHandleW(IntPtr.Zero));
        Marshal.FreeHGlobal(_className);
        if (_self.IsAllocated) _self.Free();
    }

    [StructLayout(LayoutKind.Sequential)]
    struct WindowClass
    {
        public uint Size;
        public uint Style;
        public IntPtr WindowProc;
        public int ClassExtra;
        public int WindowExtra;
        public IntPtr Instance;
        public IntPtr Icon;
        public IntPtr Cursor;
        public IntPtr Background;
        public IntPtr MenuName;
        public IntPtr ClassName;
        public IntPtr SmallIcon;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct RawInputDevice
    {
        public ushort UsagePage;
        public ushort Usage;
        public uint Flags;
        public IntPtr Target;
    }

    [LibraryImport("kernel32.dll")] private static partial IntPtr GetModuleHandleW(IntPtr name);
    [LibraryImport("user32.dll")] private static partial ushort RegisterClassExW(WindowClass* windowClass);
    [LibraryImport("user32.dll")] private static partial int UnregisterClassW(IntPtr className, IntPtr instance);
    [LibraryImport("user32.dll")]
    private static partial IntPtr CreateWindowExW(uint exStyle, IntPtr className, IntPtr windowName, uint style, int x, int y, int width, int height,
        IntPtr parent, IntPtr menu, IntPtr instance, IntPtr param);
    [LibraryImport("user32.dll")] private static partial int DestroyWindow(IntPtr window);
    [LibraryImport("user32.dll")] private static partial IntPtr DefWindowProcW(IntPtr window, uint message, IntPtr wParam, IntPtr lParam);
    [LibraryImport("user32.dll")] private static partial IntPtr SetWindowLongPtrW(IntPtr window, int index, IntPtr value);
    [LibraryImport("user32.dll")] private static partial IntPtr GetWindowLongPtrW(IntPtr window, int index);
    [LibraryImport("user32.dll")] private static partial int RegisterRawInputDevices(RawInputDevice* devices, uint count, uint size);
    [LibraryImport("user32.dll")] private static partial uint GetRawInputData(IntPtr rawInput, uint command, void* data, ref uint size, uint headerSize);
    [LibraryImport("user32.dll")] private static partial int GetSystemMetrics(int index);
    [LibraryImport("user32.dll")] private static partial int PeekMessageW(void* message, IntPtr window, uint first, uint last, uint remove);
    [LibraryImport("user32.dll")] private static partial IntPtr DispatchMessageW(void* message);
    [LibraryImport("user32.dll")] private static partial uint GetQueueStatus(uint flags);
    [LibraryImport("user32.dll")] private static partial uint MsgWaitForMultipleObjectsEx(uint count, IntPtr handles, uint milliseconds, uint wakeMask, uint flags);
}
