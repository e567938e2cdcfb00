using System.Globalization;
using Peekshot.Desktop.CommandLine;

namespace Peekshot.Desktop.DeviceService;

/// <summary>How the simulated device service behaves: what fails, what is available, how long things take.</summary>
public sealed class DeviceServiceOptions
{
    /// <summary>The login is answered with LoginFail instead of the player's id.</summary>
    public bool LoginFails { get; set; }
    /// <summary>The start-up announcement is InitSDKFail instead of InitSDKSuccessful.</summary>
    public bool InitFails { get; set; }
    /// <summary>No rewarded video is ever available.</summary>
    public bool NoVideo { get; set; }
    /// <summary>Scripted runs: a rewarded video closes itself before its end (the player gets no reward).</summary>
    public bool VideoClosesEarly { get; set; }
    /// <summary>Seconds between a request and its answer, on the frame clock (headless runs repeat exactly).</summary>
    public float AnswerDelay { get; set; } = 0.3f;
    /// <summary>Length of a rewarded video in seconds of the frame clock.</summary>
    public float VideoSeconds { get; set; } = 5f;
    /// <summary>The channel number the device reports.</summary>
    public int Channel { get; set; } = 1001;
    /// <summary>Large native ads are available.</summary>
    public bool BigNativeAvailable { get; set; } = true;
    /// <summary>Least seconds from the close of one interstitial to the next; 0 is no cap.</summary>
    public float InterstitialCap { get; set; } = 30f;
    /// <summary>An exit request quits the program (otherwise it is logged and ignored, as the desktop has no back button).</summary>
    public bool ExitQuits { get; set; }
    /// <summary>
    /// Seconds an interstitial takes to present itself once asked for, as an ad library loads and opens its screen; the
    /// game goes on meanwhile (so a result panel is seen before the ad covers it). 0 opens it at once.
    /// </summary>
    public float InterstitialDelay { get; set; } = DefaultInterstitialDelay;
    public const float DefaultInterstitialDelay = 1.5f;
    /// <summary>Interstitials close themselves after this many seconds; 0 keeps them until closed.</summary>
    public float AdAutoClose { get; set; }
    /// <summary>Folder of the device's data files; null means the user's data folder.</summary>
    public string? DataFolder { get; set; }
    /// <summary>The folder the log names as the device's, when its files are kept elsewhere (a replay runs on copies).</summary>
    public string? ShownDataFolder { get; set; }
    /// <summary>The player id to make when none is stored (a replay gives the recorded run's); null makes a fresh one.</summary>
    public string? PlayerIdIfNone { get; set; }
    /// <summary>The word list of the blocked-words check; null means the list shipped with the game content.</summary>
    public string? BlockedWordsFile { get; set; }

    /// <summary>Switch values that could not be read, one line each naming the switch and what it accepts; the default is kept.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>The switches the device knows, as the command line spells them.</summary>
    public static readonly string[] Switches =
    {
        "--service-login", "--service-init", "--service-video", "--service-video-close", "--service-bignative",
        "--service-exit", "--service-delay", "--service-video-seconds", "--service-inter-cap", "--service-inter-delay", "--service-ad-autoclose",
        "--service-channel", "--service-data", "--service-words",
    };

    /// <summary>Reads the "--service-*" switches of a valid command line; throws on a mistake (tests and tools).</summary>
    public static DeviceServiceOptions Parse(string[] args) =>
        DesktopOptions.Parse(args, out var error)?.Device ?? throw new ArgumentException(error);

    /// <summary>The options from switches the program's command line has already read (name → value, null for a bare switch).</summary>
    public static DeviceServiceOptions FromSwitches(IEnumerable<KeyValuePair<string, string?>> switches)
    {
        var o = new DeviceServiceOptions();
        foreach (var (name, value) in switches) o.Apply(name, value);
        return o;
    }

    void Apply(string name, string? value)
    {
        string v = value?.Trim().ToLowerInvariant() ?? "";
        switch (name)
        {
            case "--service-login":
                if (Either(name, value, v, "fail", "ok") is bool loginFails) LoginFails = loginFails;
                break;
            case "--service-init":
                if (Either(name, value, v, "fail", "ok") is bool initFails) InitFails = initFails;
                break;
            case "--service-video":
                if (Either(name, value, v, "none", "ok") is bool noVideo) NoVideo = noVideo;
                break;
            case "--service-video-close":
                if (Either(name, value, v, "early", "end") is bool early) VideoClosesEarly = early;
                break;
            case "--service-bignative":
                if (Either(name, value, v, "off", "on") is bool off) BigNativeAvailable = !off;
                break;
            case "--service-exit":
                if (Either(name, value, v, "quit", "ignore") is bool quits) ExitQuits = quits;
                break;
            case "--service-delay":
                if (Seconds(name, value, v, 0, 60) is float d) AnswerDelay = d;
                break;
            case "--service-video-seconds":
                if (Seconds(name, value, v, 0.1f, 600) is float s) VideoSeconds = s;
                break;
            case "--service-inter-cap":
                if (Seconds(name, value, v, 0, 3600) is float c) InterstitialCap = c;
                break;
            case "--service-inter-delay":
                if (Seconds(name, value, v, 0, 10) is float id) InterstitialDelay = id;
                break;
            case "--service-ad-autoclose":
                if (Seconds(name, value, v, 0, 3600) is float a) AdAutoClose = a;
                break;
            case "--service-channel":
                if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int ch)) Channel = ch; else Bad(name, value, "a whole number");
                break;
            case "--service-data":
                // A file there would only show as failed writes long after the start.
                if (string.IsNullOrWhiteSpace(value)) Bad(name, value, "a folder");
                else if (File.Exists(value)) Problems.Add(DesktopOptions.IsA(name, "a folder", value, "a file"));
                else DataFolder = value;
                break;
            case "--service-words":
                // Read only at the first check, so a missing list is told now rather than as a failed check later.
                if (string.IsNullOrWhiteSpace(value) || !(File.Exists(value) || Directory.Exists(value))) Bad(name, value, "a word-list file that exists");
                else if (Directory.Exists(value)) Problems.Add(DesktopOptions.IsA(name, "a word-list file", value, "a folder"));
                else BlockedWordsFile = value;
                break;
            default:
                Problems.Add($"unknown option '{name}' (the device's switches: {string.Join(", ", Switches)})");
                break;
        }
    }

    // A switch of two words: true for the first, false for the second; anything else is told and keeps the default.
    bool? Either(string name, string? value, string v, string first, string second)
    {
        if (v == first) return true;
        if (v == second) return false;
        Bad(name, value, $"{first} or {second}");
        return null;
    }

    // Seconds from min to max; anything else is told and keeps the default.
    float? Seconds(string name, string? value, string v, float min, float max)
    {
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && f >= min && f <= max) return f;
        Bad(name, value, string.Create(CultureInfo.InvariantCulture, $"seconds from {min} to {max}"));
        return null;
    }

    void Bad(string name, string? value, string expected) => Problems.Add(DesktopOptions.Needs(name, expected, value));
}
