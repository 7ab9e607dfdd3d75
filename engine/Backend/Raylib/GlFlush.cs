using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Hands the draws queued so far to the GPU without waiting for them (glFlush). A software renderer bins a frame's
/// draws on the calling thread and shades their pixels on its worker threads only once they are handed over, so
/// handing over each finished stage lets those threads shade it while the next stage is set up.
/// </summary>
internal static unsafe class GlFlush
{
    private static delegate* unmanaged<void> s_flush;
    private static bool s_looked;

    /// <summary>Submits the queued GL work. Main thread, with the window's context current; nothing where the driver's entry is not found.</summary>
    public static void Submit()
    {
        if (!s_looked) Find();
        if (s_flush != null) s_flush();
    }

    private static void Find()
    {
        s_looked = true;
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fn))
            {
                s_flush = (delegate* unmanaged<void>)fn;
                return;
            }
        }
    }
}
