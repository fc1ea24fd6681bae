using Tute.Hand;
using Tute.Rules;
using Card = Tute.Cards.Card;

namespace Tute.Match;

/// <summary>
/// What the table's moments show on this scene's panels: the one state machine (<see cref="MatchTable"/>)
/// calls these; each scene component fills in what its panels add (the coin, the clock, the adverts,
/// the lobby, the messages to a server).
/// </summary>
public abstract partial class MatchController
{
    /// <summary>A touch is taken while cards move; otherwise a tap waits for them, as a click does.</summary>
    protected internal virtual bool TouchWhileCardsMove => false;

    /// <summary>The table's buttons hide while the table waits for what it shows (<see cref="CheckAnimations"/>).</summary>
    protected virtual bool ButtonsWaitForCards => false;

    /// <summary>How long the shuffle display runs before the cards are dealt, seconds.</summary>
    protected internal virtual float ShuffleSeconds => 3f;

    /// <summary>The end-of-deal panel closes by itself after this long, seconds; 0: it waits for the person.</summary>
    protected internal virtual float StatsSeconds => 0f;

    /// <summary>Something still shows that the shuffle display waits for.</summary>
    protected internal virtual bool ShuffleWaits => false;

    /// <summary>The coin toss that opens a match shows who deals first.</summary>
    protected internal virtual void ShowCoin() { }

    /// <summary>The next deal's deck has come (from a server): the table goes to the shuffle.</summary>
    protected internal virtual void DeckArrived() { }

    /// <summary>The shuffle display begins.</summary>
    protected internal virtual void ShuffleShown() => deck.ShowShuffleAnimation();

    /// <summary>Just before the deal is laid out on the table.</summary>
    protected internal virtual void BeforeDeal() { }

    /// <summary>Begins the deal the session dealt (asking it to deal if it deals here); false while there is none yet.</summary>
    protected internal bool LayOutNextDeal() => BeginDeal(out _);

    /// <summary>The deal's next hand of cards in the queue to its side: the person's face up, the other side's face down; false when none is next.</summary>
    protected internal bool DealNextCards() => DealNextHand(out _);

    /// <summary>The queue's trump card turns up and play begins; false when the trump card is not next.</summary>
    protected internal bool TrumpAndStart()
    {
        if (!TurnUpNextTrump()) return false;
        DealStarted();
        return true;
    }

    /// <summary>The deal is on the table and play begins.</summary>
    protected virtual void DealStarted() { }

    /// <summary>Each frame before the moment's step.</summary>
    protected internal virtual void BeforeMoment(float dt) { }

    /// <summary>Each frame of play with nothing moving and no finished trick on the table: the person's move clock.</summary>
    protected internal virtual void ClockStep(float dt) { }

    /// <summary>Each frame of play the table is ready for the other side's next move.</summary>
    protected internal virtual void OtherSideStep(float dt) => StepOtherSide(dt);

    /// <summary>Gives the trick on the table as the model decided it, then what this table does after a trick.</summary>
    public void FindBazaWinner()
    {
        var mine = cardTablePlayer!;
        var theirs = OpponentTableCard!;
        bool toPlayer = Baza();
        TrickGiven(mine, theirs, toPlayer);
    }

    /// <summary>A trick was given and drawn after: its two cards, and whether the person took it.</summary>
    protected virtual void TrickGiven(Card mine, Card theirs, bool toPlayer) { }

    /// <summary>The end-of-deal panel: declarations, last trick and points of both sides, or the tute picture.</summary>
    public virtual void ShowStats()
    {
        if (Moment != TableState.RoundEnd) return;
        statsPanel.SetActive(true);
        continueLabel.gameObject.SetActive(true);
        if (ShownTute != null) ShowSingTute();
        else ShowStatsRows();
    }

    /// <summary>The end-of-deal panel goes.</summary>
    public virtual void UnshowStats() => UnshowStatsRows();

    /// <summary>The match's result: the winner's trophy, or the loser's words on the dimmed table.</summary>
    public abstract void ShowGameOver();

    /// <summary>The trophy is the winner's; the loser reads the result on the dimmed table.</summary>
    protected void ShowResult(bool won)
    {
        trophyPanel.SetActive(won);
        localizedStringWin.gameObject.SetActive(true);
        continueLabel.gameObject.SetActive(true);
        localizedStringWin.Text = won ? Say("HAS GANADO", "YOU WIN") : Say("HAS PERDIDO", "YOU LOSE");
    }

    /// <summary>The deal's decision won the match: shown, and what this table stores then.</summary>
    protected internal virtual void MatchWonShown() { }

    /// <summary>A deal gave a game (and maybe the match).</summary>
    protected internal virtual void GameDecided() { }

    /// <summary>The end-of-deal panel closed, the decision taken (the moment is the one that follows).</summary>
    protected internal virtual void RoundClosed() { }

    /// <summary>The match's result closes: what this table stores then.</summary>
    protected internal virtual void MatchResultTaken() { }

    /// <summary>Whether the totals may close now.</summary>
    protected internal virtual bool TotalsMayClose => true;

    /// <summary>The totals go.</summary>
    public virtual void UnshowTotalWins() => HideTotalsPanel();

    /// <summary>The totals closed: the next match begins (or is sought).</summary>
    protected internal virtual void TotalsClosed() => table.MoveTo(TableState.Shuffling);

    /// <summary>The game won, as said before the next deal.</summary>
    public string GameWonText(Seat winner) => winner == Me ? Say("Ganas el juego", "You win the game") : OpponentWinsText;

    /// <summary>The other side's game won, as said before the next deal.</summary>
    protected virtual string OpponentWinsText => Say("Gana la máquina", "The computer wins the game");

    /// <summary>The give-back deal, as said before it.</summary>
    public string GiveBackText => Say("Se juega la vuelta", "Give-back deal");

    /// <summary>Clears the deal for the next game; dealer, turn and games stay.</summary>
    public void ResetGame()
    {
        ClearDeal(newGame: true);
        elapsedTime = 0;
        DealCleared();
    }

    /// <summary>Prepares the give-back deal: the match has chosen its dealer; the points carry over.</summary>
    public void ResetGiveBack()
    {
        ClearDeal(newGame: false);
        elapsedTime = 0;
        DealCleared();
    }

    /// <summary>The table was cleared for the next deal.</summary>
    protected virtual void DealCleared() { }

    /// <summary>Shows the play, declaration and change buttons the moment allows.</summary>
    public void UpdateGameButtons()
    {
        bool myTurn = PlayerTurn;
        bool busy = ButtonsWaitForCards && CheckAnimations();
        // Nothing is offered while the session has no move to take (a judge's answer on its way).
        bool wantPlay = (TricksInPlay && myTurn && player.cardSelected != -1 && !busy && SessionOffersMove) || pulsing == playButton;
        if (playButton.ActiveSelf != wantPlay) playButton.SetActive(wantPlay);
        bool clearTurn = myTurn && !busy && TableClear;
        OfferDeclarations((InLastCards || Moment == TableState.Playing) && clearTurn);
        Offer(changeCardButton, Moment == TableState.Playing && clearTurn && PlayerCanChangeCardSuit());
    }
}
