using Tute.Match;
using Tute.Rules;

namespace Tute.Table;

/// <summary>
/// The one table of a match, for every opponent: the moment of the match and its one state machine
/// (shuffle, deal, play, the trick held, the last cards, the end of the deal, a game won, the match
/// won, the totals), driven by the session's events and the person's input. The moments a session
/// asks for by its <see cref="TableMoments"/> (the coin toss, waiting for the deck) are moments of
/// this machine too. The scene component it serves (<see cref="MatchController"/>) shows each
/// moment on its panels; the lobby's moments (connecting, choosing a match, a failed match) are set
/// by that component.
/// </summary>
public sealed class MatchTable : Component
{
    /// <summary>The scene component this table serves.</summary>
    public MatchController controller = null!;

    /// <summary>The moment of the match.</summary>
    public TableState State { get; private set; }

    /// <summary>Seconds spent in the moment's wait: the shuffle display (and the deal after it), the end-of-deal panel.</summary>
    public float Elapsed;

    // A tap or a change of moment reaches the buttons and the score labels at the next frame step,
    // so the window must not wait for another event before running it.
    private bool stepAgain;

    // A dialog was open at the table's last step.
    private bool dialogSeen;

    /// <summary>Goes to a moment of the match.</summary>
    public void MoveTo(TableState moment) => State = moment;

    private ITableSession Session => controller.Session;

    private bool SessionMay(TableMoments moments) => (Session.Moments & moments) == moments;

    /// <summary>The moment a new match of the session opens with: the coin toss when the session tosses one, else the shuffle.</summary>
    public void MatchBegun()
    {
        State = SessionMay(TableMoments.CoinToss) ? TableState.Coin : TableState.Shuffling;
        Elapsed = 0;
    }

    // The next deal: shuffled here, or waited for when its deck comes from elsewhere.
    private TableState NextDeal => SessionMay(TableMoments.DeckFromServer) ? TableState.GetDeck : TableState.Shuffling;

    public override bool NeedsFrames
    {
        get
        {
            var c = controller;
            return stepAgain || State is TableState.Coin or TableState.Shuffling or TableState.DealCards or TableState.WinnerMsg
                || ((State is TableState.Playing or TableState.LastCards) && (c.ShownToMove == MatchController.Them || c.TrickComplete))
                || c.Announcing || c.RefusalTinted
                || (State == TableState.LastCards && c.TableEmptied)
                || (State == TableState.RoundEnd && c.StatsSeconds > 0);
        }
    }

    /// <summary>
    /// The frame step, after the scene's other components (so a click on a table button has been
    /// pressed): the session's events, the score, at most one tap, the moment's step, then the
    /// buttons the moment offers, as the next frame's clicks find them.
    /// </summary>
    public override void Update(float dt)
    {
        var c = controller;
        c.PumpEvents();
        c.UpdateScore();
        var before = State;
        c.NotePress();
        bool tapped = TakeTap();
        c.BeforeMoment(dt);
        c.AnnouncementStep(dt);
        Step(dt);
        c.TintCards(dt);
        c.UpdateGameButtons();
        stepAgain = tapped || State != before;
    }

    // At most one tap a frame: a touch that ended, else the mouse button released. While a dialog is
    // open (and in the frame its answer closes it) its buttons take the taps; a tap on a control is
    // the control's, not the table's.
    private bool TakeTap()
    {
        var c = controller;
        var cam = Engine.MainCamera;
        bool dialog = UIModal.AnyOpen(Scene), closing = dialogSeen;
        dialogSeen = dialog;
        if (cam == null || dialog || closing) return false;
        if (Input.TryGetEndedFirstTouch(out var screen))
            return (c.TouchWhileCardsMove || !c.CheckAnimations()) && Tap(cam.ScreenToWorld(screen));
        if (!Input.MouseButtonReleased || c.CheckAnimations()) return false;
        c.mouseDown = cam.ScreenToWorld(Input.MousePosition);
        return Tap(c.mouseDown);
    }

    private bool Tap(System.Numerics.Vector2 point)
    {
        if (UIHit.Top(Scene, point) != null) return false;
        controller.HandleInput(point);
        return true;
    }

