/*
 * Exercises DesignedModel, which judges each move message against the rules and can be saved as a
 * snapshot and rebuilt from it. One test plays random matches through the message parser, swapping
 * the model for a restored copy along the way; the others check that refused messages leave the
 * state alone and that altered snapshots are not restored. Judge also plays the moves it accepts,
 * so a deal advances only through it, and NextDeal is valid only once the deal has ended.
 */
using System.Text.Json;
using Tute.Protocol;
using Tute.Rules;

namespace Tute.Server.Tests;

// The server's copy of a designed match, as the single server and the cluster's match grains keep it.
public sealed class DesignedModelTests
{
    private const int Id = 9;

    // Whole matches of random legal moves, each one a device's message; at random moments the model is
    // stored as JSON and restored, and the copy goes on exactly as the original would.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_model_restored_from_its_snapshot_judges_the_rest_of_the_match_the_same(int seed)
    {
        // This one generator decides the decks, the moves and the moments of restoring, so a
        // failing seed replays the same match. Adding or reordering a call that draws from it
        // changes everything after.
        var random = new Random(seed);
        var model = new DesignedModel(seed % 2, Deck(random));
        var restores = 0;
        while (!model.Won)
        {
            var deal = model.Deal;
            var mover = (int)deal.ToMove;
            var move = Legal(deal, mover)[random.Next(Legal(deal, mover).Length)];
            // The move is written as bytes and parsed back before it is judged, so the equality
            // below covers both directions of the encoding.
            var message = Parse(DesignedModel.MessageOf(new MessageWriter(64), Id, move));
            Assert.Equal(move, DesignedModel.MoveOf(message));
            Assert.Equal(Refusal.None, model.Judge(mover, message));
            if (random.Next(25) == 0)
            {
                var stored = JsonSerializer.SerializeToUtf8Bytes(model.Snapshot());
                var restored = DesignedModel.Restore(JsonSerializer.Deserialize<DesignedModelSnapshot>(stored)!);
                Assert.Equal(stored, JsonSerializer.SerializeToUtf8Bytes(restored.Snapshot()));
                Assert.Equal((model.Dealer, model.Outcome, model.Decks), (restored.Dealer, restored.Outcome, restored.Decks));
                Assert.Equal(model.Deal.Hand(Seat.Zero), restored.Deal.Hand(Seat.Zero));
                // The copy replaces the model, so the remaining moves test the restored state and
                // later restores build on earlier ones.
                model = restored;
                restores++;
            }
            if (model.Outcome is { MatchWon: false } outcome)
            {
                var giveBack = outcome.Decision.Kind == DecisionKind.GiveBack;
                var lastTrick = model.Deal.LastTrickSeat == Seat.Zero;
                // The game counts are sent as 0 whatever the score, and the requests are still
                // accepted. What has to fit the deal is the give-back flag and the last trick,
                // which exactly one of the two sides claims.
                Assert.Null(model.DeckRefusal(new GetDeckMessage(Id, 0, 0, giveBack, lastTrick), new GetDeckMessage(Id, 0, 0, giveBack, !lastTrick)));
                Assert.Equal(outcome.NextDealer.Index(), model.Dealer);
                model.NextDeal(Deck(random));
            }
        }
        // Guards the test itself: a seed that never restored a model, or a match of fewer than
        // four decks, would prove little.
        Assert.True(restores > 0);
        Assert.True(model.Decks >= 4);
    }

    [Fact]
    public void Moves_the_rules_refuse_change_nothing_and_deck_requests_must_say_what_the_deal_decided()
    {
        var model = new DesignedModel(0, Deck(new Random(4)));
        var before = JsonSerializer.Serialize(model.Snapshot());
        var mover = (int)model.Deal.ToMove;
        var notHeld = Enumerable.Range(0, Card.Count).Select(i => new Card(i)).First(c => !model.Deal.Hand((Seat)mover).Contains(c));
        var held = model.Deal.Hand((Seat)mover).ToList()[0];
        // In order: a card not in the hand, a held card sent by the wrong seat, a card that does
        // not parse, a declaration that is refused, and a message that is not a move.
        foreach (var (seat, message) in new (int, ClientMatchMessage)[]
        {
            (mover, new PlayCardMessage(Id, notHeld.ToString())),
            (1 - mover, new PlayCardMessage(Id, held.ToString())),
            (mover, new PlayCardMessage(Id, "ZZ")),
            (mover, new PlayerSingMessage(Id, "Q")),
            (mover, new ChatMessage(Id, 1)),
        })
            Assert.NotEqual(Refusal.None, model.Judge(seat, message));
        Assert.Equal(before, JsonSerializer.Serialize(model.Snapshot()));

        // The two requests agree with each other, one claiming the last trick and one not, so the
        // refusal can only come from the deal still being played.
        var early = new GetDeckMessage(Id, 0, 0, false, true);
        Assert.Equal("a deck was asked for before the deal ended", model.DeckRefusal(early, early with { PlayerWonLastTrick = false }));
        Assert.Throws<InvalidOperationException>(() => model.NextDeal(Deck(new Random(5))));
    }

    /// <summary>
    /// Each row spoils one thing in a snapshot of one deal with one move. The repeated card
    /// replaces the last one, so the deck keeps its length and only the duplicate is wrong.
    /// </summary>
    public static TheoryData<string, Func<DesignedModelSnapshot, DesignedModelSnapshot>> Tampered => new()
    {
        { "no deal", s => s with { Deals = [] } },
        { "a first dealer that is no seat", s => s with { FirstDealer = 2 } },
        { "a deck with a card twice", s => s with { Deals = [s.Deals[0] with { Deck = [.. s.Deals[0].Deck[..^1], s.Deals[0].Deck[0]] }] } },
        { "a move by the seat not to move", s => s with { Deals = [s.Deals[0] with { Moves = [(byte)(s.Deals[0].Moves[0] ^ 0x80)] }] } },
        { "a move code that names no move", s => s with { Deals = [s.Deals[0] with { Moves = [46] }] } },
        { "a second deal before the first ended", s => s with { Deals = [s.Deals[0], s.Deals[0]] } },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_snapshot_that_the_rules_would_not_have_played_is_refused(string what, Func<DesignedModelSnapshot, DesignedModelSnapshot> tamper)
    {
        var model = new DesignedModel(1, Deck(new Random(6)));
        var mover = (int)model.Deal.ToMove;
        // Plays one move first, because a row above alters Moves[0] and needs it to exist.
        Assert.Equal(Refusal.None, model.Judge(mover, Parse(DesignedModel.MessageOf(new MessageWriter(64), Id, Legal(model.Deal, mover)[0]))));
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.True(Assert.Throws<ArgumentException>(() => DesignedModel.Restore(tamper(model.Snapshot()))) is not null, what);
    }

    private static string[] Deck(Random random)
    {
        var deck = CardIds.All.ToArray();
        random.Shuffle(deck);
        return deck;
    }

    private static Move[] Legal(DealState deal, int seat)
    {
        // LegalMoves fills the buffer and returns how many it wrote; the slice drops the unused
        // tail, which would otherwise pass for moves.
        var legal = new Move[DealState.MaxLegalMoves];
        return legal[..deal.LegalMoves((Seat)seat, legal)];
    }

    private static ClientMatchMessage Parse(MessageWriter message) =>
        Assert.IsAssignableFrom<ClientMatchMessage>(MessageParser.ParseFromClient(message.WrittenSpan).Message);
}
