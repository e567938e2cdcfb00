/*
 * Drives a simulated device service through login, archive, event and word-list requests, and
 * checks what it answers and what it leaves on disk. Each test builds a DeviceRig, whose Started
 * call drops the start-up announcement, then sends codes and runs the host forward, because the
 * answers are read only after simulated time has passed. Tests about persistence open a second rig
 * on the same folder once the first is disposed. A folder handed to a rig is not deleted by it, so
 * those tests remove it themselves in a finally block.
 */
using System.Text.Json;
using Peekshot.Desktop.DeviceService;
using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Desktop.Tests.DeviceService;

public class DataTests
{
    /// <summary>
    /// Each call is one complete run: the rig is disposed on return, so a second call on the same
    /// folder gets a new service that can know the earlier id only from the data folder.
    /// Assert.Single also requires login to give exactly one answer.
    /// </summary>
    static string LoginId(string folder)
    {
        using var rig = new DeviceRig(folder: folder).Started();
        rig.Send(SendAndroid.Login);
        rig.Host.RunSeconds(1f);
        var (type, msg) = Assert.Single(rig.Answers);
        Assert.Equal(FromAndroid.LoginSuccess, type);
        return msg;
    }

    [Fact]
    public void Login_id_is_stable_across_runs_on_one_folder_and_differs_between_folders()
    {
        var a = DeviceRig.NewFolder();
        var b = DeviceRig.NewFolder();
        try
        {
            var first = LoginId(a);
            Assert.False(string.IsNullOrWhiteSpace(first));
            Assert.Equal(first, LoginId(a));
            Assert.NotEqual(first, LoginId(b));
        }
        finally { Directory.Delete(a, true); Directory.Delete(b, true); }
    }

    [Fact]
    public void Archives_per_version_survive_a_reopen()
    {
        var folder = DeviceRig.NewFolder();
        try
        {
            // The block ends the first run before the second rig opens the folder, so the texts
            // read back below come through a new service and not from the memory of this one.
            using (var rig = new DeviceRig(folder: folder).Started())
            {
                // The payload is the version, an underscore and the text: "1_level=3" stores
                // "level=3" under version "1". Clearing takes the bare version.
                rig.Send(SendAndroid.setGameArchive, "1_level=3");
                rig.Send(SendAndroid.setGameArchive, "2_{\"coins\":5}");
                rig.Send(SendAndroid.setGameArchive, "3_gone");
                rig.Send(SendAndroid.ClearGameArchive, "3");
                rig.Host.RunSeconds(1f);
            }
            using var again = new DeviceRig(folder: folder).Started();
            foreach (var v in new[] { "1", "2", "3" }) again.Send(SendAndroid.getGameArchive, v);
            again.Host.RunSeconds(1f);
            // Answers are compared in the order of the requests. The cleared version 3 still gets
            // an answer, with an empty archive text.
            Assert.Equal(["level=3", "{\"coins\":5}", ""], again.Answers.Select(a => Archive(a.Msg)));
        }
        finally { Directory.Delete(folder, true); }
    }

    static string Archive(string msg)
    {
        using var doc = JsonDocument.Parse(msg);
        return doc.RootElement.GetProperty("gameArchive").GetString()!;
    }

