/*
 * Checks that SettingsStore keeps values on disk and carries on when its file is damaged or cannot
 * be written. Tests mostly write through one store and read through a second one on the same
 * folder, so they see what reached the disk and not what the first store holds in memory. The
 * error lines in GameLog and the files left in the folder show how a failure was handled. The last
 * test kills a separate writing process again and again and reads what it left.
 */
using System.Diagnostics;
using System.Text.Json;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Settings;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own. It does not
    /// exist yet: tests that need a file in it create it, and the others leave that to the store.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "peekshot-settings-test-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { if (Directory.Exists(folder)) Directory.Delete(folder, true); }

    [Fact]
    public void Values_survive_a_reopen_and_no_temporary_file_is_left()
    {
        var store = new SettingsStore(folder);
        store.SetInt("LEVEL", 4);
        store.SetFloat("volume", 0.25f);
        store.SetString("name", "关卡");
        store.SetInt("LevelFailads", 1);
        store.DeleteKey("LevelFailads");

        var reopened = new SettingsStore(folder);
        Assert.Equal((4, 0.25f, "关卡"), (reopened.GetInt("LEVEL", 2), reopened.GetFloat("volume"), reopened.GetString("name")));
        Assert.False(reopened.HasKey("LevelFailads"));
        Assert.Equal(2, reopened.GetInt("missing", 2));
        // The whole folder is listed, so a leftover file of whatever name would fail the test.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Marks the row whose bytes are built in the test body, since encoding a string as UTF-8
    /// cannot give invalid UTF-8.
    /// </summary>
    const string NotUtf8 = "(bytes that are not UTF-8)";

    /// <summary>
    /// Damaged means more than broken syntax: the rows also hold a root that is not an object, an
    /// empty file, a name given twice, and unpaired surrogates in a value and in a name.
    /// </summary>
    [Theory]
    [InlineData("{ \"LEVEL\": 5 ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{ \"LEVEL\": 5, \"LEVEL\": 6 }")]
    [InlineData("{ \"name\": \"\\ud800\" }")]
    [InlineData("{ \"\\udfff\": 1 }")]
    [InlineData(NotUtf8)]
    public void A_damaged_file_is_set_aside_with_one_error_line_and_defaults_are_used(string damaged)
    {
        Directory.CreateDirectory(folder);
        // A name cut inside a character: read leniently, the next save would have written it back changed.
        byte[] bytes = damaged == NotUtf8 ? [.. "{ \"name\": \"caf"u8, 0xC3, .. "\" }"u8] : System.Text.Encoding.UTF8.GetBytes(damaged);
        File.WriteAllBytes(Path.Combine(folder, "settings.json"), bytes);
        var log = new GameLog();
        var store = new SettingsStore(folder, log);
        Assert.Equal(2, store.GetInt("LEVEL", 2));
        Assert.Single(log.Texts(LogLevel.Error));
        Assert.Empty(log.Texts(LogLevel.Info));
        Assert.False(File.Exists(store.FilePath));
        var aside = Assert.Single(Directory.GetFiles(folder));
        // The set-aside copy must match byte for byte, so nothing the player had is lost.
        Assert.Equal(bytes, File.ReadAllBytes(aside));

        store.SetInt("LEVEL", 3);
        Assert.Equal(3, new SettingsStore(folder, log).GetInt("LEVEL"));
        // Both stores share this log, so a count still at one shows that the newly saved file
        // opened without complaint.
        Assert.Single(log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// 1e30 is a valid JSON number but far beyond the range of int, so it counts as the wrong kind
    /// too. The message quotes the value as it stands in the file.
    /// </summary>
    [Theory]
    [InlineData("{ \"LEVEL\": \"abc\" }", "Stored setting 'LEVEL' holds \"abc\", not a whole number; using 2")]
    [InlineData("{ \"LEVEL\": [4] }", "Stored setting 'LEVEL' holds [4], not a whole number; using 2")]
    [InlineData("{ \"LEVEL\": 1e30 }", "Stored setting 'LEVEL' holds 1e30, not a whole number; using 2")]
    public void A_value_of_the_wrong_kind_reads_as_the_default_with_one_line(string file, string line)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.json"), file);
        var log = new GameLog();
        var store = new SettingsStore(folder, log);
        Assert.Equal(2, store.GetInt("LEVEL", 2));
        // The second read gives the default again but must not add a second line to the log.
        Assert.Equal(2, store.GetInt("LEVEL", 2));
        Assert.Equal(new[] { line }, log.Texts(LogLevel.Error));
        Assert.True(File.Exists(store.FilePath)); // the rest of the file is kept
    }

    [Fact]
    public void A_write_replaces_the_file_whole()
    {
        var store = new SettingsStore(folder);
        store.SetString("big", new string('x', 100_000));
        // The new value is far shorter than the old one, so writing over the old bytes in place
        // could leave a tail of x's after the new JSON.
        store.SetString("big", "small");
        Assert.Equal("small", new SettingsStore(folder).GetString("big"));
        Assert.False(File.Exists(store.FilePath + ".tmp"));
    }

    [Fact]
    public void When_the_damaged_file_cannot_be_moved_the_line_says_so_and_saves_still_do_not_throw()
    {
        // A folder where the file should be: it can be neither moved aside nor replaced.
        Directory.CreateDirectory(Path.Combine(folder, "settings.json"));
        var log = new GameLog();
        var store = new SettingsStore(folder, log);
        var line = Assert.Single(log.Texts(LogLevel.Error));
        Assert.Contains("could not be set aside", line);
        Assert.DoesNotContain("set aside as", line);

        store.SetInt("LEVEL", 3);
        // A failed save does not undo the change: the value is still served from memory.
        Assert.Equal(3, store.GetInt("LEVEL"));
        Assert.StartsWith("Settings could not be written", log.Texts(LogLevel.Error)[1]);
        Assert.False(File.Exists(store.FilePath + ".tmp"));
    }

    [Fact]
    public void A_text_with_an_unpaired_surrogate_is_stored_mended_and_nothing_else_is_lost()
    {
        var log = new GameLog();
        var store = new SettingsStore(folder, log);
        store.SetInt("LEVEL", 4);
        // A lone surrogate has no UTF-8 form, so U+FFFD is stored in its place. Written as an
        // escape it would make the next open treat the file as damaged, and LEVEL would go with
        // it.
        store.SetString("name", "bad \ud800 text");
        var reopened = new SettingsStore(folder, log);
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.Equal((4, "bad \ufffd text"), (reopened.GetInt("LEVEL"), reopened.GetString("name")));
    }

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_a_file_that_reads_whole()
    {
        var random = new Random(14);
        // The folder is kept between runs, so each child after the first starts on whatever the
        // killed one before it left.
        for (int run = 0; run < 12; run++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
            start.ArgumentList.Add("write-settings");
            start.ArgumentList.Add(folder);
            using var child = Process.Start(start)!;
            try
            {
                // Blocks until the child reports that it is writing, so the kill falls among its
                // writes and not during its start-up.
                Assert.Equal("writing", child.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(0, 40));
            }
            finally
            {
                // Even when the check above fails: a writer left running would write for ever.
                child.Kill(); // SIGKILL: no handler runs, no buffer is flushed
                child.WaitForExit();
            }

            var path = Path.Combine(folder, "settings.json");
            Assert.True(File.Exists(path), $"run {run}: the child's first whole write is gone");
            using (var doc = JsonDocument.Parse(File.ReadAllText(path)))
                Assert.True(doc.RootElement.GetProperty("LEVEL").GetInt32() >= 0);
            var log = new GameLog();
            new SettingsStore(folder, log);
            Assert.Empty(log.Texts(LogLevel.Error));
        }
    }
}
