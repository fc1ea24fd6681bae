/*
 * Supplies fixed deal records to the tests of the history store, the statistics and the closing
 * records. Record fills in a complete deal from a few arguments, and Matches uses it to write out
 * five matches whose totals the tests state as literal numbers. Changing a default or one of those
 * matches therefore changes expected figures in several test classes.
 */
using Tute.History;

namespace Tute.Tests.History;

/// <summary>Small hand-made records for the store's and the statistics' tests.</summary>
public static class HistoryFixture
{
    /// <summary>
    /// A fixed Wednesday, so the week counted as current begins on Monday 21 December in any run.
    /// </summary>
    public static readonly DateTimeOffset Now = new(2026, 12, 23, 18, 0, 0, TimeSpan.FromHours(1));

    /// <summary>
    /// Forty card IDs, suit by suit; the records built here share this order, whatever their moves
    /// or points.
    /// </summary>
    public const string Deck = "1O 2O 3O 4O 5O 6O 7O 8O 9O 10O 1C 2C 3C 4C 5C 6C 7C 8C 9C 10C "
        + "1E 2E 3E 4E 5E 6E 7E 8E 9E 10E 1B 2B 3B 4B 5B 6B 7B 8B 9B 10B";

    /// <summary>
    /// By default the person (index 0) wins a deal on points, 101 to 29, and with it the game,
    /// while the match stays open: -1 stands for nobody in the winners, the tute and the last
    /// trick. An online record gets level -1 whatever level is passed, and any deal after the first
    /// of its game is marked as a give-back. Arrays left null are created anew on each call, so two
    /// records never share a default one.
    /// </summary>
    public static DealRecord Record(string match, DateTimeOffset date, int game = 1, int deal = 1, string opponent = DealRecord.Computer,
        int level = 1, int[]? start = null, int[]? points = null, string trump = "O", string[]? sung = null, int tute = -1,
        int[]? exchanges = null, int lastTrick = 0, RecordedDecision decision = RecordedDecision.Points, int gameWinner = 0,
        int[]? games = null, int matchWinner = -1, string name = "") => new()
        {
            Date = date,
            MatchId = match,
            Game = game,
            Deal = deal,
            Opponent = opponent,
            Level = opponent == DealRecord.Online ? -1 : level,
            OpponentName = name,
            Dealer = 1,
            GiveBack = deal > 1,
            StartPoints = start ?? new[] { 0, 0 },
            Deck = Deck,
            Trump = trump,
            Moves = "1O 2O",
            Points = points ?? new[] { 101, 29 },
            Sung = sung ?? new[] { "", "" },
            Tute = tute,
            Exchanges = exchanges ?? new[] { 0, 0 },
            LastTrick = lastTrick,
            Decision = decision,
            GameWinner = gameWinner,
            Games = games ?? new[] { 1, 0 },
            MatchWinner = matchWinner,
        };

    /// <summary>
    /// Eight in the evening at the same offset as Now, which keeps each date on its intended day.
    /// </summary>
    private static DateTimeOffset Day(int month, int day) => new(2026, month, day, 20, 0, 0, TimeSpan.FromHours(1));

    /// <summary>
    /// Five matches, in the order written: A won against Normal (a 40, a give-back deal lost, a tute
    /// with an exchange); E won against Normal; B lost online; D won against Easy; C unfinished
    /// against Expert.
    /// </summary>
    public static List<DealRecord> Matches() => new()
    {
        Record("A", Day(12, 14), game: 1, points: new[] { 101, 29 }, sung: new[] { "O", "" }, games: new[] { 1, 0 }),
        Record("A", Day(12, 14), game: 2, points: new[] { 60, 70 }, trump: "E", sung: new[] { "", "C" }, lastTrick: 1,
            decision: RecordedDecision.GiveBack, gameWinner: -1, games: new[] { 1, 0 }),
        Record("A", Day(12, 15), game: 2, deal: 2, start: new[] { 60, 70 }, points: new[] { 75, 120 }, lastTrick: -1,
            gameWinner: 1, games: new[] { 1, 1 }),
        Record("A", Day(12, 15), game: 3, points: new[] { 30, 10 }, tute: 0, exchanges: new[] { 1, 0 }, lastTrick: -1,
            decision: RecordedDecision.Tute, games: new[] { 2, 1 }, matchWinner: 0),
        Record("E", Day(12, 16), points: new[] { 131, 9 }, games: new[] { 2, 0 }, matchWinner: 0),
        Record("B", Day(12, 21), opponent: DealRecord.Online, name: "Ana", points: new[] { 20, 110 }, sung: new[] { "", "OB" },
            lastTrick: 1, gameWinner: 1, games: new[] { 0, 2 }, matchWinner: 1),
        Record("D", Day(12, 22), level: 0, points: new[] { 105, 35 }, games: new[] { 2, 0 }, matchWinner: 0),
        Record("C", Day(12, 23), level: 3, points: new[] { 50, 102 }, exchanges: new[] { 0, 1 }, lastTrick: 1, gameWinner: 1,
            games: new[] { 0, 1 }),
    };
}
