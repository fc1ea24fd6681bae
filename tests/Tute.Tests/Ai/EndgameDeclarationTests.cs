using Tute.Ai;
using Tute.Rules;

namespace Tute.Tests.Ai;

/// <summary>The last cards with pairs still to declare: the solver against a brute force over the rules model.</summary>
public class EndgameDeclarationTests
{
    // Every line of play and declaration the model allows (tutes aside), to the end of the deal:
    // the mover's points to come minus the other's.
    private static int BruteForce(DealState d, Seat me, DealState[] pool, int ply)
    {
        if (d.IsOver) return 0;
        Span<Move> moves = stackalloc Move[DealState.MaxLegalMoves];
        int n = d.LegalMoves(d.ToMove, moves);
        bool mine = d.ToMove == me;
        int best = mine ? int.MinValue : int.MaxValue;
        for (int i = 0; i < n; i++)
        {
            if (moves[i].Kind is not (MoveKind.Play or MoveKind.DeclarePair)) continue;
            int v = Gain(d, me, moves[i], pool, ply);
            best = mine ? Math.Max(best, v) : Math.Min(best, v);
        }
        return best;
    }

    private static int Gain(DealState d, Seat me, Move move, DealState[] pool, int ply)
    {
        var c = pool[ply];
        c.CopyFrom(d);
        int before = c.Points(me) - c.Points(me.Other());
        Assert.True(c.Apply(move).Applied);
        return c.Points(me) - c.Points(me.Other()) - before + BruteForce(c, me, pool, ply + 1);
    }

    // A windowed value: exact inside the window, a true bound at or outside it.
    private static bool WithinWindow(int exact, int bounded, int lo, int hi) =>
        bounded <= lo ? exact <= bounded : bounded >= hi ? exact >= bounded : bounded == exact;

    private static string Cards(CardSet set) => set.Count == 0 ? "-" : string.Join(",", set.ToList().Select(c => c.ToString()));
    private static string Suits(int bits) => bits == 0 ? "-" : string.Concat(Enumerable.Range(0, 4).Where(s => (bits & 1 << s) != 0).Select(s => ((Suit)s).Letter()));

    /// <summary>A last-cards position with kings and knights dealt often, some pairs declared already, one held undeclared.</summary>
    private static DealState? RandomPosition(Random rng, out int declared0, out int declared1)
    {
        int n = rng.Next(50) == 0 ? 6 : 1 + rng.Next(5);
        bool answering = rng.Next(3) == 0 && n > 1;
        var pool = Enumerable.Range(0, 40).OrderBy(c => (c % 10 >= 8 ? 0 : 1.5) + rng.NextDouble()).ToList();
        var mover = pool.Take(n).ToList();
        var other = pool.Skip(n).Take(answering ? n - 1 : n).ToList();
        int led = answering ? pool[2 * n - 1] : -1;
        int trump = rng.Next(4);
        Seat me = (Seat)rng.Next(2);
        declared0 = declared1 = 0;
        for (int s = 0; s < 4; s++)
            if (rng.Next(4) == 0) { if (rng.Next(2) == 0) declared0 |= 1 << s; else declared1 |= 1 << s; }
        ulong hands = Mask(mover) | Mask(other);
        int undeclared = 0;
        for (int s = 0; s < 4; s++)
        {
            ulong pair = 3UL << (10 * s + 8);
            bool moverHas = (Mask(mover) & pair) == pair, otherHas = (Mask(other) & pair) == pair;
            int moverBits = me == Seat.Zero ? declared0 : declared1, otherBits = me == Seat.Zero ? declared1 : declared0;
            if ((moverHas && (moverBits & 1 << s) == 0) || (otherHas && (otherBits & 1 << s) == 0)) undeclared++;
        }
        if (undeclared == 0) return null;
        var h0 = me == Seat.Zero ? mover : other;
        var h1 = me == Seat.Zero ? other : mover;
        string Ids(List<int> cs) => string.Join(" ", cs.Select(c => new Card(c).ToString()));
        var d = DealState.ForPosition(Ids(h0), Ids(h1), Card.Of((Suit)trump, 4).ToString(), DealPhase.LastCards, me,
            lead: led >= 0 ? new Card(led).ToString() : null, trickWinner: led >= 0 ? me.Other() : me);
        d.s.Declared0 = (byte)declared0;
        d.s.Declared1 = (byte)declared1;
        if (!answering && rng.Next(6) == 0) d.s.TurnFlags = 1; // declared already in this turn
        return d;
    }

    private static ulong Mask(IEnumerable<int> cards) => cards.Aggregate(0UL, (m, c) => m | 1UL << c);

