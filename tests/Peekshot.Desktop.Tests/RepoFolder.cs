namespace Peekshot.Desktop.Tests;

/// <summary>The checkout the tests were built in, for tests that read its docs, sources or shipped files.</summary>
static class RepoFolder
{
    /// <summary>The folder holding Peekshot.slnx, found upward from the test assembly.</summary>
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Peekshot.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
