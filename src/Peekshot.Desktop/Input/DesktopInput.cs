using System.Numerics;
using Raylib_cs;
using Peekshot.Desktop.Rendering;
using Peekshot.Engine;

namespace Peekshot.Desktop.Input;

/// <summary>The left mouse button or the first touch is the finger; Escape and Home are passed on as keys.</summary>
public static class DesktopInput
{
    /// <summary>Reads the window's pointer and keys into the world's input, in canvas units; call before each step.</summary>
    public static void Poll(World world, in CanvasViewport view)
    {
        // With the bot playing, the mouse must not undo its finger.
        if (!world.Input.Scripted)
        {
            bool touch = Raylib.GetTouchPointCount() > 0;
            bool down = touch || Raylib.IsMouseButtonDown(MouseButton.Left);
            Vector2 window = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
            world.Input.SetPointer(down, view.ToCanvas(window));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) world.Input.PressKey(Key.Escape);
        if (Raylib.IsKeyPressed(KeyboardKey.Home)) world.Input.PressKey(Key.Home);
    }
}
