using CsCheck;
using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.Tests.Robustness;

/// <summary>
/// Mutated copies of the shipped content files and of service answers. The content loader may refuse a file only
/// with its named error (<see cref="ContentException"/>), the answer receiver may only drop an answer; anything
/// else that escapes is a fault. Each target runs for PEEKSHOT_FUZZ_SECONDS seconds (CI sets it; a few by default).
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output) : IDisposable
{
    static readonly System.Collections.Concurrent.ConcurrentBag<string> folders = new();

    public void Dispose()
    {
        while (folders.TryTake(out var folder))
            try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    static int Seconds => int.TryParse(Environment.GetEnvironmentVariable("PEEKSHOT_FUZZ_SECONDS"), out var s) && s > 0 ? s : 3;

    // Pieces that broke files before, or that a damaged or hostile file is likely to hold.
    static readonly string[] Tokens =
    {
        "\\ud800", "\\udfff", "\\u0000", "\\u001b[31m", "\\n", "1e39", "-3.5e38", "1e309", "-1e309", "NaN", "Infinity", "0",
        "-1", "2147483648", "-2147483649", "1.5", "null", "true", "[]", "{}", "\"\"", ",", ":", "\"", "{", "}", "[", "]",
        "/*", "*/", "//", "\n", "\"name\": \"x/y\", ", "\"name\": \"a\\u0007\", ", "\"name\": \"\", ", "\"tag\": 1, ",
        "\"template\": \"templates/enemy\", ", "\"template\": \"../../etc/passwd\", ", "\"template\": \"templates/nope\", ",
        "\"@..\"", "\"@/\"", "\"@A/B\"", "\"@\"", "\"type\": \"Nope\", ", "\"type\": \"Component\", ", "\"children\": [{}], ",
        "\"components\": [{\"type\": \"Camera\"}], ", "\"override\": {\"X:Y\": 1}, ", "\"entities\": [], ", "\"scenes\": [], ",
    };

    /// <summary>One edit of a text: 0 delete a span, 1 insert a token, 2 duplicate a span, 3 replace a character.</summary>
    readonly record struct Edit(int Kind, int At, int Length, int Token, char Char);

    static readonly Gen<Edit> EditGen = Gen.Select(Gen.Int[0, 3], Gen.Int[0, int.MaxValue], Gen.Int[1, 40], Gen.Int[0, Tokens.Length - 1], Gen.Char,
        (k, at, len, tok, ch) => new Edit(k, at, len, tok, ch));

    static string Apply(string text, Edit[] edits)
    {
        foreach (var e in edits)
        {
            int at = text.Length == 0 ? 0 : e.At % (text.Length + 1);
            int len = Math.Min(e.Length, text.Length - at);
            text = e.Kind switch
            {
                0 => text.Remove(at, len),
                1 => text.Insert(at, Tokens[e.Token]),
                2 => text.Insert(at, text.Substring(at, len)),
                _ => at < text.Length ? text.Remove(at, 1).Insert(at, e.Char.ToString()) : text + e.Char,
            };
        }
        return text;
    }

    static readonly string Shipped = GameOptions.DefaultContentFolder();
    static readonly string[] ContentFiles = Directory.GetFiles(Shipped, "*.json", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Shipped, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    // One content folder per fuzzing thread, of links to the shipped files; a sample swaps one link for its text.
    // Reusing the folder keeps paths stable, so caches keyed by path (animation sets) do not grow sample by sample.
    [ThreadStatic] static string? threadFolder;

    static string ThreadFolder()
    {
        if (threadFolder != null) return threadFolder;
        var folder = Directory.CreateTempSubdirectory("peekshot-fuzz-").FullName;
        foreach (var entry in Directory.GetFileSystemEntries(Shipped))
        {
            var name = Path.GetFileName(entry);
            if (Directory.Exists(entry) && ContentFiles.Any(f => f.StartsWith(name + "/", StringComparison.Ordinal)))
            {
                Directory.CreateDirectory(Path.Combine(folder, name));
                foreach (var f in Directory.GetFiles(entry)) File.CreateSymbolicLink(Path.Combine(folder, name, Path.GetFileName(f)), f);
            }
            else if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(folder, name), entry);
            else File.CreateSymbolicLink(Path.Combine(folder, name), entry);
        }
        folders.Add(folder);
        return threadFolder = folder;
    }

    /// <summary>Puts the text in place of the shipped file for the duration of the check, then the link back.</summary>
    static void WithFile(string folder, string relative, string text, Action check)
    {
        var target = Path.Combine(folder, relative);
        File.Delete(target);
        File.WriteAllText(target, text);
        try { check(); }
        finally
        {
            File.Delete(target);
            File.CreateSymbolicLink(target, Path.Combine(Shipped, relative));
        }
    }

    [Fact]
    public void Mutated_content_files_are_refused_only_with_the_named_content_error()
    {
        var originals = ContentFiles.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(Shipped, f)));
        var gen = Gen.Select(Gen.Int[0, ContentFiles.Length - 1], EditGen.Array[1, 6]);
        gen.Sample((file, edits) =>
        {
            var relative = ContentFiles[file];
            var text = Apply(originals[relative], edits);
            var folder = ThreadFolder();
            WithFile(folder, relative, text, () =>
            {
                var content = PeekshotGame.OpenContent(folder);
                using (var world = new World())
                {
                    // Registration reports what it cannot load; an unexpected exception shows as "could not be loaded".
                    var errors = content.RegisterBuildList(world);
                    Assert.DoesNotContain(errors, e => e.Contains(": could not be loaded: ", StringComparison.Ordinal));
                }
                try
                {
                    if (relative.StartsWith("scenes/", StringComparison.Ordinal)) content.ValidateScene(relative);
                    else if (relative.StartsWith("templates/", StringComparison.Ordinal)) content.LoadTemplate(relative);
                    else if (relative.StartsWith("animations/", StringComparison.Ordinal))
                    {
                        try { AnimationSet.Parse(text, "fuzz"); }
                        catch (FormatException) { } // the set reader's named error; the loader wraps it
                    }
                }
                catch (ContentException) { }
            });
        }, writeLine: output.WriteLine, time: Seconds, print: t => $"{ContentFiles[t.Item1]} with {string.Join(", ", t.Item2)}");
    }

    static readonly string[] Answers =
    {
        "{\"type\":0,\"msg\":\"a\"}", "{\"type\":2,\"msg\":\"player-42\"}", "{\"type\":\"7\",\"msg\":\"1\"}", "{\"type\":7,\"msg\":\"0\"}",
        "{\"type\":12,\"msg\":\"{\\\"gameArchiveVersion\\\":\\\"1\\\",\\\"gameArchive\\\":\\\"level=3\\\"}\"}",
        "{\"type\":13,\"msg\":\"true_false\"}", "{\"type\":8,\"msg\":\"http://example.com/a\"}", "{\"type\":9,\"msg\":\"\"}",
    };

    [Fact]
    public void Mutated_service_answers_never_throw_out_of_the_receiver()
    {
        using var f = new Service.ServiceFixture();
        var receiver = QuonSDKCallback.InitCallback();
        var gen = Gen.Select(Gen.Int[0, Answers.Length - 1], EditGen.Array[0, 6]);
        gen.Sample((answer, edits) =>
        {
            var text = Apply(Answers[answer], edits);
            receiver.recieveMessageFromAndroid(text);
            f.World.Step(1f / 60f); // the handlers' own follow-ups (login, archives) run in frames
        }, writeLine: output.WriteLine, time: Seconds, threads: 1, print: t => $"{Answers[t.Item1]} with {string.Join(", ", t.Item2)}");
        f.World.Log.Clear();
    }
}
