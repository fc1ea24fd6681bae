using Tute.Rules;

namespace Tute.Table;

/// <summary>The words every table says of the play, in the language chosen: why a card is refused, what a declaration or exchange is.</summary>
public static class TableTexts
{
    /// <summary>The reason a play is refused; empty for a refusal the table does not explain.</summary>
    /// <param name="led">The suit of the card led, when a card was led.</param>
    public static string Refusal(Refusal why, Suit? led, bool english) => why switch
    {
        Tute.Rules.Refusal.MustFollowSuit when led is { } l =>
            english ? "You must follow suit: " + l.Name() : "Debes asistir a " + l.Name().ToLowerInvariant(),
        Tute.Rules.Refusal.MustTrump => english ? "You must trump" : "Debes fallar",
        Tute.Rules.Refusal.MustBeatTrump => english ? "You must beat the trump" : "Debes montar el triunfo",
        Tute.Rules.Refusal.MustBeatLead => english ? "You must beat the card" : "Debes montar",
        Tute.Rules.Refusal.MustBeatPartner => english ? "You must beat it, even your partner's card" : "Debes montar aunque gane tu compañero",
        _ => "",
    };

    /// <summary>Whether the table explains the refusal (an obligation of play), rather than ignoring the press.</summary>
    public static bool Explained(Refusal why) =>
        why is Tute.Rules.Refusal.MustFollowSuit or Tute.Rules.Refusal.MustTrump or Tute.Rules.Refusal.MustBeatTrump
            or Tute.Rules.Refusal.MustBeatLead or Tute.Rules.Refusal.MustBeatPartner;

    /// <summary>What a declaration or exchange says: "20 en oros", "Tute de reyes", "Cambia el siete".</summary>
    /// <param name="pairPoints">What a pair of the move's suit counts in the deal (20, or 40 in trumps).</param>
    public static string Announcement(Move move, int pairPoints, bool english) => move.Kind switch
    {
        MoveKind.DeclarePair => english ? $"{pairPoints} in {move.Suit.Name()}" : $"{pairPoints} en {move.Suit.Name().ToLowerInvariant()}",
        MoveKind.DeclareTuteKings => english ? "Tute of kings" : "Tute de reyes",
        MoveKind.DeclareTuteKnights => english ? "Tute of knights" : "Tute de caballos",
        MoveKind.Exchange => move.Card.Value == 7 ? (english ? "Exchanges the seven" : "Cambia el siete") : (english ? "Exchanges the two" : "Cambia el dos"),
        _ => "",
    };
}
