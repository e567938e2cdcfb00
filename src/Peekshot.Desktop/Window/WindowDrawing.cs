using Peekshot.Desktop.Rendering;
using Raylib_cs;

namespace Peekshot.Desktop.Window;

/// <summary>What draws into the open window: the font, the scene renderer and the UI painter; closing it closes the window.</summary>
sealed class WindowDrawing
{
    public FontSet Fonts { get; }
    public SceneRenderer Renderer { get; } = new();
    public UiPainter Painter { get; }

    /// <summary>
    /// The font's upload and the renderer's shaders need only the window: they are made while the game may still be
    /// loading, off the way to the first frame.
    /// </summary>
    public WindowDrawing(Task<FontBake>? fontBake, string contentFolder)
    {
        Fonts = new FontSet(fontBake?.GetAwaiter().GetResult() ?? FontSet.Bake(contentFolder));
        Painter = new UiPainter(Fonts);
    }

    public void Close()
    {
        Renderer.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
