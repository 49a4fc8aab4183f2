using System.Numerics;
using System.Runtime.InteropServices;
using LabFisika.Engine.Basics;
using LabFisika.Engine.Platform;

namespace LabFisika.Desktop;

/// <summary>
/// The window's pointer button presses and releases straight from the X server, in order, each at
/// the pointer position it came with. Raylib keeps only whether a button is down when a frame
/// looks, so a click shorter than a frame (a quick click, a touchpad tap) never shows there.
/// This source opens a connection of its own and listens on the root window for XInput2's raw
/// button events, which the server copies to every client that asks: the window's own event
/// handling keeps all of its events. A press counts only while the pointer is over our window
/// and no other window covers it there; the release of a counted press always counts.
/// </summary>
internal sealed unsafe class X11ButtonSource : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int PollIn = 1;
    private const int Capacity = 128;
    private const int UnmapNotify = 18;
    private const int MapNotify = 19;
    private const int ReparentNotify = 21;
    private const int ConfigureNotify = 22;
    private const int GravityNotify = 24;
    private const int Expose = 12;
    private const nint StructureNotifyMask = 1 << 17;
    private const nint ExposureMask = 1 << 15;

    // Errors on our connection (a window gone between two requests) are noted, not fatal; the
    // others go to the handler that was there before.
    private static nint s_display;
    /// <summary>
    /// X has one error handler per process, so this one passes foreign errors on. X11Fatal.Install
    /// sets the same slot: run after this source is opened, it would replace OnError, and errors
    /// counted here would then end the run.
    /// </summary>
    private static delegate* unmanaged<nint, void*, int> s_previousHandler;
    /// <summary>
    /// Only ever goes up. A request failed when the value differs before and after it, once the
    /// reply or a Sync has brought the error in.
    /// </summary>
    private static int s_errors;

    private readonly X11 _x;
    private readonly nint _display;
    private readonly nuint _root;
    private readonly nuint _window;
    private readonly int _opcode;
    private readonly Thread _reader;
    private readonly Lock _lock = new();
    private readonly (PointerButton Button, bool Down, Vector2 At, long Stamp)[] _queue = new (PointerButton, bool, Vector2, long)[Capacity];
    private readonly bool[] _held = new bool[InputState.ButtonCount];
    private int _head;
    private int _count;
    private int _heldCount;
    private int _placeChanges;
    private int _exposures;
    private volatile bool _stop;

    // Written once at the end, so that the reader's poll wakes at once instead of at its next timeout.
    private readonly int[] _wake = [-1, -1];

    private X11ButtonSource(X11 x, nint display, nuint window, int opcode)
    {
        _x = x;
        _display = display;
        _root = x.DefaultRootWindow(display);
        _window = window;
        _opcode = opcode;
        fixed (int* ends = _wake)
        {
            // Close-on-exec: a started URL opener must not hold it.
            if (_x.Pipe(ends, 0x80000) != 0)
            {
                ends[0] = ends[1] = -1;
            }
        }

        _reader = new Thread(ReadEvents) { IsBackground = true, Name = "x-buttons" };
        _reader.Start();
    }

    /// <summary>
    /// The source for the window <paramref name="windowHint"/> (Raylib's handle) or, when that is
    /// no X window, the one this process shows; null where there is no X server with XInput2.
    /// </summary>
    public static X11ButtonSource? TryOpen(nint windowHint, ILog log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        X11? x = X11.Load();
        if (x is null)
        {
            log.Info("pointer buttons: no X libraries, read once a frame");
            return null;
        }

        // A null name makes Xlib take the server from DISPLAY, which was checked above.
        nint display = x.OpenDisplay(null);
        if (display == 0)
        {
            return null;
        }

        // Runs on the caller's thread while no reader exists yet, so the two never use the
        // connection at the same time.
        string? problem = Setup(x, display, windowHint, out nuint window, out int opcode);
        if (problem is not null)
        {
            log.Info($"pointer buttons: {problem}, read once a frame");
            s_display = 0;
            x.CloseDisplay(display);
            return null;
        }

        log.Info("pointer buttons: from the X server, every press and release in order");
        return new X11ButtonSource(x, display, window, opcode);
    }

    /// <summary>
    /// Counts the moves, resizes, maps and unmaps of the window (its own and the ones a window
    /// manager reports), so the frame loop asks the server where the window is only after one:
    /// each question is a round trip.
    /// </summary>
    public int PlaceChanges => Volatile.Read(ref _placeChanges);

    /// <summary>
    /// Counts the parts of the window the server reported uncovered and so lost (a covering window
    /// moved away, with no compositor keeping the picture): the frame loop shows its picture again.
    /// </summary>
    public int Exposures => Volatile.Read(ref _exposures);

    /// <summary>
    /// Takes the oldest transition not yet taken that arrived before <paramref name="before"/> (a
    /// <see cref="System.Diagnostics.Stopwatch"/> timestamp); false when there is none. Keys come
    /// through the window's own event poll, so a press that arrived after the last poll waits for the
    /// next one: a key typed just before a click is then never taken after it.
    /// </summary>
    public bool TryTake(long before, out PointerButton button, out bool down, out Vector2 at)
    {
        lock (_lock)
        {
            if (_count == 0 || _queue[_head].Stamp >= before)
            {
                button = default;
                down = false;
                at = default;
                return false;
            }

            (button, down, at, _) = _queue[_head];
            _head = (_head + 1) % Capacity;
            _count--;
            return true;
        }
    }

    public void Dispose()
    {
        _stop = true;
        if (_wake[1] >= 0)
        {
            byte one = 1;
            _ = _x.Write(_wake[1], &one, 1);
        }

        if (_reader.Join(TimeSpan.FromSeconds(1)))
        {
            CloseWake();
            s_display = 0;
            _x.CloseDisplay(_display);
        }
    }

    private void CloseWake()
    {
        for (int i = 0; i < _wake.Length; i++)
        {
            if (_wake[i] >= 0)
            {
                _ = _x.Close(_wake[i]);
                _wake[i] = -1;
            }
        }
    }

    private static string? Setup(X11 x, nint display, nint windowHint, out nuint window, out int opcode)
    {
        window = 0;
        int op;
        int ev;
        int err;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            int found = x.QueryExtension(display, name, &op, &ev, &err);
            opcode = op;
            if (found == 0)
            {
                return "no XInput extension";
            }
        }

        int major = 2;
        int minor = 2;
        if (x.XIQueryVersion(display, &major, &minor) != 0 || major < 2)
        {
            return "no XInput2";
        }

        s_display = display;
        if (s_previousHandler is null)
        {
            s_previousHandler = x.SetErrorHandler(&OnError);
        }

        window = FindWindow(x, display, windowHint);
        if (window == 0)
        {
            return "the window was not found on the X server";
        }

        byte* mask = stackalloc byte[4];
        mask[0] = 0;
        mask[1] = 1 << (XiRawButtonPress - 8);
        mask[2] = 1 << (XiRawButtonRelease - 16);
        mask[3] = 0;
        var select = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = mask };
        int before = s_errors;
        x.XISelectEvents(display, x.DefaultRootWindow(display), &select, 1);

        // Another client's mask on the same window: the window's own events stay with GLFW.
        x.SelectInput(display, window, StructureNotifyMask | ExposureMask);
        x.Sync(display, 0);
        return s_errors != before ? "raw button events refused" : null;
    }

    // Raylib's handle is the X window on some builds and GLFW's own pointer on others: take it
    // when the server knows it as ours, else look for the viewable window of this process.
    private static nuint FindWindow(X11 x, nint display, nint hint)
    {
        nuint pidAtom;
        fixed (byte* name = "_NET_WM_PID\0"u8)
        {
            pidAtom = x.InternAtom(display, name, 0);
        }

        int pid = Environment.ProcessId;
        // A hint that is a pointer rather than a window id makes the server report an error, which
        // OwnedBy turns into false.
        if (hint != 0 && OwnedBy(x, display, (nuint)hint, pidAtom, pid))
        {
            return (nuint)hint;
        }

        return Search(x, display, x.DefaultRootWindow(display), pidAtom, pid, depth: 0);
    }

    /// <summary>
    /// Looks at all children of a window before going down into any, so the outermost match wins.
    /// Depth 0 is the root's children and depth 3 the last level searched; 0 means nothing found.
    /// </summary>
    private static nuint Search(X11 x, nint display, nuint parent, nuint pidAtom, int pid, int depth)
    {
        nuint root;
        nuint up;
        nuint* children;
        uint n;
        if (depth > 3 || x.QueryTree(display, parent, &root, &up, &children, &n) == 0)
        {
            return 0;
        }

        nuint found = 0;
        for (uint i = 0; i < n && found == 0; i++)
        {
            if (OwnedBy(x, display, children[i], pidAtom, pid) && Viewable(x, display, children[i]))
            {
                found = children[i];
            }
        }

        for (uint i = 0; i < n && found == 0; i++)
        {
            found = Search(x, display, children[i], pidAtom, pid, depth + 1);
        }

        // Xlib allocated the list; it is freed only here, after the recursion has finished reading
        // it.
        if (children is not null)
        {
            x.Free(children);
        }

        return found;
    }

    /// <summary>
    /// Compares the process id the window carries as a property with ours; a missing property,
    /// another type or an X error gives false.
    /// </summary>
    private static bool OwnedBy(X11 x, nint display, nuint window, nuint pidAtom, int pid)
    {
        nuint type;
        int format;
        nuint items;
        nuint after;
        byte* data = null;
        int before = s_errors;
        const nuint Cardinal = 6;
        int status = x.GetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, &type, &format, &items, &after, &data);
        x.Sync(display, 0);
        // Xlib hands out 32-bit property items as C longs, 8 bytes each on 64-bit Linux, hence the
        // read through nuint.
        bool ours = status == 0 && s_errors == before && data is not null && format == 32 && items == 1 && (int)*(nuint*)data == pid;
        if (data is not null)
        {
            x.Free(data);
        }

        return ours;
    }

    private static bool Viewable(X11 x, nint display, nuint window)
    {
        XWindowAttributes a;
        // 2 is IsViewable: the window and all its ancestors are mapped.
        return x.GetWindowAttributes(display, window, &a) != 0 && a.MapState == 2;
    }

    /// <summary>
    /// Called by Xlib on whichever thread is reading the connection, hence the interlocked count.
    /// Returning lets the program go on, where Xlib's default handler would exit.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int OnError(nint display, void* error)
    {
        if (display == s_display)
        {
            Interlocked.Increment(ref s_errors);
            return 0;
        }

        return s_previousHandler is not null ? s_previousHandler(display, error) : 0;
    }

    private void ReadEvents()
    {
        byte* ev = stackalloc byte[256];
        PollFd* fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = _x.ConnectionNumber(_display), Events = PollIn };
        fds[1] = new PollFd { Fd = _wake[0], Events = PollIn };
        nuint count = _wake[0] >= 0 ? 2u : 1u;

        // The wake pipe ends the wait when the source stops, so the thread sleeps until the server
        // sends something; without one it looks at the stop flag ten times a second.
        int timeout = _wake[0] >= 0 ? -1 : 100;
        while (!_stop)
        {
            while (!_stop && _x.Pending(_display) > 0)
            {
                _x.NextEvent(_display, ev);
                if (*(int*)ev is ConfigureNotify or GravityNotify or MapNotify or UnmapNotify or ReparentNotify)
                {
                    Interlocked.Increment(ref _placeChanges);
                    continue;
                }

                if (*(int*)ev == Expose)
                {
                    Interlocked.Increment(ref _exposures);
                    continue;
                }

                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode || _x.GetEventData(_display, ev) == 0)
                {
                    continue;
                }

                int type = *(int*)(ev + 36);
                byte* data = *(byte**)(ev + 48);
                int detail = data is null ? 0 : *(int*)(data + 56);
                _x.FreeEventData(_display, ev);
                if (type is XiRawButtonPress or XiRawButtonRelease)
                {
                    OnButton(detail, type == XiRawButtonPress);
                }
            }

            fds[0].Revents = 0;
            fds[1].Revents = 0;
            _x.Poll(fds, count, timeout);
        }
    }

    private void OnButton(int xButton, bool down)
    {
        // 4 to 7 are the wheel, which Raylib reports well; 8 and up are side buttons.
        PointerButton? mapped = xButton switch
        {
            1 => PointerButton.Primary,
            2 => PointerButton.Middle,
            3 => PointerButton.Secondary,
            _ => null,
        };
        if (mapped is not { } button)
        {
            return;
        }

        bool overWindow = PointerAt(out Vector2 at);
        lock (_lock)
        {
            ref bool held = ref _held[(int)button];
            if (down)
            {
                // Room is kept for the release of every press taken, so none is ever dropped.
                if (held || !overWindow || _count + _heldCount + 2 > Capacity)
                {
                    return;
                }

                held = true;
                _heldCount++;
            }
            else
            {
                if (!held)
                {
                    return;
                }

                held = false;
                _heldCount--;
            }

            _queue[(_head + _count) % Capacity] = (button, down, at, System.Diagnostics.Stopwatch.GetTimestamp());
            _count++;
        }
    }

    /// <summary>The pointer in window pixels; true when it is over the window and the window is on top there.</summary>
    private bool PointerAt(out Vector2 at)
    {
        nuint root;
        nuint child;
        int rootX;
        int rootY;
        int winX;
        int winY;
        uint mask;
        int before = s_errors;
        _x.QueryPointer(_display, _window, &root, &child, &rootX, &rootY, &winX, &winY, &mask);
        // Kept now, since the second query overwrites winX and winY with root coordinates. On a
        // release the position may lie outside the window, even below 0.
        at = new Vector2(winX, winY);
        // Asked on the root, child is the top-level window under the pointer, 0 over the bare
        // root. If it is not the one holding our window, another window covers ours there.
        _x.QueryPointer(_display, _root, &root, &child, &rootX, &rootY, &winX, &winY, &mask);
        XWindowAttributes a;
        bool sized = _x.GetWindowAttributes(_display, _window, &a) != 0;
        _x.Sync(_display, 0);
        if (s_errors != before || !sized || child == 0 || child != TopLevel())
        {
            return false;
        }

        // The far edges are outside: in a window 800 wide, x 799 counts and 800 does not.
        return at.X >= 0 && at.Y >= 0 && at.X < a.Width && at.Y < a.Height;
    }

    // The child of the root that holds our window: itself, or the frame a window manager put around it.
    private nuint TopLevel()
    {
        // Climbs parent by parent: for root, frame, window it goes from the window to the frame
        // and returns that, as its parent is the root. After 8 levels, or if a query fails, it
        // gives 0, which PointerAt takes as not over the window.
        nuint w = _window;
        for (int i = 0; i < 8; i++)
        {
            nuint root;
            nuint parent;
            nuint* children;
            uint n;
            if (_x.QueryTree(_display, w, &root, &parent, &children, &n) == 0)
            {
                return 0;
            }

            if (children is not null)
            {
                _x.Free(children);
            }

            if (parent == root || parent == 0)
            {
                return w;
            }

            w = parent;
        }

        return 0;
    }

    /// <summary>
    /// Passed to Xlib by address, so field order and sizes must match the C struct.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    // Only the fields read here are named; the size is Xlib's on 64-bit systems, with room to spare.
    [StructLayout(LayoutKind.Explicit, Size = 160)]
    private struct XWindowAttributes
    {
        [FieldOffset(8)]
        public int Width;

        [FieldOffset(12)]
        public int Height;

        [FieldOffset(92)]
        public int MapState;
    }

    /// <summary>The Xlib, XInput2 and libc entry points used, looked up once.</summary>
    private sealed class X11
    {
        public delegate* unmanaged<byte*, nint> OpenDisplay;
        public delegate* unmanaged<nint, int> CloseDisplay;
        public delegate* unmanaged<nint, nuint> DefaultRootWindow;
        public delegate* unmanaged<nint, int> ConnectionNumber;
        public delegate* unmanaged<nint, byte*, int*, int*, int*, int> QueryExtension;
        public delegate* unmanaged<nint, int> Pending;
        public delegate* unmanaged<nint, void*, int> NextEvent;
        public delegate* unmanaged<nint, void*, int> GetEventData;
        public delegate* unmanaged<nint, void*, void> FreeEventData;
        public delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int> QueryPointer;
        public delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int> QueryTree;
        public delegate* unmanaged<nint, nuint, XWindowAttributes*, int> GetWindowAttributes;
        public delegate* unmanaged<nint, byte*, int, nuint> InternAtom;
        public delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> GetWindowProperty;
        public delegate* unmanaged<void*, int> Free;
        public delegate* unmanaged<nint, int, int> Sync;
        public delegate* unmanaged<nint, nuint, nint, int> SelectInput;
        public delegate* unmanaged<delegate* unmanaged<nint, void*, int>, delegate* unmanaged<nint, void*, int>> SetErrorHandler;
        public delegate* unmanaged<nint, int*, int*, int> XIQueryVersion;
        public delegate* unmanaged<nint, nuint, XIEventMask*, int, int> XISelectEvents;
        public delegate* unmanaged<PollFd*, nuint, int, int> Poll;
        public delegate* unmanaged<int*, int, int> Pipe;
        public delegate* unmanaged<int, byte*, nuint, nint> Write;
        public delegate* unmanaged<int, int> Close;

        public static X11? Load()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out nint xlib)
                || !NativeLibrary.TryLoad("libXi.so.6", out nint xi)
                || !NativeLibrary.TryLoad("libc.so.6", out nint libc))
            {
                return null;
            }

            try
            {
                return new X11
                {
                    OpenDisplay = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(xlib, "XOpenDisplay"),
                    CloseDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(xlib, "XCloseDisplay"),
                    DefaultRootWindow = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(xlib, "XDefaultRootWindow"),
                    ConnectionNumber = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(xlib, "XConnectionNumber"),
                    QueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(xlib, "XQueryExtension"),
                    Pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(xlib, "XPending"),
                    NextEvent = (delegate* unmanaged<nint, void*, int>)NativeLibrary.GetExport(xlib, "XNextEvent"),
                    GetEventData = (delegate* unmanaged<nint, void*, int>)NativeLibrary.GetExport(xlib, "XGetEventData"),
                    FreeEventData = (delegate* unmanaged<nint, void*, void>)NativeLibrary.GetExport(xlib, "XFreeEventData"),
                    QueryPointer = (delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(xlib, "XQueryPointer"),
                    QueryTree = (delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)NativeLibrary.GetExport(xlib, "XQueryTree"),
                    GetWindowAttributes = (delegate* unmanaged<nint, nuint, XWindowAttributes*, int>)NativeLibrary.GetExport(xlib, "XGetWindowAttributes"),
                    InternAtom = (delegate* unmanaged<nint, byte*, int, nuint>)NativeLibrary.GetExport(xlib, "XInternAtom"),
                    GetWindowProperty = (delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)NativeLibrary.GetExport(xlib, "XGetWindowProperty"),
                    Free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(xlib, "XFree"),
                    Sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(xlib, "XSync"),
                    SelectInput = (delegate* unmanaged<nint, nuint, nint, int>)NativeLibrary.GetExport(xlib, "XSelectInput"),
                    SetErrorHandler = (delegate* unmanaged<delegate* unmanaged<nint, void*, int>, delegate* unmanaged<nint, void*, int>>)NativeLibrary.GetExport(xlib, "XSetErrorHandler"),
                    XIQueryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion"),
                    XISelectEvents = (delegate* unmanaged<nint, nuint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents"),
                    Poll = (delegate* unmanaged<PollFd*, nuint, int, int>)NativeLibrary.GetExport(libc, "poll"),
                    Pipe = (delegate* unmanaged<int*, int, int>)NativeLibrary.GetExport(libc, "pipe2"),
                    Write = (delegate* unmanaged<int, byte*, nuint, nint>)NativeLibrary.GetExport(libc, "write"),
                    Close = (delegate* unmanaged<int, int>)NativeLibrary.GetExport(libc, "close"),
                };
            }
            catch (EntryPointNotFoundException)
            {
                return null;
            }
        }
    }
}
