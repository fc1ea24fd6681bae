using Tute.Cards;
using Tute.Rules;
using Card = Tute.Cards.Card;
using RCard = Tute.Rules.Card;

namespace Tute.Match;

/// <summary>
/// What the table says of the play, alike on both tables: a finished trick held face up before it
/// is collected, the reason a play is refused, and the other side's declarations and exchange
/// announced with the cards shown and a pause before play goes on.
/// </summary>
public abstract partial class MatchController
{
    /// <summary>A finished trick stays face up this long at the default speed, seconds.</summary>
    public const float TrickHoldSeconds = 1f;
    /// <summary>The shortest hold of a finished trick, whatever the speed, seconds.</summary>
    public const float MinTrickHoldSeconds = 0.6f;
    /// <summary>The card moves' duration at the default speed (1.15 − 0.5), seconds.</summary>
    public const float DefaultTransition = 0.65f;
    /// <summary>How long an announcement of the other side's move shows, and play waits, seconds.</summary>
    public const float AnnounceSeconds = 1.5f;
    /// <summary>How long a refused card stays tinted, seconds.</summary>
    public const float RefusedSeconds = 0.6f;
    /// <summary>The reason of a refusal stays this long, time to read it.</summary>
    public const float RefusalAlertSeconds = 2f;

    /// <summary>Where the cards of an announced declaration stand: just below the other side's hand, layout units.</summary>
    public static readonly Vector2 AnnouncedCardsCentre = new(535, 470);

    /// <summary>The texts of the table in English (otherwise Spanish).</summary>
    protected abstract bool English { get; }

    /// <summary>A text of the table in the language chosen.</summary>
    protected string Say(string spanish, string english) => English ? english : spanish;

    /// <summary>Who deals the deal beginning, named plainly: the person or the other side.</summary>
    public string DealerText(bool playerDeals) => playerDeals ? Say("Repartes tú", "You deal")
        : Say("Reparte " + OpponentNames.Spanish, OpponentNames.English + " deals");

    /// <summary>The other side, as a deal's dealer is named: the computer, or the opponent online.</summary>
    protected virtual (string Spanish, string English) OpponentNames => ("la máquina", "The computer");

    /// <summary>What the end screens ask, in the language chosen.</summary>
    protected string ContinueText => Say("Pulsa para continuar", "Click to continue");

    /// <summary>How long a finished trick stays face up: scaled with the speed setting, never under the minimum.</summary>
    public float TrickHold => MathF.Max(MinTrickHoldSeconds, TrickHoldSeconds * timeTransition / DefaultTransition);

    /// <summary>Seconds the complete trick on the table has lain still.</summary>
    public float trickShownFor;

    // A tap asked for the trick on the table to be collected now.
    private bool collectNow;

    /// <summary>Seconds left of the announcement showing; play waits while it runs.</summary>
    public float announceLeft;

    /// <summary>An announcement of the other side's move is showing; play waits.</summary>
    public bool Announcing => announceLeft > 0;

    /// <summary>The faces of the cards an announcement shows.</summary>
    public readonly List<GameObject> announcedCards = new();

    // The alert on its backdrop; an older alert's end does not hide a newer one.
    private Banner? banner;
    private Banner Alert => banner ??= new Banner(alertMsg, msgPanel, Tweens);

    /// <summary>Whether both cards of a trick lie on the table.</summary>
    protected internal bool TrickComplete => cardTablePlayer != null && OpponentTableCard != null;

    /// <summary>
    /// Called each frame while a complete trick lies still on the table: true once it has been
    /// shown for its time, or a tap asked for it, and once its draws have been told.
    /// </summary>
    protected internal bool TrickHeldLongEnough(float dt)
    {
        trickShownFor += dt;
        if ((!collectNow && trickShownFor < TrickHold) || !TrickToldWhole) return false;
        trickShownFor = 0;
        collectNow = false;
        return true;
    }

    /// <summary>A tap while a complete trick lies on the table collects it at once.</summary>
    protected bool CollectOnTap()
    {
        if (!TricksInPlay || !TrickComplete) return false;
        collectNow = true;
        return true;
    }

    /// <summary>The alert's text grows to this size over its time.</summary>
    public const float AlertGrowth = 1.1f;
    /// <summary>The widest an alert's banner may be, world units (the design screen less its edges).</summary>
    public const float AlertMaxWidth = 10f;
    /// <summary>Room left at each end of the banner for its rim and stars at the banner's own size, world units.</summary>
    public const float AlertMargin = 0.45f;
    /// <summary>How far in from each end the banner's star reaches at its own size; stretched, the star moves in with it.</summary>
    public const float AlertStarInset = 0.36f;

    /// <summary>Whether the alert's text, at its full growth, lies within its banner.</summary>
    public bool AlertFits => Alert.Fits;

    /// <summary>Shows a short text on its backdrop for a time (one second unless asked).</summary>
    public void ShowAlert(string msg, float seconds) => Alert.Show(msg, seconds);

    /// <summary>Takes the banner down at once; the end of the one that showed then hides nothing newer.</summary>
    protected void HideAlert() => Alert.Hide();

    /// <summary>The reason, in the player's language, that a play is refused; empty for a refusal the table does not explain.</summary>
    public string RefusalText(Refusal why) => TableTexts.Refusal(why, Session.HasDeal ? Seen.Lead?.Suit : null, English);

    /// <summary>
    /// The press of play with a card the obligations forbid: nothing is played; the reason shows
    /// and the card is tinted for a moment. Returns whether the card may be played.
    /// </summary>
    protected bool AllowedOrExplained(Card card)
    {
        var why = Check(Move.Play(RulesCard(card)));
        if (!TableTexts.Explained(why)) return true;
        ShowAlert(RefusalText(why), RefusalAlertSeconds);
        refusedCard = card;
        refusedLeft = RefusedSeconds;
        return false;
    }

