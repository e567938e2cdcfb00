namespace Peekshot.Desktop.Rendering;

/// <summary>
/// Whether the window asks for 4× multisampling. A software rasteriser (a machine without a usable GPU) pays about
/// three times the frame for it, so it is left off there; the choice is made before the window opens.
/// </summary>
public static class Multisampling
{
    /// <summary>True unless the GL drawing will be done in software.</summary>
    public static bool Wanted() => !LikelySoftwareGl(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"),
        OperatingSystem.IsLinux(), OperatingSystem.IsLinux() && HasRenderNode());

    /// <summary>Software GL when asked for by the environment, or on Linux without a GPU render node.</summary>
    public static bool LikelySoftwareGl(string? alwaysSoftware, bool linux, bool renderNode)
    {
        if (alwaysSoftware is { Length: > 0 } v && v != "0" && !v.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        return linux && !renderNode;
    }

    static bool HasRenderNode()
    {
        try { return Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any(); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