    [Theory]
    [InlineData("../../x")]
    [InlineData("../archives.json")]
    [InlineData("/tmp/peekshot-evil")]
    [InlineData("..\\..\\y")]
    [InlineData("a/b/c")]
    [InlineData("")]
    public void Path_like_versions_and_event_names_stay_data(string version)
    {
        // Each version is used as an archive key and inside event names, and none may choose where
        // a file is written. The empty version counts as a key like the others.
        var folder = DeviceRig.NewFolder();
        try
        {
            using (var rig = new DeviceRig(folder: folder).Started())
            {
                rig.Send(SendAndroid.setGameArchive, version + "_secret");
                // The name is expected to run up to the space, with its newline and quotes intact,
                // and "value" to follow as the value. Two events must still make two journal
                // lines, so the newline inside the name has to be escaped when written.
                rig.Send(SendAndroid.UmCustomEvent, version + "\n\"evil\" value");
                rig.Send(SendAndroid.UmRegisterEvent, version);
                rig.Host.RunSeconds(1f);
                // Only the archive request is answered; the two event codes add nothing to the
                // list.
                var line = Assert.Single(rig.Answers);
                Assert.Equal(version, JsonDocument.Parse(line.Msg).RootElement.GetProperty("gameArchiveVersion").GetString());

                var events = rig.Service.Events.ReadLines();
                Assert.Equal(2, events.Length);
                Assert.Equal(version + "\n\"evil\"", JsonDocument.Parse(events[0]).RootElement.GetProperty("name").GetString());
                Assert.Equal("value", JsonDocument.Parse(events[0]).RootElement.GetProperty("value").GetString());
                Assert.Equal("register", JsonDocument.Parse(events[1]).RootElement.GetProperty("kind").GetString());
            }
            var data = Path.Combine(folder, "data");
            // The complete listing catches a stray file under any name. No login was sent in this
            // run, and no player id file is expected.
            Assert.Equal([ArchiveStore.FileName, EventJournal.FileName],
                Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order());
            Assert.Equal(["data"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
            foreach (var suffix in new[] { "", ".json", ".tmp" })
            {
                // This resolves the path a careless join would have used: "../../x" lands beside
                // the test folder, and an absolute version replaces the data folder altogether.
                // Paths that stay inside the data folder are skipped, since the listing above
                // covers them. With an empty version and suffix the result is the data folder
                // itself, which File.Exists reports as false because it is a directory.
                var where = Path.GetFullPath(Path.Combine(data, version + suffix));
                if (!where.StartsWith(data + Path.DirectorySeparatorChar, StringComparison.Ordinal)) Assert.False(File.Exists(where), where);
            }

            using var again = new DeviceRig(folder: folder).Started();
            again.Send(SendAndroid.getGameArchive, version);
            again.Host.RunSeconds(1f);
            Assert.Equal("secret", Archive(Assert.Single(again.Answers).Msg));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Comes from the C library, so the tests that make a pipe need a Unix-like system.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int mkfifo(string path, uint mode);

    /// <summary>Puts a named pipe at the path: opening it for reading would wait for a writer forever.</summary>
    internal static void MakePipe(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // C# has no octal literals, so the mode is parsed in base 8: "600" becomes 384, read and
        // write for the owner only. The call returns 0 on success and fails when the path already
        // exists.
        Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8)));
    }

    /// <summary>
    /// Attribute arguments must be compile-time constants, so these two markers stand for set-ups
    /// that a test has to build while running. The text of a marker is not itself written to the
    /// file.
    /// </summary>
    public const string Pipe = "(a named pipe)";
    public const string NotUtf8 = "(bytes that are not UTF-8)";

    /// <summary>
    /// The rows cover broken syntax, a repeated key, a lone surrogate in a value and in a key, a
    /// pipe that would block a reader, and invalid UTF-8. The surrogate rows are well-formed as
    /// JSON escapes but cannot be turned into valid text.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{ \"1\": \"a\", \"1\": \"b\" }")]
    [InlineData("{ \"1\": \"\\ud800\" }")]
    [InlineData("{ \"\\udc00\": \"x\" }")]
    [InlineData(Pipe)]
    [InlineData(NotUtf8)]
    public void A_damaged_archive_file_is_set_aside_and_the_device_goes_on(string damaged)
    {
        using var rig = new DeviceRig().Started();
        // The damage is put in place after start-up, so it is the archive request below that has
        // to meet it and still answer.
        var path = rig.Service.Archives.FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (damaged == Pipe) MakePipe(path);
        // An archive whose text was cut inside a character: read leniently it would come back changed.
        else if (damaged == NotUtf8) File.WriteAllBytes(path, [.. "{ \"1\": \"caf"u8, 0xC3, .. "\" }"u8]);
        else File.WriteAllText(path, damaged);

        rig.Send(SendAndroid.getGameArchive, "1");
        rig.Host.RunSeconds(1f);
        // The reader gets the same empty text as for a cleared version, while the error log and
        // the renamed copy keep the damage visible to the user.
        Assert.Equal("", Archive(Assert.Single(rig.Answers).Msg));
        Assert.Contains(rig.World.Log.Texts(LogLevel.Error), l => l.Contains("damaged", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, ArchiveStore.FileName + ".damaged-*"));

        rig.Send(SendAndroid.setGameArchive, "1_fresh");
        rig.Host.RunSeconds(1f);
        // Saving after the damage must produce a readable file at the usual path, without the
        // set-aside copy getting in the way.
        Assert.Equal("fresh", JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("1").GetString());
    }

    /// <summary>
    /// A made id is "ps" and 32 hex digits, 34 characters. A cut of -1 leaves 33 of them and -33
    /// leaves just "p"; the other refused rows add one character too many, one of them outside
    /// ASCII.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("", false, -1)]
    [InlineData("", false, -33)]
    [InlineData("X", false)]
    [InlineData("\u00e9", false)]
    public void A_stored_player_id_is_taken_only_in_the_form_it_was_made(string appended, bool kept, int cut = 0)
    {
        var folder = DeviceRig.NewFolder();
        try
        {
            var first = LoginId(folder);
            Assert.Matches("^ps[0-9a-f]{32}$", first);
            var file = Path.Combine(folder, "data", PlayerIdentity.FileName);
            var stored = first[..(first.Length + cut)] + appended;
            // The first row writes the full id back with this newline and expects it to be kept,
            // so a line end after the id must not count as damage.
            File.WriteAllText(file, stored + "\n");
            var again = LoginId(folder);
            // One comparison serves both outcomes: a kept id comes back equal to the stored text,
            // a refused one must differ from it.
            Assert.Equal(kept, again == stored);
            if (kept) return;
            Assert.Matches("^ps[0-9a-f]{32}$", again);
            var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, PlayerIdentity.FileName + ".damaged-*"));
            // The set-aside file has to hold the refused text unchanged, line end included, so
            // nothing the user had is lost.
            Assert.Equal(stored + "\n", File.ReadAllText(aside));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_damaged_player_id_is_replaced_and_kept()
    {
        var folder = DeviceRig.NewFolder();
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            File.WriteAllText(Path.Combine(folder, "data", PlayerIdentity.FileName), "../../etc/passwd\n\0");
            var id = LoginId(folder);
            Assert.Matches("^[A-Za-z0-9_-]+$", id);
            // The second run must return the replacement id, which shows that it was saved and not
            // made afresh for each login.
            Assert.Equal(id, LoginId(folder));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void An_archive_request_without_a_separator_keeps_the_stored_archive()
    {
        using var rig = new DeviceRig().Started();
        rig.Send(SendAndroid.setGameArchive, "1_kept");
        // Without an underscore there is no text to store. The request is still answered, with the
        // archive already held, and must not be taken as a wish to store an empty one.
        rig.Send(SendAndroid.setGameArchive, "1");
        rig.Host.RunSeconds(1f);
        Assert.Equal(["kept", "kept"], rig.Answers.Select(a => Archive(a.Msg)));
        // Reading the store directly shows that the archive itself survived, not only the answer
        // about it.
        Assert.Equal("kept", rig.Service.Archives.Get("1"));
    }

    [Theory]
    [InlineData("hello", false)]
    [InlineData("SB", true)]
    [InlineData("you are a CHEATER", true)]
    [InlineData("", false)]
    public void Blocked_words_match_case_insensitively_anywhere(string text, bool contains)
    {
        var list = BlockedWordList.Load(BlockedWordList.DefaultFile(), new GameLog());
        // Checked first because an empty list would let the rows that expect no match pass for the
        // wrong reason.
        Assert.True(list.Loaded);
        Assert.Equal(contains, list.Contains(text));
    }

    [Theory]
    [InlineData("/nonexistent/words.txt")]
    [InlineData(Pipe)]
    public void A_missing_word_list_reports_a_failed_check(string file)
    {
        var pipe = Path.Combine(DeviceRig.NewFolder(), "words.txt");
        // The marker is exchanged for the path of a real pipe, which an attribute could not name
        // in advance. A loader that simply opened it for reading would hang the test.
        if (file == Pipe) { MakePipe(pipe); file = pipe; }
        using var rig = new DeviceRig(new DeviceServiceOptions { BlockedWordsFile = file }).Started();
        rig.Send(SendAndroid.getBlockedWords, "badword");
        rig.Host.RunSeconds(1f);
        Assert.Equal([(FromAndroid.OnSelectResult, "false_false")], rig.Answers);
    }

    [Fact]
    public void Events_are_not_written_through_a_symbolic_link()
    {
        using var rig = new DeviceRig().Started();
        var target = Path.Combine(DeviceRig.NewFolder(), "elsewhere.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "kept\n");
        Directory.CreateDirectory(Path.GetDirectoryName(rig.Service.Events.FilePath)!);
        // The link is in place before the first event is sent. An append that followed it would
        // change the target file, whose text is compared below.
        File.CreateSymbolicLink(rig.Service.Events.FilePath, target);

        rig.Send(SendAndroid.UmCustomEvent, "level_value");
        rig.Host.RunSeconds(1f);

        Assert.Equal("kept\n", File.ReadAllText(target));
        Assert.Contains(rig.World.Log.Texts(LogLevel.Error), l => l.Contains("symbolic link", StringComparison.Ordinal));
    }

    [Fact]
    public void Lines_shown_on_screen_give_the_data_folder_from_the_home_folder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The folder lies under the home folder, not the temporary one, so that its path has a
        // leading part to be shortened to "~".
        var folder = Path.Combine(home, ".cache", "peekshot-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "data"));
            // The repeated key makes the file damaged, which brings out the log line naming the
            // data file.
            File.WriteAllText(Path.Combine(folder, "data", ArchiveStore.FileName), "{ \"1\": 1, \"1\": 2 }");
            using var rig = new DeviceRig(folder: folder).Started();
            rig.Send(SendAndroid.getGameArchive, "1");
            rig.Host.RunSeconds(1f);
            var texts = rig.World.Log.Texts();
            Assert.Contains(texts, l => l.StartsWith("Device service ready (data in ~/.cache/peekshot-test-", StringComparison.Ordinal));
            Assert.Contains(texts, l => l.StartsWith("Device data file ~/.cache/peekshot-test-", StringComparison.Ordinal));
            Assert.DoesNotContain(texts, l => l.Contains(home + "/", StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, true); }
    }
}
