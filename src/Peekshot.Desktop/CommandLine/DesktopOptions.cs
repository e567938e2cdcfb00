using System.Globalization;
using Peekshot.Desktop.DeviceService;
using Peekshot.Engine;

namespace Peekshot.Desktop.CommandLine;

/// <summary>The desktop program's command line.</summary>
public sealed class DesktopOptions
{
    public bool Help;
    public bool Headless;
    public bool Fullscreen;
    public bool Autoplay;
    public bool Console;
    /// <summary>Draw a small built-in scene instead of the game (window tests and benchmarks).</summary>
    public bool TestScene;
    public bool ReportStartup;
    /// <summary>Every drawn frame advances the game by 1/60 s whatever the wall clock says (implied by --screenshot and by a script).</summary>
    public bool FixedStep;
    public int? Level;
    public int? Frames;
    public int? Seed;
    /// <summary>Levels to survey, first and last.</summary>
    public (int From, int To)? Survey;
    /// <summary>Processes a survey spreads its levels over (default: the machine's cores).</summary>
    public int? Jobs;
    /// <summary>One process's share of a survey spread over several: every Count-th level, from the Index-th (0-based).</summary>
    public (int Index, int Count)? SurveyPart;
    /// <summary>Play the levels of the survey named one per line on standard input (what --jobs gives each process).</summary>
    public bool SurveyQueue;
    /// <summary>Levels whose content rules to check, first and last.</summary>
    public (int From, int To)? CheckLevels;
    /// <summary>--plan N FILE: the level whose plan is drawn, and the PNG file it goes to.</summary>
    public (int Level, string File)? Plan;
    /// <summary>The scripted player of a survey.</summary>
    public Peekshot.Game.Bot.PlayerKind? Player;
    /// <summary>Seeds a survey plays every level with, first and last (each level once per seed).</summary>
    public (int From, int To)? Seeds;
    public string? Screenshot;
    public string? SettingsFolder;
    public string? ContentFolder;
    /// <summary>Write the run (seed, options, start files, input, log) to this file.</summary>
    public string? Record;
    /// <summary>Play the run recorded in this file.</summary>
    public string? Replay;
    public bool Version;
    /// <summary>Reload the running scene when its content changes on disk.</summary>
    public bool Watch;
    /// <summary>Write the log to this file (window runs write one in the state folder anyway).</summary>
    public string? LogFile;
    /// <summary>Every "--service-..." option with its value (null for a bare switch), for the simulated device service.</summary>
    public Dictionary<string, string?> Service { get; } = new(StringComparer.Ordinal);
    /// <summary>The simulated device service's behaviour, read from <see cref="Service"/>.</summary>
    public DeviceServiceOptions Device { get; private set; } = new();
    /// <summary>Taps and button presses at given frames, and an entity whose appearance ends the run.</summary>
    public RunScript Script { get; } = new();

