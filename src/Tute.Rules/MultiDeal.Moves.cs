using System.Numerics;

namespace Tute.Rules;

public sealed partial class MultiDeal
{
    private const int TuteKingsBit = 1 << 4, TuteKnightsBit = 1 << 5;

    // The partner of the seat is winning the trick on the table.
    private bool PartnerWinning(Seat seat) =>
        s.Options.InPairs && s.TrickCount > 0 && s.Winning != (byte)seat && ((s.Winning ^ (int)seat) & 1) == 0;

    // The cards a seat may put on the trick on the table.
    private ulong Playable(Seat seat)
    {
        ulong hand = s.Hand[(int)seat];
        if (s.TrickCount == 0) return hand;
        if (s.Options.NoNeedToBeatPartner && PartnerWinning(seat))
        {
            ulong follow = hand & ((Suit)(s.Trick[0] / 10)).Mask();
            return follow != 0 ? follow : hand;
        }
        return CardTables.Answer(hand, s.Trick[0], s.WinningCard, s.TrumpSuit, mustBeat: true);
    }

    /// <summary>
    /// The cards of a hand that may answer a trick: led by <paramref name="lead"/>, won so far by
    /// <paramref name="winning"/>, under the full obligations (or, when <paramref name="partnerExempt"/>,
    /// only to follow suit, as when a partner is winning and need not be beaten).
    /// </summary>
    public static CardSet LegalAnswers(CardSet hand, Card lead, Card winning, Suit trump, bool partnerExempt = false)
    {
        if (partnerExempt)
        {
            var follow = hand.OfSuit(lead.Suit);
            return follow.Count != 0 ? follow : hand;
        }
        return new CardSet(CardTables.Answer(hand.Bits, lead.Index, winning.Index, trump, mustBeat: true));
    }

    // The declarations a seat holds and may make in this window, as declaration bits (before the 40 rule).
    private int DeclarationBits(Seat seat)
    {
        ulong hand = s.Hand[(int)seat];
        int declared = s.Declared[(int)seat], bits = 0;
        for (int suit = 0; suit < 4; suit++)
            if ((declared & (1 << suit)) == 0 && CardTables.HoldsPair(hand, (Suit)suit)) bits |= 1 << suit;
        if ((declared & TuteKingsBit) == 0 && (hand & CardTables.Kings) == CardTables.Kings) bits |= TuteKingsBit;
        if ((declared & TuteKnightsBit) == 0 && (hand & CardTables.Knights) == CardTables.Knights) bits |= TuteKnightsBit;
        return bits;
    }

    // Whether the seat may declare now: between tricks, after a trick its side won, none declared since.
    private bool InDeclarationWindow(Seat seat) =>
        s.TrickCount == 0 && s.TrickWinner != NoSeat && !s.DeclaredThisTurn
        && (s.TrickWinner == (byte)seat
            || (s.Options.EitherPartnerDeclares && s.Options.InPairs && ((s.TrickWinner ^ (int)seat) & 3) == 2));

    private bool MayExchange(Seat seat) =>
        !s.Options.InPairs && s.Tricks == 0 && s.Exchanger == NoSeat && seat == s.ToMove
        && (s.Hand[(int)seat] & (1UL << CardTables.ExchangeCard(s.Trump))) != 0;

    /// <summary>
    /// Writes the legal moves of <paramref name="seat"/> into <paramref name="buffer"/> (at least
    /// <see cref="MaxLegalMoves"/> long) and returns how many: for the seat to move, the cards it may
    /// play (build order); then the declarations it may make (pairs by suit, the 40 alone while it is
    /// held undeclared; the tutes); then the exchange. The partner of a trick's winner may have
    /// declarations while the winner is to move (<see cref="MultiOptions.EitherPartnerDeclares"/>).
    /// </summary>
    public int LegalMoves(Seat seat, Span<Move> buffer)
    {
        if (buffer.Length < MaxLegalMoves) throw new ArgumentException($"the buffer must hold {MaxLegalMoves} moves", nameof(buffer));
        if (IsOver || (uint)seat >= s.Seats) return 0;
        int n = 0;
        if (seat == s.ToMove)
            for (ulong b = Playable(seat); b != 0; b &= b - 1) buffer[n++] = Move.PlayIndex(BitOperations.TrailingZeroCount(b));
        if (InDeclarationWindow(seat))
        {
            int bits = DeclarationBits(seat);
            int trumpBit = 1 << (int)s.TrumpSuit;
            if ((bits & trumpBit) != 0) bits &= trumpBit | TuteKingsBit | TuteKnightsBit;
            for (int suit = 0; suit < 4; suit++)
                if ((bits & (1 << suit)) != 0) buffer[n++] = Move.DeclarePair((Suit)suit);
            if ((bits & TuteKingsBit) != 0) buffer[n++] = Move.TuteKings;
            if ((bits & TuteKnightsBit) != 0) buffer[n++] = Move.TuteKnights;
        }
        if (MayExchange(seat)) buffer[n++] = Move.Exchange(ExchangeCard);
        return n;
    }

