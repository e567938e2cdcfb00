using Peekshot.Engine;

namespace Peekshot.Desktop.DeviceService;

/// <summary>The player's account id on this machine: made once, kept in the data folder, reused on every run.</summary>
public sealed class PlayerIdentity
{
    public const string FileName = "player-id.txt";
    readonly string folder;
    readonly GameLog log;
    string? id;

    public PlayerIdentity(string folder, GameLog log) { this.folder = folder; this.log = log; }

    public string FilePath => Path.Combine(folder, FileName);

    /// <summary>The id to give when none is stored yet (a replay gives the one its recording made); null makes a fresh one.</summary>
    public string? IdIfNone { get; set; }
    /// <summary>True once this run has made the id (none was stored).</summary>
    public bool MadeThisRun { get; private set; }

    /// <summary>The stored id, made and stored on first use.</summary>
    public string Id => id ??= LoadOrCreate();

    string LoadOrCreate()
    {
        var path = FilePath;
        try
        {
            if (File.Exists(path))
            {
                var text = DataFile.ReadAllText(path, 4096).Trim();
                if (IsWellFormed(text)) return text;
                DeviceFiles.SetAside(path, "not a player id", log);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error(DataFile.ForDisplay($"Device player id could not be read from {path}: {ex.Message}"));
        }
        var made = IdIfNone is string given && IsWellFormed(given) ? given : Prefix + Guid.NewGuid().ToString("N");
        MadeThisRun = true;
        try { DeviceFiles.WriteAtomically(path, made + "\n"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error(DataFile.ForDisplay($"Device player id could not be stored in {path}: {ex.Message}"));
        }
        return made;
    }

    const string Prefix = "ps";
    const int Digits = 32;

    // The form ids are made in, exactly: a shortened or altered id is damage, not another player.
    static bool IsWellFormed(string s)
    {
        if (s.Length != Prefix.Length + Digits || !s.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        for (int i = Prefix.Length; i < s.Length; i++)
            if (!char.IsAsciiHexDigitLower(s[i])) return false;
        return true;
    }
}
