namespace Peekshot.Engine;

/// <summary>The iOS native side of the service library: named entry points without arguments.</summary>
public interface IIosNativeSide
{
    void EntryPoint(string name);
}

/// <summary>
/// The engine's bridge to iOS native code. Entry points go to the installed native side (and are recorded);
/// native reports come back as texts for named operations of named entities, on the main thread.
/// </summary>
public static class IosNativeBridge
{
    const int MaxKept = 10000;
    static readonly object gate = new();
    static readonly List<string> calls = new();

    /// <summary>The native side; none on the desktop unless a host installs one.</summary>
    public static IIosNativeSide? Side { get; set; }

    /// <summary>Entry points called so far, oldest first (bounded).</summary>
    public static IReadOnlyList<string> Calls { get { lock (gate) return calls.ToArray(); } }

    /// <summary>Calls a native entry point by name.</summary>
    public static void Call(string entryPoint)
    {
        lock (gate) if (calls.Count < MaxKept) calls.Add(entryPoint);
        Side?.EntryPoint(entryPoint);
    }

    /// <summary>A native report: the text reaches the operation of the named entity at the start of the next frame.</summary>
    public static void Report(World world, string entityName, string operation, string text) =>
        world.Messages.Post(entityName, operation, text);

    public static void Reset()
    {
        lock (gate) calls.Clear();
        Side = null;
    }
}
