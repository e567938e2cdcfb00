/*
 * Checks how DesktopInput turns the state of mouse, touch, keyboard and gamepad into the engine's
 * finger, keys and button presses. The constructor builds a small world with one button that
 * counts its presses. A test sets what FakeDevices reports and calls Frame, which polls the
 * devices and then steps the world, and afterwards reads World.Input or the count. The fake state
 * stays as it is from frame to frame, so a test has to undo a press itself.
 */
using System.Numerics;
using Peekshot.Desktop.Input;
using Peekshot.Desktop.Rendering;
using Peekshot.Engine;
using Raylib_cs;

namespace Peekshot.Desktop.Tests.Input;

/// <summary>Each device a desktop player has, read through the input layer into real frames of the engine.</summary>
public sealed class DesktopInputTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly FakeDevices devices = new();
    readonly DesktopInput input;
    // A 540×960 window shows the 720×1280 canvas at three quarters.
    readonly CanvasViewport view = CanvasViewport.Fit(540, 960);
    /// <summary>
    /// Raised by the listener of the Retry button, the only button in this world.
    /// </summary>
    int presses;

    public DesktopInputTests()
    {
        // A level in play as far as the gamepad is concerned: its A is the finger (the menus have tests of their own).
        input = new DesktopInput(devices, inPlay: _ => true);
        var e = host.World.CreateEntity("Retry");
        var b = e.AddComponent<UiButton>();
        b.Anchor = Vector2.Zero;
        // With a zero anchor the offset is the button's top left corner, so its centre is at 600 +
        // 200 / 2 = 700 and 100 + 100 / 2 = 150.
        b.Offset = new Vector2(600, 100);
        b.Size = new Vector2(200, 100);
        b.AddListener(() => presses++);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Polling comes before the step, so the frame being stepped already sees the new device state.
    /// </summary>
    void Frame()
    {
        input.Poll(host.World, view);
        host.Step();
    }

    public static TheoryData<string> Devices => new() { "mouse", "touch", "space", "gamepad A", "gamepad trigger" };

    /// <summary>
    /// Puts one device into the held or released state. The position is in window pixels and
    /// matters only to mouse and touch.
    /// </summary>
    void Hold(string device, bool down, Vector2 window)
    {
        switch (device)
        {
            case "mouse": devices.MouseLeftDown = down; devices.MousePosition = window; break;
            // The second touch at (5, 5) is there to show that the first one decides where the
            // finger is.
            case "touch": devices.Touches.Clear(); if (down) { devices.Touches.Add(window); devices.Touches.Add(new(5, 5)); } break;
            case "space": if (down) devices.KeysDown.Add(KeyboardKey.Space); else devices.KeysDown.Remove(KeyboardKey.Space); break;
            case "gamepad A":
                // The button is tried on slot 1 and the trigger on slot 0, so the input layer
                // cannot rely on one fixed slot.
                devices.Gamepad = 1;
                if (down) devices.ButtonsDown.Add(GamepadButton.RightFaceDown); else devices.ButtonsDown.Remove(GamepadButton.RightFaceDown);
                break;
            // A trigger at rest reads -1, not 0, so letting go has to set it back to -1.
            case "gamepad trigger": devices.Gamepad = 0; devices.RightTrigger = down ? 0.8f : -1f; break;
        }
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void Each_device_held_is_the_finger_and_letting_go_lifts_it(string device)
    {
        // The window point (270, 600) is (360, 800) on the canvas, clear of the button, so the
        // press goes to the game.
        Hold(device, true, new Vector2(270, 600));
        Frame();
        Assert.True(host.World.Input.Held);
        Assert.True(host.World.Input.PressedThisFrame);
        Frame();
        Assert.True(host.World.Input.Held);
        // The press is reported for one frame only, while Held lasts as long as the device is
        // down.
        Assert.False(host.World.Input.PressedThisFrame);
        Hold(device, false, new Vector2(270, 600));
        Frame();
        Assert.False(host.World.Input.Held);
        Assert.True(host.World.Input.ReleasedThisFrame);
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("touch")]
    public void A_pointing_device_lands_where_it_points_and_presses_the_button_there(string device)
    {
        // The button's centre (700, 150) on the canvas is (525, 112.5) in the window.
        Hold(device, true, new Vector2(525, 112.5f));
        Frame();
        Assert.Equal(new Vector2(700, 150), host.World.Input.Position);
        // A press that lands on a button belongs to the button, so the game does not see a held
        // finger.
        Assert.False(host.World.Input.Held);
        Hold(device, false, new Vector2(525, 112.5f));
        Frame();
        Assert.Equal(1, presses);
    }

    [Theory]
    [InlineData("space")]
    [InlineData("gamepad A")]
    [InlineData("gamepad trigger")]
    public void A_key_or_gamepad_finger_never_presses_the_button_under_the_mouse(string device)
    {
        // The mouse only rests on the button here and is never down; its position must not leak
        // into the other devices' finger.
        devices.MousePosition = new Vector2(525, 112.5f);
        Hold(device, true, default);
        Frame();
        Assert.True(host.World.Input.Held);
        Hold(device, false, default);
        Frame();
        Assert.Equal(0, presses);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_that_went_down_and_up_between_two_frames_is_still_one_tap(bool onButton)
    {
        devices.MousePosition = onButton ? new Vector2(525, 112.5f) : new Vector2(270, 600);
        // MouseLeftDown stays false throughout, so this flag is the only trace of the click.
        devices.MouseLeftClickedBetweenFrames = true;
        Frame();
        devices.MouseLeftClickedBetweenFrames = false;
        Assert.True(host.World.Input.RawPressedThisFrame);
        // Off the buttons the quick click is a tap of the finger on the game.
        Assert.Equal(!onButton, host.World.Input.PressedThisFrame);
        // The flag is gone by now, so this frame has to supply the release that completes the tap.
        Frame();
        Assert.True(host.World.Input.RawReleasedThisFrame);
        Assert.Equal(onButton ? 1 : 0, presses);
        Frame();
        Assert.False(host.World.Input.RawHeld);
        // A third frame shows that the click is not counted again.
        Assert.Equal(onButton ? 1 : 0, presses);
    }

    [Fact]
    public void A_trigger_counts_once_pulled_past_halfway_and_a_gamepad_needs_to_be_connected()
    {
        devices.Gamepad = 2;
        // The axis runs from -1 to 1 with halfway at 0, so -0.2 is a pull of 40 percent and 0.2
        // one of 60.
        devices.RightTrigger = -0.2f;
        Frame();
        Assert.False(host.World.Input.Held);
        devices.RightTrigger = 0.2f;
        Frame();
        Assert.True(host.World.Input.Held);
        // The trigger still reads 0.2, so only the lost connection can lift the finger.
        devices.Gamepad = -1;
        Frame();
        Assert.False(host.World.Input.Held);
    }

    [Fact]
    public void Escape_and_Home_pass_on_as_keys_even_while_the_bot_holds_the_finger()
    {
        // With scripted input the bot owns the finger: the real mouse being up must not lift it,
        // yet keys still get through.
        host.World.Input.Scripted = true;
        host.World.Input.SetPointer(true, new Vector2(100, 900));
        devices.KeysPressed.Add(KeyboardKey.Escape);
        devices.MouseLeftDown = false;
        Frame();
        Assert.True(host.World.Input.KeyDown(Key.Escape));
        Assert.False(host.World.Input.KeyDown(Key.Home));
        Assert.True(host.World.Input.Held);
        // The fake keeps pressed keys until they are cleared, so Escape would otherwise be
        // reported again next to Home.
        devices.KeysPressed.Clear();
        devices.KeysPressed.Add(KeyboardKey.Home);
        Frame();
        Assert.True(host.World.Input.KeyDown(Key.Home));
        Assert.False(host.World.Input.KeyDown(Key.Escape));
    }

    [Theory]
    [InlineData("P", Key.Pause)]
    [InlineData("Escape", Key.Pause)]
    [InlineData("Start", Key.Pause)]
    [InlineData("M", Key.Mute)]
    public void The_pause_and_mute_keys_go_in_once_per_press(string what, Key key)
    {
        // Clears the previous press before setting the new one, so only one source is active at a
        // time; the gamepad stays connected in all cases.
        void Press(bool down)
        {
            devices.KeysPressed.Clear();
            devices.Gamepad = 0;
            devices.ButtonsDown.Clear();
            if (!down) return;
            if (what == "Start") devices.ButtonsDown.Add(GamepadButton.MiddleRight);
            else devices.KeysPressed.Add(what switch { "P" => KeyboardKey.P, "M" => KeyboardKey.M, _ => KeyboardKey.Escape });
        }
        Press(true);
        Frame();
        // Escape counts as Key.Pause here, besides the Key.Escape that the test above reads from
        // the same key.
        Assert.True(host.World.Input.KeyDown(key));
        // Start held is still one press (the keyboard reports presses, the gamepad only what is down).
        if (what == "Start") Frame();
        else Press(false);
        Frame();
        Assert.False(host.World.Input.KeyDown(key));
    }

    [Theory]
    [InlineData(HapticStrength.Light, 0.3f)]
    [InlineData(HapticStrength.Medium, 0.6f)]
    [InlineData(HapticStrength.Heavy, 1f)]
    public void A_haptic_pulse_rumbles_the_connected_gamepad(HapticStrength strength, float motor)
    {
        var haptics = new GamepadHaptics(devices);
        haptics.Impact(strength);
        // With no gamepad connected the pulse is dropped, not kept for later: the single rumble
        // below comes from the second call.
        Assert.Empty(devices.Rumbles);
        devices.Gamepad = 3;
        haptics.Impact(strength);
        var r = Assert.Single(devices.Rumbles);
        Assert.Equal(3, r.Pad);
        Assert.Equal(motor, r.Strength, 3);
        Assert.True(r.Seconds is > 0f and < 0.5f);
    }
}
