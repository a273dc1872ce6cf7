using System.Runtime.InteropServices;

namespace Vm.Desktop.Rendering;

/// <summary>
/// Hands the GL what has been drawn so far. Mesa's software renderer only starts rasterising at a
/// flush (or the swap); flushing after the world's meshes lets its threads fill those pixels while
/// this thread goes on with effects and widgets.
/// </summary>
internal static partial class GlQueue
{
    private static bool _missing;

    public static void Flush()
    {
        if (_missing) return;
        try
        {
            GlFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true; // no system GL library by that name: the swap flushes anyway
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();
}
