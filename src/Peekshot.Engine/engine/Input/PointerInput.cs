using System.Numerics;

namespace Peekshot.Engine;

/// <summary>
/// Keys the game reacts to: the phone's back and home keys, and the desktop's pause (P, Escape or a gamepad's Start)
/// and mute (M).
/// </summary>
public enum Key : byte { Escape, Home, Pause, Mute }

/// <summary>
/// The primary pointer (mouse button or touch) and the keys, as the game sees them this frame.
/// A backend (desktop window, headless script) sets the raw state; the frame begin derives presses and releases.
/// A press that began on a UI button belongs to the UI and is not a finger on the game until it is lifted.
/// </summary>
public sealed class PointerInput
{
    bool rawDown;
    bool wasDown;
    bool holdDown;
    bool heldBefore;
    // The finger as the game's components last saw it on a frame that ran them. Frames under a pause (a full-screen
    // ad, a pause overlay) run no component, so the edges of the first running frame after one are worked out
    // against this: a finger lifted, or taken away by the device, while the game stood still is still a release.
    bool heldAsGameSaw;
    bool capturedByUi;
    readonly bool[] keysQueued = new bool[KeyCount];
    readonly bool[] keysDown = new bool[KeyCount];

    /// <summary>Pointer position in canvas units (origin top-left), as last reported.</summary>
    public Vector2 Position { get; private set; }
    /// <summary>The finger is on the screen (and the press is not owned by the UI).</summary>
    public bool Held { get; private set; }
    /// <summary>The finger touched down this frame.</summary>
    public bool PressedThisFrame { get; private set; }
    /// <summary>The finger was lifted this frame.</summary>
    public bool ReleasedThisFrame { get; private set; }
    /// <summary>Raw pointer state, including presses owned by the UI.</summary>
    public bool RawHeld => rawDown;
    public bool RawPressedThisFrame { get; private set; }
    public bool RawReleasedThisFrame { get; private set; }

    /// <summary>A script (a bot) drives the pointer: device backends leave the pointer alone and pass on only the keys.</summary>
    public bool Scripted { get; set; }

    /// <summary>Backend: the pointer's current state.</summary>
    public void SetPointer(bool down, Vector2 position)
    {
        rawDown = down;
        Position = position;
    }

    public void SetPointer(bool down) => rawDown = down;

    /// <summary>
    /// Backend: a finger that points at nothing (a key or a gamepad button held in its place). The game sees it as
    /// the finger on the screen; buttons and overlays never do, so a key held at cover cannot press a button that
    /// happens to lie under the mouse.
    /// </summary>
    public void SetHold(bool down) => holdDown = down;

    /// <summary>The pointless finger's current state, as last reported.</summary>
    public bool HoldDown => holdDown;

    /// <summary>Backend: a key went down since the last frame.</summary>
    public void PressKey(Key key) => keysQueued[(int)key] = true;

    /// <summary>The UI claims the current press (it began on a button); the game does not see it.</summary>
    public void CaptureByUi()
    {
        capturedByUi = true;
        Held = holdDown;
        PressedThisFrame = Held && !heldBefore;
        ReleasedThisFrame = heldBefore && !Held;
    }

    /// <summary>The frame's components have run: what they saw of the finger is what the next running frame's edges start from.</summary>
    internal void EndGameFrame() => heldAsGameSaw = Held;

    public bool KeyDown(Key key) => keysDown[(int)key];

    /// <summary>The key went down since the last frame and waits for the next one.</summary>
    public bool KeyQueued(Key key) => keysQueued[(int)key];

    /// <summary>Number of keys the game knows.</summary>
    public const int KeyCount = 4;

    /// <summary>Forgets key presses not yet taken in by a frame.</summary>
    public void ClearQueuedKeys() => Array.Clear(keysQueued);

    internal void BeginFrame(bool paused)
    {
        RawPressedThisFrame = rawDown && !wasDown;
        RawReleasedThisFrame = !rawDown && wasDown;
        // A new press is the game's until the UI takes it (it lands on a button or on an overlay that blocks the pointer).
        if (RawPressedThisFrame) capturedByUi = false;
        heldBefore = paused ? Held : heldAsGameSaw;
        Held = (rawDown && !capturedByUi) || holdDown;
        PressedThisFrame = Held && !heldBefore;
        ReleasedThisFrame = heldBefore && !Held;
        if (!rawDown) capturedByUi = false;
        wasDown = rawDown;
        for (int i = 0; i < keysDown.Length; i++) { keysDown[i] = keysQueued[i]; keysQueued[i] = false; }
    }
}
