using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// The level colours a player sees: the level's own palette, or, with the colour-blind setting on, a palette whose
/// colours stay apart for red-green and blue-yellow colour blindness (blue, orange, sky blue, yellow, bluish green,
/// reddish purple), so the player's colour never reads like an enemy's red accent. Stored in the settings; a level
/// started after the change takes it.
/// </summary>
public static class LevelPalette
{
    /// <summary>Settings key: 1 for the colour-blind-safe palette, 0 (or none) for the levels' own.</summary>
    public const string SettingKey = "ColourBlindPalette";

    /// <summary>Colours from the Okabe and Ito set, told apart with every common kind of colour blindness.</summary>
    public static readonly Color[] Safe =
    {
        new(0f, 0.447f, 0.698f, 1f),     // blue
        new(0.902f, 0.624f, 0f, 1f),     // orange
        new(0.337f, 0.706f, 0.914f, 1f), // sky blue
        new(0.941f, 0.894f, 0.259f, 1f), // yellow
        new(0f, 0.620f, 0.451f, 1f),     // bluish green
        new(0.800f, 0.475f, 0.655f, 1f), // reddish purple
    };

    public static bool ColourBlind(World world) => world.Settings.GetInt(SettingKey, 0) == 1;

    public static void SetColourBlind(World world, bool on) => world.Settings.SetInt(SettingKey, on ? 1 : 0);

    /// <summary>The level colour for a drawn index: the level's own, or the safe palette's colour at the same index.</summary>
    public static Color Choose(World world, Color[] colors, int index)
    {
        if (ColourBlind(world)) return Safe[(int)((uint)index % (uint)Safe.Length)];
        return (uint)index < (uint)colors.Length ? colors[index] : Color.White;
    }
}
