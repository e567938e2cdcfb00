namespace Peekshot.Engine;

/// <summary>
/// A Java object as the desktop sees it: something that answers method calls by name. The host (desktop
/// program or test) supplies these for the Android classes the game uses; there is no JVM here.
/// </summary>
public interface IAndroidStandIn
{
    /// <summary>Runs the named method; false when the object has no such method or the arguments do not fit.</summary>
    bool TryCall(string method, object?[] args, out object? result);
}

/// <summary>A stand-in for one Android class: its static fields, static methods and how new objects are made.</summary>
public sealed class AndroidClassStandIn
{
    public AndroidClassStandIn(string name) => Name = name;
    /// <summary>The class's full Java name, e.g. "android.content.Intent".</summary>
    public string Name { get; }
    public Dictionary<string, object?> StaticFields { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Func<object?[], object?>> StaticMethods { get; } = new(StringComparer.Ordinal);
    /// <summary>Makes a new object from constructor arguments; null when the class cannot be instantiated.</summary>
    public Func<object?[], IAndroidStandIn>? Constructor { get; set; }
}

/// <summary>
/// The engine's bridge to Android classes. On the desktop it is a registry of stand-ins: the host registers
/// the current activity of the engine's player class and whichever Android classes it simulates.
/// Calls that reach no class or method are logged as errors and answer the default value.
/// </summary>
public static class AndroidBridge
{
    /// <summary>The engine's player class, whose static field <see cref="CurrentActivityField"/> is the host activity.</summary>
    public const string PlayerClass = "peekshot.engine.PlayerActivity";
    public const string CurrentActivityField = "currentActivity";
    public const string IntentClass = "android.content.Intent";

    static readonly object gate = new();
    static readonly Dictionary<string, AndroidClassStandIn> classes = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) a class stand-in.</summary>
    public static void RegisterClass(AndroidClassStandIn standIn)
    {
        lock (gate) classes[standIn.Name] = standIn;
    }

    /// <summary>
    /// Makes the host's object the current activity of the player class: its methods are called by name,
    /// and "startActivity" is answered by the activity itself.
    /// </summary>
    public static ActivityStandIn SetCurrentActivity(IAndroidStandIn host)
    {
        var standIn = new ActivityStandIn(host);
        var player = new AndroidClassStandIn(PlayerClass);
        player.StaticFields[CurrentActivityField] = standIn;
        lock (gate)
        {
            classes[PlayerClass] = player;
        }
        return standIn;
    }

    /// <summary>Registers the Android classes the game's share flow uses ("android.content.Intent").</summary>
    public static void InstallStandardClasses() => RegisterClass(IntentStandIn.CreateClass());

    /// <summary>Desktop set-up in one call: the host activity plus the standard classes.</summary>
    public static ActivityStandIn InstallDesktop(IAndroidStandIn host)
    {
        InstallStandardClasses();
        return SetCurrentActivity(host);
    }

    /// <summary>Forgets every registered class and the activity (tests start from nothing).</summary>
    public static void Reset()
    {
        lock (gate)
        {
            classes.Clear();
        }
    }

    internal static AndroidClassStandIn? FindClass(string name)
    {
        lock (gate) return classes.TryGetValue(name, out var c) ? c : null;
    }

    internal static void Fail(string text) => World.CurrentOrNull?.Log.Error(text);

    /// <summary>Converts a stand-in's answer to the type the caller asked for; null when it does not convert.</summary>
    internal static bool TryConvert<T>(object? value, out T result)
    {
        result = default!;
        switch (value)
        {
            case null:
                return !typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) != null;
            case T t:
                result = t;
                return true;
            case IAndroidStandIn s when typeof(T) == typeof(AndroidJavaObject):
                result = (T)(object)new AndroidJavaObject(s.GetType().Name, s);
                return true;
            case AndroidJavaObject o when o.StandIn is T inner:
                result = inner;
                return true;
        }
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(typeof(T)))
        {
            try
            {
                result = (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException) { }
        }
        return false;
    }
}
