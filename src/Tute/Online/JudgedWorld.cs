using Tute.Protocol;
using Tute.Rules;
using Tute.Table;

namespace Tute.Online;

/// <summary>A move of a judged deal as one seat was told it: who moved, the move, and what it did as that seat may see it.</summary>
/// <param name="Seat">The seat that moved.</param>
/// <param name="Move">Its move.</param>
/// <param name="Events">The server's events of the move.</param>
public sealed record JudgedStep(Seat Seat, Move Move, JudgedEvent[] Events);

/// <summary>The start of a judged deal as one seat was told it.</summary>
/// <param name="Sequence">The match's sequence number at the deal.</param>
/// <param name="Dealer">The dealing seat.</param>
/// <param name="Trump">The turned-up card.</param>
/// <param name="GiveBack">A give-back deal.</param>
/// <param name="Points0">Points seat 0 carries in.</param>
/// <param name="Points1">Points seat 1 carries in.</param>
/// <param name="LastTrick">The seat credited with the last trick before, in a give-back deal.</param>
/// <param name="Hand">The seat's six cards in the order dealt.</param>
public sealed record JudgedDealStart(int Sequence, Seat Dealer, Card Trump, bool GiveBack, int Points0, int Points1, Seat? LastTrick, Card[] Hand);

/// <summary>
/// One seat's knowledge of a judged deal turned into a whole deal: its own cards where they were
/// dealt and drawn, every card the other side showed in a place it held before showing it, the rest
/// anywhere unseen. Replaying the deal's moves on it gives, for this seat, exactly the events the
/// server sent; the seat's observation and legal moves are then those of the true deal. A server whose
/// messages no deal can explain is caught here.
/// </summary>
public static class JudgedWorld
{
    private const int TrumpIndex = 2 * DealState.HandSize;

    /// <summary>
    /// The deal rebuilt from its start and the moves so far (the last ones may be the seat's own,
    /// not yet confirmed: their events are not compared). Null, with the reason, when nothing explains them.
    /// </summary>
    public static DealState? Rebuild(Seat seat, JudgedDealStart start, IReadOnlyList<JudgedStep> steps, int confirmed, out string? error)
    {
        error = null;
        var deck = new int[Card.Count];
        Array.Fill(deck, -1);
        ulong used = 0;
        bool Place(int position, Card card)
        {
            if ((used & card.Bit) != 0 || deck[position] >= 0) return false;
            deck[position] = card.Index;
            used |= card.Bit;
            return true;
        }
        int mine = seat == start.Dealer ? DealState.HandSize : 0, theirs = DealState.HandSize - mine;
        if (start.Hand.Length != DealState.HandSize) { error = "a hand of six cards was expected"; return null; }
        for (int k = 0; k < DealState.HandSize; k++)
            if (!Place(mine + k, start.Hand[k])) { error = "the hand repeats a card"; return null; }
        if (!Place(TrumpIndex, start.Trump)) { error = "the trump card is in the hand"; return null; }

        // The other side's places, each with the step after which it holds that card, and what it showed when.
        var slots = new List<(int Position, int Since)>(DealState.HandSize + Card.Count / 2);
        for (int k = 0; k < DealState.HandSize; k++) slots.Add((theirs + k, -1));
        var shown = new List<(Card Card, int At)>(24);
        ulong shownOrPublic = 0;
        int drawn = 0;
        for (int i = 0; i < confirmed; i++)
        {
            var step = steps[i];
            if (step.Seat != seat)
                foreach (var c in CardsShown(step.Move))
                    if ((shownOrPublic & c.Bit) == 0) { shown.Add((c, i)); shownOrPublic |= c.Bit; }
            foreach (var e in step.Events)
            {
                if (e.Kind == 2 && !e.Flag)
                {
                    int position = TrumpIndex + 1 + drawn++;
                    if (position >= Card.Count) { error = "more cards drawn than the stock holds"; return null; }
                    if (e.Seat == (byte)seat)
                    {
                        if (e.Card >= Card.Count || !Place(position, new Card(e.Card))) { error = $"the seat's draw {e.Card} cannot be"; return null; }
                    }
                    else slots.Add((position, i));
                }
                else if (e.Seat != (byte)seat && (e.Kind == 6 || e.Kind == 2))
                {
                    // The turned-up card taken by exchange, or drawn last: both saw it go to the other side.
                    var taken = e.Kind == 6 ? e.Other : e.Card;
                    if (taken < Card.Count) shownOrPublic |= 1UL << taken;
                }
            }
        }
        // Earliest place first: a card shown later can use any place an earlier one could.
        var free = new bool[slots.Count];
        Array.Fill(free, true);
        foreach (var (card, at) in shown)
        {
            if ((used & card.Bit) != 0) { error = $"the other side showed {card}, which it cannot hold"; return null; }
            int k = 0;
            while (k < slots.Count && !(free[k] && slots[k].Since < at)) k++;
            if (k == slots.Count) { error = $"the other side showed {card} with no card of its own to show"; return null; }
            free[k] = false;
            Place(slots[k].Position, card);
        }
        int next = 0;
        for (int p = 0; p < Card.Count; p++)
        {
            if (deck[p] >= 0) continue;
            while ((used & (1UL << next)) != 0) next++;
            Place(p, new Card(next));
        }

        var cards = new Card[Card.Count];
        for (int p = 0; p < Card.Count; p++) cards[p] = new Card(deck[p]);
        var deal = DealState.Deal(cards, start.Dealer, RuleOptions.Online, start.GiveBack, start.Points0, start.Points1, start.LastTrick);
        for (int i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            if (deal.IsOver || deal.ToMove != step.Seat) { error = $"move {i + 1} ({step.Move}) is not the mover's turn"; return null; }
            var r = deal.Apply(step.Seat, step.Move);
            if (!r.Applied) { error = $"move {i + 1} ({step.Move}) is refused by the rules: {r.Refusal}"; return null; }
            if (i < confirmed && !SameEvents(deal, seat, step.Events)) { error = $"the events of move {i + 1} ({step.Move}) are not the rules' events"; return null; }
        }
        return deal;
    }

