/*
 * Plays whole matches for three or four without scenes and checks the rules model as it goes. Run
 * either measures two levels through MultiMatches or calls Play and prints its Summary, and
 * returns 0 or 1 as the exit code. Play shuffles, deals, lets MultiPolicy choose each move and
 * records the finished deal in the match. CheckCards follows each applied move and CheckDeal each
 * finished deal. The first failure ends the run, since later results would build on a broken
 * state.
 */
using System.Diagnostics;
using System.Globalization;
using Tute.Ai;
using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute;

/// <summary>
/// Complete matches for three or four on the rules model alone (<c>simulate --fast --players 3|4</c>):
/// every seat the designed computer, one deal in eight dealt with a tute for a random seat. The
/// invariants are checked after every move (the 40 cards each in one place, the points the events
/// report) and after every deal (130 points and the declarations in a deal played out, each pair
/// declared once, one decision recorded once). With <c>--person</c>/<c>--computer</c> the levels'
/// strength is measured instead (<see cref="MultiMatches"/>).
/// </summary>
public static class MultiSimulation
{
    /// <summary>The counts of a run and the invariants that failed.</summary>
    public sealed class Summary
    {
        /// <summary>Counts.</summary>
        public int Matches, Games, Deals, Tutes, Declarations, Exchanges, Moves;
        /// <summary>Matches won per side.</summary>
        public readonly int[] MatchWins = new int[3];
        /// <summary>Seconds of the run.</summary>
        public double WallSeconds;
        /// <summary>The invariants that failed (at most 50).</summary>
        public readonly List<string> Failures = new();

        /// <summary>Records a failed invariant.</summary>
        public void Fail(string what)
        {
            if (Failures.Count < 50) Failures.Add(what);
        }
    }

