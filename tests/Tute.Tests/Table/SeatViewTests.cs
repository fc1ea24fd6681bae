using Tute.Rules;
using Tute.Table;
using Tute.Tests.Match;
using Tute.Tests.Online;
using State = Tute.Table.TableState;

namespace Tute.Tests.Table;

/// <summary>
/// The tables play on any session: here one that passes on only what its seat may know. The other
/// hand is out of the table's reach (no model, no deal, no hand of the other side), as with a session
/// fed by a judging server.
/// </summary>
public class SeatViewTests
{
    /// <summary>A seat's view of a session: its observation, events, legal moves and answers, and nothing else.</summary>
    private sealed class SeatOnly(ITableSession inner, TableMoments? moments = null) : ITableSession
    {
        public int Steps, Submitted;
        public Seat Seat => inner.Seat;
        public bool SeesAll => false;
        public string? OpponentName => inner.OpponentName;
        public bool HasDeal => inner.HasDeal;
        public Observation Observation => inner.Observation;
        public bool TryGetOpponentHand(out CardSet hand)
        {
            hand = CardSet.Empty;
            return false;
        }
        public TableMatch Match => inner.Match;
        public bool TryDequeue(out TableEvent e)
        {
            if (!inner.TryDequeue(out e)) return false;
            // A card of the other side is never named before it is shown.
            Assert.False(e.Kind is TableEventKind.CardDealt or TableEventKind.CardDrawn && e.Seat != Seat && e.Card is { } c && !e.Flag && c != inner.Observation.TrumpCard);
            return true;
        }
        public int Pending => inner.Pending;
        public int LegalMoves(Span<Move> buffer) => inner.LegalMoves(buffer);
        public Refusal Check(Move move) => inner.Check(move);
        public Refusal Submit(Move move)
        {
            Submitted++;
            return inner.Submit(move);
        }
        public void Step(float dt)
        {
            Steps++;
            inner.Step(dt);
        }
        public bool DealNext() => inner.DealNext();
        public TableMoments Moments => moments ?? inner.Moments;
        public bool DeckArrived => inner.DeckArrived;
        public float? MoveSecondsLeft => inner.MoveSecondsLeft;
        public void Stop(MatchStop reason) => inner.Stop(reason);
        public void Dispose() => inner.Dispose();
    }

    // With its own shuffle the session deals cards the scene's deck does not lie in: the table learns
    // each card only from the events, as from a server, and must show each where the session says.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_match_against_the_computer_is_played_to_its_end_on_a_seat_view(bool sessionShuffles)
    {
        var t = new GameTable(lang: 1, prefs: p => p.SetInt(Tute.Menus.PrefKeys.MatchTo, 2));
        SeatOnly? view = null;
        t.C.SeatView = s =>
        {
            if (sessionShuffles) ((ComputerSession)s).Shuffler = null;
            return view = new SeatOnly(s);
        };
        t.C.UseMatch(new MatchState(Seat.One, gamesToWin: 2));
        var person = new SimulatedPerson(t.Host);
        Assert.True(t.Host.RunUntil(() =>
        {
            person.Act();
            var c = t.C;
            // What the table shows is the seat's: its hand, the cards on the table, the trump card.
            if (c.Session.HasDeal && c.gameState is State.Playing or State.LastCards && !c.CheckAnimations() && !c.pressPending
                && c.cardTablePlayer == null && c.cardTableCpu == null)
            {
                var seen = c.Session.Observation;
                Assert.Equal(seen.Hand.ToString(), new CardSet(c.player.handPlayer.Aggregate(0UL, (bits, k) => bits | Tute.Match.MatchController.RulesCard(k).Bit)).ToString());
                Assert.Equal(seen.OpponentCount, c.cpu.handPlayer.Count);
                if (seen.TrumpFaceUp) Assert.Equal(seen.TrumpCard.ToString(), c.cardSuit!.CardID);
            }
            return c.gameState == State.GameOver;
        }, 3000), $"state {t.C.gameState}");

        Assert.Same(view, t.C.Session);
        Assert.Null(t.C.Computer);
        Assert.NotNull(t.C.Session.Match.Winner);
        Assert.Equal(t.C.Session.Match.Winner == Seat.Zero ? "YOU WIN" : "YOU LOSE", t.C.localizedStringWin.Text, ignoreCase: true);
        // The computer moved through the session's step; the person through taps, each accepted.
        Assert.True(view!.Steps > 0 && view.Submitted > 0);
        Assert.Equal(1, t.C.Prefs.GetInt(Tute.Menus.PrefKeys.PlayerWins) + t.C.Prefs.GetInt(Tute.Menus.PrefKeys.CpuWins));
    }

    /// <summary>
    /// The coin toss and the wait for the server's deck are moments the session asks for: on a view
    /// that asks for none the table shuffles at once and its deal waits for the deck, and the match
    /// is played to its end all the same.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_online_match_is_played_to_its_end_on_seat_views_on_both_devices(bool sessionsMoments)
    {
        using var table = new OnlineTable();
        var a = table.Join("Ana");
        var b = table.Join("Bea");
        var devices = new[] { a, b };
        foreach (var d in devices) d.C.SeatView = s => sessionsMoments ? new SeatOnly(s) : new SeatOnly(s, TableMoments.None);
        a.Tap(a.C.connectButton.gameObject);
        table.Require(() => table.Server.Stats.Queued == 1, "the first player queued");
        b.Tap(b.C.connectButton.gameObject);
        var people = devices.Select(d => new Tute.Online.OnlinePerson(d.Host) { SeekMatches = false }).ToList();
        bool coin = false, waitedForDeck = false;
        table.Require(() =>
        {
            foreach (var d in devices)
            {
                coin |= d.C.coin.ActiveSelf;
                waitedForDeck |= d.C.gameState == State.GetDeck;
            }
            if (devices.All(d => d.Wins + d.Losses > 0)) return true;
            foreach (var p in people) p.Act();
            return false;
        }, "the whole match", gameSeconds: 3600, wallSeconds: 240);

        Assert.All(devices, d => Assert.IsType<SeatOnly>(d.C.Session));
        Assert.Equal((1, 1), (a.Wins + b.Wins, a.Losses + b.Losses));
        Assert.Equal((0, 0), (a.C.refusedOpponentMoves, b.C.refusedOpponentMoves));
        Assert.Equal((sessionsMoments, sessionsMoments), (coin, waitedForDeck));
    }
}