    /// <summary>
    /// Whether the deal's whole record (deck order and moves) is the deal this seat saw: the same
    /// start, its own cards where it was dealt and drew them, the same moves, and for every move the
    /// very events it was sent. Null when it is; else why not.
    /// </summary>
    public static string? Check(Seat seat, JudgedDealStart start, IReadOnlyList<JudgedStep> steps, DealRecordMessage record)
    {
        if (record.Dealer != (int)start.Dealer || record.GiveBack != start.GiveBack || record.Points.Length != 2
            || record.Points[0] != start.Points0 || record.Points[1] != start.Points1
            || record.LastTrickSeat != (start.LastTrick is { } l ? (byte)l : JudgedMessages.None))
            return "the record's start is not the deal's";
        if (record.Moves.Length != steps.Count) return $"the record holds {record.Moves.Length} moves, the deal {steps.Count}";
        var cards = new Card[Card.Count];
        for (int p = 0; p < Card.Count; p++) cards[p] = new Card(record.Deck[p]);
        int mine = seat == start.Dealer ? DealState.HandSize : 0;
        for (int k = 0; k < DealState.HandSize; k++)
            if (cards[mine + k] != start.Hand[k]) return "the record's deck deals another hand";
        if (cards[TrumpIndex] != start.Trump) return "the record's deck turns up another trump";
        var deal = DealState.Deal(cards, start.Dealer, RuleOptions.Online, start.GiveBack, start.Points0, start.Points1, start.LastTrick);
        for (int i = 0; i < steps.Count; i++)
        {
            if (record.Moves[i] != steps[i].Move.Code) return $"move {i + 1} of the record is not the deal's";
            if (deal.IsOver || deal.ToMove != steps[i].Seat || !deal.Apply(steps[i].Seat, steps[i].Move).Applied)
                return $"move {i + 1} of the record is not legal on its deck";
            if (!SameEvents(deal, seat, steps[i].Events)) return $"move {i + 1} of the record does not do what the seat was told";
        }
        return deal.IsOver ? null : "the record's deal does not end";
    }

    /// <summary>The model's events of the last move, as the seat may see them, are exactly the server's.</summary>
    public static bool SameEvents(DealState deal, Seat seat, ReadOnlySpan<JudgedEvent> told)
    {
        var events = deal.Events;
        if (events.Length != told.Length) return false;
        for (int i = 0; i < told.Length; i++)
            if (!TryRead(told[i], out var e) || SeatEvents.Filter(events[i], seat) != e) return false;
        return true;
    }

    /// <summary>The server's event as the table's, or false when its fields name nothing the rules know.</summary>
    public static bool TryRead(in JudgedEvent e, out TableEvent read)
    {
        read = default;
        if (e.Seat > 1) return false;
        var seat = (Seat)e.Seat;
        Card? card = e.Card < Card.Count ? new Card(e.Card) : null;
        Card? other = e.Other < Card.Count ? new Card(e.Other) : null;
        switch (e.Kind)
        {
            case 0 when card != null:
                read = new TableEvent(TableEventKind.CardPlayed, seat, card);
                return true;
            case 1 when card != null && other != null && e.Extra <= 1:
                read = new TableEvent(TableEventKind.TrickTaken, seat, card, other, e.Points, e.Flag, Leader: (Seat)e.Extra);
                return true;
            case 2:
                read = new TableEvent(TableEventKind.CardDrawn, seat, card, Flag: e.Flag);
                return true;
            case 3:
                read = new TableEvent(TableEventKind.LastCardsBegun, seat);
                return true;
            case 4 when e.Extra < 4:
                var suit = (Suit)e.Extra;
                read = new TableEvent(TableEventKind.PairDeclared, seat, Card.Of(suit, 10), Card.Of(suit, 9), e.Points, Suit: suit);
                return true;
            case 5:
                read = new TableEvent(TableEventKind.TuteDeclared, seat, Flag: e.Flag);
                return true;
            case 6 when card != null && other != null:
                read = new TableEvent(TableEventKind.Exchanged, seat, card, other);
                return true;
            case 7:
                read = new TableEvent(TableEventKind.LastTrickBonus, seat, Points: e.Points);
                return true;
            case 8 when e.Other <= 1 && e.Card <= (byte)DecisionKind.GiveBack && e.Extra <= (byte)DealEnding.GiveBackPassed:
                read = new TableEvent(TableEventKind.DealEnded, seat, Ending: (DealEnding)e.Extra,
                    Decision: new DealDecision((DecisionKind)e.Card, (Seat)e.Other));
                return true;
            default:
                return false;
        }
    }

    /// <summary>The cards a move shows its maker holds: the card played, the pair, the four of a tute, the card given in exchange.</summary>
    public static IEnumerable<Card> CardsShown(Move move)
    {
        switch (move.Kind)
        {
            case MoveKind.Play:
            case MoveKind.Exchange:
                yield return move.Card;
                break;
            case MoveKind.DeclarePair:
                yield return Card.Of(move.Suit, 10);
                yield return Card.Of(move.Suit, 9);
                break;
            case MoveKind.DeclareTuteKings:
            case MoveKind.DeclareTuteKnights:
                int value = move.Kind == MoveKind.DeclareTuteKings ? 10 : 9;
                for (int s = 0; s < 4; s++) yield return Card.Of((Suit)s, value);
                break;
        }
    }
}