    /// <summary>Whether <paramref name="seat"/> may make <paramref name="move"/> now.</summary>
    public bool IsLegal(Seat seat, Move move) => Check(seat, move) == Refusal.None;

    /// <summary>Why <paramref name="seat"/> may not make <paramref name="move"/> now, or None.</summary>
    public Refusal Check(Seat seat, Move move)
    {
        if (IsOver) return Refusal.DealOver;
        if ((uint)seat >= s.Seats) return Refusal.NotYourTurn;
        if (!Move.TryFromCode(move.Code, out _)) return Refusal.UnknownMove;
        ulong hand = s.Hand[(int)seat];
        var kind = move.Kind;
        if (kind == MoveKind.Play)
        {
            if (seat != s.ToMove) return Refusal.NotYourTurn;
            var c = move.Card;
            if ((hand & c.Bit) == 0) return Refusal.CardNotInHand;
            if ((Playable(seat) & c.Bit) != 0) return Refusal.None;
            return PlayRefusal(seat, c);
        }
        if (kind == MoveKind.Exchange)
        {
            if (seat != s.ToMove) return Refusal.NotYourTurn;
            if (s.Options.InPairs || s.Tricks != 0 || s.Exchanger != NoSeat) return Refusal.ExchangeNotNow;
            if (move.Card != ExchangeCard) return Refusal.WrongExchangeCard;
            return (hand & move.Card.Bit) != 0 ? Refusal.None : Refusal.CardNotInHand;
        }
        if (s.TrickCount != 0) return seat == s.ToMove ? Refusal.TableNotEmpty : Refusal.NotYourTurn;
        bool side = s.TrickWinner == (byte)seat
            || (s.TrickWinner != NoSeat && s.Options.EitherPartnerDeclares && s.Options.InPairs && ((s.TrickWinner ^ (int)seat) & 3) == 2);
        if (!side) return seat == s.ToMove ? Refusal.NotAfterWinningTrick : Refusal.NotYourTurn;
        if (s.DeclaredThisTurn) return Refusal.AlreadyDeclaredThisTurn;
        int bit = kind == MoveKind.DeclarePair ? 1 << (int)move.Suit : kind == MoveKind.DeclareTuteKings ? TuteKingsBit : TuteKnightsBit;
        if ((s.Declared[(int)seat] & bit) != 0) return Refusal.AlreadyDeclared;
        ulong need = kind == MoveKind.DeclarePair ? CardTables.PairMask(move.Suit) : CardTables.AllOfValue(kind == MoveKind.DeclareTuteKings ? 10 : 9);
        if ((hand & need) != need) return Refusal.MissingCards;
        if (kind == MoveKind.DeclarePair && move.Suit != s.TrumpSuit && (DeclarationBits(seat) & (1 << (int)s.TrumpSuit)) != 0) return Refusal.FortyFirst;
        return Refusal.None;
    }

    // Why a card of the hand may not answer the trick on the table.
    private Refusal PlayRefusal(Seat seat, Card c)
    {
        ulong hand = s.Hand[(int)seat];
        Suit ls = (Suit)(s.Trick[0] / 10);
        bool partner = PartnerWinning(seat);
        if ((hand & ls.Mask()) != 0)
        {
            if (c.Suit != ls) return Refusal.MustFollowSuit;
            return partner ? Refusal.MustBeatPartner : ls == s.TrumpSuit ? Refusal.MustBeatTrump : Refusal.MustBeatLead;
        }
        if (c.Suit != s.TrumpSuit) return Refusal.MustTrump;
        return partner ? Refusal.MustBeatPartner : Refusal.MustBeatTrump;
    }

