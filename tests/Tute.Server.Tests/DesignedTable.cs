using Tute.Protocol;
using Tute.Rules;

namespace Tute.Server.Tests;

// The deal of a match of the designed protocol as both devices hold it (they are sent the deck), for
// tests that must make legal moves: who is to move, and each move as its message.
internal sealed class DesignedTable
{
    private readonly Harness _h;
    private readonly TestClient[] _clients;
    private readonly MatchState _match;
    private readonly int _id;

    public DesignedTable(Harness h, TestClient a, GameSetupMessage setupA, TestClient b)
    {
        _h = h;
        _clients = [a, b];
        _id = setupA.MatchId;
        _match = new MatchState(setupA.Dealer ? Seat.Zero : Seat.One, RuleOptions.Online);
        Deal = _match.StartDeal(Cards(setupA.Deck));
    }

    public DealState Deal { get; private set; }

    public TestClient Mover => _clients[(int)Deal.ToMove];

    public TestClient Waiting => _clients[1 - (int)Deal.ToMove];

    public TestClient Client(Seat seat) => _clients[(int)seat];

    // A legal move of the side to move, sent and applied; the other side is expected to be told of it.
    public Move Step(Func<DealState, Move>? choose = null)
    {
        var move = choose?.Invoke(Deal) ?? FirstLegal(Deal);
        var mover = Mover;
        var other = Waiting;
        mover.Send(MessageOf(move));
        Assert.True(Deal.Apply(move).Applied);
        var relayed = other.Next();
        Assert.Equal(move.IsDeclaration ? NetworkTags.PlayerSing : move.Kind == MoveKind.Exchange ? NetworkTags.ChangeCard : NetworkTags.PlayCard, relayed.Tag);
        return move;
    }

    public void PlayOutDeal()
    {
        while (!Deal.IsOver)
            Step();
    }

    // Deals played out until one side wins the match; nobody asks for a deck after the last.
    public void PlayOutMatch()
    {
        while (true)
        {
            PlayOutDeal();
            var outcome = _match.RecordDeal(Deal);
            if (outcome.MatchWon)
                return;
            AskForDeck(outcome);
        }
    }

    // Both ask for the next deck with what the deal decided; both get it.
    public (SetDeckMessage A, SetDeckMessage B) NextDeck() => AskForDeck(_match.RecordDeal(Deal));

    private (SetDeckMessage A, SetDeckMessage B) AskForDeck(DealOutcome outcome)
    {
        for (var seat = 0; seat < 2; seat++)
        {
            var me = (Seat)seat;
            _clients[seat].Send(Messages.GetDeck(_id, _match.Games(me.Other()), _match.Games(me), outcome.Decision.Kind == DecisionKind.GiveBack,
                Deal.LastTrickSeat == me));
        }
        var a = _clients[0].Expect<SetDeckMessage>();
        var b = _clients[1].Expect<SetDeckMessage>();
        Assert.Equal(_match.Dealer == Seat.Zero, a.Dealer);
        Deal = _match.StartDeal(Cards(a.Deck));
        return (a, b);
    }

    public byte[] MessageOf(Move move) => DesignedModel.MessageOf(new MessageWriter(64), _id, move).ToArray();

    public static Move FirstLegal(DealState deal)
    {
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        Assert.True(deal.LegalMoves(deal.ToMove, legal) > 0);
        return legal[0];
    }

    private static Card[] Cards(IReadOnlyList<string> ids) => ids.Select(Card.Parse).ToArray();
}
