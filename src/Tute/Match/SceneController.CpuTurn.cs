using Tute.Cards;

namespace Tute.Match;

public sealed partial class SceneController
{
    /// <summary>The computer plays its card: chosen by its rules, turned face up and sent to the table.</summary>
    public void AICpu()
    {
        if (cpu.handPlayer.Count == 0 || cardSuit == null || LevelCpuTurn()) return;
        string trump = cardSuit.Suit;
        Card chosen;
        if (gameState == GameState.LastCards) chosen = cpu.SelectThrowCardInLastCards(cardTablePlayer, trump);
        else if (giveBack && cardTablePlayer != null) chosen = cpu.FindComeBackCard(cardTablePlayer, trump, player.totalPoints);
        else chosen = cpu.SelectThrowCard(cardTablePlayer, trump);
        PutOpponentCardOnTable(chosen);
        turnGame = TurnGame.SinglePlayer;
    }

    /// <summary>The computer declares the first pair it may (Oros, Espadas, Copas, Bastos); true if it did.</summary>
    public bool CpuCanSing()
    {
        foreach (var suit in new[] { "O", "E", "C", "B" })
        {
            if (TuteRules.HasSung(cpu, suit) || !cpu.CanSing(suit) || !cpuCanSingInThisTurn) continue;
            TuteRules.MarkSung(cpu, suit);
            cpuCanSingInThisTurn = false;
            SumCpuSingPoints(suit);
            CpuSing(suit);
            if (giveBack) CheckGiveBackWinner();
            return true;
        }
        return false;
    }

    /// <summary>Shows and sounds the computer's declaration of a suit letter.</summary>
    public void CpuSing(string suit)
    {
        var name = CardRules.SuitName(suit);
        if (name != null) ShowSingIcon(name);
        if (sound) hallelujaSound.Play();
    }

    public void SumCpuSingPoints(string suit) => SumOpponentSingPoints(suit);

    public bool CpuCanChangeCardSuit() => TuteRules.CanChangeCardSuit(cpu, cardSuit);

    /// <summary>The computer gives its 7 (or 2) of trumps for the turned-up card.</summary>
    public void CpuChangeCardSuit()
    {
        var give = TuteRules.CardToChange(cpu, cardSuit);
        if (give == null || cardSuit == null) return;
        ExchangeTrumpForOpponent(give);
    }
}
