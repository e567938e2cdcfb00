using System.Text.RegularExpressions;
using Peekshot.Game.Bot;

namespace Peekshot.Game.Tests.Survey;

/// <summary>The survey of the levels and its scripted players, on the shipped content and real frames.</summary>
public sealed class SurveyTests
{
    [Theory]
    [InlineData("idle", "idle")]
    [InlineData("bot", "bot")]
    [InlineData("hold", "hold")]
    [InlineData("human", "human")]
    [InlineData("rhythm:1,0.5", "rhythm:1,0.5")]
    [InlineData(" rhythm:2.5, 1 ", "rhythm:2.5,1")]
    [InlineData("rhythm:1", null)]
    [InlineData("rhythm:0,1", null)]
    [InlineData("rhythm:1,-1", null)]
    [InlineData("rhythm:1,NaN", null)]
    [InlineData("rhythm:a,b", null)]
    [InlineData("Human", null)]
    [InlineData("", null)]
    public void Player_kinds_read_from_their_names(string text, string? kind) =>
        Assert.Equal(kind, PlayerKind.Parse(text)?.ToString());

    [Theory]
    [InlineData("1-30", 1, 30)]
    [InlineData("7", 7, 7)]
    [InlineData("14-14", 14, 14)]
    [InlineData("0-3", 0, 0)]
    [InlineData("5-2", 0, 0)]
    [InlineData("-3", 0, 0)]
    [InlineData("1-", 0, 0)]
    [InlineData("1-2-3", 0, 0)]
    [InlineData("1-99999999999", 0, 0)]
    [InlineData("1-2000000", 0, 0)]
    [InlineData("x", 0, 0)]
    public void Level_ranges_read_from_the_command_line(string text, int from, int to) =>
        Assert.Equal(from == 0 ? null : (from, to), LevelSurvey.ParseRange(text));

    static readonly Regex LevelLine = new(@"^level (\d+) (won|lost) (\d+\.\d) s hits (\d+)$");

    [Fact]
    public void A_survey_prints_one_line_per_level_then_a_summary_and_repeats_exactly()
    {
        string Run(PlayerKind kind)
        {
            var output = new StringWriter();
            SurveyRig.Survey(kind).Run(1, 2, output);
            return output.ToString();
        }

        var idle = Run(PlayerKind.Idle).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, idle.Length);
        for (int n = 0; n < 2; n++)
        {
            var m = LevelLine.Match(idle[n]);
            Assert.True(m.Success, idle[n]);
            Assert.Equal((n + 1).ToString(), m.Groups[1].Value);
            Assert.Equal("lost", m.Groups[2].Value);
            Assert.Equal("5", m.Groups[4].Value);
        }
        Assert.Equal("survey: won 0 of 2", idle[2]);

