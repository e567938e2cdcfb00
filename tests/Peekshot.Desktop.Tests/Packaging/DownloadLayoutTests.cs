using System.IO.Compression;

namespace Peekshot.Desktop.Tests.Packaging;

/// <summary>
/// The downloads tools/publish.sh makes, each checked against its system's layout. They are looked for in the folder
/// PEEKSHOT_PACKAGES names (e.g. PEEKSHOT_PACKAGES=$PWD/out/packages after a publish); CI publishes them all and sets
/// PEEKSHOT_REQUIRE_PACKAGES=1 so a missing one fails rather than passes unseen.
/// </summary>
public sealed class DownloadLayoutTests
{
    public static TheoryData<string> Systems => new() { "linux-x64", "win-x64", "osx-arm64", "osx-x64" };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_download_is_laid_out_as_its_system_expects(string rid)
    {
        // Only where asked: a folder of older downloads, left from before a change to their layout, proves nothing.
        var folder = Environment.GetEnvironmentVariable("PEEKSHOT_PACKAGES") ?? "";
        var archive = folder.Length > 0 && Directory.Exists(folder)
            ? Directory.GetFiles(folder, $"peekshot-*-{rid}.*").FirstOrDefault(f => f.EndsWith(".zip", StringComparison.Ordinal) || f.EndsWith(".tar.gz", StringComparison.Ordinal))
            : null;
        if (archive == null)
        {
            if (Environment.GetEnvironmentVariable("PEEKSHOT_REQUIRE_PACKAGES") == "1") Assert.Fail($"no {rid} download in {folder}");
            return;
        }
        Assert.Empty(DownloadLayout.Problems(archive, rid));
    }

    [Fact]
    public void A_windows_download_without_its_icon_or_with_a_loose_runtime_is_told_apart()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("peekshot-layout-").FullName, "peekshot-1.0.0-win-x64.zip");
        try
        {
            using (var zip = ZipFile.Open(file, ZipArchiveMode.Create))
            {
                using (var w = new StreamWriter(zip.CreateEntry("peekshot-1.0.0-win-x64/Peekshot.exe").Open())) w.Write("MZ not a program");
                foreach (var loose in new[] { "README.txt", "content/build.json", "licenses/dotnet-runtime.txt" })
                    zip.CreateEntry("peekshot-1.0.0-win-x64/" + loose).Open().Dispose();
                for (int i = 0; i < 10; i++) zip.CreateEntry($"peekshot-1.0.0-win-x64/System.Part{i}.dll").Open().Dispose();
            }
            var problems = DownloadLayout.Problems(file, "win-x64");
            Assert.Contains("Peekshot.exe is not a Windows program", problems);
            Assert.Contains(problems, p => p.Contains("entries at the archive's top", StringComparison.Ordinal));
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, true); }
    }
}
