/*
 * Plays the computer and replay sessions by hand, without a table. Seat.Zero is the person and
 * Seat.One the computer: a test submits moves for the first and calls Step so that the second can
 * move. After DealNext or DealFrom, what happened is read by draining TryDequeue, and the tests
 * compare those events with the session's Observation. The replay test first records a deal by
 * passing its events to a DealRecorder, then reads it back from the folder and runs it in a
 * ReplaySession.
 */
using Tute.History;
using Tute.Ai;
using Tute.Rules;
using Tute.Table;

namespace Tute.Tests.Table;

public class SessionTests
{
    // The person's side of a whole match: plays the first legal card, takes every declaration and exchange offered.
    private static Move PersonMove(ITableSession s)
    {
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        int n = s.LegalMoves(legal);
        Assert.True(n > 0);
        // Anything that is not a plain card play goes first, so declarations and exchanges come up
        // in the match instead of being passed over.
        for (int i = 0; i < n; i++) if (legal[i].Kind != MoveKind.Play) return legal[i];
        return legal[0];
    }

    // Plays a match to its end, keeping the person's hand from the events alone and checking it
    // against the observation after every step; returns every event seen.
    private static List<TableEvent> PlayMatch(ComputerSession s, Func<TableEvent, bool>? stopAt = null)
    {
        var seen = new List<TableEvent>();
        var hand = CardSet.Empty;
        int opponentCount = 0, steps = 0;
        s.DealNext();
        // The cap turns a session that stops advancing into the exception below instead of an
        // endless loop.
        while (steps++ < 20_000)
        {
            while (s.TryDequeue(out var e))
            {
                seen.Add(e);
                // The event that stops the run is already in the list, so a caller finds it at
                // events[^1].
                if (stopAt?.Invoke(e) == true) return seen;
                switch (e.Kind)
                {
                    case TableEventKind.DealStarted: hand = CardSet.Empty; opponentCount = 0; break;
                    case TableEventKind.CardDealt or TableEventKind.CardDrawn:
                        // The person's draws must name their card, as Value throws on null; the
                        // computer's may be hidden, so they are just counted.
                        if (e.Seat == Seat.Zero) hand = hand.With(e.Card!.Value);
                        else opponentCount++;
                        break;
                    case TableEventKind.CardPlayed:
                        if (e.Seat == Seat.Zero) hand = hand.Without(e.Card!.Value); else opponentCount--;
                        break;
                    // An exchange gives one card and takes one, so the computer's own exchange
                    // needs no case here: its count stays the same.
                    case TableEventKind.Exchanged when e.Seat == Seat.Zero:
                        hand = hand.Without(e.Card!.Value).With(e.Other!.Value);
                        break;
                }
            }
            // Checked after the queue is drained, so the closing events are in the list, and
            // before DealNext could be asked for another deal.
            if (s.Match.Winner != null) return seen;
            var o = s.Observation;
            Assert.Equal(o.Hand, hand);
            Assert.Equal(o.OpponentCount, opponentCount);
            if (o.Phase == DealPhase.Ended) Assert.True(s.DealNext());
            else if (o.ToMove == Seat.Zero) Assert.Equal(Refusal.None, s.Submit(PersonMove(s)));
            else
            {
                s.Step(0.016f);
                // The computer may be thinking on another thread; the pause gives it real time, or
                // the loop could use up its steps first.
                if (s.Thinking) Thread.Sleep(1);
            }
        }
        throw new InvalidOperationException("the match did not end");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2026)]
    public void A_match_through_the_session_shows_the_person_only_what_its_seat_may_see(int seed)
    {
        var s = new ComputerSession(new MatchState(Seat.One), CpuLevel.Normal, seed);
        var events = PlayMatch(s);
        Assert.NotNull(s.Match.Winner);
        // Nothing may follow the winning event in the queue.
        Assert.Equal(TableEventKind.MatchWon, events[^1].Kind);
        int games = events.Count(e => e.Kind == TableEventKind.GameWon && e.Seat == s.Match.Winner);
        Assert.Equal(MatchState.DefaultGamesToWin, games);
        foreach (var e in events)
        {
            if (e.Kind == TableEventKind.CardDealt) Assert.Equal(e.Seat == Seat.One, e.Hidden);
            // A draw by the computer is hidden unless Flag is set; the person's own draws are in
            // sight either way.
            if (e.Kind == TableEventKind.CardDrawn) Assert.Equal(e.Seat == Seat.One && !e.Flag, e.Hidden);
            if (e.Kind == TableEventKind.PairDeclared)
                Assert.Equal((Card.Of(e.Suit, 10), Card.Of(e.Suit, 9)), (e.Card!.Value, e.Other!.Value));
        }
        // Twelve cards are dealt for each deal started, both seats together, so none is told twice
        // or left out.
        Assert.Equal(12 * events.Count(e => e.Kind == TableEventKind.DealStarted), events.Count(e => e.Kind == TableEventKind.CardDealt));
    }

    [Fact]
    public void Decks_that_differ_in_unseen_cards_give_the_person_the_same_events_until_one_is_shown()
    {
        // Two stock cards swapped: the events are the same until one of them is drawn by the person or played.
        var deck = Enumerable.Range(0, Card.Count).Select(i => new Card((i * 17 + 3) % Card.Count)).ToArray();
        // Cloned so that the swap leaves the first order untouched; the two decks then differ at
        // positions 30 and 37 and nowhere else.
        var other = (Card[])deck.Clone();
        (other[30], other[37]) = (other[37], other[30]);
        var swapped = new[] { deck[30], deck[37] };
        // A hidden event carries a null Card and matches neither pattern, so the computer drawing
        // a swapped card unseen does not end the run.
        bool Shown(TableEvent e) => e.Card is { } c && swapped.Contains(c) || e.Other is { } o && swapped.Contains(o);

        // Returns the events before the first one that names a swapped card, leaving that one out.
        // Both runs use seed 5, so a difference between them can come only from the deck.
        List<TableEvent> Run(Card[] order)
        {
            var s = new ComputerSession(new MatchState(Seat.One), CpuLevel.Normal, 5);
            var seen = new List<TableEvent>();
            Assert.True(s.DealFrom(order));
            for (int steps = 0; steps < 500; steps++)
            {
                while (s.TryDequeue(out var e))
                {
                    if (Shown(e)) return seen;
                    seen.Add(e);
                }
                if (s.Observation.Phase == DealPhase.Ended) return seen;
                if (s.Observation.ToMove == Seat.Zero) s.Submit(PersonMove(s)); else s.Step(0);
            }
            return seen;
        }

        var a = Run(deck);
        var b = Run(other);
        // Two short or empty lists would also be equal; at least three hidden draws show that the
        // comparison covers cards the person could not see.
        Assert.True(a.Count(e => e.Kind == TableEventKind.CardDrawn && e.Hidden) >= 3, "the computer drew unseen cards before");
        Assert.Equal(a, b);
    }

    [Fact]
    public void A_refused_move_is_answered_at_once_and_changes_nothing()
    {
        var s = new ComputerSession(new MatchState(Seat.One), CpuLevel.Normal, 3);
        // With no deal begun the answer is DealOver, whatever the move.
        Assert.Equal(Refusal.DealOver, s.Submit(Move.TuteKings));
        Assert.True(s.DealNext());
        // The dealing events are cleared away so that Pending at zero, further down, proves the
        // refusals queued nothing.
        while (s.TryDequeue(out _)) { }
        var before = s.Observation;
        // The card is taken from the full deal, which knows both hands, to be sure the person does
        // not hold it.
        var notMine = s.Deal!.Hand(Seat.One).ToList()[0];
        Assert.Equal(Refusal.CardNotInHand, s.Submit(Move.Play(notMine)));
        Assert.Equal(Refusal.CardNotInHand, s.Check(Move.Play(notMine)));
        Assert.Equal(0, s.Pending);
        Assert.Equal(before, s.Observation);
        // A deal still in play cannot be replaced by the next one.
        Assert.False(s.DealNext());

        var mine = s.Observation.Hand.ToList()[0];
        Assert.Equal(Refusal.None, s.Submit(Move.Play(mine)));
        // The first play passed the turn, and no Step has run to let the computer answer, so even
        // a card from the person's hand is refused.
        Assert.Equal(Refusal.NotYourTurn, s.Submit(Move.Play(s.Observation.Hand.ToList()[0])));
        Assert.True(s.TryDequeue(out var played));
        Assert.Equal(new TableEvent(TableEventKind.CardPlayed, Seat.Zero, mine), played);
    }

    [Fact]
    public void A_stopped_match_takes_no_move_deals_no_more_and_says_so_once()
    {
        // With Seat.Zero given here the computer leads, so the Step after the stop would be its
        // chance to move.
        var s = new ComputerSession(new MatchState(Seat.Zero), CpuLevel.Normal, 9);
        s.DealNext();
        while (s.TryDequeue(out _)) { }
        Assert.Equal(Seat.One, s.Observation.ToMove);
        s.Stop(MatchStop.Interrupted);
        // The second stop must change nothing: the one event below still carries Interrupted, the
        // first reason.
        s.Stop(MatchStop.Left);
        s.Step(0.1f);
        Assert.True(s.TryDequeue(out var e));
        Assert.Equal((TableEventKind.MatchStopped, MatchStop.Interrupted), (e.Kind, e.Stop));
        Assert.False(s.TryDequeue(out _));
        Assert.True(s.Match.Over);
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        Assert.Equal(0, s.LegalMoves(legal));
        Assert.Equal(Refusal.DealOver, s.Submit(Move.Play(s.Observation.Hand.ToList()[0])));
        Assert.False(s.DealNext());
        Assert.Null(s.MoveSecondsLeft);
    }

    [Fact]
    public void A_searching_level_moves_off_the_frame_thread_and_the_match_goes_on()
    {
        var s = new ComputerSession(new MatchState(Seat.Zero), CpuLevel.Easy, 4);
        var moved = new List<Seat>();
        // Subscribed before the match starts, so the computer's first move is caught too.
        s.MoveApplied += (seat, _) => moved.Add(seat);
        var events = PlayMatch(s, e => e.Kind == TableEventKind.DealEnded);
        // The level is still Easy and no failure is noted, so the moves seen came at the level
        // asked for.
        Assert.Equal(CpuLevel.Easy, s.DealLevel);
        Assert.Null(s.LevelFailure);
        Assert.Contains(Seat.One, moved);
        Assert.Equal(TableEventKind.DealEnded, events[^1].Kind);
    }
}

