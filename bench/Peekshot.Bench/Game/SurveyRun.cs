using System.Diagnostics;
using Peekshot.Desktop.DeviceService;
using Peekshot.Engine;
using Peekshot.Game;
using Peekshot.Game.Bot;
using DesktopProgram = Peekshot.Desktop.Program;

namespace Peekshot.Bench.Game;

/// <summary>
/// A survey's in-play rate against the warm level bench's on the same levels, in one process: first the survey as
/// `--survey FROM-TO` plays it (each level from a fresh session, the bot playing), timing only the frames between each
/// level's start and its result; then the same levels played warm as the level bench plays them (one session, after
/// warm-up rounds). Prints both rates (frames over wall time in play) and their ratio (goal: at least 85 %). The
/// processes `--survey … --jobs N` starts run with DOTNET_TC_CallCountingDelayMs=0; set it here too to measure them.
/// Run: dotnet run -c Release --project bench/Peekshot.Bench -- survey [--from N] [--to N] [--warm N]
/// </summary>
public static class SurveyRun
{
    sealed class PlayClock : ILevelWatch
    {
        long startedAt, startFrame;
        public long Frames, Ticks;
        public void LevelStarted(World world, int level) { startFrame = world.Time.FrameCount; startedAt = Stopwatch.GetTimestamp(); }
        public void AfterFrame(World world) { }
        public void LevelEnded(World world, LevelResult result)
        {
            Ticks += Stopwatch.GetTimestamp() - startedAt;
            Frames += world.Time.FrameCount - startFrame;
        }
    }

    public static int Run(string[] args)
    {
        int from = Program.Arg(args, "--from", 14), to = Program.Arg(args, "--to", 23), warm = Program.Arg(args, "--warm", 3);
        var content = PeekshotGame.OpenContent(null);
        var clock = new PlayClock();
        GameSession Start(GameOptions o) => PeekshotGame.Start(o, new GameLog(),
            world => DesktopProgram.StartDevice(world, new DeviceServiceOptions { AdAutoClose = 0.5f }, o.SettingsFolder));
        var survey = new LevelSurvey(PlayerKind.Bot, Start, content) { Watch = clock };
        var wall = Stopwatch.StartNew();
        survey.Run(from, to, TextWriter.Null);
        double surveySeconds = wall.Elapsed.TotalSeconds;
        double surveyRate = clock.Frames / (clock.Ticks / (double)Stopwatch.Frequency);

        string settings = Path.Combine(Path.GetTempPath(), "peekshot-bench-survey-" + Environment.ProcessId);
        try
        {
            using var session = Start(new GameOptions { SettingsFolder = settings, Content = content });
            LevelBot.Attach(session.World);
            for (int i = 0; i < 120; i++) session.World.Step(1f / 60f);
            for (int w = 0; w < warm; w++)
                for (int level = from; level <= to; level++) LevelRun.Play(session.World, LevelProgression.BuildIndexOfLevel(level));
            long frames = 0;
            double seconds = 0;
            for (int level = from; level <= to; level++)
            {
                var b = LevelRun.Play(session.World, LevelProgression.BuildIndexOfLevel(level));
                frames += b.Frames;
                seconds += b.Frames / b.FramesPerSecond;
            }
            double warmRate = frames / seconds;
            Console.WriteLine($"levels {from}-{to}: survey {surveyRate:F0} frames/s in play ({clock.Frames} frames; the whole survey {surveySeconds:F1} s), " +
                              $"warm bench {warmRate:F0} frames/s: {surveyRate / warmRate * 100:F0} % (goal >= 85 %)");
            return 0;
        }
        finally
        {
            if (Directory.Exists(settings)) Directory.Delete(settings, true);
        }
    }
}
