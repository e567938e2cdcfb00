/*
 * Plays the real game with nothing but a fake gamepad, to show that each menu and ad on the way
 * can be worked without a pointer. Frame polls the pad and steps the game, and Push presses a
 * button for one frame and releases it for the next. The tests read input.Focus to see which
 * button is selected, and the active scene or menu to see what a press did. The game has to be
 * started before the first Frame, since World comes from its session.
 */
using System.Numerics;
using Peekshot.Desktop.Input;
using Peekshot.Desktop.Menus;
using Peekshot.Desktop.Rendering;
using Peekshot.Desktop.Tests.Game;
using Peekshot.Desktop.Tests.Input;
using Peekshot.Engine;
using Raylib_cs;

namespace Peekshot.Desktop.Tests.Menus;

/// <summary>The real game and the simulated device played with a gamepad alone, through the desktop's input layer.</summary>
public sealed class GamepadMenuTests : IDisposable
{
    readonly DeviceGame game = new("peekshot-gamepad-");
    readonly FakeDevices pad = new() { Gamepad = 0 };
    readonly DesktopInput input;
    readonly CanvasViewport view = CanvasViewport.Fit(540, 960);
    World World => game.World;

    /// <summary>
    /// No inPlay rule is passed, so DesktopInput decides for itself when the gamepad drives menus
    /// and when it is the finger.
    /// </summary>
    public GamepadMenuTests() => input = new DesktopInput(pad);

    public void Dispose() => game.Dispose();

    void Frame()
    {
        input.Poll(World, view);
        game.Host.Step();
    }

    /// <summary>
    /// The release needs its own frame, or the next push of the same button would look like one
    /// long hold.
    /// </summary>
    void Push(GamepadButton button)
    {
        pad.ButtonsDown.Add(button);
        Frame();
        pad.ButtonsDown.Remove(button);
        Frame();
    }

    /// <summary>
    /// False both for an object that does not exist and for one that is hidden, itself or through a
    /// parent.
    /// </summary>
    bool Shown(string name) => World.Find(name) is { ActiveInHierarchy: true };

    [Fact]
    public void Title_to_level_to_won_panel_to_the_next_level_with_the_gamepad_alone()
    {
        game.Start();
        // Three seconds of frames, time for the login that unlocks the play button.
        for (int i = 0; i < 180; i++) Frame();
        Assert.Equal("PlayBtn", input.Focus!.Focused?.Entity.Name);
        var title = World.Scenes.ActiveScene;
        Push(GamepadButton.RightFaceDown);

        // The trigger held is the finger all through the level (it wins level 1); A, pushed now and then, closes
        // whatever ad shows and, in play, is only the finger too.
        pad.RightTrigger = 1f;
        bool sawLevel = false, sawFocusInPlay = false;
        // The limit of 3600 rounds only stops a run that never wins; the won panel ends the loop
        // early.
        for (int i = 0; i < 60 * 60 && !Shown("LevelComplete"); i++)
        {
            if (i % 30 == 0) Push(GamepadButton.RightFaceDown);
            else Frame();
            bool inLevel = World.Scenes.ActiveScene != title && World.Find("Hud") is { ActiveInHierarchy: true };
            // Keeps what was seen in any round, since the level is no longer in play when the loop
            // ends.
            sawLevel |= inLevel;
            // Focus on Retry is wrong only in real play, so rounds with a pause or the failed
            // panel are not judged.
            if (inLevel && !World.ApplicationPaused && !Shown("LevelFailed") && World.Ui.Button("Retry") is { } hudRetry)
                sawFocusInPlay |= hudRetry.Focused;
        }
        Assert.True(sawLevel);
        Assert.False(sawFocusInPlay);
        Assert.True(Shown("LevelComplete"));
        var won = World.Scenes.ActiveScene;
        for (int i = 0; i < 60 * 30 && World.Scenes.ActiveScene == won; i++)
        {
            if (i % 30 == 0) Push(GamepadButton.RightFaceDown);
            else Frame();
        }
        Assert.NotEqual(won, World.Scenes.ActiveScene);
        Assert.Equal("3", World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_d_pad_and_stick_move_the_focus_in_the_pause_menu_and_b_goes_back()
    {
        game.Start(level: 1);
        var menu = PauseMenu.Install(World);
        for (int i = 0; i < 180; i++) Frame();
        Push(GamepadButton.MiddleRight);
        Assert.True(menu.Shown);
        // One more frame lets the focus settle on the menu that has just opened.
        Frame();
        Assert.Equal(PauseMenu.ResumeName, input.Focus!.Focused?.Entity.Name);
        Push(GamepadButton.LeftFaceDown);
        Assert.Equal(PauseMenu.SoundName, input.Focus.Focused?.Entity.Name);
        Push(GamepadButton.LeftFaceDown);
        Assert.Equal(PauseMenu.VolumeDownName, input.Focus.Focused?.Entity.Name);
        // Mostly to the right; the small upward or downward part must not turn it into a vertical
        // move.
        pad.LeftStick = new Vector2(0.9f, 0.1f);
        Frame();
        Frame();
        pad.LeftStick = Vector2.Zero;
        Frame();
        Assert.Equal(PauseMenu.VolumeUpName, input.Focus.Focused?.Entity.Name);
        Push(GamepadButton.LeftFaceUp);
        Assert.Equal(PauseMenu.SoundName, input.Focus.Focused?.Entity.Name);
        // The focus is back on the sound button, so A presses that one and mutes.
        Push(GamepadButton.RightFaceDown);
        Assert.True(menu.Sound.Muted);
        Push(GamepadButton.RightFaceRight);
        Assert.False(menu.Shown);
    }
}
