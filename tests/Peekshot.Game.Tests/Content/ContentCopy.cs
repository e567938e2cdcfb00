namespace Peekshot.Game.Tests.Content;

/// <summary>A copy of the shipped content folder in the temporary folder, for a test to edit; deleted on dispose.</summary>
public sealed class ContentCopy : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "peekshot-content-" + Guid.NewGuid().ToString("N"));

    public ContentCopy()
    {
        var from = GameOptions.DefaultContentFolder();
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(Folder, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(Folder);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(Folder, Path.GetRelativePath(from, file)));
    }

    public string PathOf(string key) => Path.Combine(Folder, key);

    /// <summary>Rewrites a content file as an editor saves it.</summary>
    public void Edit(string key, Func<string, string> change) => File.WriteAllText(PathOf(key), change(File.ReadAllText(PathOf(key))));

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
