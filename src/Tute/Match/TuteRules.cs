using Tute.Cards;
using Tute.Hand;

namespace Tute.Match;

/// <summary>Who takes a trick, and whether the one who takes it won by rank.</summary>
public readonly record struct TrickResult(bool PlayerWins, bool ByRank);

/// <summary>How a deal decides the game.</summary>
public enum GameDecision { PlayerByTute, OpponentByTute, PlayerByPoints, OpponentByPoints, GiveBack }

/// <summary>
/// The rules of Tute that both match controllers (against the computer and online) play by.
/// "Player" is the person on this device; "opponent" is the computer or the remote person.
/// Pure functions over cards and hands: no scene, no state.
/// </summary>
public static class TuteRules
{
    public const int MAX_GAMES = 4;
    /// <summary>A side wins the game with more than this.</summary>
    public const int GAME_POINTS = 100;
    public const int LAST_TRICK_POINTS = 10;
    public const int CARDS_IN_HAND = 6;
    /// <summary>Deck index of the turned-up trump card after a complete deal.</summary>
    public const int TRUMP_INDEX = 12;

    /// <summary>The person's card ranks above the opponent's: more points, or equal points and a higher value.</summary>
    public static bool PlayerCardIsWinner(Card player, Card opponent) =>
        player.points > opponent.points || (player.points == opponent.points && player.Value > opponent.Value);

    /// <summary>
    /// Who takes the trick on the table: a lone trump wins; two cards of one suit go by rank;
    /// two unlike suits, neither trump, go to the side that led.
    /// </summary>
    public static TrickResult FindBazaWinner(Card player, Card opponent, string trump, bool playerLed)
    {
        bool pt = player.Suit == trump, ot = opponent.Suit == trump;
        if (pt && !ot) return new TrickResult(true, false);
        if (ot && !pt) return new TrickResult(false, false);
        if (player.Suit == opponent.Suit) return new TrickResult(PlayerCardIsWinner(player, opponent), true);
        return new TrickResult(playerLed, false);
    }

    /// <summary>
    /// Whether <paramref name="answer"/> from <paramref name="hand"/> may answer the lead in the last cards:
    /// follow suit; void, trump; void of both, anything; against a trump, beat it if possible.
    /// Reads the hand itself, not the suit counts, so it holds at any moment.
    /// </summary>
    public static bool CheckThrowCardInLastCards(IReadOnlyList<Card> hand, Card lead, Card answer, string trump)
    {
        bool HasSuit(string s) { foreach (var c in hand) if (c != answer && c.Suit == s) return true; return answer.Suit == s; }
        if (lead.Suit != trump)
        {
            if (answer.Suit == lead.Suit) return true;
            if (answer.Suit == trump) return !HasSuit(lead.Suit);
            return !HasSuit(lead.Suit) && !HasSuit(trump);
        }
        if (answer.Suit != trump) return !HasSuit(trump);
        if (CardRules.Beats(answer, lead)) return true;
        foreach (var c in hand)
            if (c.Suit == trump && CardRules.Beats(c, lead)) return false;
        return true;
    }

    /// <summary>The cards of the hand that may answer the lead in the last cards (every card when leading).</summary>
    public static List<Card> LegalAnswers(IReadOnlyList<Card> hand, Card? lead, string trump)
    {
        var r = new List<Card>(hand.Count);
        foreach (var c in hand)
            if (lead == null || CheckThrowCardInLastCards(hand, lead, c, trump)) r.Add(c);
        return r;
    }

    /// <summary>A pair of king and knight: 40 in the trump suit, 20 in another.</summary>
    public static int SingPoints(string suit, string trump) => suit == trump ? 40 : 20;

    /// <summary>The card of the hand that may take the turned-up card's place: the 7 of trumps for a card with points, else the 2.</summary>
    public static Card? CardToChange(Player hand, Card? trumpCard)
    {
        if (trumpCard == null) return null;
        return trumpCard.points > 0 ? hand.GetSevenCard(trumpCard.Suit) : hand.GetSecondCard(trumpCard.Suit);
    }

    public static bool CanChangeCardSuit(Player hand, Card? trumpCard) => CardToChange(hand, trumpCard) != null;

    /// <summary>The stock has the card at deckIndex, and the draw at deckIndex is the last one (with the trump card).</summary>
    public static bool IsLastDraw(int deckIndex) => deckIndex >= 38;

    /// <summary>Decides the game at the end of a deal; the first rule that applies wins.</summary>
    public static GameDecision DecideGame(Player player, Player opponent, bool playerWinLastCards)
    {
        if (player.singTuteReyes || player.singTuteCaballos) return GameDecision.PlayerByTute;
        if (opponent.singTuteReyes || opponent.singTuteCaballos) return GameDecision.OpponentByTute;
        bool p = player.totalPoints > GAME_POINTS, o = opponent.totalPoints > GAME_POINTS;
        if (p && !o) return GameDecision.PlayerByPoints;
        if (p && o) return playerWinLastCards ? GameDecision.PlayerByPoints : GameDecision.OpponentByPoints;
        if (o) return GameDecision.OpponentByPoints;
        return GameDecision.GiveBack;
    }

    /// <summary>A give-back deal ends as soon as a side passes 100.</summary>
    public static bool GiveBackWon(Player player, Player opponent) =>
        player.totalPoints > GAME_POINTS || opponent.totalPoints > GAME_POINTS;

    /// <summary>
    /// The statistics rows 0 … 4 of a side: declared Oros, Espadas, Copas, Bastos; won the last trick.
    /// </summary>
    public static bool[] StatsRows(Player side, bool wonLastTrick) =>
        new[] { side.singOros, side.singEspadas, side.singCopas, side.singBastos, wonLastTrick };

    /// <summary>The suit name of a suit letter for the declaration icons ("O" → "Oros"), or null.</summary>
    public static string? SingName(string letter) => CardRules.SuitName(letter);

    /// <summary>Whether a side has declared the suit in this deal.</summary>
    public static bool HasSung(Player side, string suit) => suit switch
    {
        "O" => side.singOros,
        "E" => side.singEspadas,
        "C" => side.singCopas,
        "B" => side.singBastos,
        _ => false,
    };

    public static void MarkSung(Player side, string suit)
    {
        switch (suit)
        {
            case "O": side.singOros = true; break;
            case "E": side.singEspadas = true; break;
            case "C": side.singCopas = true; break;
            case "B": side.singBastos = true; break;
        }
    }
}
