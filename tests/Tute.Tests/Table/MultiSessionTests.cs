using Tute.Ai;
using Tute.History;
using Tute.Rules;
using Tute.Rules.Computer;
using Tute.Table;

namespace Tute.Tests.Table;

/// <summary>The session of three or four against the computer, driven as a table drives it: the person through Submit, the agents through Step.</summary>
public class MultiSessionTests
{
    private static readonly DateTimeOffset Start = new(2026, 12, 24, 20, 0, 0, TimeSpan.FromHours(1));

    /// <summary>
    /// Plays the session to the end of its match: the person's moves are the designed choices on
    /// its own observation, taken whenever it has a legal move; otherwise the agents step. Every
    /// event is checked as it is taken. Returns the events in order.
    /// </summary>
    private static List<MultiTableEvent> PlayMatch(MultiComputerSession s, TimeSpan wallLimit)
    {
        var events = new List<MultiTableEvent>();
        var legal = new Move[MultiDeal.MaxLegalMoves];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int seats = s.Options.Seats;
        while (!s.Match.Over)
        {
            Assert.True(clock.Elapsed < wallLimit, "the match did not end in time");
            if (!s.HasDeal || s.Deal!.IsOver) Assert.True(s.DealNext());
            int n = s.LegalMoves(legal);
            if (n > 0)
            {
                var o = s.Observation;
                Assert.Equal(Refusal.None, s.Submit(MultiPolicy.Choose(o, legal.AsSpan(0, n))));
            }
            else
            {
                int before = s.Pending;
                s.Step(1 / 60f);
                if (s.Pending == before) Thread.Sleep(1);
            }
            while (s.TryDequeue(out var e))
            {
                events.Add(e);
                // Only the person's own dealt cards are named.
                if (e.Kind == TableEventKind.CardDealt) Assert.Equal(e.Seat == MultiComputerSession.Person, e.Card != null);
                if (e.Kind is TableEventKind.CardPlayed or TableEventKind.TrumpTurned) Assert.NotNull(e.Card);
                Assert.InRange((int)e.Seat, 0, seats - 1);
            }
        }
        return events;
    }

    // A computer's seat keeps its player (and what its level learned of the others) from deal to
    // deal of a match, and gets a new one with the next match.
    [Fact]
    public void A_seat_keeps_its_player_for_the_match_and_gets_a_new_one_with_the_next()
    {
        var match = new MultiMatch(MultiOptions.Of(TuteForm.Three), (Seat)2, gamesToWin: 3);
        using var s = new MultiComputerSession(match, CpuLevel.Normal, seed: 4);
        var seen = new List<MultiPlayer>();
        s.DealRecorded += (_, _, _) => seen.Add(s.PlayerOf((Seat)1)!);
        PlayMatch(s, TimeSpan.FromSeconds(60));
        Assert.True(seen.Count > 1);
        Assert.All(seen, p => Assert.Same(seen[0], p));
        Assert.True(s.DealNext());
        Assert.NotSame(seen[0], s.PlayerOf((Seat)1));
    }

    public static TheoryData<int, bool, bool, CpuLevel> Forms => new()
    {
        { 3, false, false, CpuLevel.Normal },
        { 4, false, false, CpuLevel.Easy },
        { 4, true, true, CpuLevel.Normal },
    };

