namespace Peekshot.Engine;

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
