using Tute.Cards;
using Tute.Engine;

namespace Tute.Match;

public sealed partial class SceneController
{
    public void SingOros_Click() => SingSuit("O", singOros);
    public void SingBastos_Click() => SingSuit("B", singBastos);
    public void SingEspadas_Click() => SingSuit("E", singEspadas);
    public void SingCopas_Click() => SingSuit("C", singCopas);

    private bool CanDeclareNow(string? suit) =>
        InPlay && turnGame == TurnGame.SinglePlayer && playerCanSingInThisTurn
        && (suit == null || !TuteRules.HasSung(player, suit));

    /// <summary>The person declares the king and knight of a suit: 40 in trumps, else 20.</summary>
    private void SingSuit(string suit, GameObject button)
    {
        if (!CanDeclareNow(suit)) return;
        bool pressed = PressButton(button, () =>
        {
            if (!CanDeclareNow(suit)) return;
            playerCanSingInThisTurn = false;
            TuteRules.MarkSung(player, suit);
            SumSingPoints(suit);
            button.SetActive(false);
            if (giveBack) CheckGiveBackWinner();
        });
        if (!pressed) return;
        ShowSingIcon(CardRules.SuitName(suit)!);
        if (sound) hallelujaSound.Play();
    }

    public void SingTuteReyes_Click() => SingTute(kings: true, singTuteReyes);

    public void SingTuteCaballos() => SingTute(kings: false, singTuteCaballos);

    /// <summary>The person declares four kings or four knights: the deal ends and the game is the person's.</summary>
    private void SingTute(bool kings, GameObject button)
    {
        if (!CanDeclareNow(null) || (kings ? player.singTuteReyes : player.singTuteCaballos)) return;
        bool pressed = PressButton(button, () =>
        {
            if (!CanDeclareNow(null)) return;
            playerCanSingInThisTurn = false;
            if (kings) player.singTuteReyes = true; else player.singTuteCaballos = true;
            gameState = GameState.RoundEnd;
            ShowSingTute();
            button.SetActive(false);
        });
        if (pressed && sound) magnificatSound.Play();
    }

    /// <summary>The person gives the 7 (or the 2) of trumps for the turned-up card.</summary>
    public void ChangeCard_Click()
    {
        var give = TuteRules.CardToChange(player, cardSuit);
        if (give == null) return;
        PressButton(changeCardButton, () =>
        {
            if (gameState != GameState.Playing || turnGame != TurnGame.SinglePlayer || TuteRules.CardToChange(player, cardSuit) != give) return;
            ExchangeTrumpForPlayer(give);
            changeCardButton.SetActive(false);
        });
    }
}
