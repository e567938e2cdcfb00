/*
 * Checks level difficulty by playing simulated players through the levels and asserting on who
 * wins, who gets hit and how long the bot takes. Results come from SurveyedLevels, which plays a
 * survey on first request and keeps it for the rest of the process, so tests asking for the same
 * player, range and limits share one survey. The tests therefore must not alter the lists they
 * get. Offending runs are gathered before asserting, so one failure shows them together.
 */
using Peekshot.Game;
using Peekshot.Game.Bot;

namespace Peekshot.Levels.Tests;

/// <summary>The difficulty of the levels as the survey measures it: who wins and who loses, never how fast.</summary>
public sealed class DifficultyTests
{
    static string Lines(IEnumerable<LevelResult> results) => string.Join("\n", results.Select(r => r.Line));

    /// <summary>
    /// Passes on an empty sequence, so a caller that filters must leave some runs in.
    /// </summary>
    static void AssertAll(IEnumerable<LevelResult> results, bool won)
    {
        var wrong = results.Where(r => r.Won != won).ToList();
        Assert.True(wrong.Count == 0, Lines(wrong));
    }

    // Half a minute covers the first stop's bursts of every level.
    static List<LevelResult> Idle => SurveyedLevels.Of(PlayerKind.Idle, SurveyedLevels.Last, maxSeconds: 30);

    [Fact]
    public void A_player_who_never_touches_the_screen_never_wins()
    {
        AssertAll(Idle, won: false);
    }

    [Fact]
    public void Every_level_opens_with_the_player_hidden_so_it_takes_no_hit_until_it_leans_out()
    {
        // Without a hit, the run must also last to the time limit: ending early by any other
        // outcome counts as a failure.
        var hit = Idle.Where(r => r.Hits > 0 || r.Outcome != LevelOutcome.Timeout).ToList();
        Assert.True(hit.Count == 0, Lines(hit));
    }

    [Fact]
    public void The_bot_wins_every_level()
    {
        // Reading the bot's results comes first because it triggers the survey. Errors also holds
        // lines from other players' surveys already run in this process, so those fail this test
        // too.
        AssertAll(SurveyedLevels.Bot.Results, won: true);
        Assert.Equal("", SurveyedLevels.Errors);
    }

    [Fact]
    public void A_player_who_never_lets_go_loses_every_level_from_the_third_on() =>
        AssertAll(SurveyedLevels.Of(PlayerKind.Hold, SurveyedLevels.Last).Where(r => r.Level >= 3), won: false);

    /// <summary>
    /// The four corners of the band, 0.8 to 1.2 on and 0.5 to 0.7 off, plus its centre.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.5f)]
    [InlineData(0.8f, 0.7f)]
    [InlineData(1.2f, 0.5f)]
    [InlineData(1.2f, 0.7f)]
    [InlineData(1f, 0.6f)]
    public void Any_steady_rhythm_in_the_band_wins_the_tutorial_levels(float on, float off) =>
        AssertAll(SurveyedLevels.Of(PlayerKind.Rhythm(on, off), 2), won: true);

    [Fact]
    public void The_bot_takes_twenty_to_forty_five_seconds_a_level()
    {
        // Both bounds are allowed: exactly 20 or 45 seconds passes.
        var off = SurveyedLevels.Bot.Results.Where(r => r.Seconds < 20 || r.Seconds > 45).ToList();
        Assert.True(off.Count == 0, Lines(off));
    }

    /// <summary>The new-player model over eight seeds, on levels 1 to 100.</summary>
    static Dictionary<int, List<LevelResult>> NewPlayer => SurveyedLevels.OverSeeds(PlayerKind.Human, 1, 100, 8);

    static int Wins(List<LevelResult> runs) => runs.Count(r => r.Won);
    static string Table(Dictionary<int, List<LevelResult>> runs) =>
        string.Join("\n", runs.Select(kv => $"level {kv.Key} won {Wins(kv.Value)} of {kv.Value.Count}"));

    [Fact]
    public void A_new_player_wins_the_first_three_levels_every_time_and_most_of_the_authored_ones()
    {
        var runs = NewPlayer;
        string table = Table(runs);
        for (int level = 1; level <= 3; level++) Assert.True(Wins(runs[level]) == 8, table);
        for (int level = 4; level <= 12; level++) Assert.True(Wins(runs[level]) >= 5, table);
        // Nine levels by eight seeds make 72 runs, so 0.8 needs 58 wins. Five wins on each level
        // would give only 45, so this is stricter than the loop above.
        double share = Enumerable.Range(4, 9).Sum(l => Wins(runs[l])) / (9 * 8.0);
        Assert.True(share >= 0.8, $"levels 4-12 won {share:P0}\n{table}");
        Assert.True(Wins(runs[13]) >= 6, table);
    }

    // The generated levels rise without walls: no block of ten is a wall nor a walk-over, and no one level is a wall.
    [Fact]
    public void A_new_player_wins_half_to_most_of_each_block_of_ten_generated_levels_and_some_of_every_one()
    {
        var runs = NewPlayer;
        var off = new List<string>();
        for (int level = 13; level <= 100; level++)
            if (Wins(runs[level]) < 3) off.Add($"level {level} won {Wins(runs[level])} of 8");
        for (int from = 13; from <= 100; from += 10)
        {
            // Blocks start at 13, 23 and so on; the last starts at 93 and is cut to eight levels,
            // 93 to 100. A full block passes with 40 to 68 wins of 80, the last with 32 to 54 of
            // 64.
            var block = Enumerable.Range(from, Math.Min(10, 101 - from)).ToList();
            double share = block.Sum(l => Wins(runs[l])) / (block.Count * 8.0);
            if (share < 0.5 || share > 0.85) off.Add($"levels {from}-{block[^1]} won {share:P0}");
        }
        Assert.True(off.Count == 0, string.Join("\n", off) + "\n" + Table(runs));
    }

    [Fact]
    public void A_slower_new_player_still_wins_the_first_three_levels_every_time()
    {
        var runs = SurveyedLevels.OverSeeds(PlayerKind.HumanReacting(0.3f, 0.45f), 1, 3, 8);
        Assert.True(runs.Values.All(r => Wins(r) == 8), Table(runs));
    }

    static List<LevelResult> Human => SurveyedLevels.Of(PlayerKind.Human, 60);
    /// <summary>
    /// One run per level, so this is the share of levels won. Average throws on an empty range, so
    /// the bounds must overlap levels 1 to 60.
    /// </summary>
    static double HumanRate(int from, int to) => Human.Where(r => r.Level >= from && r.Level <= to).Average(r => r.Won ? 1.0 : 0.0);

    [Fact]
    public void A_new_player_wins_fewer_of_the_generated_levels_than_of_the_authored_ones()
    {
        double early = HumanRate(4, 13), late = HumanRate(14, 60);
        Assert.True(late < early, $"win rate {late:P0} over levels 14 to 60, {early:P0} over 4 to 13\n{Lines(Human)}");
    }
}
