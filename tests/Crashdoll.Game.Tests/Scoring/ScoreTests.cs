/*
 * Checks the score sheet and the table that turns events into points. Score adds each amount to a
 * total and to one category, raises the new total, and ignores additions while its play is in any
 * state other than simulating. A sheet with no play attached accepts everything. ScoreTable is
 * tested apart from the sheet, with player and bot amounts for the same event and the rounding
 * they rest on.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Game.Gameplay;

namespace Crashdoll.Game.Tests.Scoring;

public class ScoreTests
{
    private readonly HeadlessHost _h;

    public ScoreTests()
    {
        // The controller is static and outlives a test, so it is cleared to keep one test's play
        // out of the next.
        GameController.instance = null;
        _h = new HeadlessHost();
    }

    private static GameController Controller(GAMESTATE state)
    {
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.State = state;
        return gc;
    }

    [Fact]
    public void Additions_fill_the_total_and_their_category_and_raise_the_new_total()
    {
        var s = new Score();
        var seen = new List<long>();
        s.OnScoreChange += seen.Add;
        s.addScore(250, SCORE_TYPE.DAMAGE);
        s.addScore(300, SCORE_TYPE.AIR);
        s.addScore(40, SCORE_TYPE.FLIP);
        s.addScore(15, SCORE_TYPE.BONEBREAK);
        s.addScore(7, SCORE_TYPE.VEHICLE);
        s.addScore(375, SCORE_TYPE.DISMEMBER);
        // Each event carries the running total and not the amount added: 250, then 250 + 300 =
        // 550, and so on to 987.
        Assert.Equal(new long[] { 250, 550, 590, 605, 612, 987 }, seen);
        Assert.Equal((250L, 300L, 40L, 15L, 7L, 375L), (s.damageScore, s.airScore, s.flipScore, s.boneBreakScore, s.vehicleScore, s.dismemberScore));
        Assert.Equal(s.totalScore, Enum.GetValues<SCORE_TYPE>().Sum(t => s.Of(t)));

        // 6 is not a defined category. The points still reach the total, 987 + 5 = 992, but no
        // category, so from here the categories no longer add up to it.
        s.addScore(5, (SCORE_TYPE)6);
        Assert.Equal(992, s.totalScore);
        Assert.Equal(987, Enum.GetValues<SCORE_TYPE>().Sum(t => s.Of(t)));
    }

    [Fact]
    public void Reset_zeroes_every_sum_and_always_raises_zero()
    {
        var s = new Score();
        var seen = new List<long>();
        s.OnScoreChange += seen.Add;
        // The sheet is still empty here, yet zero is raised, so a listener can rely on hearing
        // from every reset.
        s.reset();
        s.addScore(10, SCORE_TYPE.AIR);
        s.reset();
        Assert.Equal(new long[] { 0, 10, 0 }, seen);
        Assert.Equal(0, s.totalScore + s.airScore);
    }

    [Theory]
    [InlineData(GAMESTATE.JUST_LOADED)]
    [InlineData(GAMESTATE.PREGAME_READY)]
    [InlineData(GAMESTATE.PREGAME_PROPS)]
    [InlineData(GAMESTATE.POSTGAME)]
    [InlineData(GAMESTATE.PAUSE)]
    public void Outside_the_simulation_of_an_offline_play_nothing_is_added(GAMESTATE state)
    {
        // The play is handed to the sheet at construction; the sheet looks at its state when
        // points are added.
        var s = new Score(Controller(state));
        int events = 0;
        s.OnScoreChange += _ => events++;
        s.addScore(100, SCORE_TYPE.DAMAGE);
        Assert.Equal(0, s.totalScore + s.damageScore);
        Assert.Equal(0, events);
    }

    [Fact]
    public void A_simulating_play_or_no_offline_play_at_all_lets_points_through()
    {
        var s = new Score();
        s.addScore(5, SCORE_TYPE.DAMAGE);           // match scene: a sheet of no offline controller
        var gc = Controller(GAMESTATE.SIMULATING);
        s.play = gc;
        s.addScore(6, SCORE_TYPE.DAMAGE);
        gc.State = GAMESTATE.POSTGAME;
        // The state is read anew at each addition, so the same sheet now refuses the 7 and stays
        // at 5 + 6 = 11.
        s.addScore(7, SCORE_TYPE.DAMAGE);
        Assert.Equal(11, s.damageScore);
    }

    /// <summary>
    /// Bots get half, but halves are settled in two ways. A hit drops the fraction, so 15 gives 7,
    /// while a tear rounds to the nearest, so 187.5 gives 188. Air rows grow by 100 a step and flip
    /// rows by 200, counting from n or f = 0. A second tear is worth more than the first: 450
    /// against 375 for an arm.
    /// </summary>
    [Theory]
    // category, player amount, bot amount, for one event
    [InlineData("hit 7", 7, 3)]
    [InlineData("hit 15", 15, 7)]
    [InlineData("air n=0", 100, 50)]
    [InlineData("air n=2", 300, 150)]
    [InlineData("flip f=0", 200, 100)]
    [InlineData("flip f=1", 400, 200)]
    [InlineData("tear arm first", 375, 188)]   // 187.5 goes to the even neighbour 188
    [InlineData("tear foot first", 281, 141)]  // 281.25 / 140.625
    [InlineData("tear head first", 469, 234)]  // 468.75 / 234.375
    [InlineData("tear arm second", 450, 225)]
    [InlineData("vehicle 1.2e9 mass 10", 2250, 1125)]
    [InlineData("vehicle 1e9 mass 2", 50, 25)]
    public void The_table_gives_the_player_and_the_bot_amounts(string what, long player, long bot)
    {
        // Each label in the rows must match an arm here exactly; an unknown one throws, so a
        // mistyped row fails instead of passing unnoticed.
        long Amount(bool p) => what switch
        {
            "hit 7" => ScoreTable.Damage(7, p),
            "hit 15" => ScoreTable.Damage(15, p),
            "air n=0" => ScoreTable.Air(0, p),
            "air n=2" => ScoreTable.Air(2, p),
            "flip f=0" => ScoreTable.Flip(0, p),
            "flip f=1" => ScoreTable.Flip(1, p),
            "tear arm first" => ScoreTable.Dismember(1f, 1, p),
            "tear foot first" => ScoreTable.Dismember(0.75f, 1, p),
            "tear head first" => ScoreTable.Dismember(1.25f, 1, p),
            "tear arm second" => ScoreTable.Dismember(1f, 2, p),
            "vehicle 1.2e9 mass 10" => ScoreTable.Vehicle(1.2e9, 10, p),
            "vehicle 1e9 mass 2" => ScoreTable.Vehicle(1e9, 2, p),
            _ => throw new ArgumentException(what),
        };
        Assert.Equal(player, Amount(true));
        Assert.Equal(bot, Amount(false));
    }

    /// <summary>
    /// 1.5 and 2.5 both give 2, the even neighbour, and -0.5 gives 0. NaN needs a rule of its own
    /// because C# leaves the result of casting it to long unspecified.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    [InlineData(2.5, 2)]
    [InlineData(-0.5, 0)]
    [InlineData(double.NaN, 0)]
    public void Nearest_rounds_halves_to_even_and_never_returns_garbage(double v, long expected)
        => Assert.Equal(expected, ScoreTable.Nearest(v));
}
