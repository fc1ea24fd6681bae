using Tute.Rules;

namespace Tute.Match;

public sealed partial class SceneController
{
    /// <summary>The one place the computer's move is chosen: the designed policy over what its seat sees.</summary>
    public Move ChooseCpuMove() => DesignedMove(Them);

    /// <summary>The computer plays its card: chosen by the model's policy, turned face up and sent to the table.</summary>
    public void AICpu()
    {
        CpuMovesBeforeLead();
        // A declaration or exchange just announced: the lead waits for the announcement to end.
        if (Announcing || CheckAnimations()) return;
        if (deal is not { IsOver: false } d || d.ToMove != Them || gameState is not (GameState.Playing or GameState.LastCards)) return;
        var move = ChooseCpuMove();
        var card = SceneCard(move.Card);
        if (ApplyMove(Them, move) != Refusal.None)
        {
            Log.Error($"the computer's move {move} was refused");
            return;
        }
        PutOpponentCardOnTable(card);
        turnGame = TurnGame.SinglePlayer;
    }

    /// <summary>
    /// After a trick it took, the computer's declaration or exchange, applied at once and announced;
    /// each further one waits for the announcement of the one before.
    /// </summary>
    public void CpuMovesBeforeLead()
    {
        while (!Announcing && deal is { IsOver: false } d && d.ToMove == Them && d.Lead == null)
        {
            var move = ChooseCpuMove();
            if (move.Kind == MoveKind.Play) return;
            var given = move.Kind == MoveKind.Exchange ? SceneCard(move.Card) : null;
            if (ApplyMove(Them, move) != Refusal.None)
            {
                Log.Error($"the computer's move {move} was refused");
                return;
            }
            AnnounceOpponentMove(move);
            switch (move.Kind)
            {
                case MoveKind.DeclarePair:
                    var letter = move.Suit.Letter().ToString();
                    history?.DeclarePair(1, letter);
                    cpu.MarkDeclared(letter);
                    cpu.totalPoints += d.PairPoints(move.Suit);
                    CpuSing(move.Suit);
                    CheckGiveBackWinner();
                    break;
                case MoveKind.DeclareTuteKings or MoveKind.DeclareTuteKnights:
                    history?.DeclareTute(1, move.Kind == MoveKind.DeclareTuteKings);
                    if (move.Kind == MoveKind.DeclareTuteKings) cpu.singTuteReyes = true; else cpu.singTuteCaballos = true;
                    if (sound) magnificatSound.Play();
                    EndDealEarly();
                    ShowStats();
                    break;
                case MoveKind.Exchange:
                    ExchangeTrumpForOpponent(given!);
                    break;
            }
        }
    }

    /// <summary>Shows and sounds the computer's declaration of a suit.</summary>
    public void CpuSing(Suit suit)
    {
        ShowSingIcon(suit.Name());
        if (sound) hallelujaSound.Play();
    }
}