        // Each level starts afresh with the same seed, so a survey repeats line for line.
        var bot = Run(PlayerKind.Bot);
        Assert.Matches(@"^level 1 won \d+\.\d s hits \d+\nlevel 2 won \d+\.\d s hits \d+\nsurvey: won 2 of 2\n$", bot.Replace("\r", ""));
        Assert.Equal(bot, Run(PlayerKind.Bot));
    }

    [Fact]
    public void The_holding_player_keeps_the_finger_down_from_the_first_frame()
    {
        var rec = new FrameRecorder();
        SurveyRig.Survey(PlayerKind.Hold, rec).Play(3);
        Assert.NotEmpty(rec.Frames);
        Assert.All(rec.Frames, f => Assert.True(f.FingerDown));
    }

    [Fact]
    public void The_rhythm_player_holds_and_lets_go_in_turn_from_the_first_cover()
    {
        var rec = new FrameRecorder();
        SurveyRig.Survey(PlayerKind.Rhythm(1f, 0.5f), rec).Play(1);
        var frames = rec.Frames;
        int first = frames.FindIndex(f => f.FingerDown);
        Assert.True(first >= 0);
        Assert.DoesNotContain(frames.Take(first), f => f.AtCover && frames.IndexOf(f) < first - 1);
        // Runs of the same finger state after the first press, in game time: 1 s down, 0.5 s up (the last run may be
        // cut by the panel; the slow motion after the last take-down shows more frames of the same game time).
        var starts = new List<(bool down, float at)>();
        for (int i = first; i < frames.Count; i++)
            if (starts.Count == 0 || starts[^1].down != frames[i].FingerDown) starts.Add((frames[i].FingerDown, frames[i].Time));
        Assert.True(starts.Count >= 4, $"only {starts.Count} runs");
        for (int i = 0; i + 1 < starts.Count; i++)
            Assert.InRange(starts[i + 1].at - starts[i].at, starts[i].down ? 0.98f : 0.48f, starts[i].down ? 1.02f : 0.52f);
    }

    [Fact]
    public void The_human_player_ducks_a_reaction_time_after_the_shots_it_sees_and_never_before()
    {
        // Enemies too tough to fall and no shield, so the player sits through burst after burst at the first stop.
        var rec = new FrameRecorder
        {
            OnStart = world =>
            {
                foreach (var e in world.FindFirst<GAMEANAGER>()!.enemies) e.GetComponent<ENEMY>()!.ENEMYKILLCOUNT = 1000;
                world.FindFirst<SHIELD>()!.Enabled = false;
            },
        };
        var delays = new List<float>();
        for (int seed = 1; seed <= 3; seed++)
        {
            var survey = new LevelSurvey(PlayerKind.Human, SurveyRig.Start, SurveyRig.Content) { Watch = rec, Seed = seed, MaxSeconds = 25 };
            survey.Play(1);
            var frames = rec.Frames;
            for (int i = 1; i < frames.Count; i++)
            {
                // The first shot of a burst, seen while leaning out without a shield: how long until the finger comes up.
                if (!frames[i].EnemyShot || !frames[i - 1].FingerDown || !frames[i].AtCover || frames[i].ShieldUp) continue;
                if (frames.Skip(Math.Max(0, i - 30)).Take(Math.Min(i, 30)).Any(f => f.EnemyShot)) continue;
                int up = frames.FindIndex(i, f => !f.FingerDown || f.ShieldUp);
                if (up < 0 || !frames[up].AtCover || frames[up].ShieldUp) continue;
                delays.Add(frames[up].Time - frames[i].Time);
            }
        }
        string seen = string.Join(", ", delays.Select(d => d.ToString("F2")));
        Assert.True(delays.Count >= 6, $"only {delays.Count} bursts seen while leaning out: {seen}");
        Assert.All(delays, d => Assert.True(d >= HumanPlayer.ReactionMin - 1e-4f, $"ducked {d:F3} s after the first shot"));
        int inTime = delays.Count(d => d <= HumanPlayer.ReactionMax + 1f / 60f + 1e-4f);
        Assert.True(inTime * 2 > delays.Count, "most bursts are ducked within a reaction time: " + seen);
    }
}

/// <summary>A survey whose game fails mid-level says which level and frame, and the next survey starts clean.</summary>
public sealed class SurveyFailureTests
{
    sealed class FailingWatch : ILevelWatch
    {
        public void LevelStarted(Peekshot.Engine.World world, int level) { }
        public void AfterFrame(Peekshot.Engine.World world)
        {
            if (world.Time.FrameCount % 100 == 0) throw new InvalidOperationException("broken on purpose");
        }
        public void LevelEnded(Peekshot.Engine.World world, LevelResult result) { }
    }

    [Fact]
    public void A_failure_during_a_level_names_the_level_and_the_frame()
    {
        var ex = Assert.Throws<LevelSurveyException>(() => SurveyRig.Survey(PlayerKind.Idle, new FailingWatch()).Play(2));
        Assert.True(ex.Crashed);
        Assert.Matches(@"^level 2: the game failed at frame \d+: InvalidOperationException: broken on purpose$", ex.Message);
        Assert.True(SurveyRig.Survey(PlayerKind.Idle).Play(2).Outcome == LevelOutcome.Lost);
    }
}
