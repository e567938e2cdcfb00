/*
 * Turns the command-line arguments into one options object, or into null plus a message fit to
 * show the user. Parse walks the arguments once from left to right; a local helper fetches an
 * option's value and moves the shared index on, so the loop never sees a consumed value as an
 * option. The first mistake ends the parse and drops the half-filled object. Rules that involve
 * two options are checked after the loop, which leaves the order of options free. A repeated
 * option overwrites its earlier value, while presses and keys are each handed to the script.
 */
using System.Globalization;

namespace Peekshot.Desktop;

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
    /// <summary>Every drawn frame advances the game by 1/60 s whatever the wall clock says (implied by --screenshot).</summary>
    public bool FixedStep;
    /// <summary>
    /// Null means the option was not given, which matters for Seed, where 0 and negative numbers
    /// are valid values. After a successful parse Level and Frames are null or at least 1.
    /// </summary>
    public int? Level;
    public int? Frames;
    public int? Seed;
    /// <summary>Levels to survey, first and last.</summary>
    public (int From, int To)? Survey;
    /// <summary>The scripted player of a survey.</summary>
    public Peekshot.Game.Bot.PlayerKind? Player;
    /// <summary>
    /// Null when not given; Parse refuses blank text for these three, so a non-null value has at
    /// least one visible character.
    /// </summary>
    public string? Screenshot;
    public string? SettingsFolder;
    public string? ContentFolder;
    /// <summary>Every "--service-..." option with its value (null for a bare switch), for the simulated device service.</summary>
    public Dictionary<string, string?> Service { get; } = new(StringComparer.Ordinal);
    /// <summary>Buttons to press at given times and an entity whose appearance ends the run.</summary>
    public RunScript Script { get; } = new();

    /// <summary>
    /// Kept in step with the switch in Parse by hand: a new case needs its line here. Defaults
    /// named in this text are not filled in by Parse; with --screenshot alone, Frames stays null.
    /// </summary>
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
          --fixed-step       advance the game 1/60 s per drawn frame (always so with --screenshot)
          --survey FROM-TO   play levels FROM to TO headless, each from a fresh start, and print one line per level
          --player KIND      who plays the survey: idle, bot (default), hold, rhythm:ON,OFF or human
          --press NAME@S     press the button on the entity NAME after S seconds (repeatable)
          --key KEY@S        press the key KEY after S seconds (F11: toggle full screen)
          --until NAME[@S]   stop S seconds (default 1) after the entity NAME is shown
          --service-NAME [V] options for the simulated device service
          --help             this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and a message for the user.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inlineValue = null;
            // Splits at the first '=' only, so "--settings=a=b" gives the option "--settings" and
            // the value "a=b". An index above 2 demands at least one character of name after the
            // dashes; "--=x" stays whole and ends as an unknown option.
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inlineValue = a[(eq + 1)..]; a = a[..eq]; }

            string? Value()
            {
                if (inlineValue != null) return inlineValue;
                // Takes the next argument whatever it looks like, so "--seed -5" works. Because
                // this advances the loop's own index, a case must call Value once only: a second
                // call would swallow another argument.
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            bool Int(out int value, int min)
            {
                var v = Value();
                // Text that is missing, not a number or too large for an int fails here just like
                // a number below the minimum, so callers need a single error message.
                if (v != null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min) return true;
                value = 0;
                return false;
            }

            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--console": o.Console = true; break;
                case "--test-scene": o.TestScene = true; break;
                case "--report-startup": o.ReportStartup = true; break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--level":
                    if (!Int(out var lv, 1)) { error = "--level needs a level number (1 or more)"; return null; }
                    o.Level = lv; break;
                case "--frames":
                    if (!Int(out var fr, 1)) { error = "--frames needs a number of frames (1 or more)"; return null; }
                    o.Frames = fr; break;
                case "--seed":
                    // With int.MinValue as the minimum the range test always passes, so only text
                    // that does not parse as an int is refused.
                    if (!Int(out var sd, int.MinValue)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = sd; break;
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file name"; return null; }
                    // Set here as well as by --fixed-step, and never cleared, so the two options
                    // may come in either order.
                    o.FixedStep = true;
                    break;
                case "--settings":
                    o.SettingsFolder = Value();
                    if (string.IsNullOrWhiteSpace(o.SettingsFolder)) { error = "--settings needs a folder"; return null; }
                    break;
                case "--survey":
                    if (Peekshot.Game.Bot.LevelSurvey.ParseRange(Value()) is not { } range)
                    { error = $"--survey needs a range of levels FROM-TO, from 1 to {Peekshot.Game.Bot.LevelSurvey.MaxLevel} (e.g. 1-30)"; return null; }
                    o.Survey = range; break;
                case "--player":
                    if (Peekshot.Game.Bot.PlayerKind.Parse(Value()) is not { } kind)
                    { error = "--player needs one of " + Peekshot.Game.Bot.PlayerKind.Accepted; return null; }
                    o.Player = kind; break;
                case "--press":
                    // The pattern takes the result apart and fails on null, so a missing value and
                    // a malformed one share the message below.
                    if (Value() is not string pv || RunScript.ParsePress(pv) is not var (button, at))
                    { error = "--press needs NAME@SECONDS, e.g. PlayBtn@2.5"; return null; }
                    o.Script.AddPress(button, at); break;
                case "--key":
                    // The name before the '@' must also be in ScriptKeys; the message lists that
                    // same collection, so the two cannot drift apart.
                    if (Value() is not string kv || RunScript.ParsePress(kv) is not var (key, keyAt) || !RunScript.ScriptKeys.Contains(key))
                    { error = $"--key needs KEY@SECONDS with KEY one of {string.Join(", ", RunScript.ScriptKeys)}, e.g. F11@2"; return null; }
                    o.Script.AddKey(key, keyAt); break;
                case "--until":
                    var uv = Value();
                    if (string.IsNullOrWhiteSpace(uv)) { error = "--until needs an entity name"; return null; }
                    if (uv.Contains('@'))
                    {
                        if (RunScript.ParsePress(uv) is not var (name, settle)) { error = "--until needs NAME or NAME@SECONDS"; return null; }
                        o.Script.StopWhenShown(name, settle);
                    }
                    else o.Script.StopWhenShown(uv, 1f);
                    break;
                case "--content":
                    o.ContentFolder = Value();
                    if (string.IsNullOrWhiteSpace(o.ContentFolder)) { error = "--content needs a folder"; return null; }
                    break;
                default:
                    // The length test sends a bare "--service-" to the unknown-option error.
                    if (a.StartsWith("--service-", StringComparison.Ordinal) && a.Length > "--service-".Length)
                    {
                        string? v = inlineValue;
                        // Unlike Value, this leaves a following argument that starts with "--"
                        // alone, since a service option may be a bare switch. Such a value can
                        // still be given inline, as in "--service-x=--y".
                        if (v == null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) v = args[++i];
                        // The key keeps its full "--service-" prefix, without any "=value" part.
                        o.Service[a] = v;
                        break;
                    }
                    // Quotes the argument as typed, including an "=value" part already cut from
                    // the local name; the index has not moved, as no value was taken on this path.
                    error = $"unknown option '{args[i]}' (try --help)";
                    return null;
            }
        }
        // Checked only now so that --player may stand before --survey.
        if (o.Player != null && o.Survey == null) { error = "--player needs --survey FROM-TO"; return null; }
        return o;
    }
}