    /// <summary>
    /// Applies a move of <paramref name="seat"/>: refused with a reason and nothing changed, or
    /// applied with its consequences at once (the trick taken, the last trick, the end of the deal),
    /// reported in <see cref="Events"/>.
    /// </summary>
    public ApplyResult Apply(Seat seat, Move move)
    {
        eventCount = 0;
        int code = move.Code;
        if (code < Card.Count && seat == s.ToMove && !IsOver && (Playable(seat) & (1UL << code)) != 0)
        {
            LogMove(seat, code);
            Play(seat, code);
            return new ApplyResult(Refusal.None, eventCount);
        }
        var why = Check(seat, move);
        if (why != Refusal.None) return new ApplyResult(why, 0);
        LogMove(seat, code);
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

    /// <summary>Applies a move of the seat to move.</summary>
    public ApplyResult Apply(Move move) => Apply(s.ToMove, move);

    private void LogMove(Seat seat, int code) => s.Log[s.LogCount++] = (ushort)((int)seat << 8 | code);

    private void Emit(in MultiEvent e) => events[eventCount++] = e;

    private void Play(Seat seat, int card)
    {
        ulong bit = 1UL << card;
        s.Hand[(int)seat] &= ~bit;
        s.Known[(int)seat] &= ~bit;
        Emit(new MultiEvent(DealEventKind.CardPlayed, seat, card));
        if (s.TrickCount == 0)
        {
            s.Trick[0] = (byte)card;
            s.TrickCount = 1;
            s.Leader = seat;
            s.Winning = (byte)seat;
            s.WinningCard = (byte)card;
            s.ToMove = Next(seat);
            return;
        }
        NoteObligations(seat, card);
        if (CardTables.Takes(card, s.WinningCard, s.TrumpSuit))
        {
            s.Winning = (byte)seat;
            s.WinningCard = (byte)card;
        }
        s.Trick[s.TrickCount++] = (byte)card;
        if (s.TrickCount < s.Seats)
        {
            s.ToMove = Next(seat);
            return;
        }
        // The trick is complete.
        var winner = (Seat)s.Winning;
        int points = 0;
        ulong cards = 0;
        for (int k = 0; k < s.Seats; k++)
        {
            points += CardTables.PointsOf[s.Trick[k]];
            cards |= 1UL << s.Trick[k];
        }
        int side = s.Options.SideOf(winner);
        s.Points[side] += (short)points;
        s.Won[(int)winner] |= cards;
        s.Tricks++;
        s.TrickCount = 0;
        s.TrickWinner = (byte)winner;
        s.DeclaredThisTurn = false;
        var leader = s.Leader;
        s.Leader = s.ToMove = winner;
        Emit(new MultiEvent(DealEventKind.TrickTaken, winner, s.Trick[0], s.WinningCard, points, leader: leader));
        if (s.Tricks < s.Options.HandSize) return;
        int bonus = LastTrickPoints;
        bool withTrump = s.TrumpUp;
        if (withTrump)
        {
            bonus += CardTables.PointsOf[s.Trump];
            s.Won[(int)winner] |= 1UL << s.Trump;
            s.TrumpUp = false;
        }
        s.Points[side] += (short)bonus;
        s.LastTrickSeat = (byte)winner;
        Emit(new MultiEvent(DealEventKind.LastTrickBonus, winner, s.Trump, points: bonus, flag: withTrump));
        End(DealEnding.PlayedOut, winner);
    }

    // What an answer shows of the hand it came from: a suit it lacks, trumps it lacks, or the cards
    // that would have beaten the winning card, where the obligations would have made it play them.
    private void NoteObligations(Seat seat, int card)
    {
        int lead = s.Trick[0], winning = s.WinningCard;
        Suit ls = (Suit)(lead / 10), cs = (Suit)(card / 10), t = s.TrumpSuit;
        bool mustBeat = !(s.Options.NoNeedToBeatPartner && PartnerWinning(seat));
        bool beats = (CardTables.BeatersOf[winning] & (1UL << card)) != 0;
        ref ulong ex = ref s.Excluded[(int)seat];
        if (cs == ls)
        {
            if (mustBeat && winning / 10 == (int)ls && !beats) ex |= CardTables.BeatersOf[winning];
            return;
        }
        ex |= ls.Mask();
        if (!mustBeat) return;
        if (cs != t) ex |= t.Mask();
        else if (winning / 10 == (int)t && !beats) ex |= CardTables.BeatersOf[winning];
    }

    private void DeclarePair(Seat seat, Suit suit)
    {
        int points = PairPoints(suit);
        s.Declared[(int)seat] |= (byte)(1 << (int)suit);
        s.Points[s.Options.SideOf(seat)] += (short)points;
        s.Known[(int)seat] |= CardTables.PairMask(suit);
        s.DeclaredThisTurn = true;
        Emit(new MultiEvent(DealEventKind.PairDeclared, seat, points: points, suit: suit));
    }

    private void DeclareTute(Seat seat, bool kings)
    {
        s.Declared[(int)seat] |= (byte)(kings ? TuteKingsBit : TuteKnightsBit);
        s.Known[(int)seat] |= CardTables.AllOfValue(kings ? 10 : 9);
        s.DeclaredThisTurn = true;
        Emit(new MultiEvent(DealEventKind.TuteDeclared, seat, flag: kings));
        End(DealEnding.Tute, seat);
    }

    private void ExchangeTrump(Seat seat, int given)
    {
        int taken = s.Trump;
        ref ulong hand = ref s.Hand[(int)seat];
        hand = (hand & ~(1UL << given)) | (1UL << taken);
        ref ulong known = ref s.Known[(int)seat];
        known = (known & ~(1UL << given)) | (1UL << taken);
        s.Trump = (byte)given;
        s.Exchanger = (byte)seat;
        Emit(new MultiEvent(DealEventKind.Exchanged, seat, given, taken));
    }

    private void End(DealEnding ending, Seat seat)
    {
        s.Ending = ending;
        s.EndSeat = seat;
        s.ToMove = seat;
        Emit(new MultiEvent(DealEventKind.DealEnded, seat, ending: ending, decision: Decision));
    }
}
