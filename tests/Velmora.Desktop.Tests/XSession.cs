using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vm.Desktop.Tests;

/// <summary>
/// The X display the window tests drive: xdotool for the pointer and keys, ImageMagick's import
/// for pictures of a live window. Without a display or the tools a test fails and says what to install.
/// </summary>
public static class XSession
{
    public const string HowToRun =
        "run the tests through ./test.sh (it installs xvfb, xdotool and imagemagick with apt-get and starts an Xvfb display through xvfb-run)";

    // Synthetic presses shorter than this are missed by raylib's per-frame polling.
    private const int ClickHoldMs = 30;
    private const int KeyHoldMs = 60;

    /// <summary>Fails the calling test unless a display and the tools are present.</summary>
    public static void Require()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail($"window tests need an X display, and DISPLAY is not set: {HowToRun}");
        RequireTool("xdotool", "xdotool");
        RequireTool("import", "imagemagick");
    }

    private static void RequireTool(string tool, string package)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return;
        Assert.Fail($"window tests need '{tool}' (apt-get install {package}): {HowToRun}");
    }

    /// <summary>Waits until the program has mapped its window and returns the window id.</summary>
    public static string WaitForWindow(GameProcess game, int timeoutMs = 30_000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            if (game.HasExited)
                Assert.Fail($"the program exited ({game.ExitCode}) before showing a window; stderr:\n{game.Stderr}");
            var (code, output) = Run("xdotool", "search", "--onlyvisible", "--pid", game.Id.ToString());
            string? first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && first is not null) return first;
            Thread.Sleep(100);
        }
        Assert.Fail($"no window appeared within {timeoutMs} ms; stderr:\n{game.Stderr}");
        return "";
    }

    /// <summary>Moves the pointer to (x, y) in the window's own pixels, from its top-left corner.</summary>
    public static void MouseMove(string window, int x, int y) =>
        Check("xdotool", "mousemove", "--sync", "--window", window, x.ToString(), y.ToString());

    /// <summary>Presses and releases a pointer button (1 left, 3 right), holding it long enough to be seen.</summary>
    public static void Click(int button = 1)
    {
        Check("xdotool", "mousedown", button.ToString());
        Thread.Sleep(ClickHoldMs);
        Check("xdotool", "mouseup", button.ToString());
    }

    /// <summary>Turns the wheel by whole notches: positive forward (away from the user), negative back.</summary>
    public static void Scroll(int notches)
    {
        string button = notches > 0 ? "4" : "5";
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            Check("xdotool", "click", button);
            Thread.Sleep(30);
        }
    }

    /// <summary>Turns a tilt wheel (or swipes a touchpad) sideways by whole notches: positive left, negative right.</summary>
    public static void ScrollSideways(int notches)
    {
        string button = notches > 0 ? "6" : "7";
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            Check("xdotool", "click", button);
            Thread.Sleep(30);
        }
    }

    /// <summary>The smallest size the window asks the window manager to allow, or null when it asks for none.</summary>
    public static (int Width, int Height)? MinimumSize(string window)
    {
        var (code, output) = Run("xprop", "-id", window, "WM_NORMAL_HINTS");
        if (code != 0) Assert.Fail($"xprop failed ({code}): {output} (apt-get install x11-utils)");
        var m = System.Text.RegularExpressions.Regex.Match(output, @"minimum size: (\d+) by (\d+)");
        return m.Success ? (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)) : null;
    }

    /// <summary>Holds a key (an X keysym name such as "Right" or "a") long enough for raylib to see it.</summary>
    public static void Key(string window, string key, int holdMs = KeyHoldMs)
    {
        Run("xdotool", "windowfocus", "--sync", window);
        Check("xdotool", "keydown", key);
        Thread.Sleep(holdMs);
        Check("xdotool", "keyup", key);
    }

    /// <summary>Resizes the window from outside, as a user dragging its border would.</summary>
    public static void Resize(string window, int width, int height) =>
        Check("xdotool", "windowsize", "--sync", window, width.ToString(), height.ToString());

    /// <summary>
    /// Asks the window to close as a window manager's close button does (a WM_DELETE_WINDOW message). The test
    /// display has no window manager and xdotool's windowclose destroys the window outright, so it is sent here.
    /// </summary>
    public static void Close(string window)
    {
        nint display = X11.XOpenDisplay(0);
        if (display == 0) Assert.Fail($"cannot open the X display to close the window: {HowToRun}");
        try
        {
            var message = new X11.ClientMessage
            {
                Type = X11.ClientMessageType,
                Window = ulong.Parse(window),
                MessageType = X11.XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = (long)X11.XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            if (X11.XSendEvent(display, message.Window, false, 0, ref message) == 0) Assert.Fail("XSendEvent refused the close message");
            X11.XFlush(display);
        }
        finally
        {
            X11.XCloseDisplay(display);
        }
    }

    /// <summary>A picture of the window as it is on the display now.</summary>
    public static RgbImage Capture(string window)
    {
        string file = Path.Combine(Path.GetTempPath(), $"velmora-capture-{Guid.NewGuid():N}.ppm");
        try
        {
            Check("import", "-window", window, "-depth", "8", file);
            return RgbImage.Load(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static void Check(string tool, params string[] args)
    {
        var (code, output) = Run(tool, args);
        if (code != 0) Assert.Fail($"{tool} {string.Join(' ', args)} failed ({code}): {output}");
    }

    private static (int Code, string Output) Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"could not start {tool}");
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(true);
            return (-1, $"{tool} timed out");
        }
        return (p.ExitCode, stdout + stderr.Result);
    }

    private static class X11
    {
        private const string Lib = "libX11.so.6";
        public const int ClientMessageType = 33;

        /// <summary>XClientMessageEvent inside the 192-byte XEvent union, as laid out on 64-bit Linux.</summary>
        [StructLayout(LayoutKind.Explicit, Size = 192)]
        public struct ClientMessage
        {
            [FieldOffset(0)] public int Type;
            [FieldOffset(32)] public ulong Window;
            [FieldOffset(40)] public ulong MessageType;
            [FieldOffset(48)] public int Format;
            [FieldOffset(56)] public long Data0;
        }

        [DllImport(Lib)] public static extern nint XOpenDisplay(nint name);
        [DllImport(Lib)] public static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] public static extern ulong XInternAtom(nint display, string name, bool onlyIfExists);
        [DllImport(Lib)] public static extern int XSendEvent(nint display, ulong window, bool propagate, long mask, ref ClientMessage e);
        [DllImport(Lib)] public static extern int XFlush(nint display);
    }
}