    [Fact]
    public void Every_move_has_the_value_of_a_brute_force_over_the_model_on_ten_thousand_positions_with_pairs_to_declare()
    {
        const int positions = 10_000, parts = 8;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int declaringBest = 0;
        Parallel.For(0, parts, part =>
        {
            var rng = new Random(1000 + part);
            var solver = new EndgameSolver { CountDeclarations = true };
            // One card of each run of equal cards searched: the same values.
            var skipping = new EndgameSolver { CountDeclarations = true, SkipEquivalent = true };
            var pool = Enumerable.Range(0, 20).Select(_ => DealState.Deal(Card.All().ToArray(), Seat.One)).ToArray();
            var scratch = DealState.Deal(Card.All().ToArray(), Seat.One);
            var moves = new Move[DealState.MaxLegalMoves];
            for (int done = 0; done < positions / parts;)
            {
                var d = RandomPosition(rng, out int dec0, out int dec1);
                if (d == null) continue;
                done++;
                var me = d.ToMove;
                int n = d.LegalMoves(me, moves);
                // The analysis tool's line for the same position, pairs counted.
                bool south = me == Seat.Zero;
                string line = $"{d.TrumpSuit.Letter()} {(south ? "S" : "N")} {Cards(d.Hand(Seat.Zero))} {Cards(d.Hand(Seat.One))} {(d.Lead is { } l ? l.ToString() : "-")} {Suits(dec0)}/{Suits(dec1)}"
                    + (d.DeclaredThisTurn ? " done" : "");
                var answer = Analyzer.Answer(solver, line).Split(' ').Select(a => a.Split(':')).ToDictionary(a => a[0], a => int.Parse(a[1]));
                if (Analyzer.Answer(skipping, line) != Analyzer.Answer(solver, line))
                    failures.Enqueue($"{line}: analyze {Analyzer.Answer(solver, line)}, skipping equal cards {Analyzer.Answer(skipping, line)}");
                int bestBrute = int.MinValue, bestSolver = int.MinValue;
                bool pairBest = false;
                for (int i = 0; i < n; i++)
                {
                    if (moves[i].Kind is not (MoveKind.Play or MoveKind.DeclarePair)) continue;
                    int brute = Gain(d, me, moves[i], pool, 0);
                    scratch.CopyFrom(d);
                    int before = scratch.Points(me) - scratch.Points(me.Other());
                    scratch.Apply(me, moves[i]);
                    int viaSolver = scratch.Points(me) - scratch.Points(me.Other()) - before + (scratch.IsOver ? 0 : solver.Difference(scratch, me));
                    if (brute != viaSolver) failures.Enqueue($"{line}: {moves[i]} brute force {brute}, solver {viaSolver}");
                    if (!answer.TryGetValue(moves[i].ToString(), out int analyzed) || analyzed != brute)
                        failures.Enqueue($"{line}: {moves[i]} brute force {brute}, analyze {Analyzer.Answer(solver, line)}");
                    if (brute > bestBrute) { bestBrute = brute; pairBest = moves[i].Kind == MoveKind.DeclarePair; }
                    bestSolver = Math.Max(bestSolver, viaSolver);
                }
                if (answer.Count != moves.Take(n).Count(m => m.Kind is MoveKind.Play or MoveKind.DeclarePair)) failures.Enqueue($"{line}: analyze lists {answer.Count} moves");
                scratch.CopyFrom(d);
                if (solver.Difference(scratch, me) != bestBrute) failures.Enqueue($"{line}: position worth {bestBrute}, solver {solver.Difference(scratch, me)}");
                if (skipping.Difference(scratch, me) != bestBrute) failures.Enqueue($"{line}: position worth {bestBrute}, skipping equal cards {skipping.Difference(scratch, me)}");
                // Within a window the value is exact inside it and a true bound outside.
                int lo = bestBrute + rng.Next(-30, 20), hi = lo + 1 + rng.Next(30);
                int bounded = solver.Difference(scratch, me, lo, hi);
                if (!WithinWindow(bestBrute, bounded, lo, hi))
                    failures.Enqueue($"{line}: worth {bestBrute}, in the window {lo} to {hi} the solver says {bounded}");
                if (!WithinWindow(bestBrute, skipping.Difference(scratch, me, lo, hi), lo, hi))
                    failures.Enqueue($"{line}: worth {bestBrute}, in the window {lo} to {hi} skipping equal cards says {skipping.Difference(scratch, me, lo, hi)}");
                if (pairBest) Interlocked.Increment(ref declaringBest);
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(10)));
        Assert.True(declaringBest > 1000, $"only {declaringBest} positions where a declaration is best");
    }

    [Fact]
    public void In_a_give_back_deal_the_solver_ends_the_deal_where_a_pair_passes_100_as_the_model_does()
    {
        var rng = new Random(2412);
        var solver = new EndgameSolver { CountDeclarations = true };
        var skipping = new EndgameSolver { CountDeclarations = true, SkipEquivalent = true };
        var pool = Enumerable.Range(0, 20).Select(_ => DealState.Deal(Card.All().ToArray(), Seat.One)).ToArray();
        var failures = new List<string>();
        int compared = 0, cutShort = 0;
        while (compared < 400)
        {
            var d = RandomPosition(rng, out _, out _);
            if (d == null) continue;
            compared++;
            // Points near 100 on both sides, now and then one side past it after a trick of the last cards.
            d.s.GiveBack = true;
            d.s.Points0 = (short)(55 + rng.Next(56));
            d.s.Points1 = (short)(55 + rng.Next(56));
            if (rng.Next(2) == 0) d.s.Options = RuleOptions.Online;
            var me = (Seat)rng.Next(2);
            int expected = BruteForce(d, me, pool, 0);
            string where = $"{d.Hand(Seat.Zero)} / {d.Hand(Seat.One)} trump {d.TrumpSuit} {d.Points(Seat.Zero)}-{d.Points(Seat.One)} {(d.Options.OneDeclarationPerTurn ? "one pair a turn" : "pairs at once")}";
            int got = solver.Difference(d, me);
            if (got != expected) failures.Add($"{where}: worth {expected}, solver {got}");
            if (skipping.Difference(d, me) != expected) failures.Add($"{where}: worth {expected}, skipping equal cards {skipping.Difference(d, me)}");
            int lo = expected + rng.Next(-30, 20), hi = lo + 1 + rng.Next(30);
            int bounded = solver.Difference(d, me, lo, hi);
            if (!WithinWindow(expected, bounded, lo, hi))
                failures.Add($"{where}: worth {expected}, in the window {lo} to {hi} the solver says {bounded}");
            // The same cards outside a give-back deal: where the value differs, ending the deal decided it.
            d.s.GiveBack = false;
            if (BruteForce(d, me, pool, 0) != expected) cutShort++;
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
        Assert.True(cutShort >= 40, $"only {cutShort} positions decided by a pair passing 100");
    }

    [Fact]
    public void A_pair_that_passes_100_in_a_give_back_deal_ends_it_so_the_cards_after_it_count_for_nothing()
    {
        // Trump Oros, south at 95 won the trick before. Declaring Bastos now ends the deal at +20;
        // the ace of trumps first and the pair after it (the deal ends there) is worth 31; playing
        // on without a pair 28. Played to the end after the pair it would have been 48.
        var d = DealState.ForPosition("1O 10B 9B", "4C 5C 6C", "2O", DealPhase.LastCards, Seat.Zero,
            trickWinner: Seat.Zero, giveBack: true, points0: 95, points1: 30);
        var pool = Enumerable.Range(0, 10).Select(_ => DealState.Deal(Card.All().ToArray(), Seat.One)).ToArray();
        Assert.Equal(31, BruteForce(d, Seat.Zero, pool, 0));
        Assert.Equal(31, new EndgameSolver { CountDeclarations = true }.Difference(d, Seat.Zero));
        Assert.Equal(-31, new EndgameSolver { CountDeclarations = true }.Difference(d, Seat.One));
    }

    [Theory]
    // Trump Copas, south led after winning the trick before: Oros first (the old greedy order)
    // leaves it 2 points behind; Bastos first, the 9 of Bastos led, then Oros, wins by 18.
    [InlineData("C S 9O,10O,8C,9B,10B 3C,4C,7C,6B,7B - -/-", "SB", 18, "SO", -2)]
    // Declared already in this turn: only cards, and an Oros card led gives the Oros pair away.
    [InlineData("C S 9O,10O,8C,9B,10B 3C,4C,7C,6B,7B - -/- done", "9B", -2, "SB", null)]
    public void Worked_positions_have_the_values_of_their_best_lines(string line, string best, int? bestValue, string other, int? otherValue)
    {
        var answer = Analyzer.Answer(new EndgameSolver(), line).Split(' ').Select(a => a.Split(':')).ToDictionary(a => a[0], a => int.Parse(a[1]));
        Assert.True(answer.ContainsKey(best), string.Join(" ", answer.Keys));
        if (bestValue != null) Assert.Equal(bestValue, answer[best]);
        Assert.Equal(answer.Values.Max(), answer[best]);
        Assert.Equal(otherValue != null, answer.ContainsKey(other));
        if (otherValue != null) Assert.Equal(otherValue, answer[other]);
    }
}
