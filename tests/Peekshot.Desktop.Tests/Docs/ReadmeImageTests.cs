/*
 * Collects the local image paths from the README and the Markdown pages under docs, and checks
 * each against the working tree. ImagesNamedIn extracts the paths, which are resolved from the
 * folder of the page that names them, and IgnoredByGit then asks git about files that exist.
 * Problems are gathered and reported together, so one run shows them all.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Peekshot.Desktop.Tests.Docs;

/// <summary>Every picture the README and the docs show is a file that lands with the repository.</summary>
public sealed partial class ReadmeImageTests
{
    /// <summary>
    /// Group 1 holds the source of an HTML image and group 2 the target of a Markdown one; only one
    /// of them matches at a time.
    /// </summary>
    [GeneratedRegex("""<img\s[^>]*src\s*=\s*"([^"]+)"|!\[[^\]]*\]\(([^)\s]+)""", RegexOptions.IgnoreCase)]
    private static partial Regex ImageReference();

    /// <summary>Local image paths named in a markdown text, relative to the file's folder.</summary>
    internal static List<string> ImagesNamedIn(string markdown)
    {
        var found = new List<string>();
        foreach (Match m in ImageReference().Matches(markdown))
        {
            var target = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
            if (target.Contains("://") || target.StartsWith("data:", StringComparison.Ordinal)) continue;
            // A query or fragment is not part of the file name: "docs/a.png?x=1#top" becomes
            // "docs/a.png".
            found.Add(target.Split('#', '?')[0]);
        }
        return found;
    }

    [Fact]
    public void Finds_html_and_markdown_images_but_not_web_addresses()
    {
        var names = ImagesNamedIn("""
            <img src="docs/a.png" width="9"> ![b](docs/b.png) ![c](https://example.org/c.png) [not an image](docs/d.png)
            """);
        Assert.Equal(new[] { "docs/a.png", "docs/b.png" }, names);
    }

    [Fact]
    public void Every_image_the_readme_and_docs_name_is_in_the_repository()
    {
        var root = RepoFolder.Root();
        var pages = new List<string> { Path.Combine(root, "README.md") };
        pages.AddRange(Directory.EnumerateFiles(Path.Combine(root, "docs"), "*.md", SearchOption.AllDirectories));
        var problems = new List<string>();
        var named = 0;
        foreach (var page in pages)
            foreach (var image in ImagesNamedIn(File.ReadAllText(page)))
            {
                named++;
                var full = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(page)!, image));
                var rel = Path.GetRelativePath(root, full);
                if (!File.Exists(full)) problems.Add($"{rel} (named in {Path.GetRelativePath(root, page)}) does not exist");
                else if (IgnoredByGit(root, rel)) problems.Add($"{rel} is ignored by git, so it never lands");
            }
        // Guards against an empty pass: if the pattern stopped matching, there would be no
        // problems to report either.
        Assert.True(named > 0, "the README shows no pictures at all");
        Assert.True(problems.Count == 0, string.Join("; ", problems));
    }

    /// <summary>True when git is present and would leave the file out of a commit.</summary>
    static bool IgnoredByGit(string root, string rel)
    {
        // In a linked worktree .git is a file and not a folder, so both are tried. Without either
        // there are no ignore rules to ask about.
        if (!Directory.Exists(Path.Combine(root, ".git")) && !File.Exists(Path.Combine(root, ".git"))) return false;
        try
        {
            // With --no-index the ignore rules are applied even to a file that is already tracked,
            // and -q leaves the exit code as the only result.
            var psi = new ProcessStartInfo("git", ["check-ignore", "-q", "--no-index", rel])
            {
                WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true,
            };
            using var git = Process.Start(psi)!;
            git.WaitForExit();
            // Git exits with 0 when the path is ignored and 1 when it is not; an error code also
            // counts as not ignored.
            return git.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // no git on this machine: the existence check still holds on a fresh clone
        }
    }
}
