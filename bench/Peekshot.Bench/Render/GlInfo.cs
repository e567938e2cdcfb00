using System.Runtime.InteropServices;

namespace Peekshot.Bench.Render;

/// <summary>The GL renderer's name (for example "llvmpipe" for Mesa's software rasteriser), read once a window is open.</summary>
static class GlInfo
{
    const uint GlRenderer = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GetStringLinux(uint name);

    [DllImport("opengl32.dll", EntryPoint = "glGetString")]
    static extern IntPtr GetStringWindows(uint name);

    public static string? Renderer()
    {
        try
        {
            var p = OperatingSystem.IsWindows() ? GetStringWindows(GlRenderer) : GetStringLinux(GlRenderer);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }
}
