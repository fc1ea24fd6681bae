using System.Numerics;

namespace Tute.Rules;

public sealed partial class DealState
{
    private static readonly ulong[] BeatersOf = CardTables.BeatersOf;
    private static readonly byte[] PointsOf = CardTables.PointsOf;

    /// <summary>The cards of the same suit that beat a card.</summary>
    public static CardSet BeatersInSuit(Card card) => new(BeatersOf[card.Index]);

    /// <summary>
    /// The cards of <paramref name="hand"/> that may answer <paramref name="lead"/> in the last
    /// cards: follow the suit led; void, trump; void of both, anything; against a trump, beat it
    /// when the hand can (and, with <see cref="RuleOptions.MustBeatWhenFollowing"/>, any led card).
    /// While the stock lasts every card may answer.
    /// </summary>
    public static CardSet LegalAnswers(CardSet hand, Card lead, Suit trump, DealPhase phase, RuleOptions options)
    {
        if (phase != DealPhase.LastCards) return hand;
        return new CardSet(AnswerMask(hand.Bits, lead.Index, trump, options.MustBeatWhenFollowing));
    }

    // With two seats the card led is the card to beat: a trump led always, a plain card with the option.
    private static ulong AnswerMask(ulong hand, int lead, Suit trump, bool mustBeat) =>
        CardTables.Answer(hand, lead, lead, trump, mustBeat || lead / 10 == (int)trump);

    /// <summary>
    /// Writes the legal moves of <paramref name="seat"/> into <paramref name="buffer"/> (at least
    /// <see cref="MaxLegalMoves"/> long) and returns how many: the cards it may play (build order),
    /// then the pairs it may declare (by suit), the tutes, and the exchange. None when the deal is
    /// over or the other side is to move.
    /// </summary>
    public int LegalMoves(Seat seat, Span<Move> buffer)
    {
        if (buffer.Length < MaxLegalMoves) throw new ArgumentException($"the buffer must hold {MaxLegalMoves} moves", nameof(buffer));
        if (s.Phase == DealPhase.Ended || seat != s.ToMove) return 0;
        ulong hand = HandRef(seat);
        ulong plays = hand;
        int n = 0;
        if (s.Lead != NoCard && s.Phase == DealPhase.LastCards) plays = AnswerMask(hand, s.Lead, s.TrumpSuit, s.Options.MustBeatWhenFollowing);
        for (ulong b = plays; b != 0; b &= b - 1) buffer[n++] = Move.PlayIndex(BitOperations.TrailingZeroCount(b));
        if (s.Lead != NoCard || s.TrickWinner != (byte)seat) return n;
        if (!s.Options.OneDeclarationPerTurn || (s.TurnFlags & DeclaredThisTurnBit) == 0)
        {
            int declared = Declared(seat);
            for (int suit = 0; suit < 4; suit++)
                if ((declared & (1 << suit)) == 0 && HoldsPair(hand, (Suit)suit)) buffer[n++] = Move.DeclarePair((Suit)suit);
            if ((declared & TuteKingsBit) == 0 && (hand & Kings) == Kings) buffer[n++] = Move.TuteKings;
            if ((declared & TuteKnightsBit) == 0 && (hand & Knights) == Knights) buffer[n++] = Move.TuteKnights;
        }
        if (s.TrumpUp)
        {
            var give = ExchangeCard;
            if ((hand & give.Bit) != 0) buffer[n++] = Move.Exchange(give);
        }
        return n;
    }

    /// <summary>Whether <paramref name="seat"/> may make <paramref name="move"/> now.</summary>
    public bool IsLegal(Seat seat, Move move) => Check(seat, move) == Refusal.None;

    private static bool HoldsPair(ulong hand, Suit suit) => CardTables.HoldsPair(hand, suit);

    private const ulong Kings = CardTables.Kings;
    private const ulong Knights = CardTables.Knights;

    private static ulong AllOfValue(int value) => CardTables.AllOfValue(value);

