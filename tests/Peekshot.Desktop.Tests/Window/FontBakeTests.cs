/*
 * Bakes the shipped font into an atlas on a pool thread and checks glyph count, mipmap count and
 * sampled mipmap texels, then checks how damaged input files are reported. The damage tests share
 * one path: CopyOfContent makes a private content folder, Damage spoils one file in it, the loader
 * runs under a time limit, and the folder is deleted in a finally block. The messages are compared
 * with the text the player would see, so rewording one in the program means changing it here too.
 * The bakes are disposed and the icon image unloaded by the tests themselves.
 */
using Peekshot.Desktop.Rendering;
using Peekshot.Desktop.Tests.DeviceService;
using Peekshot.Desktop.Window;
using Peekshot.Game;

namespace Peekshot.Desktop.Tests.Window;

/// <summary>
/// The font's atlas is baked without a window (on the program's loading thread), mipmaps included; a damaged font,
/// character list or icon gives one named line and the built-in font (or the system's icon) instead of a crash or a hang.
/// </summary>
[Collection(SharedDisplay.Name)]
public class FontBakeTests
{
    [Fact]
    public async Task The_shipped_font_bakes_off_the_main_thread_with_box_filtered_mipmaps()
    {
        using var bake = await Task.Run(() => FontSet.Bake(GameOptions.DefaultContentFolder()));
        AssertMipmaps(bake);
    }

