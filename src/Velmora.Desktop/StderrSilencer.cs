using System.Runtime.InteropServices;

namespace Vm.Desktop;

/// <summary>
/// Points the process's native standard error at /dev/null for a while. ALSA writes dozens of
/// lines there when no sound card exists; we report that case in one line of our own instead.
/// </summary>
internal sealed class StderrSilencer : IDisposable
{
    private const string LibC = "libc.so.6";
    private const int StderrFd = 2;
    private const int OpenWriteOnly = 1;

    private int _saved = -1;

    [DllImport(LibC)] private static extern int dup(int fd);
    [DllImport(LibC)] private static extern int dup2(int fd, int fd2);
    [DllImport(LibC)] private static extern int close(int fd);
    [DllImport(LibC, CharSet = CharSet.Ansi)] private static extern int open(string path, int flags);

    public StderrSilencer()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            Console.Error.Flush();
            int devNull = open("/dev/null", OpenWriteOnly);
            if (devNull < 0) return;
            _saved = dup(StderrFd);
            if (_saved >= 0) dup2(devNull, StderrFd);
            close(devNull);
        }
        catch (DllNotFoundException)
        {
            _saved = -1;
        }
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        dup2(_saved, StderrFd);
        close(_saved);
        _saved = -1;
    }
}
