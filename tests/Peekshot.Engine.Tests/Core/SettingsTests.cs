/*
 * Checks that what one SettingsStore writes is what a second store on the same folder reads back,
 * and that an unreadable file costs its values but not the use of the store. Reopening matters,
 * since the writing store could answer from memory. Each test gets a temp folder named with a
 * fresh GUID, so tests cannot meet on disk, and Dispose removes it.
 */
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Core;

public sealed class SettingsTests : IDisposable
{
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
        // LEVEL is read with a default of 2, so a lost value would show as 2 and not 4.
        Assert.Equal((4, 0.25f, "关卡"), (reopened.GetInt("LEVEL", 2), reopened.GetFloat("volume"), reopened.GetString("name")));
        Assert.False(reopened.HasKey("LevelFailads"));
        Assert.Equal(2, reopened.GetInt("missing", 2));
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"LEVEL\": 5 ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_damaged_file_is_set_aside_with_one_error_line_and_defaults_are_used(string damaged)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.json"), damaged);
        var log = new GameLog();
        var store = new SettingsStore(folder, log);
        // All three texts end here: an object cut short, valid JSON whose root is an array, and an
        // empty file.
        Assert.Equal(2, store.GetInt("LEVEL", 2));
        Assert.Single(log.Texts(LogLevel.Error));
        Assert.Empty(log.Texts(LogLevel.Info));
        Assert.False(File.Exists(store.FilePath));
        var aside = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal(damaged, File.ReadAllText(aside));

        store.SetInt("LEVEL", 3);
        Assert.Equal(3, new SettingsStore(folder, log).GetInt("LEVEL"));
        // The count stays at one because the log is shared and the new file reads without
        // complaint.
        Assert.Single(log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_write_replaces_the_file_whole()
    {
        var store = new SettingsStore(folder);
        store.SetString("big", new string('x', 100_000));
        store.SetString("big", "small");
        Assert.Equal("small", new SettingsStore(folder).GetString("big"));
        Assert.False(File.Exists(store.FilePath + ".tmp"));
    }
}