    // A whole match of each form against the computer, every deal recorded to the history and replayed from it.
    [Theory]
    [MemberData(nameof(Forms))]
    public void A_whole_match_of_each_form_is_played_recorded_and_replayed(int players, bool noNeed, bool either, CpuLevel level)
    {
        var options = MultiOptions.Of((TuteForm)players) with { NoNeedToBeatPartner = noNeed, EitherPartnerDeclares = either };
        var folder = Directory.CreateTempSubdirectory("tute-multi-session").FullName;
        try
        {
            var match = new MultiMatch(options, (Seat)(players - 1), gamesToWin: 3);
            using var s = new MultiComputerSession(match, level, seed: 17 + players);
            var store = new HistoryStore(folder);
            var minutes = 0;
            var recorder = new MultiMatchRecorder(store, (int)level, () => Start.AddMinutes(minutes++));
            s.DealRecorded += (d, outcome, games) => Assert.True(recorder.Record(d, outcome, games, match.GamesToWin));
            var events = PlayMatch(s, TimeSpan.FromSeconds(60));

            int deals = events.Count(e => e.Kind == TableEventKind.DealStarted);
            Assert.Equal(deals, events.Count(e => e.Kind == TableEventKind.DealEnded));
            Assert.Equal(deals, events.Count(e => e.Kind == TableEventKind.GameWon));
            Assert.Equal(deals * players * options.HandSize, events.Count(e => e.Kind == TableEventKind.CardDealt));
            var won = Assert.Single(events, e => e.Kind == TableEventKind.MatchWon);
            Assert.Equal(won.Side, s.Match.Winner);
            Assert.True(s.Match.Games[won.Side] >= 3);
            Assert.Equal(0, s.LegalMoves(new Move[MultiDeal.MaxLegalMoves]));

            var records = store.ReadAll(withMoves: true);
            Assert.Equal(deals, records.Count);
            Assert.All(records, r => Assert.Equal(records[0].MatchId, r.MatchId));
            Assert.Equal(Enumerable.Range(1, deals), records.Select(r => r.Game));
            Assert.Equal(won.Side, records[^1].MatchWinner);
            Assert.Equal(s.Match.Games.Take(options.Sides), Enumerable.Range(0, options.Sides).Select(side => records[^1].Games[side]));
            // Each record replays by the rules to the moves the table was told of.
            var played = events.Where(e => e.Kind == TableEventKind.CardPlayed).Select(e => e.Card!.Value).ToList();
            int at = 0;
            foreach (var r in records)
            {
                var positions = MultiDealRecords.Replay(r, out var error);
                Assert.True(positions != null, error);
                Assert.Equal((noNeed, either), (r.NoNeedToBeatPartner, r.EitherPartnerDeclares));
                foreach (var text in r.MoveList())
                {
                    var m = Move.Parse(text);
                    if (m.Kind == MoveKind.Play) Assert.Equal(played[at++], m.Card);
                }
            }
            Assert.Equal(played.Count, at);
        }
        finally { Directory.Delete(folder, true); }
    }

    // A searching level thinks off the frame thread: the step that asks returns without a move, a later step makes it.
    [Fact]
    public void A_searching_agent_answers_a_later_step_and_never_the_one_that_asks()
    {
        var match = new MultiMatch(MultiOptions.Of(TuteForm.Three), Seat.Zero, gamesToWin: 1);
        using var s = new MultiComputerSession(match, CpuLevel.Hard, seed: 3);
        Assert.True(s.DealNext());
        while (s.TryDequeue(out _)) { }
        // Seat 1, the dealer's right, leads.
        Assert.Equal((Seat)1, s.AgentToAct);
        s.Step(1 / 60f);
        Assert.Equal(0, s.Pending);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (s.Pending == 0 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(2);
            s.Step(1 / 60f);
        }
        Assert.True(s.TryDequeue(out var e));
        Assert.True(e.Kind is TableEventKind.CardPlayed or TableEventKind.Exchanged, e.ToString());
        Assert.Equal((Seat)1, e.Seat);
        Assert.Null(s.LevelFailure);
    }