public class ReplaySessionTests
{
    // A deal against the computer, recorded from the session's own events, then seen again by a spectator.
    private static (DealReplay replay, List<TableEvent> played) RecordedDeal(int seed)
    {
        // A new folder for each call, so the single record read back below can only be this deal.
        var folder = Tute.Tests.Support.TestHosts.NewPrefsFolder();
        var recorder = new DealRecorder(new HistoryStore(folder));
        var s = new ComputerSession(new MatchState(Seat.One), CpuLevel.Normal, seed);
        var played = new List<TableEvent>();
        void Take()
        {
            // Called after the deal and after each move, so the recorder gets an event while the
            // session it is handed still stands at that move.
            while (s.TryDequeue(out var e))
            {
                recorder.Take(e, s);
                played.Add(e);
            }
        }
        s.DealNext();
        Take();
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        while (s.Observation.Phase != DealPhase.Ended)
        {
            if (s.Observation.ToMove == Seat.Zero)
            {
                s.LegalMoves(legal);
                s.Submit(legal[0]);
            }
            else s.Step(0);
            Take();
        }
        // A second store on the same folder reads what was written there, not what the first one
        // may hold in memory.
        var record = Assert.Single(new HistoryStore(folder).ReadAll(withMoves: true));
        var replay = DealReplay.Build(record, out var error);
        Assert.True(replay != null, error);
        return (replay!, played);
    }