    private void Step(float dt)
    {
        var c = controller;
        switch (State)
        {
            case TableState.Coin:
                c.ShowCoin();
                State = TableState.Shuffling;
                Elapsed = 0;
                break;
            case TableState.WinnerMsg:
                if (Tweens.IsTweening(c.alertMsg.gameObject)) break;
                State = NextDeal;
                break;
            case TableState.GetDeck:
                if (!c.DealWaiting && !Session.DeckArrived) break;
                c.DeckArrived();
                State = TableState.Shuffling;
                break;
            case TableState.Shuffling:
                ShuffleStep(dt);
                break;
            case TableState.DealCards:
                DealStep();
                break;
            case TableState.Playing or TableState.LastCards:
                PlayStep(dt);
                break;
            case TableState.RoundEnd:
                if (c.StatsSeconds <= 0) break;
                Elapsed += dt;
                if (Elapsed > c.StatsSeconds)
                {
                    CloseRound();
                    Elapsed = 0;
                }
                break;
        }
    }

    // The shuffle display begins once nothing holds it back, and runs its time.
    private void ShuffleStep(float dt)
    {
        var c = controller;
        if (Elapsed == 0)
        {
            if (c.ShuffleWaits) return;
            c.ShuffleShown();
            Elapsed += dt;
        }
        // The time runs on through the deal, so it says how long the deal waited.
        else if (Elapsed > c.ShuffleSeconds) State = TableState.DealCards;
        else Elapsed += dt;
    }

    // The deal plays from the queue: the side that does not deal receives its six cards, then the
    // dealer, each hand once the one before has reached its place; then the trump card turns up.
    private void DealStep()
    {
        var c = controller;
        if (!c.DealBegun)
        {
            c.BeforeDeal();
            if (!c.LayOutNextDeal()) return;
        }
        if (c.CheckAnimations() || c.DealNextCards()) return;
        if (!c.TrumpAndStart()) return;
        State = TableState.Playing;
        Elapsed = 0;
    }

    // Tricks: nothing while cards move, an announcement shows or a press pulses; a finished trick is
    // held for its time, then given; then the person's clock, then the other side's turn.
    private void PlayStep(float dt)
    {
        var c = controller;
        if (c.CheckAnimations() || c.Announcing || c.pressPending) return;
        if (State == TableState.LastCards && c.TableEmptied)
        {
            c.ShowDealPlayedOut();
            return;
        }
        if (c.TrickComplete)
        {
            if (!c.TrickHeldLongEnough(dt)) return;
            c.FindBazaWinner();
            c.CheckGiveBackWinner();
            return;
        }
        var moment = State;
        c.ClockStep(dt);
        if (State != moment) return;
        c.OtherSideStep(dt);
    }

    /// <summary>The person's "continue" on the end-of-deal, match-end and totals screens (a tap anywhere, or Enter).</summary>
    public void Continue()
    {
        var c = controller;
        switch (State)
        {
            case TableState.RoundEnd:
                if (c.CardsMoving()) break;
                CloseRound();
                break;
            case TableState.GameOver:
                if (c.CheckAnimations()) break;
                c.MatchResultTaken();
                c.ShowTotalsAfterMatch();
                break;
            case TableState.TotalWins:
                if (!c.TotalsMayClose) break;
                c.UnshowTotalWins();
                c.TotalsClosed();
                break;
        }
    }

    /// <summary>The end-of-deal panel closes: the game is decided, and maybe the match; not before the session has told what the deal decided (a judge's word may be on its way).</summary>
    private void CloseRound()
    {
        var c = controller;
        if (!c.DealOverNow && !c.dealRecorded) return;
        TakeDeal();
        c.UnshowStats();
        if (State == TableState.GameOver) c.ShowGameOver();
        c.RoundClosed();
    }

    /// <summary>
    /// Takes what the deal on show decided, once: a game by tute or points (the match, when it wins
    /// it), or a give-back deal, and goes to the moment that follows.
    /// </summary>
    public void TakeDeal()
    {
        var c = controller;
        if (!c.DealOverNow || c.dealRecorded) return;
        bool bothOver = c.BothPastGamePoints;
        var o = c.RecordDeal();
        var winner = o.Decision.Winner;
        switch (o.Decision.Kind)
        {
            case DecisionKind.Tute or DecisionKind.Points:
                if (o.MatchWon)
                {
                    State = TableState.GameOver;
                    c.ShowGameOver();
                    c.MatchWonShown();
                    if (o.Decision.Kind == DecisionKind.Points && winner == MatchController.Me && bothOver) c.ResetGame();
                }
                else
                {
                    State = SessionMay(TableMoments.DeckFromServer) ? TableState.GetDeck : TableState.WinnerMsg;
                    c.ResetGame();
                    c.ShowAlert(c.GameWonText(winner), MatchController.AnnounceSeconds);
                }
                c.GameDecided();
                break;
            default:
                c.ResetGiveBack();
                State = NextDeal;
                c.ShowAlert(c.GiveBackText, MatchController.AnnounceSeconds);
                break;
        }
    }
}
