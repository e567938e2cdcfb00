using System.Numerics;
using Peekshot.Desktop.Audio;
using Peekshot.Engine;

namespace Peekshot.Desktop.Menus;

/// <summary>
/// The desktop's pause: P, Escape or a gamepad's Start (the engine's pause key) shows an overlay over the canvas and
/// holds the world still as a full-screen ad does; the window losing its focus opens it too, so a player who comes
/// back finds the game waiting (after the interstitial the game asks for on every return, which shows over it).
/// The overlay offers Resume, the sound on or off, the volume, full screen, the colour-blind level colours and Quit. M (the mute key) turns the
/// sound off and on at any time. It is ordinary UI on the engine's one press path, kept across scenes.
/// </summary>
public sealed class PauseMenu : IWorldSystem
{
    /// <summary>Above the game's canvases and the banner, below a full-screen ad (which shows over it).</summary>
    public const int Layer = 25000;
    public const string RootName = "PauseMenu";
    public const string ResumeName = "PauseResume", SoundName = "PauseSound", VolumeDownName = "PauseVolumeDown",
        VolumeUpName = "PauseVolumeUp", FullscreenName = "PauseFullscreen", ColoursName = "PauseColours", QuitName = "PauseQuit";

    readonly World world;
    readonly Entity root;
    readonly UiButton sound;
    readonly UiText volume;
    readonly UiButton fullscreen;
    readonly UiButton colours;

    PauseMenu(World world, SoundSettings settings)
    {
        this.world = world;
        Sound = settings;
        root = world.CreateEntity(RootName);
        var backdrop = root.AddComponent<UiImage>();
        // The backdrop reaches past the canvas and takes every press no button of the menu takes.
        backdrop.Size = UiLayout.CanvasSize * 3; backdrop.Color = new(0, 0, 0, 0.62f); backdrop.Rounding = 0;
        backdrop.Layer = Layer; backdrop.BlocksPointer = true;
        var card = Child<UiImage>(root, "PauseCard", Vector2.Zero, new(540, 940), 1);
        card.Color = new(0.11f, 0.12f, 0.15f, 0.96f); card.Rounding = 28;
        Text(card.Entity, "PauseTitle", new(0, -390), new(480, 80), "Paused", 64, Color.White);
        var resume = Button(card.Entity, ResumeName, new(0, -260), new(420, 96), "Resume", Resume);
        resume.DefaultFocus = resume.Back = true;
        sound = Button(card.Entity, SoundName, new(0, -140), new(420, 96), "", ToggleSound, Secondary);
        Button(card.Entity, VolumeDownName, new(-162, -20), new(96, 96), "-", () => Sound.StepVolume(-1), Secondary);
        volume = Text(card.Entity, "PauseVolume", new(0, -20), new(220, 96), "", 36, Color.White);
        Button(card.Entity, VolumeUpName, new(162, -20), new(96, 96), "+", () => Sound.StepVolume(1), Secondary);
        fullscreen = Button(card.Entity, FullscreenName, new(0, 100), new(420, 96), "", PressFullscreen, Secondary);
        colours = Button(card.Entity, ColoursName, new(0, 220), new(420, 96), "", ToggleColours, Secondary);
        Button(card.Entity, QuitName, new(0, 340), new(420, 96), "Quit", Quit, new(0.86f, 0.36f, 0.32f, 1f));
        Text(card.Entity, "PauseKeys", new(0, 430), new(500, 40), "P, Esc or Start: resume    M: sound", 26, new(0.7f, 0.72f, 0.78f, 1f));
        world.KeepAcrossScenes(root);
        root.SetActive(false);
        Sound.Changed += _ => Refresh();
        Refresh();
    }

    /// <summary>Adds the pause menu to the world, its sound read from the world's stored settings.</summary>
    public static PauseMenu Install(World world)
    {
        var menu = new PauseMenu(world, new SoundSettings(world.Settings));
        world.AddSystem(menu);
        return menu;
    }

    public SoundSettings Sound { get; }
    /// <summary>The overlay is up and the player's pause holds the world.</summary>
    public bool Shown => root.ActiveSelf;

    /// <summary>Switches full screen; null where there is no window (the button shows, greyed).</summary>
    public Action? ToggleFullscreen { get; set; }
    /// <summary>Tells whether the window is full screen now (the button then offers the window back).</summary>
    public Func<bool>? IsFullscreen { get; set; }

    // After the UI has taken this frame's presses, before the focus change of the frame is delivered.
    public int Order => -900;

    void IWorldSystem.FrameStart()
    {
        var input = world.Input;
        // The window's own focus loss, not the one a full-screen ad's screen takes along with the pause it brings.
        if (world.PendingFocus == false && !world.ScreenInFront) Open();
        if (input.KeyDown(Key.Pause))
        {
            if (Shown) Resume();
            else Open();
        }
        if (input.KeyDown(Key.Mute)) ToggleSound();
    }

    void ToggleSound()
    {
        Sound.ToggleMuted();
        world.Log.Info(Sound.Muted ? "Sound off" : "Sound on");
    }

    public void Open()
    {
        if (Shown) return;
        // A finger on the screen is lifted from the game, as when an ad's screen opens.
        world.Input.CaptureByUi();
        world.SetPausedByPlayer(true);
        root.SetActive(true);
        Refresh();
        world.Log.Info("Game paused");
    }

    public void Resume()
    {
        if (!Shown) return;
        root.SetActive(false);
        world.SetPausedByPlayer(false);
        world.Log.Info("Game resumed");
    }

    void PressFullscreen()
    {
        ToggleFullscreen?.Invoke();
        Refresh();
    }

    // The colour-blind-safe level colours, stored; the next level started takes them.
    void ToggleColours()
    {
        bool on = !Game.LevelPalette.ColourBlind(world);
        Game.LevelPalette.SetColourBlind(world, on);
        world.Log.Info(on ? "Colour-blind colours on" : "Colour-blind colours off");
        Refresh();
    }

    void Quit()
    {
        world.Log.Info("Quit from the pause menu");
        world.Platform.Shell.Quit(0);
    }

    void Refresh()
    {
        sound.Label = Sound.Muted ? "Sound: off" : "Sound: on";
        volume.Text = $"Volume {Sound.VolumePercent}%";
        fullscreen.Interactable = ToggleFullscreen != null;
        fullscreen.Label = IsFullscreen?.Invoke() == true ? "Window" : "Full screen";
        colours.Label = Game.LevelPalette.ColourBlind(world) ? "Colours: colour-blind" : "Colours: standard";
    }

    T Child<T>(Entity parent, string name, Vector2 offset, Vector2 size, int layer) where T : UiRect, new()
    {
        var e = world.CreateEntity(name, parent.Transform);
        var c = e.AddComponent<T>();
        c.Offset = offset; c.Size = size; c.Layer = layer;
        return c;
    }

    UiText Text(Entity parent, string name, Vector2 offset, Vector2 size, string text, float fontSize, Color colour)
    {
        var t = Child<UiText>(parent, name, offset, size, 2);
        t.Text = text; t.FontSize = fontSize; t.Color = colour;
        return t;
    }

    static readonly Color Secondary = new(0.80f, 0.84f, 0.90f, 1f);

    UiButton Button(Entity parent, string name, Vector2 offset, Vector2 size, string label, Action onPress, Color? colour = null)
    {
        var b = Child<UiButton>(parent, name, offset, size, 2);
        b.Label = label; b.FontSize = 40;
        if (colour is Color c) b.Color = c;
        b.AddListener(onPress);
        return b;
    }
}
