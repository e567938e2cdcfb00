using Peekshot.Desktop.DeviceService;
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Bot;

namespace Peekshot.Desktop;

/// <summary>
/// --survey FROM-TO: plays the levels headless with the chosen player and prints one line per level and a summary.
/// Standard output carries only those lines; errors of the game go to standard error.
/// </summary>
public static class SurveyCommand
{
    /// <summary>Exit code: 0 when every level was played, 1 when the content had errors or a level did not start.</summary>
    public static int Run(DesktopOptions options, TextWriter output, TextWriter errors)
    {
        var (from, to) = options.Survey!.Value;
        var content = PeekshotGame.OpenContent(options.ContentFolder);
        int problems = 0;
        // Every level starts the game afresh, so a content problem would be logged once per level: write each once.
        var written = new HashSet<string>(StringComparer.Ordinal);
        void Write(LogLine line)
        {
            if (line.Level != LogLevel.Error) return;
            problems++;
            if (written.Add(line.Text)) errors.WriteLine("ERROR " + line.Text);
        }
        GameSession Start(GameOptions o)
        {
            o.ContentFolder = options.ContentFolder;
            var log = new GameLog { Sink = Write };
            return PeekshotGame.Start(o, log, world => Program.StartDevice(world, DeviceServiceOptions.FromSwitches(options.Service), o.SettingsFolder));
        }
        var survey = new LevelSurvey(options.Player ?? PlayerKind.Bot, Start, content) { Seed = options.Seed ?? LevelSurvey.DefaultSeed };
        try
        {
            survey.Run(from, to, output);
        }
        catch (InvalidOperationException ex)
        {
            errors.WriteLine("ERROR " + ex.Message);
            return 1;
        }
        return problems > 0 ? 1 : 0;
    }
}