    /// <summary>Why <paramref name="seat"/> may not make <paramref name="move"/> now, or None.</summary>
    public Refusal Check(Seat seat, Move move)
    {
        if (s.Phase == DealPhase.Ended) return Refusal.DealOver;
        if (seat != s.ToMove) return Refusal.NotYourTurn;
        if (!Move.TryFromCode(move.Code, out _)) return Refusal.UnknownMove;
        ulong hand = HandRef(seat);
        var kind = move.Kind;
        if (kind == MoveKind.Play)
        {
            var c = move.Card;
            if ((hand & c.Bit) == 0) return Refusal.CardNotInHand;
            if (s.Lead == NoCard || s.Phase != DealPhase.LastCards) return Refusal.None;
            ulong allowed = AnswerMask(hand, s.Lead, s.TrumpSuit, s.Options.MustBeatWhenFollowing);
            if ((allowed & c.Bit) != 0) return Refusal.None;
            var lead = new Card(s.Lead);
            ulong follow = hand & lead.Suit.Mask();
            if (lead.Suit != s.TrumpSuit)
            {
                if (follow == 0) return Refusal.MustTrump;
                return c.Suit == lead.Suit ? Refusal.MustBeatLead : Refusal.MustFollowSuit;
            }
            // A trump led is followed as any suit: the hand holds trumps, so it must follow with one.
            return c.Suit == s.TrumpSuit ? Refusal.MustBeatTrump : Refusal.MustFollowSuit;
        }
        if (s.Lead != NoCard) return Refusal.TableNotEmpty;
        if (s.TrickWinner != (byte)seat) return Refusal.NotAfterWinningTrick;
        int declared = Declared(seat);
        switch (kind)
        {
            case MoveKind.DeclarePair:
            case MoveKind.DeclareTuteKings:
            case MoveKind.DeclareTuteKnights:
                if (s.Options.OneDeclarationPerTurn && (s.TurnFlags & DeclaredThisTurnBit) != 0) return Refusal.AlreadyDeclaredThisTurn;
                int bit = kind == MoveKind.DeclarePair ? 1 << (int)move.Suit : kind == MoveKind.DeclareTuteKings ? TuteKingsBit : TuteKnightsBit;
                if ((declared & bit) != 0) return Refusal.AlreadyDeclared;
                ulong need = kind == MoveKind.DeclarePair ? CardTables.PairMask(move.Suit) : AllOfValue(kind == MoveKind.DeclareTuteKings ? 10 : 9);
                return (hand & need) == need ? Refusal.None : Refusal.MissingCards;
            default:
                if (!s.TrumpUp) return Refusal.ExchangeNotNow;
                if (move.Card != ExchangeCard) return Refusal.WrongExchangeCard;
                return (hand & move.Card.Bit) != 0 ? Refusal.None : Refusal.CardNotInHand;
        }
    }

    /// <summary>Applies a move of the side to move (see <see cref="Apply(Seat, Move)"/>).</summary>
    public ApplyResult Apply(Move move) => Apply(s.ToMove, move);

    /// <summary>
    /// Applies a move of <paramref name="seat"/>: refused with a reason and nothing changed, or
    /// applied with its consequences at once (the trick taken, the draws, the last cards, the
    /// last trick, the end of the deal), reported in <see cref="Events"/>.
    /// </summary>
    public ApplyResult Apply(Seat seat, Move move)
    {
        eventCount = 0;
        int code = move.Code;
        // The common case first: a card of the hand, played in turn within the obligations.
        if (code < Card.Count && seat == s.ToMove && s.Phase != DealPhase.Ended)
        {
            ulong bit = 1UL << code, hand = HandRef(seat);
            if ((hand & bit) != 0 && (s.Lead == NoCard || s.Phase == DealPhase.Stock
                || (AnswerMask(hand, s.Lead, s.TrumpSuit, s.Options.MustBeatWhenFollowing) & bit) != 0))
            {
                Play(seat, code);
                return new ApplyResult(Refusal.None, eventCount);
            }
        }
        var why = Check(seat, move);
        if (why != Refusal.None) return new ApplyResult(why, 0);
        switch (move.Kind)
        {
            case MoveKind.Play: Play(seat, code); break;
            case MoveKind.DeclarePair: DeclarePair(seat, move.Suit); break;
            case MoveKind.DeclareTuteKings: DeclareTute(seat, true); break;
            case MoveKind.DeclareTuteKnights: DeclareTute(seat, false); break;
            default: ExchangeTrump(seat, move.Card.Index); break;
        }
        return new ApplyResult(Refusal.None, eventCount);
    }

    private void Emit(in DealEvent e) => events[eventCount++] = e;

    private void Play(Seat seat, int card)
    {
        ulong bit = 1UL << card;
        HandRef(seat) &= ~bit;
        KnownRef(seat) &= ~bit;
        Emit(new DealEvent(DealEventKind.CardPlayed, seat, card));
        if (s.Lead == NoCard)
        {
            s.Lead = (byte)card;
            s.Leader = seat;
            s.ToMove = seat.Other();
            return;
        }
        int lead = s.Lead;
        if (s.Phase == DealPhase.LastCards) NoteObligations(seat, lead, card);
        Suit ls = (Suit)(lead / 10), cs = (Suit)(card / 10);
        bool byRank = ls == cs;
        Seat winner = CardTables.Takes(card, lead, s.TrumpSuit) ? seat : s.Leader;
        Seat leader = s.Leader;
        int points = PointsOf[lead] + PointsOf[card];
        ulong both = bit | (1UL << lead);
        if (winner == Seat.Zero) { s.Points0 += (short)points; s.Won0 |= both; }
        else { s.Points1 += (short)points; s.Won1 |= both; }
        s.Tricks++;
        s.Lead = NoCard;
        s.TrickWinner = (byte)winner;
        s.TrickByRank = byRank;
        s.TurnFlags = 0;
        s.Leader = s.ToMove = winner;
        Emit(new DealEvent(DealEventKind.TrickTaken, winner, lead, card, points, byRank, leader: leader));
        bool stockTrick = s.Phase == DealPhase.Stock;
        if (stockTrick) Draw(winner);
        if (s.GiveBack && stockTrick && (s.Points0 > GamePoints || s.Points1 > GamePoints))
        {
            End(DealEnding.GiveBackPassed, winner);
            return;
        }
        if (s.Tricks == TricksPerDeal)
        {
            if (winner == Seat.Zero) s.Points0 += LastTrickPoints; else s.Points1 += LastTrickPoints;
            s.LastTrickSeat = (byte)winner;
            Emit(new DealEvent(DealEventKind.LastTrickBonus, winner, points: LastTrickPoints));
            End(DealEnding.PlayedOut, winner);
        }
    }