    public const string Usage = """
        Peekshot — a small third-person cover shooter.

        Usage: Peekshot.Desktop [options]

          --level N          start at level N (arriving as a player would)
          --frames N         stop after N frames
          --screenshot FILE  write a PNG of the last frame (after --frames, default 60) and stop
          --headless         no window; the log goes to standard output
          --fullscreen       start full screen (F11 or Alt+Enter toggles it while playing)
          --settings DIR     keep stored settings in DIR
          --seed N           seed of the random source
          --autoplay         let the bot play
          --console          open the service test console
          --content DIR      read content from DIR
          --test-scene       draw the built-in test scene instead of the game
          --report-startup   print the time from process start to the first drawn frame
          --fixed-step       advance the game 1/60 s per drawn frame (always so with --screenshot or a script)
          --tap X,Y@S        tap the point X,Y of the 720x1280 canvas S seconds into the run (repeatable)
          --hold X,Y@S-E     hold the finger down on the point X,Y from S to E seconds into the run (repeatable)
          --press NAME@S     press the button on the entity NAME S seconds into the run (repeatable): the top-most
                             one a finger can reach when several share the name; PARENT/NAME names one exactly
          --key KEY@S        press the key KEY S seconds into the run: F11 full screen (a window only),
                             P pause, Escape back and pause, M sound off/on
          --until NAME[@S]   stop S seconds (default 1) after the entity NAME is shown; a headless run then has
                             no frame limit of 600 unless --frames gives one, and says so if NAME never showed
                             script times count the run's frames, 1/60 s each, even while an ad pauses the game
          --survey FROM-TO   play levels FROM to TO headless, each from a fresh start, and print one line per level
          --player KIND      who plays the survey: idle, bot (default), hold, rhythm:ON,OFF or human[:MIN-MAX]
          --seeds A-B        play every level of the survey once per seed A to B; print "level N won W of S"
          --jobs N           spread the survey's levels over N processes (default: one per core); the lines
                             come out in level order, as one process prints them
          --survey-part K/N  play only every Nth level of the survey, from the Kth (0-based)
          --survey-queue     play the survey's levels named one per line on standard input, and print
                             "survey: played N" after each level's lines: what --jobs gives each process
          --check-levels FROM-TO  let the bot play levels FROM to TO and list the content rules each breaks
          --plan N FILE.png  draw level N's plan from above: path, stops, enemies, cover, barrels, bystanders
          --service-NAME V   options for the simulated device service (see the README)
          --record FILE      write the run to FILE: seed, options, input with its frame, the log
          --replay FILE      play a recorded run again (add --headless to play it without a window)
          --watch            reload the running scene when its file, a template or an animation set
                             it uses changes on disk (a broken file shows its error; the scene stays)
          --log FILE         also write the log to FILE (window runs keep the last 5 runs' logs in the
                             system's logs folder, see the README, or DIR/logs with --settings DIR)
          --version          print the version and exit
          --help             this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and one line per mistake for the user.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inlineValue = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inlineValue = a[(eq + 1)..]; a = a[..eq]; }

            string? Value()
            {
                if (inlineValue != null) return inlineValue;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            bool Int(out int value, int min, out string? given)
            {
                given = Value();
                if (given != null && int.TryParse(given, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min) return true;
                value = 0;
                return false;
            }

            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--watch": o.Watch = true; break;
                case "--log":
                    o.LogFile = Value();
                    if (string.IsNullOrWhiteSpace(o.LogFile)) { error = Needs(a, "a file name", o.LogFile); return null; }
                    if (Directory.Exists(o.LogFile)) { error = IsA(a, "a file name", o.LogFile, "a folder"); return null; }
                    break;
                case "--record":
                    o.Record = Value();
                    if (string.IsNullOrWhiteSpace(o.Record)) { error = Needs(a, "a file name", o.Record); return null; }
                    break;
                case "--replay":
                    o.Replay = Value();
                    if (string.IsNullOrWhiteSpace(o.Replay)) { error = Needs(a, "a replay file", o.Replay); return null; }
                    break;
                case "--headless": o.Headless = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--console": o.Console = true; break;
                case "--test-scene": o.TestScene = true; break;
                case "--report-startup": o.ReportStartup = true; break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--level":
                    if (!Int(out var lv, 1, out var lg) || lv > Peekshot.Game.LevelProgression.LastLevel)
                    { error = Needs(a, $"a level number from 1 to {Peekshot.Game.LevelProgression.LastLevel}", lg); return null; }
                    o.Level = lv; break;
                case "--frames":
                    if (!Int(out var fr, 1, out var fg)) { error = Needs(a, "a number of frames (1 or more)", fg); return null; }
                    o.Frames = fr; break;
                case "--seed":
                    if (!Int(out var sd, int.MinValue, out var sg)) { error = Needs(a, "a whole number", sg); return null; }
                    o.Seed = sd; break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = Needs(a, "a file name", o.Screenshot); return null; }
                    // Told now, not after a run that may take minutes to reach its last frame.
                    if (Directory.Exists(o.Screenshot)) { error = IsA(a, "a picture file name", o.Screenshot, "a folder"); return null; }
                    if (!ScreenshotTypes.Contains(Path.GetExtension(o.Screenshot)))
                    { error = Needs(a, "a picture file name ending in .png (or .jpg, .bmp, .qoi)", o.Screenshot); return null; }
                    break;
                case "--settings":
                    o.SettingsFolder = Value();
                    if (string.IsNullOrWhiteSpace(o.SettingsFolder)) { error = Needs(a, "a folder", o.SettingsFolder); return null; }
                    // Found now rather than at the first save, long after the start.
                    if (File.Exists(o.SettingsFolder)) { error = IsA(a, "a folder", o.SettingsFolder, "a file"); return null; }
                    break;
                case "--survey":
                    var sv = Value();
                    if (Peekshot.Game.Bot.LevelSurvey.ParseRange(sv) is not { } range)
                    { error = Needs(a, $"a range of levels FROM-TO, from 1 to {Peekshot.Game.Bot.LevelSurvey.MaxLevel} (e.g. 1-30)", sv); return null; }
                    o.Survey = range; break;
                case "--jobs":
                    if (!Int(out var jobs, 1, out var jg) || jobs > 256) { error = Needs(a, "a number of processes from 1 to 256", jg); return null; }
                    o.Jobs = jobs; break;
                case "--survey-queue":
                    o.SurveyQueue = true; break;
                case "--survey-part":
                    var part = Value();
                    if (ParsePart(part) is not { } share) { error = Needs(a, "K/N, a share from 0 to N-1 of N (e.g. 2/8)", part); return null; }
                    o.SurveyPart = share; break;
                case "--plan":
                    if (!Int(out var pl, 1, out var pg) || pl > Peekshot.Game.LevelProgression.LastLevel)
                    { error = Needs(a, $"a level number from 1 to {Peekshot.Game.LevelProgression.LastLevel} and a file name ending in .png", pg); return null; }
                    var pf = Value();
                    if (string.IsNullOrWhiteSpace(pf) || !pf.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    { error = Needs(a, "a level number and a file name ending in .png", pf); return null; }
                    if (Directory.Exists(pf)) { error = IsA(a, "a picture file name", pf, "a folder"); return null; }
                    o.Plan = (pl, pf); break;
                case "--check-levels":
                    var cv = Value();
                    if (Peekshot.Game.Bot.LevelSurvey.ParseRange(cv) is not { } checkRange)
                    { error = Needs(a, $"a range of levels FROM-TO, from 1 to {Peekshot.Game.Bot.LevelSurvey.MaxLevel} (e.g. 1-13)", cv); return null; }
                    o.CheckLevels = checkRange; break;
                case "--seeds":
                    var sdv = Value();
                    if (Peekshot.Game.Bot.LevelSurvey.ParseRange(sdv) is not { } seeds)
                    { error = Needs(a, $"a range of seeds A-B, from 1 to {Peekshot.Game.Bot.LevelSurvey.MaxLevel} (e.g. 1-8)", sdv); return null; }
                    o.Seeds = seeds; break;
                case "--player":
                    var pk = Value();
                    if (Peekshot.Game.Bot.PlayerKind.Parse(pk) is not { } kind)
                    { error = Needs(a, "one of " + Peekshot.Game.Bot.PlayerKind.Accepted, pk); return null; }
                    o.Player = kind; break;
                case "--tap":
                    var tv = Value();
                    if (tv == null || RunScript.ParseTap(tv) is not var (point, tapAt))
                    { error = Needs(a, "X,Y@SECONDS on the 720x1280 canvas, e.g. 360,680@2.5", tv); return null; }
                    o.Script.AddTap(point, tapAt); break;
                case "--hold":
                    var hv = Value();
                    if (hv == null || RunScript.ParseHold(hv) is not var (held, holdFrom, holdTo))
                    { error = Needs(a, "X,Y@FROM-TO on the 720x1280 canvas, seconds, e.g. 360,640@4-30", hv); return null; }
                    o.Script.AddHold(held, holdFrom, holdTo); break;
                case "--press":
                    var pv = Value();
                    if (pv == null || RunScript.ParseAt(pv) is not var (button, at))
                    { error = Needs(a, "NAME@SECONDS, e.g. PlayBtn@2.5", pv); return null; }
                    o.Script.AddPress(button, at); break;
                case "--key":
                    var kv = Value();
                    if (kv == null || RunScript.ParseAt(kv) is not var (key, keyAt) || !RunScript.ScriptKeys.Contains(key))
                    { error = Needs(a, $"KEY@SECONDS with KEY one of {string.Join(", ", RunScript.ScriptKeys)}, e.g. P@2", kv); return null; }
                    o.Script.AddKey(key, keyAt); break;
                case "--until":
                    var uv = Value();
                    if (string.IsNullOrWhiteSpace(uv)) { error = Needs(a, "an entity name, or NAME@SECONDS", uv); return null; }
                    if (uv.Contains('@'))
                    {
                        if (RunScript.ParseAt(uv) is not var (name, settle)) { error = Needs(a, "an entity name, or NAME@SECONDS", uv); return null; }
                        o.Script.StopWhenShown(name, settle);
                    }
                    else o.Script.StopWhenShown(uv, 1f);
                    break;
                case "--content":
                    o.ContentFolder = Value();
                    if (string.IsNullOrWhiteSpace(o.ContentFolder)) { error = Needs(a, "a folder", o.ContentFolder); return null; }
                    // A mistyped folder is told here, before a window opens on nothing to show.
                    if (File.Exists(o.ContentFolder)) { error = IsA(a, "a folder", o.ContentFolder, "a file"); return null; }
                    if (!Directory.Exists(o.ContentFolder)) { error = Needs(a, "a content folder that exists", o.ContentFolder); return null; }
                    break;
                default:
                    if (a.StartsWith("--service-", StringComparison.Ordinal) && a.Length > "--service-".Length)
                    {
                        string? v = inlineValue;
                        if (v == null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) v = args[++i];
                        o.Service[a] = v;
                        break;
                    }
                    error = $"unknown option '{LogText.Escape(args[i], 200)}' (try --help)";
                    return null;
            }
        }
        if (o.Player != null && o.Survey == null) { error = "--player needs --survey FROM-TO"; return null; }
        if (o.Seeds != null && o.Survey == null) { error = "--seeds needs --survey FROM-TO"; return null; }
        // Both name the seeds of the runs: one of them would be dropped.
        if (o.Seeds != null && o.Seed != null) { error = "--seeds plays each level with every seed of its range; it cannot be used with --seed"; return null; }
        if (o.Jobs != null && o.Survey == null) { error = "--jobs needs --survey FROM-TO"; return null; }
        if (o.SurveyPart != null && o.Survey == null) { error = "--survey-part needs --survey FROM-TO"; return null; }
        if (o.SurveyQueue && o.Survey == null) { error = "--survey-queue needs --survey FROM-TO"; return null; }
        if (o.SurveyQueue && o.SurveyPart != null) { error = "--survey-queue plays the levels its input names; it cannot be used with --survey-part"; return null; }
        // A survey or a level check plays its own levels headless from fresh starts: options that shape one run of
        // the game would be dropped without a word.
        if (o.Survey != null || o.CheckLevels != null || o.Plan != null)
        {
            string mode = o.Survey != null ? "--survey" : o.CheckLevels != null ? "--check-levels" : "--plan";
            string? clash = o.Survey != null && o.CheckLevels != null ? "--check-levels"
                : o.Plan != null && (o.Survey != null || o.CheckLevels != null) ? "--plan"
                : o.Level != null ? "--level" : o.Frames != null ? "--frames" : o.Console ? "--console"
                : o.TestScene ? "--test-scene" : o.Autoplay ? "--autoplay" : o.Fullscreen ? "--fullscreen"
                : o.Screenshot != null ? "--screenshot" : !o.Script.IsEmpty ? "a script (--press, --tap, --hold, --key, --until)" : null;
            if (clash != null) { error = $"{mode} plays its levels on its own; it cannot be used with {clash}"; return null; }
        }
        // Each opens its own first scene; given together, one would be dropped without a word.
        if (o.Console && o.Level != null) { error = "--console opens the service console; it cannot be used with --level"; return null; }
        if (o.TestScene && (o.Level != null || o.Console))
        { error = $"--test-scene draws the built-in test scene; it cannot be used with {(o.Console ? "--console" : "--level")}"; return null; }

        // The device's switches are checked here too, so a mistake stops the program before anything starts.
        o.Device = DeviceServiceOptions.FromSwitches(o.Service);
        if (o.Device.Problems.Count > 0)
        {
            error = string.Join(Environment.NewLine, o.Device.Problems);
            return null;
        }
        // These only make sense in a window: say so rather than run headless as if they had been done.
        if (o.Headless && (o.Screenshot != null || o.Fullscreen || o.Script.HasWindowKeys || o.ReportStartup))
        {
            string what = o.Screenshot != null ? "--screenshot" : o.Fullscreen ? "--fullscreen" : o.Script.HasWindowKeys ? "--key F11" : "--report-startup";
            error = $"{what} needs a window; it cannot be used with --headless";
            return null;
        }
        if (o.Record != null && o.Replay != null) { error = "--record and --replay cannot be used together"; return null; }
        if (o.Record != null && (o.Survey != null || o.CheckLevels != null)) { error = "--record records a run of the game, not a survey of levels"; return null; }
        // A scripted or recorded run must come out the same on any machine: its frames are 1/60 s each.
        if (o.Screenshot != null || !o.Script.IsEmpty || o.Record != null || o.Replay != null) o.FixedStep = true;
        return o;
    }

    /// <summary>The picture types the window can write a screenshot as (raylib picks the type by the name's ending).</summary>
    static readonly HashSet<string> ScreenshotTypes = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".bmp", ".qoi" };

    /// <summary>The one line that says what an option accepts, and what it was given.</summary>
    static (int Index, int Count)? ParsePart(string? text)
    {
        if (text == null) return null;
        int slash = text.IndexOf('/');
        if (slash <= 0) return null;
        if (!int.TryParse(text.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out int k) ||
            !int.TryParse(text.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
        return n >= 1 && n <= 256 && k < n ? (k, n) : null;
    }

    internal static string Needs(string option, string accepts, string? given) =>
        given == null ? $"{option} needs {accepts}" : $"{option} needs {accepts}, not '{LogText.Escape(given, 200)}'";

    /// <summary>The one line for a path that names the wrong kind of thing (a file where a folder is wanted, say).</summary>
    internal static string IsA(string option, string accepts, string given, string what) =>
        $"{option} needs {accepts}; '{LogText.Escape(given, 200)}' is {what}";
}
