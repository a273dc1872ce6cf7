using Raylib_cs;

namespace Vm.Desktop;

/// <summary>
/// Raylib's audio device, if the machine has one. Without a sound card the game runs silent:
/// one warning line, and every play call becomes a no-op.
/// </summary>
internal sealed class AudioDevice : IDisposable
{
    public AudioDevice()
    {
        // Raylib and ALSA both complain at length when there is no device; keep them quiet
        // and say it once ourselves.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using (new StderrSilencer()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(DesktopWindow.RaylibLogLevel);
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) Console.Error.WriteLine($"{CommandLine.ProgramName}: warning: no sound device found, running without sound");
    }

    public bool IsReady { get; private set; }

    public void Dispose()
    {
        if (!IsReady) return;
        Raylib.CloseAudioDevice();
        IsReady = false;
    }
}