    /// <summary>Runs the command: the invariants, or the levels when asked for.</summary>
    public static int Run(LaunchOptions options)
    {
        // The cast relies on the values of TuteForm being the number of players.
        var form = (TuteForm)options.Players;
        // Without --seed the clock gives one, so two such runs play different decks.
        int seed = options.Seed ?? Environment.TickCount;
        if (options.Levels)
        {
            var clock = Stopwatch.StartNew();
            var r = MultiMatches.PlayParallel(form, options.PersonLevel, options.ComputerLevel, options.Matches, seed, options.Threads, worlds: options.Worlds);
            Console.WriteLine(MultiMatches.Report(form, options.PersonLevel, options.ComputerLevel, r));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall time {clock.Elapsed.TotalSeconds:F1} s"));
            // A measurement fails on an illegal move, not on who wins.
            if (r.IllegalMoves == 0) return 0;
            Console.Error.WriteLine("FAILED: " + r.FirstIllegal);
            return 1;
        }
        var s = Play(MultiOptions.Of(form), options.Matches, seed);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv,
            $"fast, {options.Players} players: matches {s.Matches}, games {s.Games}, deals {s.Deals}, tutes {s.Tutes}, declarations {s.Declarations}, " +
            $"exchanges {s.Exchanges}, moves {s.Moves}, wins {string.Join(" ", s.MatchWins.Take(MultiOptions.Of(form).Sides))}, " +
            $"wall time {s.WallSeconds:F2} s ({s.Matches / Math.Max(s.WallSeconds, 1e-9):F0} matches/s)"));
        if (s.Failures.Count == 0)
        {
            Console.WriteLine("invariants: all held");
            return 0;
        }
        foreach (var f in s.Failures) Console.Error.WriteLine("FAILED: " + f);
        return 1;
    }

    /// <summary>Plays the matches; the seed fixes every deck and so every move.</summary>
    public static Summary Play(MultiOptions options, int matches, int seed)
    {
        var s = new Summary();
        var rng = new Random(seed);
        var clock = Stopwatch.StartNew();
        var deck = Card.All().ToArray();
        var match = new MultiMatch(options, Seat.Zero);
        // Gives the loop a deal object to refill. This first deal from the unshuffled deck is
        // neither played nor counted.
        var deal = match.StartDeal(deck);
        // Reserved once outside the loop, because stack memory is released only when the method
        // returns and would pile up with each move.
        Span<Move> legal = stackalloc Move[MultiDeal.MaxLegalMoves];
        while (s.Matches < matches && s.Failures.Count == 0)
        {
            // The shuffle, the one-in-eight draw and StackTute share one generator, so an added or
            // moved draw changes each deck that follows for the same seed.
            rng.Shuffle(deck);
            if (rng.Next(8) == 0) StackTute(deck, options.Seats, rng);
            match.StartDeal(deck, deal);
            s.Deals++;
            // declared sums the points of this deal's pairs for CheckDeal; pairs holds one bit for
            // each suit already declared.
            int declared = 0, pairs = 0;
            while (!deal.IsOver && s.Failures.Count == 0)
            {
                // A partner who may declare goes before the seat whose turn it is, and the legal
                // moves, the observation and Apply must all use that same seat.
                var seat = deal.PartnerDeclarer ?? deal.ToMove;
                int n = deal.LegalMoves(seat, legal);
                // A deal that is not over must offer a move; leaving the loop here also keeps an
                // empty list from reaching the policy.
                if (n == 0) { s.Fail($"deal {s.Deals}: no legal move for seat {(int)seat} in {deal}"); break; }
                var move = MultiPolicy.Choose(deal.Observation(seat), legal[..n]);
                // Taken before Apply, so that the gain of this one move can be compared with its
                // events.
                int before = TotalPoints(deal);
                var r = deal.Apply(seat, move);
                s.Moves++;
                if (!r.Applied) { s.Fail($"deal {s.Deals}: {move} refused ({r.Refusal}) in {deal}"); break; }
                int reported = 0;
                foreach (var e in deal.Events)
                {
                    // These kinds of event carry points gained. Events is read after each move, so
                    // it has to hold that move's events alone for the sum to agree.
                    if (e.Kind is DealEventKind.TrickTaken or DealEventKind.PairDeclared or DealEventKind.LastTrickBonus) reported += e.Points;
                    if (e.Kind == DealEventKind.PairDeclared)
                    {
                        s.Declarations++;
                        declared += e.Points;
                        // Suit number 2 uses the bit 4: the first declaration sets it, and a
                        // second in the same deal finds it set.
                        if ((pairs & (1 << (int)e.Suit)) != 0) s.Fail($"deal {s.Deals}: {e.Suit.Name()} declared twice");
                        pairs |= 1 << (int)e.Suit;
                    }
                    else if (e.Kind == DealEventKind.Exchanged) s.Exchanges++;
                }
                if (reported != TotalPoints(deal) - before) s.Fail($"deal {s.Deals}: the events report {reported} points, the sides gained {TotalPoints(deal) - before}");
                CheckCards(s, deal);
            }
            // A deal broken off by a failure is unfinished, so it must not reach the end-of-deal
            // checks or be recorded.
            if (s.Failures.Count > 0) break;
            CheckDeal(s, deal, declared);
            // Read before RecordDeal, which changes the games or clears them when the match is
            // won.
            int gamesBefore = Games(match);
            var outcome = match.RecordDeal(deal);
            s.Games += outcome.Decision.Games;
            if (outcome.MatchWon)
            {
                s.Matches++;
                s.MatchWins[outcome.Decision.Side]++;
                if (Games(match) != 0) s.Fail($"match {s.Matches}: games not cleared");
            }
            else if (Games(match) != gamesBefore + outcome.Decision.Games) s.Fail($"deal {s.Deals}: the games went from {gamesBefore} to {Games(match)}");
        }
        s.WallSeconds = clock.Elapsed.TotalSeconds;
        return s;
    }

    /// <summary>
    /// Adds by side, not by seat, because partners share their points.
    /// </summary>
    private static int TotalPoints(MultiDeal d)
    {
        int p = 0;
        for (int side = 0; side < d.Options.Sides; side++) p += d.Points(side);
        return p;
    }

    private static int Games(MultiMatch m)
    {
        int g = 0;
        for (int side = 0; side < m.Options.Sides; side++) g += m.Games(side);
        return g;
    }

    // A random seat is dealt the four kings or the four knights.
    private static void StackTute(Card[] deck, int seats, Random rng)
    {
        int value = rng.Next(2) == 0 ? 10 : 9, start = rng.Next(seats);
        for (int k = 0; k < 4; k++)
        {
            // The target places lie one round of dealing apart: with 4 seats and start 1 they are
            // 1, 5, 9 and 13. Swapping keeps each card in the deck once, and a later swap does not
            // move a card already placed, since it touches another card and another target.
            int to = start + seats * k, j = Array.IndexOf(deck, Card.Of((Suit)k, value));
            (deck[j], deck[to]) = (deck[to], deck[j]);
        }
    }

    /// <summary>
    /// Hands, won cards, the trick and the face-up trump must together hold the whole deck. The
    /// joined bits show a missing card but hide a repeated one, which the separate count reveals: a
    /// full set with a count of 41 means one card lies in two places.
    /// </summary>
    private static void CheckCards(Summary s, MultiDeal d)
    {
        ulong all = d.TrumpFaceUp ? d.TrumpCard.Bit : 0;
        int count = d.TrumpFaceUp ? 1 : 0;
        for (int k = 0; k < d.Seats; k++)
        {
            all |= d.Hand((Seat)k).Bits | d.Won((Seat)k).Bits;
            count += d.Hand((Seat)k).Count + d.Won((Seat)k).Count;
        }
        for (int k = 0; k < d.TrickCount; k++)
        {
            all |= d.TrickCard(k).Bit;
            count++;
        }
        if (all != CardSet.AllBits || count != Card.Count) s.Fail($"deal {s.Deals}: {count} cards placed ({new CardSet(all).Count} distinct) in {d}");
    }

    private static void CheckDeal(Summary s, MultiDeal d, int declared)
    {
        int piles = 0;
        for (int k = 0; k < d.Seats; k++) piles += d.Won((Seat)k).Points;
        int total = TotalPoints(d);
        if (d.Ending == DealEnding.Tute) s.Tutes++;
        if (d.Ending == DealEnding.PlayedOut)
        {
            // Pairs worth 60 make the expected total 190: 120 in cards, 10 for the last trick and
            // the 60.
            if (piles != 120 || total != 120 + MultiDeal.LastTrickPoints + declared)
                s.Fail($"deal {s.Deals} played out with {total} points, expected 130 + {declared} (piles {piles})");
        }
        else if (total != piles + declared)
            s.Fail($"deal {s.Deals} ended by a tute with {total} points, expected tricks {piles} + declarations {declared}");
        // The closing event must come last and carry the same decision as the deal, so that those
        // who follow the events and those who read the deal agree.
        if (d.Events[^1].Kind != DealEventKind.DealEnded || d.Events[^1].Decision != d.Decision) s.Fail($"deal {s.Deals}: the last event is not its decision");
    }
}
