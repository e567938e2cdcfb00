/*
 * Compares the characters in the text files under src with the list that stands for the font
 * subset, and names each missing one with a file that uses it.
 */
using System.Text;

namespace Peekshot.Desktop.Tests.Ui;

/// <summary>The shipped font subset can draw every character the game's sources and content use.</summary>
public sealed class FontCoverageTests
{
    [Fact]
    public void Every_non_ascii_character_in_src_is_in_the_subset()
    {
        var root = RepoFolder.Root();
        var charsFile = Path.Combine(root, "src/Peekshot.Game/content/fonts/NotoSansCJKsc-Subset.chars.txt");
        // Runes are used instead of chars so that a character outside the basic plane, stored as
        // two UTF-16 units, is looked up whole.
        var baked = new HashSet<Rune>(File.ReadAllText(charsFile).EnumerateRunes());
        var missing = new SortedDictionary<string, string>();
        string[] skip = { ".otf", ".ttf", ".ttc", ".wav", ".png", ".dll", ".so" };
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file);
            if (rel.Contains("/bin/") || rel.Contains("/obj/") || skip.Contains(Path.GetExtension(file)) || file == charsFile) continue;
            // Values below 0xA0 are ASCII and control codes, and 0xFEFF is the byte order mark,
            // which is not drawn. TryAdd keeps the first file found for each character.
            foreach (var r in File.ReadAllText(file).EnumerateRunes())
                if (r.Value >= 0xA0 && r.Value != 0xFEFF && !baked.Contains(r)) missing.TryAdd(r.ToString(), rel);
        }
        Assert.True(missing.Count == 0,
            "characters the font subset lacks (rerun tools/make-font-subset.sh): " +
            string.Join(", ", missing.Select(kv => $"'{kv.Key}' in {kv.Value}")));
    }
}