    // The person's moves are judged at once with the model's reason; a stop ends the match and takes no more moves.
    [Fact]
    public void The_persons_moves_are_judged_and_a_stop_takes_no_more()
    {
        var match = new MultiMatch(MultiOptions.Of(TuteForm.Pairs), (Seat)3, gamesToWin: 2);
        using var s = new MultiComputerSession(match, CpuLevel.Normal, seed: 5);
        Assert.Equal(Refusal.DealOver, s.Submit(Move.Play(new Card(0))));
        Assert.True(s.DealNext());
        Assert.False(s.DealNext());
        var hand = s.Observation.Hand;
        Assert.Equal(10, hand.Count);
        // The dealer is seat 3: the person leads; a card it lacks is refused and nothing is queued.
        var lacking = Card.All().First(c => !hand.Contains(c));
        while (s.TryDequeue(out _)) { }
        Assert.Equal(Refusal.CardNotInHand, s.Submit(Move.Play(lacking)));
        Assert.Equal(Refusal.NotAfterWinningTrick, s.Check(Move.DeclarePair(Suit.Oros)));
        Assert.Equal(0, s.Pending);
        Assert.Equal(Refusal.None, s.Submit(Move.Play(hand.ToList()[0])));
        Assert.Equal(Refusal.NotYourTurn, s.Submit(Move.Play(hand.ToList()[1])));
        Assert.True(s.TryDequeue(out var played));
        Assert.Equal(TableEventKind.CardPlayed, played.Kind);

        s.Stop(MatchStop.Left);
        Assert.True(s.TryDequeue(out var stop));
        Assert.Equal((TableEventKind.MatchStopped, MatchStop.Left), (stop.Kind, stop.Stop));
        s.Step(1 / 60f);
        Assert.Equal(0, s.Pending);
        Assert.Null(s.AgentToAct);
        Assert.Equal(Refusal.DealOver, s.Submit(Move.Play(hand.ToList()[1])));
        Assert.False(s.DealNext());
        Assert.True(s.Match.Over);
    }

    // With either partner declaring, a trick the partner takes lets the person declare out of turn:
    // play waits for the person, who may declare or let it pass, and then the partner leads.
    [Fact]
    public void The_person_may_declare_out_of_turn_or_let_it_pass()
    {
        var options = MultiOptions.Of(TuteForm.Pairs) with { EitherPartnerDeclares = true };
        var legal = new Move[MultiDeal.MaxLegalMoves];
        int found = 0;
        for (int seed = 1; seed < 400 && found < 2; seed++)
        {
            using var s = new MultiComputerSession(new MultiMatch(options, (Seat)(seed % 4), gamesToWin: 1), CpuLevel.Normal, seed);
            s.DealNext();
            while (!s.Deal!.IsOver && !s.MayDeclareOutOfTurn)
            {
                int n = s.LegalMoves(legal);
                if (n > 0) Assert.Equal(Refusal.None, s.Submit(MultiPolicy.Choose(s.Observation, legal.AsSpan(0, n))));
                else s.Step(1 / 60f);
            }
            if (!s.MayDeclareOutOfTurn) continue;
            found++;
            var partner = s.Partner!.Value;
            Assert.Equal(partner, s.Observation.ToMove);
            Assert.Null(s.AgentToAct);
            int count = s.LegalMoves(legal);
            Assert.True(count > 0);
            Assert.All(legal.Take(count), m => Assert.True(m.IsDeclaration));
            // Steps change nothing while the person decides.
            while (s.TryDequeue(out _)) { }
            s.Step(1 / 60f);
            Assert.Equal(0, s.Pending);
            if (found == 1)
            {
                Assert.Equal(Refusal.None, s.Submit(legal[0]));
                Assert.True(s.TryDequeue(out var e));
                Assert.Equal((TableEventKind.PairDeclared, MultiComputerSession.Person), (e.Kind, e.Seat));
            }
            else s.LetDeclarationPass();
            Assert.False(s.MayDeclareOutOfTurn);
            Assert.Equal(partner, s.AgentToAct);
            s.Step(1 / 60f);
            Assert.True(s.TryDequeue(out var lead));
            Assert.Equal((TableEventKind.CardPlayed, partner), (lead.Kind, lead.Seat));
        }
        Assert.Equal(2, found);
    }
}
