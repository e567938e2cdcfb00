using System.Numerics;
using Peekshot.Desktop.Rendering;
using Peekshot.Engine;
using Peekshot.Game.Bot;
using Raylib_cs;

namespace Peekshot.Desktop.Input;

/// <summary>
/// Every input a desktop player has, turned into the game's finger and keys. The left mouse button or the first touch
/// is a finger at a place on the screen (it can press buttons); Space, a gamepad's A button or its right trigger held
/// is a finger on the game that points at nothing. Escape and Home are passed on as keys; P, Escape and a
/// gamepad's Start are the pause key, M the mute key. Outside a level in play a gamepad works the menus: the D-pad
/// or left stick moves a focus among the buttons on screen, A taps the focused button and B the screen's back button.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>How far a trigger (-1 at rest, 1 fully pulled) must be pulled to count as held: halfway.</summary>
    public const float TriggerHeld = 0f;
    /// <summary>How far the left stick must be pushed to move the menu focus one step.</summary>
    public const float StickStep = 0.5f;
    /// <summary>Gamepads looked at, in order; the first one connected is the player's.</summary>
    public const int GamepadSlots = 4;

    readonly IInputDevices devices;
    bool touching;
    Vector2 lastTouch;
    // Gamepad buttons as they were at the last poll, for presses (raylib reports a pad only as held).
    bool startWasDown, aWasDown, bWasDown;
    Vector2 moveWas;
    // A tap made for a device that has no place of its own (a gamepad's A on the focused button) or that came and
    // went between two frames (a quick click): down on one frame, lifted at the same place on the next.
    bool liftPending;
    Vector2 liftAt;
    World? world;
    UiFocus? focus;
    LevelParts? level;

    readonly Func<World, bool>? inPlay;

    /// <param name="devices">The devices read each frame.</param>
    /// <param name="inPlay">Whether a level is in play (the gamepad's A is then the finger); null asks the loaded level.</param>
    public DesktopInput(IInputDevices devices, Func<World, bool>? inPlay = null)
    {
        this.devices = devices;
        this.inPlay = inPlay;
    }

    /// <summary>The gamepad's focus among the buttons on screen (null before the first poll).</summary>
    public UiFocus? Focus => focus;

    /// <summary>Reads the devices into the world's input, in canvas units; call before each step.</summary>
    public void Poll(World world, in CanvasViewport view)
    {
        if (this.world != world)
        {
            this.world = world;
            focus = new UiFocus(world);
            level = new LevelParts(world);
        }
        var input = world.Input;
        int pad = FirstGamepad(devices);
        bool inPlay = LevelInPlay(world);
        // With the bot playing, the player's devices must not undo its finger.
        if (!input.Scripted)
        {
            bool touch = devices.TouchCount > 0;
            bool down = touch || devices.MouseLeftDown;
            // A lifted touch has no position any more: the lift happens where the finger last was, so a tap on a
            // button presses it.
            if (touch) lastTouch = devices.TouchPosition(0);
            var window = touch || touching ? lastTouch : devices.MousePosition;
            touching = touch;
            // Read every frame: it tells of what happened since the last one.
            bool quickClick = devices.MouseLeftClickedBetweenFrames;
            if (liftPending)
            {
                liftPending = false;
                input.SetPointer(false, liftAt);
            }
            else if (!down && quickClick) Tap(input, view.ToCanvas(devices.MousePosition));
            else input.SetPointer(down, view.ToCanvas(window));
            bool padFinger = pad >= 0 && (TriggerDown(pad) || (inPlay && devices.GamepadButtonDown(pad, GamepadButton.RightFaceDown)));
            input.SetHold(devices.KeyDown(KeyboardKey.Space) || padFinger);
            Menus(input, pad, inPlay);
        }
        // Escape stays the phone's back key for the game and is also the desktop's pause, as are P and Start.
        bool escape = devices.KeyPressed(KeyboardKey.Escape);
        if (escape) input.PressKey(Key.Escape);
        if (devices.KeyPressed(KeyboardKey.Home)) input.PressKey(Key.Home);
        bool start = pad >= 0 && devices.GamepadButtonDown(pad, GamepadButton.MiddleRight);
        if (escape || devices.KeyPressed(KeyboardKey.P) || (start && !startWasDown)) input.PressKey(Key.Pause);
        startWasDown = start;
        if (devices.KeyPressed(KeyboardKey.M)) input.PressKey(Key.Mute);
    }

    // Away from a level in play the gamepad's focus shows on a button and the gamepad presses through it.
    void Menus(PointerInput input, int pad, bool inPlay)
    {
        bool a = pad >= 0 && devices.GamepadButtonDown(pad, GamepadButton.RightFaceDown);
        bool b = pad >= 0 && devices.GamepadButtonDown(pad, GamepadButton.RightFaceRight);
        var move = pad >= 0 ? Direction(pad) : Vector2.Zero;
        bool aPressed = a && !aWasDown, bPressed = b && !bWasDown, moved = move != Vector2.Zero && move != moveWas;
        aWasDown = a;
        bWasDown = b;
        moveWas = move;
        if (pad < 0 || inPlay)
        {
            focus!.Clear();
            return;
        }
        focus!.Refresh();
        if (moved) focus.Move(move);
        if (liftPending) return;
        if (bPressed && focus.BackButton() is { } back) Tap(input, back.Bounds.Center);
        else if (aPressed && focus.Focused is { } focused) Tap(input, focused.Bounds.Center);
    }

    void Tap(PointerInput input, Vector2 canvasPoint)
    {
        input.SetPointer(true, canvasPoint);
        liftPending = true;
        liftAt = canvasPoint;
    }

    // The D-pad, or else the left stick pushed past a step, as one of four directions (y down, as on the canvas).
    Vector2 Direction(int pad)
    {
        if (devices.GamepadButtonDown(pad, GamepadButton.LeftFaceUp)) return new(0, -1);
        if (devices.GamepadButtonDown(pad, GamepadButton.LeftFaceDown)) return new(0, 1);
        if (devices.GamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) return new(-1, 0);
        if (devices.GamepadButtonDown(pad, GamepadButton.LeftFaceRight)) return new(1, 0);
        float x = devices.GamepadAxis(pad, GamepadAxis.LeftX), y = devices.GamepadAxis(pad, GamepadAxis.LeftY);
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickStep) return Vector2.Zero;
        return MathF.Abs(x) > MathF.Abs(y) ? new(MathF.Sign(x), 0) : new(0, MathF.Sign(y));
    }

    // A level is in play while its player fights with no result panel and nothing in front of it: there the gamepad's
    // A is the finger, never a press on the HUD's buttons.
    bool LevelInPlay(World world) => inPlay != null ? inPlay(world)
        : !world.ApplicationPaused && level!.Refresh() && !level.PanelShown && !level.Head!.playerkilled;

    bool TriggerDown(int pad) =>
        devices.GamepadButtonDown(pad, GamepadButton.RightTrigger2) || devices.GamepadAxis(pad, GamepadAxis.RightTrigger) > TriggerHeld;

    /// <summary>The first connected gamepad, or -1.</summary>
    public static int FirstGamepad(IInputDevices devices)
    {
        for (int i = 0; i < GamepadSlots; i++)
            if (devices.GamepadAvailable(i)) return i;
        return -1;
    }
}
