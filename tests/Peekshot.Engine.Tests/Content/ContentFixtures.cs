// Operations here are called by name from content, lower case as the game's authored operations are.
#pragma warning disable IDE1006
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Content;

/// <summary>A content folder in a temporary directory; JSON may be written with single quotes for readability.</summary>
sealed class TempContent : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "peekshot-content-" + Guid.NewGuid().ToString("N"));

    public TempContent Write(string relative, string json)
    {
        var full = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json.Replace('\'', '"'));
        return this;
    }

    public ContentLibrary Library() => new(Folder, new[] { typeof(Probe).Assembly, typeof(Component).Assembly });

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public enum ProbeMode { Off, Slow, Fast }

public sealed class Knob
{
    public int Level;
    public string Label = "";
    public Entity? Target;
}

/// <summary>A component with one field of every kind content can set, and a few operations to call.</summary>
public sealed class Probe : Component
{
    public int Count;
    public float Speed;
    public bool Flag;
    public string Text = "";
    public ProbeMode Mode;
    public Vector2 V2;
    public Vector3 V3;
    public Quaternion Rot = Quaternion.Identity;
    public Color Tint;
    public Material? Mat;
    public Entity? Other;
    public Transform? OtherT;
    public Probe? OtherProbe;
    public Template? Spawn;
    public AudioClip? Clip;
    public List<Vector3> Points = new();
    public int[] Numbers = Array.Empty<int>();
    public List<Knob> Knobs = new();
    public float? Maybe = 1f;
    public TestAsset? Asset;
    public int Settable { get; set; }

    public bool SawOtherAtCreate;
    public bool SawTaggedAtCreate;
    public int Pokes;
    public float LastArgument = float.NaN;

    protected internal override void OnCreate()
    {
        SawOtherAtCreate = Other != null;
        SawTaggedAtCreate = World.FindWithTag("Late") != null;
    }

    public void poke() => Pokes++;
    public void stopanim(float yaw) => LastArgument = yaw;
}

/// <summary>Changes its template's prototype when it starts, as a scene may do with a bullet's trigger flag.</summary>
public sealed class TemplateChanger : Component
{
    public Template? Target;
    protected internal override void OnStart() { if (Target?.GetComponent<Probe>() is { } p) p.Flag = true; }
}

public sealed class TestAsset
{
    public string FullPath = "";
    // Every load, by path: tests run side by side, each counts the loads under its own content folder.
    static readonly System.Collections.Concurrent.ConcurrentQueue<string> loaded = new();
    public static int LoadsUnder(string folder) => loaded.Count(p => p.StartsWith(folder, StringComparison.Ordinal));
    public static TestAsset LoadAsset(string fullPath)
    {
        loaded.Enqueue(fullPath);
        if (fullPath.EndsWith("broken.txt", StringComparison.Ordinal)) throw new InvalidDataException("bad header");
        return new TestAsset { FullPath = fullPath };
    }
}