    private static readonly ColorF SelectedTint = new(1f, 1f, 0.627451f, 1f);
    private static readonly ColorF DimmedTint = new(0.55f, 0.55f, 0.55f, 1f);
    private static readonly ColorF RefusedTint = new(1f, 0.45f, 0.45f, 1f);

    // The card whose play was just refused, and how long its tint stays, seconds.
    private Card? refusedCard;
    private float refusedLeft;

    /// <summary>The tint of a refused play still shows (the window keeps drawing until it goes).</summary>
    public bool RefusalTinted => refusedLeft > 0;

    // The person's cards the obligations forbid now, and what they were judged for: the card led
    // and the hand's size, or nothing while no card is bound.
    private CardSet forbidden;
    private (Card? Lead, int Hand) dimmedFor = (null, -1);

    /// <summary>
    /// Whether a card of the person's hand is drawn dimmed: the obligations of the last cards
    /// forbid playing it in answer to the card led.
    /// </summary>
    public bool IsDimmed(Card card) => player.handPlayer.Contains(card) && forbidden.Contains(RulesCard(card));

    /// <summary>
    /// Tints every card from the table's state, each frame: a refused card for its moment, the
    /// person's selected card, the person's cards the obligations forbid dimmed (judged from the
    /// session's legal moves), every other card plain.
    /// </summary>
    public void TintCards(float dt)
    {
        if (refusedLeft > 0) refusedLeft = MathF.Max(0, refusedLeft - dt);
        bool bound = InLastCards && PlayerTurn && cardTablePlayer == null && OpponentTableCard != null
            && DealRunning && Seen.ToMove == Me;
        // Judged again only when the answer can change: a new card led, or the hand changed.
        var judged = bound ? (OpponentTableCard, player.handPlayer.Count) : (null, -1);
        if (judged != dimmedFor)
        {
            dimmedFor = judged;
            forbidden = default;
            if (bound)
                foreach (var c in player.handPlayer)
                {
                    var rc = RulesCard(c);
                    if (!IsLegal(Move.Play(rc))) forbidden = new CardSet(forbidden.Bits | rc.Bit);
                }
        }
        var selected = player.SelectedCard;
        foreach (var c in deck._deck)
        {
            bool inHand = forbidden.Bits != 0 && player.handPlayer.Contains(c);
            var tint = refusedLeft > 0 && c == refusedCard ? RefusedTint
                : c == selected ? SelectedTint
                : inHand && forbidden.Contains(RulesCard(c)) ? DimmedTint
                : ColorF.White;
            if (c.gameObject.Tint.SquaredDistance(tint) >= 1e-10f) c.gameObject.Tint = tint;
        }
    }

    /// <summary>The text that announces a declaration or exchange of the other side.</summary>
    public string AnnouncementText(Move move) => TableTexts.Announcement(move, move.Kind == MoveKind.DeclarePair ? PairPoints(move.Suit) : 0, English);

    /// <summary>
    /// Announces the other side's declaration or exchange, just applied: the text in the alert,
    /// the declared cards (or, for an exchange, the card given and the turned-up card taken) face
    /// up below its hand, and play waits until it ends.
    /// </summary>
    protected void AnnounceOpponentMove(Move move, RCard? taken = null)
    {
        ShowAlert(AnnouncementText(move), AnnounceSeconds);
        announceLeft = AnnounceSeconds;
        Span<RCard> shown = stackalloc RCard[4];
        int n = 0;
        switch (move.Kind)
        {
            case MoveKind.DeclarePair:
                shown[n++] = RCard.Of(move.Suit, 10);
                shown[n++] = RCard.Of(move.Suit, 9);
                break;
            case MoveKind.DeclareTuteKings or MoveKind.DeclareTuteKnights:
                foreach (var s in Suits.All) shown[n++] = RCard.Of(s, move.Kind == MoveKind.DeclareTuteKings ? 10 : 9);
                break;
            case MoveKind.Exchange:
                shown[n++] = move.Card;
                if (taken is { } t) shown[n++] = t;
                break;
        }
        ShowAnnouncedCards(shown[..n]);
    }

    private void ShowAnnouncedCards(ReadOnlySpan<RCard> cards)
    {
        HideAnnouncedCards();
        while (announcedCards.Count < cards.Length)
        {
            var o = Scene.CreateObject("AnnouncedCard" + announcedCards.Count);
            o.SortingLayer = SortingLayers.UI;
            o.SortingOrder = SortingLayers.ValueOf(SortingLayers.UI) + 1;
            o.SetActive(false);
            announcedCards.Add(o);
        }
        var centre = Constants.ChangeCoord(AnnouncedCardsCentre);
        float step = (Constants.CARD_WIDTH + 10) / 100f;
        for (int k = 0; k < cards.Length; k++)
        {
            var face = SceneCard(cards[k]);
            var o = announcedCards[k];
            o.Sprite = face.frontCard;
            o.Position = new Vector3(centre.X + (k - (cards.Length - 1) / 2f) * step, centre.Y, 0);
            o.SetActive(true);
        }
    }

    private void HideAnnouncedCards()
    {
        foreach (var o in announcedCards) o.SetActive(false);
    }

    /// <summary>Runs the announcement's clock; its cards go when it ends.</summary>
    protected internal void AnnouncementStep(float dt)
    {
        if (announceLeft <= 0) return;
        announceLeft -= dt;
        if (announceLeft <= 0)
        {
            announceLeft = 0;
            HideAnnouncedCards();
        }
    }

    /// <summary>Ends an announcement at once (the deal is cleared).</summary>
    protected void EndAnnouncement()
    {
        announceLeft = 0;
        HideAnnouncedCards();
    }
}
