using Peekshot.Game;
using Peekshot.Game.Bot;

namespace Peekshot.Levels.Tests;

/// <summary>The difficulty of the levels as the survey measures it: who wins and who loses, never how fast.</summary>
public sealed class DifficultyTests
{
    static string Lines(IEnumerable<LevelResult> results) => string.Join("\n", results.Select(r => r.Line));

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
        var hit = Idle.Where(r => r.Hits > 0 || r.Outcome != LevelOutcome.Timeout).ToList();
        Assert.True(hit.Count == 0, Lines(hit));
    }

    [Fact]
    public void The_bot_wins_every_level()
    {
        AssertAll(SurveyedLevels.Bot.Results, won: true);
        Assert.Equal("", SurveyedLevels.Errors);
    }

    [Fact]
    public void A_player_who_never_lets_go_loses_every_level_from_the_third_on() =>
        AssertAll(SurveyedLevels.Of(PlayerKind.Hold, SurveyedLevels.Last).Where(r => r.Level >= 3), won: false);

    [Fact]
    public void A_steady_rhythm_of_one_second_out_and_half_a_second_hidden_wins_the_first_three_levels() =>
        AssertAll(SurveyedLevels.Of(PlayerKind.Rhythm(1f, 0.5f), 3), won: true);

    static List<LevelResult> Human => SurveyedLevels.Of(PlayerKind.Human, SurveyedLevels.LastChecked);
    static double HumanRate(int from, int to) => Human.Where(r => r.Level >= from && r.Level <= to).Average(r => r.Won ? 1.0 : 0.0);

    [Fact]
    public void A_new_player_wins_the_first_three_levels_and_not_all_of_the_next_ten()
    {
        AssertAll(Human.Where(r => r.Level <= 3), won: true);
        Assert.True(HumanRate(4, 13) < 1.0, $"the new player wins every level from 4 to 13\n{Lines(Human)}");
    }

    [Fact]
    public void A_new_player_wins_fewer_of_the_generated_levels_than_of_the_authored_ones()
    {
        double early = HumanRate(4, 13), late = HumanRate(14, 60);
        Assert.True(late < early, $"win rate {late:P0} over levels 14 to 60, {early:P0} over 4 to 13\n{Lines(Human)}");
    }
}