    /// <summary>
    /// Reads the atlas through raw pointers, so it must run before the bake is disposed. The
    /// indexing takes two bytes per texel and expects the mipmap levels to lie one after another in
    /// a single block.
    /// </summary>
    static unsafe void AssertMipmaps(FontBake bake)
    {
        Assert.True(bake.Baked);
        // A bake limited to Latin letters has exactly 95 glyphs, so more than 95 shows that the
        // character list was used as well.
        Assert.True(bake.Count > 95, $"{bake.Count} glyphs");
        var atlas = bake.Atlas;
        int w = atlas.Width, h = atlas.Height;
        // A full chain halves the longer side down to 1: a side of 1024 gives 1 + 10 = 11 levels,
        // the full-size one included.
        Assert.Equal(1 + (int)Math.Log2(Math.Max(w, h)), atlas.Mipmaps);
        // Level 1 texel (x, y) is the rounded mean of level 0's 2×2 block, channel by channel.
        var level0 = (byte*)atlas.Data;
        // Level 0 takes w * h texels of two bytes each, and level 1 starts right behind it.
        var level1 = level0 + w * h * 2;
        // The fixed seed picks the same 200 texels in each run, so a failure can be repeated.
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            int x = rng.Next(w / 2), y = rng.Next(h / 2), c = rng.Next(2);
            int sum = level0[((2 * y) * w + 2 * x) * 2 + c] + level0[((2 * y) * w + 2 * x + 1) * 2 + c]
                    + level0[((2 * y + 1) * w + 2 * x) * 2 + c] + level0[((2 * y + 1) * w + 2 * x + 1) * 2 + c];
            // Adding 2 before the integer division rounds to nearest with halves going up: a sum
            // of 9 gives 2, a sum of 10 gives 3.
            Assert.Equal((sum + 2) / 4, level1[(y * (w / 2) + x) * 2 + c]);
        }
    }

    [Fact]
    public void A_missing_font_bakes_nothing_and_does_not_throw()
    {
        // The fresh GUID makes a folder name that does not exist, so the bake meets a missing font
        // and not a damaged one.
        using var bake = FontSet.Bake(Path.Combine(Path.GetTempPath(), "no-such-content-" + Guid.NewGuid().ToString("N")));
        Assert.False(bake.Baked);
    }

    /// <summary>A content folder holding a copy of the shipped font, its character list and the icon.</summary>
    static string CopyOfContent()
    {
        // The caller owns the returned folder and must delete it. Damage is done only to this
        // copy, because the shipped content is shared with other tests.
        var shipped = GameOptions.DefaultContentFolder();
        var folder = Directory.CreateTempSubdirectory("peekshot-font-").FullName;
        foreach (var file in new[] { FontSet.FontFile, FontSet.CharsFile, GameWindow.IconFile })
        {
            // File.Copy does not create folders, so the parent of each relative path has to exist
            // first.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, file))!);
            File.Copy(Path.Combine(shipped, file), Path.Combine(folder, file));
        }
        return folder;
    }

    /// <summary>Damages the file as named: random bytes, cut short, one table's byte changed, a pipe, a folder, a link to an endless device.</summary>
    static void Damage(string path, string how)
    {
        // Read up front because three of the kinds are made from the real content or its length.
        // Those return from the first switch; the others replace the file by something else.
        var bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case "random": File.WriteAllBytes(path, RandomBytes(bytes.Length)); return;
            case "cut": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); return;
            // XOR with a non-zero value always changes the byte while the length stays the same,
            // so only a check of the content can notice it.
            case "flipped": bytes[bytes.Length / 3] ^= 0x5A; File.WriteAllBytes(path, bytes); return;
        }
        // The path must be free before a pipe, folder or link can be created under the same name.
        File.Delete(path);
        switch (how)
        {
            case "pipe": DataTests.MakePipe(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "endless": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // 64 MB is above both limits named in the expected messages, 32 MB for the font and 8
            // MB for the icon. SetLength reaches that size without writing any data.
            case "huge": using (var f = File.Create(path)) f.SetLength(64L << 20); break;
        }
    }

    static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(7).NextBytes(b);
        return b;
    }

    [Theory]
    [InlineData("random", "it is not an OpenType or TrueType font")]
    [InlineData("cut", "lies outside the file")]
    [InlineData("flipped", "is damaged (checksum)")]
    [InlineData("pipe", "it is not a regular file")]
    [InlineData("folder", "it is a folder")]
    [InlineData("endless", "it is not a regular file")]
    [InlineData("huge", "it is larger than 32 MB")]
    public async Task A_damaged_font_bakes_nothing_and_says_what_is_wrong(string how, string why)
    {
        var folder = CopyOfContent();
        try
        {
            Damage(Path.Combine(folder, FontSet.FontFile), how);
            // Opening a pipe nobody writes to, or reading an endless device, could block for good.
            // WaitAsync turns that into a failure after 30 seconds; it only stops waiting and does
            // not end the blocked thread.
            using var bake = await Task.Run(() => FontSet.Bake(folder), TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
            Assert.False(bake.Baked);
            Assert.StartsWith($"Font '{FontSet.FontFile}' could not be used (", bake.Problem);
            Assert.Contains(why, bake.Problem);
            Assert.EndsWith("drawing with the built-in font, Chinese texts will not show", bake.Problem);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData("pipe", "it is not a regular file")]
    [InlineData("endless", "it is not a regular file")]
    public async Task A_damaged_character_list_still_bakes_the_font_with_latin_letters_and_says_so(string how, string why)
    {
        var folder = CopyOfContent();
        try
        {
            Damage(Path.Combine(folder, FontSet.CharsFile), how);
            using var bake = await Task.Run(() => FontSet.Bake(folder), TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
            Assert.True(bake.Baked);
            // The characters from 0x20 up to and including 0x7E: 127 - 32 = 95 glyphs.
            Assert.Equal(0x7F - 0x20, bake.Count);
            Assert.Equal($"Font character list '{FontSet.CharsFile}' could not be read ({why}); only Latin letters are baked, Chinese texts will not show", bake.Problem);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("random", "it is not a PNG picture")]
    [InlineData("cut", "its picture is damaged")]
    [InlineData("pipe", "it is not a regular file")]
    [InlineData("endless", "it is not a regular file")]
    [InlineData("huge", "it is larger than 8 MB")]
    public async Task The_window_icon_is_read_as_other_files_are_and_a_damaged_one_is_named(string? how, string? why)
    {
        var folder = CopyOfContent();
        try
        {
            // The row with null leaves the icon whole and proves that the copied folder loads
            // without a complaint.
            if (how != null) Damage(Path.Combine(folder, GameWindow.IconFile), how);
            string? problem = null;
            var icon = await Task.Run(() => WindowIcon.Load(folder, out problem), TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
            // The image's pixels are native memory that the garbage collector does not free. The
            // finally block also runs on the early return below and when an assertion fails.
            try
            {
                if (why == null)
                {
                    Assert.Null(problem);
                    Assert.True(icon.Width > 0);
                    return;
                }
                Assert.Equal(0, icon.Width);
                Assert.Equal($"Window icon '{GameWindow.IconFile}' could not be used ({why}); the system's own icon stays", problem);
            }
            finally { Raylib_cs.Raylib.UnloadImage(icon); }
        }
        finally { Directory.Delete(folder, true); }
    }
}
