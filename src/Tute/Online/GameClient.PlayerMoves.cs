using Tute.Match;
using Tute.Rules;

namespace Tute.Online;

public sealed partial class GameClient
{
    private bool PlayerMayMove => TricksInPlay && PlayerTurn;

    /// <summary>The play button: the selected card is played at once (the session tells the server) and goes to the table.</summary>
    public override void Play_Click()
    {
        if (!PlayerMayMove || cardTablePlayer != null || player.SelectedCard is not { } card) return;
        PressMove(playButton, Move.Play(RulesCard(card)));
    }

    // A declaration follows a trick the person won, before the person leads (the model decides the rest).
    private bool PlayerMayDeclare => PlayerMayMove && cardTablePlayer == null && cardTableOpponent == null;

    /// <summary>The person declares the king and knight of a suit; a button offered in this turn stays usable.</summary>
    protected override void SingSuit(string suit, GameObject button) =>
        DeclarePair(suit, button, () => PlayerMayDeclare, () => declarationsMade++);

    /// <summary>The person declares four kings or four knights: the deal ends here, and the opponent is told last.</summary>
    protected override void SingTute(bool kings, GameObject button) =>
        DeclareTute(kings, button, () => PlayerMayDeclare, () => tutesMade++);

    /// <summary>The person gives the 7 (or the 2) of trumps for the turned-up card: made, sent and shown at the press.</summary>
    public override void ChangeCard_Click()
    {
        if (gameState != TableState.Playing || !PlayerTurn || PlayerExchangeCard() is not { } give) return;
        if (PressMove(changeCardButton, Move.Exchange(RulesCard(give)))) changesMade++;
    }
}
