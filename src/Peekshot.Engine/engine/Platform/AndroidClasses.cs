namespace Peekshot.Engine;

/// <summary>
/// The Android classes of one world's platform. On the desktop they are stand-ins the host registers: the current
/// activity of the engine's player class and whichever Android classes it simulates. Each world starts with none,
/// so two worlds (two tests, a restarted session) never see each other's host.
/// </summary>
public sealed class AndroidClasses
{
    readonly object gate = new();
    readonly Dictionary<string, AndroidClassStandIn> classes = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) a class stand-in.</summary>
    public void Register(AndroidClassStandIn standIn)
    {
        lock (gate) classes[standIn.Name] = standIn;
    }

    /// <summary>
    /// Makes the host's object the current activity of the player class: its methods are called by name,
    /// and "startActivity" is answered by the activity itself.
    /// </summary>
    public ActivityStandIn SetCurrentActivity(IAndroidStandIn host)
    {
        var standIn = new ActivityStandIn(host);
        var player = new AndroidClassStandIn(AndroidBridge.PlayerClass);
        player.StaticFields[AndroidBridge.CurrentActivityField] = standIn;
        Register(player);
        return standIn;
    }

    /// <summary>Registers the Android classes the game's share flow uses ("android.content.Intent").</summary>
    public void InstallStandardClasses() => Register(IntentStandIn.CreateClass());

    /// <summary>Desktop set-up in one call: the host activity plus the standard classes.</summary>
    public ActivityStandIn InstallDesktop(IAndroidStandIn host)
    {
        InstallStandardClasses();
        return SetCurrentActivity(host);
    }

    /// <summary>Forgets every registered class and the activity.</summary>
    public void Clear()
    {
        lock (gate) classes.Clear();
    }

    internal AndroidClassStandIn? Find(string name)
    {
        lock (gate) return classes.TryGetValue(name, out var c) ? c : null;
    }
}