    // What an answer in the last cards shows of the hand it came from.
    private void NoteObligations(Seat seat, int lead, int card)
    {
        Suit ls = (Suit)(lead / 10), cs = (Suit)(card / 10), t = s.TrumpSuit;
        ref ulong ex = ref ExcludedRef(seat);
        bool beats = (BeatersOf[lead] & (1UL << card)) != 0;
        if (cs != ls)
        {
            ex |= ls.Mask();
            if (ls != t && cs != t) ex |= t.Mask();
        }
        else if (!beats && (ls == t || s.Options.MustBeatWhenFollowing)) ex |= BeatersOf[lead];
    }

    private void Draw(Seat winner)
    {
        Seat loser = winner.Other();
        int first = s.Deck[s.StockPos];
        HandRef(winner) |= 1UL << first;
        Emit(new DealEvent(DealEventKind.CardDrawn, winner, first));
        if (s.StockPos == Card.Count - 1)
        {
            s.StockPos = Card.Count;
            HandRef(loser) |= 1UL << s.Trump;
            KnownRef(loser) |= 1UL << s.Trump;
            s.TrumpUp = false;
            s.Phase = DealPhase.LastCards;
            Emit(new DealEvent(DealEventKind.CardDrawn, loser, s.Trump, flag: true));
            Emit(new DealEvent(DealEventKind.LastCardsBegun, winner));
            return;
        }
        int second = s.Deck[s.StockPos + 1];
        s.StockPos += 2;
        HandRef(loser) |= 1UL << second;
        Emit(new DealEvent(DealEventKind.CardDrawn, loser, second));
    }

    private void DeclarePair(Seat seat, Suit suit)
    {
        int points = PairPoints(suit);
        if (seat == Seat.Zero) { s.Declared0 |= (byte)(1 << (int)suit); s.Points0 += (short)points; }
        else { s.Declared1 |= (byte)(1 << (int)suit); s.Points1 += (short)points; }
        KnownRef(seat) |= CardTables.PairMask(suit);
        s.TurnFlags |= DeclaredThisTurnBit;
        Emit(new DealEvent(DealEventKind.PairDeclared, seat, points: points, suit: suit));
        if (s.GiveBack && (s.Points0 > GamePoints || s.Points1 > GamePoints)) End(DealEnding.GiveBackPassed, seat);
    }

    private void DeclareTute(Seat seat, bool kings)
    {
        byte bit = (byte)(kings ? TuteKingsBit : TuteKnightsBit);
        if (seat == Seat.Zero) s.Declared0 |= bit; else s.Declared1 |= bit;
        KnownRef(seat) |= AllOfValue(kings ? 10 : 9);
        s.TurnFlags |= DeclaredThisTurnBit;
        Emit(new DealEvent(DealEventKind.TuteDeclared, seat, flag: kings));
        End(DealEnding.Tute, seat);
    }

    private void ExchangeTrump(Seat seat, int given)
    {
        int taken = s.Trump;
        ref ulong hand = ref HandRef(seat);
        hand = (hand & ~(1UL << given)) | (1UL << taken);
        ref ulong known = ref KnownRef(seat);
        known = (known & ~(1UL << given)) | (1UL << taken);
        s.Trump = (byte)given;
        if (seat == Seat.Zero) s.Exchanges0++; else s.Exchanges1++;
        s.TurnFlags |= ExchangedThisTurnBit;
        Emit(new DealEvent(DealEventKind.Exchanged, seat, given, taken));
    }

    private void End(DealEnding ending, Seat seat)
    {
        s.Phase = DealPhase.Ended;
        s.Ending = ending;
        s.EndSeat = seat;
        s.ToMove = seat;
        Emit(new DealEvent(DealEventKind.DealEnded, seat, ending: ending, decision: Decision));
    }
}
