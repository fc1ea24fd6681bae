/*
 * Plays complete matches in one loop and checks them as they go. Play reuses a single deck array,
 * MatchState and DealState: each pass takes a deck from NextDeck, starts the deal, applies moves
 * until it is over, runs CheckDeal, records the deal in the match and runs CheckOutcome. The
 * checks and counts all write to one Summary, and the first failure in it ends the loop. Run hands
 * that Summary to Report, which turns it into text and an exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute;

/// <summary>
/// Complete matches on the rules model alone, without scenes: seat 1 is the designed computer;
/// seat 0 plays the same cards but, like the simulated person of the scene-level simulation,
/// takes every declaration and exchange offered (so tutes happen on the deals rigged for them).
/// The invariants of <see cref="MatchAudit"/> are checked after every deal.
/// </summary>
public static class FastSimulation
{
    public sealed class Summary
    {
        public int Matches, Games, Deals, GiveBackDeals, Tutes, Declarations, Exchanges, Moves;
        public readonly int[] MatchWins = new int[2];
        public double WallSeconds;
        public readonly List<string> Failures = new();

        public void Fail(string what)
        {
            // Failures past the fiftieth are dropped, so the list is a sample while its emptiness
            // still decides the verdict.
            if (Failures.Count < 50) Failures.Add(what);
        }
    }

    /// <summary>
    /// Without a seed the tick count is used, so such a run can't be repeated from its options.
    /// </summary>
    public static int Run(LaunchOptions options) => Report(Play(options.Matches, options.Seed ?? Environment.TickCount), Console.Out, Console.Error);

    /// <summary>Prints the summary; 0 when every invariant held, else 1 after the failures.</summary>
    public static int Report(Summary s, TextWriter output, TextWriter errors)
    {
        // The invariant culture keeps the decimal point the same on every machine, and the 1e-9
        // floor keeps the rate from dividing by zero.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fast: matches {s.Matches}, games {s.Games}, deals {s.Deals}, give-back deals {s.GiveBackDeals}, tutes {s.Tutes}, " +
            $"declarations {s.Declarations}, exchanges {s.Exchanges}, moves {s.Moves}, wins seat 0 {s.MatchWins[0]} seat 1 {s.MatchWins[1]}, " +
            $"wall time {s.WallSeconds:F2} s ({s.Matches / Math.Max(s.WallSeconds, 1e-9):F0} matches/s)"));
        if (s.Failures.Count == 0)
        {
            output.WriteLine("invariants: all held");
            return 0;
        }
        foreach (var f in s.Failures) errors.WriteLine("FAILED: " + f);
        return 1;
    }

    /// <summary>Plays the matches; the seed fixes every deck and so every move.</summary>
    public static Summary Play(int matches, int seed, Action<Seat, Move>? moved = null, Action<DealOutcome>? recorded = null)
    {
        var s = new Summary();
        var rng = new Random(seed);
        var clock = Stopwatch.StartNew();
        var deck = new Card[Card.Count];
        var match = new MatchState(Seat.One);
        // This deal is never played or counted; it only yields the DealState that the loop
        // refills. It shuffles with a generator of its own, so rng is still at its start when the
        // first real deck is drawn.
        var deal = match.StartDeal(Shuffle(deck, new Random(seed)));
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        // One byte per seat with one bit per suit: a pair in suit 2 sets bit 4, and meeting that
        // bit again in the same deal is a failure.
        Span<byte> pairs = stackalloc byte[2];
        while (s.Matches < matches && s.Failures.Count == 0)
        {
            NextDeck(deck, rng, match.GiveBack, match.Dealer);
            match.StartDeal(deck, deal);
            s.Deals++;
            if (deal.GiveBack) s.GiveBackDeals++;
            // Points are taken before the first move because CheckDeal tests only what play added
            // to them.
            int startPoints = deal.Points(Seat.Zero) + deal.Points(Seat.One);
            int declared = 0;
            pairs.Clear();
            while (!deal.IsOver)
            {
                var seat = deal.ToMove;
                int n = deal.LegalMoves(seat, legal);
                // The break leaves only this deal's loop; the failure test after it then ends the
                // run before an unfinished deal is checked or recorded.
                if (n == 0) { s.Fail($"deal {s.Deals}: no legal move for {seat} in {deal}"); break; }
                var obs = deal.Observation(seat);
                var move = seat == Seat.Zero ? PersonChoice(obs, legal[..n]) : DesignedPolicy.Choose(obs, legal[..n]);
                var r = deal.Apply(seat, move);
                s.Moves++;
                if (r.Applied) moved?.Invoke(seat, move);
                if (!r.Applied) { s.Fail($"deal {s.Deals}: {move} refused ({r.Refusal}) in {deal}"); break; }
                if (deal.Hand(Seat.Zero).Count > 7 || deal.Hand(Seat.One).Count > 7) s.Fail($"deal {s.Deals}: a hand holds more than seven cards");
                // Events are read after every move, so the counts depend on the list holding just
                // that move's events; one left over would be counted again and reported as a pair
                // declared twice.
                foreach (var e in deal.Events)
                {
                    if (e.Kind == DealEventKind.PairDeclared)
                    {
                        s.Declarations++;
                        declared += e.Points;
                        int bit = 1 << (int)e.Suit;
                        if ((pairs[(int)e.Seat] & bit) != 0) s.Fail($"deal {s.Deals}: {e.Seat} declared {e.Suit.Name()} twice");
                        pairs[(int)e.Seat] |= (byte)bit;
                    }
                    else if (e.Kind == DealEventKind.Exchanged) s.Exchanges++;
                }
            }
            if (s.Failures.Count > 0) break;
            CheckDeal(s, deal, startPoints, declared);
            // RecordDeal changes these numbers, so they are copied first for CheckOutcome to
            // compare against.
            int g0 = match.Games(Seat.Zero), g1 = match.Games(Seat.One);
            int won0 = match.MatchesWon0, won1 = match.MatchesWon1;
            var outcome = match.RecordDeal(deal);
            recorded?.Invoke(outcome);
            CheckOutcome(s, match, outcome, g0, g1, won0, won1);
        }
        s.WallSeconds = clock.Elapsed.TotalSeconds;
        return s;
    }

    /// <summary>The person's habit: a tute, a pair or the exchange whenever offered, else the designed card.</summary>
    public static Move PersonChoice(in Observation o, ReadOnlySpan<Move> legal)
    {
        // Two passes, so that a tute wins over a pair or an exchange wherever it stands in the
        // list.
        foreach (var m in legal)
            if (m.Kind is MoveKind.DeclareTuteKings or MoveKind.DeclareTuteKnights) return m;
        foreach (var m in legal)
            if (m.Kind is MoveKind.DeclarePair or MoveKind.Exchange) return m;
        return DesignedPolicy.Choose(o, legal);
    }

    /// <summary>
    /// The next deal's deck order from the simulation's generator: the game's shuffle, and one deal
    /// in eight (not a give-back deal) rigged with a tute for seat 0.
    /// The scene-level simulation takes its decks from here too, so one seed plays the same deals on both.
    /// </summary>
    public static void NextDeck(Card[] deck, Random rng, bool giveBack, Seat dealer)
    {
        Shuffle(deck, rng);
        // A give-back deal skips the draw altogether, and a rigged one draws once more in RigTute.
        // The number and order of draws decide every later deck of a seed.
        if (!giveBack && rng.Next(8) == 0) RigTute(deck, dealer, rng);
    }

    // The game's own shuffle: every position swapped with any of the 40.
    private static Card[] Shuffle(Card[] deck, Random rng)
    {
        // Refilling in index order makes the result depend on the generator alone, not on what the
        // last deal left in the array.
        for (int i = 0; i < Card.Count; i++) deck[i] = new Card(i);
        for (int i = 0; i < Card.Count; i++)
        {
            int j = rng.Next(Card.Count);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        return deck;
    }

    // Some deals hand seat 0 four kings or four knights, so that tutes happen.
    private static void RigTute(Card[] deck, Seat dealer, Random rng)
    {
        int value = rng.Next(2) == 0 ? 10 : 9;
        // Seat 0's cards lie in the second block of the deck when it deals and in the first when
        // it doesn't.
        int from = dealer == Seat.Zero ? DealState.HandSize : 0;
        for (int k = 0; k < 4; k++)
        {
            var card = Card.Of((Suit)k, value);
            // Swapping rather than overwriting keeps each card in the deck once. Cards placed
            // earlier stay put, since the search finds a different card and the target slot moves
            // on with k.
            int j = Array.IndexOf(deck, card);
            (deck[j], deck[from + k]) = (deck[from + k], deck[j]);
        }
    }

    private static void CheckDeal(Summary s, DealState d, int startPoints, int declared)
    {
        // The union finds missing cards and the count finds repeated ones, so both are needed: one
        // card held twice with another lost still counts 40, but only 39 are distinct. A deal can
        // end mid-trick, hence the lead card.
        ulong all = d.Hand(Seat.Zero).Bits | d.Hand(Seat.One).Bits | d.Won(Seat.Zero).Bits | d.Won(Seat.One).Bits
            | (d.Lead is { } l ? l.Bit : 0) | d.Stock.Bits | (d.TrumpFaceUp ? d.TrumpCard.Bit : 0);
        int count = d.Hand(Seat.Zero).Count + d.Hand(Seat.One).Count + d.Won(Seat.Zero).Count + d.Won(Seat.One).Count
            + (d.Lead is null ? 0 : 1) + d.StockCount + (d.TrumpFaceUp ? 1 : 0);
        if (all != CardSet.AllBits || count != Card.Count) s.Fail($"deal {s.Deals}: {count} cards placed ({new CardSet(all).Count} distinct)");
        int piles = d.Won(Seat.Zero).Points + d.Won(Seat.One).Points;
        int added = d.Points(Seat.Zero) + d.Points(Seat.One) - startPoints;
        if (d.Ending == DealEnding.Tute) s.Tutes++;
        // A deal played to the end has all 120 card points in the piles plus the last-trick bonus:
        // with 20 declared, 120 + 10 + 20 = 150. One that ends early has no bonus, only the tricks
        // won so far and the declarations.
        if (d.Ending == DealEnding.PlayedOut)
        {
            if (piles != 120 || added != 120 + DealState.LastTrickPoints + declared)
                s.Fail($"deal {s.Deals} played out added {added}, expected 130 + {declared} (piles {piles})");
        }
        else if (added != piles + declared)
            s.Fail($"deal {s.Deals} ended early ({d.Ending}) added {added}, expected tricks {piles} + declarations {declared}");
    }

    private static void CheckOutcome(Summary s, MatchState m, DealOutcome o, int g0, int g1, int won0, int won1)
    {
        int gamesNow = m.Games(Seat.Zero) + m.Games(Seat.One);
        // Results added by this deal alone: the totals now less those before it was recorded.
        int stored = m.MatchesWon0 + m.MatchesWon1 - won0 - won1;
        if (o.Decision.Kind == DecisionKind.GiveBack)
        {
            if ((m.Games(Seat.Zero), m.Games(Seat.One)) != (g0, g1) || stored != 0) s.Fail($"deal {s.Deals}: a give-back decision changed the games or the results");
            return;
        }
        s.Games++;
        if (o.MatchWon)
        {
            s.Matches++;
            s.MatchWins[(int)o.Decision.Winner]++;
            // The games are already cleared by now, so the winner's earlier count is used; it must
            // have been one short, such as 2 when 3 are needed.
            int before = o.Decision.Winner == Seat.Zero ? g0 : g1;
            if (before != m.GamesToWin - 1) s.Fail($"match {s.Matches} ended from games {g0}-{g1}");
            if (gamesNow != 0) s.Fail($"match {s.Matches}: games not cleared");
            if (stored != 1) s.Fail($"match {s.Matches}: {stored} results stored");
            return;
        }
        if (stored != 0) s.Fail($"deal {s.Deals}: a result stored without a match won");
        // Only the sum is tested: from 1-0, both 2-0 and 1-1 pass.
        if (gamesNow != g0 + g1 + 1) s.Fail($"deal {s.Deals}: games went from {g0}-{g1} to {m.Games(Seat.Zero)}-{m.Games(Seat.One)}");
    }
}