    [Fact]
    public void A_recorded_deal_replays_through_the_session_with_both_hands_shown_and_no_move_of_its_own()
    {
        var (replay, played) = RecordedDeal(21);
        var r = new ReplaySession(replay);
        Assert.True(r.TryGetOpponentHand(out var other));
        Assert.Equal(replay.At(0).Hand(Seat.One), other);
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        Assert.Equal(0, r.LegalMoves(legal));
        // Even the recorded first move is refused when submitted: the replay advances through
        // Step.
        Assert.Equal(Refusal.NotYourTurn, r.Submit(replay.MoveAt(0)));

        var seen = new List<TableEvent>();
        // At most 3600 frames of 1/60 s, a minute of replay time, ending sooner once the last move
        // is made.
        for (int frame = 0; frame < 60 * 60 && r.Made < r.MoveCount; frame++)
        {
            r.Step(1f / 60f);
            while (r.TryDequeue(out var e)) seen.Add(e);
        }
        while (r.TryDequeue(out var e)) seen.Add(e);
        Assert.Equal(r.MoveCount, r.Made);
        Assert.DoesNotContain(seen, e => e.Hidden);
        // The player saw the same deal, event for event, with the computer's cards hidden; the spectator sees them named.
        Assert.Equal(played.Count, seen.Count);
        // Events must match exactly, or match once the spectator's Card is blanked: a draw the
        // player saw with Card null equals the named one with its card removed.
        for (int i = 0; i < played.Count; i++)
            Assert.True(played[i] == seen[i] || (played[i].Hidden && played[i] == seen[i] with { Card = null }), $"event {i}: {played[i]} / {seen[i]}");
        // Without a hidden event among those played, the comparison above would not have tried its
        // second case.
        Assert.Contains(played, e => e.Hidden);
        Assert.Equal((replay.Record.Points[0], replay.Record.Points[1]), (r.Observation.Points0, r.Observation.Points1));

        // A jump draws the table again from the snapshot of that move.
        r.JumpTo(7);
        Assert.Equal(0, r.Pending);
        Assert.Equal(replay.At(7).Observation(Seat.Zero), r.Observation);
        // Five seconds pass while paused and the replay stays at move 7.
        r.Paused = true;
        r.Step(5f);
        Assert.Equal(7, r.Made);
        r.Paused = false;
        r.Speed = 4f;
        // At speed 4 a quarter of MoveSeconds counts as a whole one, so exactly one move is made,
        // from 7 to 8.
        r.Step(ReplaySession.MoveSeconds / 4f);
        Assert.Equal(8, r.Made);
    }
}
