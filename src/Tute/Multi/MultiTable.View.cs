/*
 * Draws the table for three or four seats and turns clicks into moves. BuildView, run once from
 * Start after Awake has made the session and texts, creates the sprites, labels and buttons;
 * Refresh then runs at set-up and at the end of each Update, placing them from the fields that the
 * event handling fills, such as hand, counts, trick and turned. Short-lived scenes (a card flying,
 * a trick collected, an announcement, the end panel) are started and ended by the event handling
 * through the Show and Hide methods. Clicks go back through TryPlay, TryMove and Pass.
 */
using System.Numerics;
using Tute.Engine;
using Tute.Match;
using Tute.Menus;
using Tute.Rules;
using Tute.Scenes;
using Tute.Table;
using Label = Tute.Engine.TextLabel;

namespace Tute.Multi;

/// <summary>The drawing of the table for three and four: every object is made once, then placed from the table's facts each frame.</summary>
public sealed partial class MultiTable
{
    /// <summary>
    /// Also the first image of the turned card and the announced cards, until a face's sprite
    /// replaces it.
    /// </summary>
    public const string BackImage = "Images/Cards/back";
    /// <summary>How far a chosen card of the person's hand stands out, world units.</summary>
    public const float SelectedLift = 0.25f;
    /// <summary>The size of the badges and of the cards an announcement shows.</summary>
    public const float BadgeScale = 0.55f, ShownScale = 0.7f, TurnedScale = 0.65f, PileScale = 0.4f;
    /// <summary>The partner's words, and the other pair's, with four.</summary>
    public static readonly ColorF PartnerColor = ColorF.FromBytes(150, 220, 255);

    // Orders on the default layer: hands, then the trick, then a card on its way, then announced cards.
    private const int HandOrderBase = 10, TrickOrder = 60, MovingOrder = 80, ShownOrder = 90;

    /// <summary>
    /// One object per card, found by Card.Index. The same object serves in the hand, in flight and
    /// in the trick, and its SortingOrder tells which; the turned card and announcements only
    /// borrow its Sprite.
    /// </summary>
    private readonly GameObject[] faces = new GameObject[Card.Count];
    /// <summary>
    /// By seat number. The person's list (seat 0) stays empty because that hand is drawn with
    /// faces, and with three players so does the fourth.
    /// </summary>
    private readonly List<GameObject>[] backs = { new(), new(), new(), new() };
    /// <summary>
    /// Sized for four seats: with three the last entry stays null, so loops over these arrays must
    /// stop at Seats.
    /// </summary>
    private readonly GameObject?[] piles = new GameObject?[4], badges = new GameObject?[4];
    private readonly Label?[] pileCounts = new Label?[4], names = new Label?[4], lines = new Label?[4], gameLines = new Label?[4], declarations = new Label?[4];
    private readonly List<GameObject> shown = new();
    private GameObject glow = null!, turnedCard = null!, trumpMark = null!;
    private Label trumpCaption = null!, dealerCaption = null!;
    private Banner banner = null!;
    /// <summary>
    /// Loaded once in BuildView, so Refresh can change the mark without loading an image.
    /// </summary>
    private readonly Dictionary<Suit, Sprite?> trumpSprites = new();
    /// <summary>
    /// Only the buttons that stand for a declaration or the exchange; play and pass are handled
    /// apart. Makes picks the button's move out of the legal ones, and Value is null when the
    /// button has no suit.
    /// </summary>
    private readonly List<(UIButton Button, Func<Move, bool> Makes, Label Cap, Label? Value, Suit? Suit)> buttons = new();
    private UIButton playButton = null!, passButton = null!;
    private Label panelTitle = null!, panelSubtitle = null!, panelContinue = null!;
    private GameObject trophy = null!;
    private readonly Label[] panelRows = new Label[3];
    private GameObject veil = null!;
    /// <summary>
    /// Seconds of red tint left for a refused card, counted down in Refresh. While it has entries
    /// the table keeps asking for frames.
    /// </summary>
    private readonly Dictionary<Card, float> refused = new();
    /// <summary>
    /// What each seat's words last said: tricks, points, games, declarations. The string starts as
    /// null, which differs from the empty declaration, so the first Refresh writes every seat's
    /// words.
    /// </summary>
    private readonly (int, int, int, string)[] written = new (int, int, int, string)[4];

    private Label Text(string name, Vector2 at, float size, ColorF color, TextAlign align = TextAlign.Center, int order = 0)
    {
        var l = TableKit.Label(Scene, name, size, color, order);
        l.gameObject.Position = new Vector3(at, 0);
        l.Align = align;
        return l;
    }

    /// <summary>
    /// The object starts hidden; whoever needs it must switch it on.
    /// </summary>
    private GameObject Sprite(string name, string image, int order, float scale = 1f)
    {
        var o = Scene.CreateSpriteObject(name, image, SortingLayers.Default, order);
        o.Scale = new Vector3(scale, scale, 1);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Must run before the first Refresh, which uses these objects without null checks. Anything
    /// made at Vector2.Zero here gets its real place later, from Refresh or ShowButtons.
    /// </summary>
    private void BuildView()
    {
        foreach (var c in Card.All())
        {
            var o = Sprite("Card " + c, "Images/Cards/" + c, HandOrderBase);
            // CardAt finds the tapped card by testing points against these faces.
            o.AddBoxColliderFittedToSprite();
            faces[c.Index] = o;
        }
        glow = Scene.CreateSpriteObject("TurnGlow", TurnCue.GlowImage, SortingLayers.UI, SortingLayers.ValueOf(SortingLayers.UI) - 3);
        glow.Scale = new Vector3(BadgeScale, BadgeScale, 1);
        glow.SetActive(false);
        for (int k = 0; k < Seats; k++)
        {
            var seat = (Seat)k;
            var p = SeatPlace.At(SeatPlace.Of(seat, Seats));
            var badge = Scene.CreateSpriteObject("Badge" + k, k == 0 ? "Images/templateiconplayer" : "Images/templateiconcpu", SortingLayers.UI, 0);
            badge.Scale = new Vector3(BadgeScale, BadgeScale, 1);
            badge.Position = new Vector3(p.Badge, 0);
            badges[k] = badge;
            // The partner's name takes the same colour as the person's, marking the two as one
            // side.
            bool partner = session.Partner == seat;
            names[k] = Text("Name" + k, p.Words, 0.22f, partner || k == 0 ? PartnerColor : SideCaptions.CaptionColor, p.Align);
            names[k]!.Text = texts.Name(seat);
            // The seat's words are stacked downwards from its name. These lines stay without text
            // until Refresh writes them.
            lines[k] = Text("Counts" + k, p.Words - new Vector2(0, 0.26f), 0.17f, SideCaptions.CaptionColor, p.Align);
            gameLines[k] = Text("Games" + k, p.Words - new Vector2(0, 0.48f), 0.17f, SideCaptions.CaptionColor, p.Align);
            declarations[k] = Text("Declared" + k, p.Words - new Vector2(0, 0.7f), 0.17f, DeclarationValues.ValueColor, p.Align);
            var pile = Sprite("Pile" + k, BackImage, HandOrderBase, PileScale);
            pile.Position = new Vector3(p.Pile, 0);
            piles[k] = pile;
            pileCounts[k] = Text("PileCount" + k, p.Pile, 0.24f, ColorF.White, order: 2);
            // The other seats' cards are known only by number, so they get backs. Refresh shows as
            // many as counts[k], up to the number made here: one more than the hand size.
            if (k > 0)
                for (int i = 0; i < session.Options.HandSize + 1; i++)
                    backs[k].Add(Sprite($"Back{k}.{i}", BackImage, HandOrderBase + i, p.HandScale));
        }
        turnedCard = Sprite("TurnedCard", BackImage, HandOrderBase, TurnedScale);
        // The suit in this name is only a start: Refresh sets the sprite of the current trump when
        // it shows the mark.
        trumpMark = Scene.CreateSpriteObject("TrumpMark", TrumpMark.ImagePrefix + "Oros", SortingLayers.UI, 0);
        trumpMark.SetActive(false);
        foreach (var s in Suits.All) trumpSprites[s] = Engine.Resources.LoadSprite(TrumpMark.ImagePrefix + s.Name());
        trumpCaption = Text("TrumpCaption", Vector2.Zero, TrumpMark.CaptionSize, SideCaptions.CaptionColor);
        trumpCaption.Text = texts.Trumps;
        dealerCaption = Text("DealerCaption", Vector2.Zero, 0.17f, SideCaptions.CaptionColor);
        dealerCaption.Text = texts.Dealer;
        // Four, because a tute shows one card of each suit, the largest announcement.
        for (int i = 0; i < 4; i++) shown.Add(Sprite("ShownCard" + i, BackImage, ShownOrder + i, ShownScale));

        var alert = TableKit.Label(Scene, "AlertMsg", 0.5f, TableKit.AlertColor, order: 1);
        banner = Banner.At(Scene, alert, TableKit.AlertBackdrop(Scene), new Vector2(0, -0.05f));

        // The person's buttons, in a row right of the trick above the hand.
        playButton = Button("PlayButton", "Images/Jugar", new Vector2(1.55f, -1.05f), _ => false, ' ', null);
        // The play button acts on the selected card, not on a move predicate, so it has its own
        // handler; with no card selected a click does nothing.
        playButton.Clicked += () => { if (Selected is { } c) TryPlay(c); };
        foreach (var (suit, image) in new[] { (Suit.Oros, "CantarOros"), (Suit.Copas, "CantarCopas"), (Suit.Espadas, "CantarEspadas"), (Suit.Bastos, "CantarBastos") })
            Button("Sing" + suit.Name(), "Images/" + image, Vector2.Zero, m => m.Kind == MoveKind.DeclarePair && m.Suit == suit, suit.Letter(), suit);
        Button("TuteReyes", "Images/CantarTuteReyes", Vector2.Zero, m => m.Kind == MoveKind.DeclareTuteKings, 'T', null);
        // Both tutes answer to T; KeyMove takes the first legal one of either kind.
        Button("TuteCaballos", "Images/CantarTuteReyes", Vector2.Zero, m => m.Kind == MoveKind.DeclareTuteKnights, 'T', null);
        Button("ChangeCard", "Images/Cambiar", Vector2.Zero, m => m.Kind == MoveKind.Exchange, 'X', null);
        passButton = UIButton.Create(Scene, "PassButton", MenuStyle.ButtonSmall, new Vector2(3.6f, -1.05f), texts.Pass,
            new Vector2(1.7f, 0.5f), SortingLayers.UI, 5, 0.2f, MenuStyle.CaptionFont);
        MenuStyle.WithClick(passButton).Clicked += Pass;
        passButton.gameObject.SetActive(false);

        veil = Scene.CreateObject("PanelVeil");
        veil.SortingLayer = SortingLayers.UI;
        veil.SortingOrder = 50;
        veil.AddComponent(new ScreenVeil());
        veil.SetActive(false);
        panelTitle = Text("PanelTitle", new Vector2(0, 1.1f), 0.42f, MenuStyle.Gold, order: 20);
        panelSubtitle = Text("PanelSubtitle", new Vector2(0, 0.68f), 0.26f, MenuStyle.Cream, order: 20);
        // Order 60 puts the trophy over the veil, which has 50 on the same layer.
        trophy = Scene.CreateSpriteObject("Trophy", "Images/trophy", SortingLayers.UI, 60);
        // Below the panel's words, clear of every seat.
        trophy.Scale = new Vector3(0.4f, 0.4f, 1);
        trophy.Position = new Vector3(0, -2.35f, 0);
        trophy.SetActive(false);
        // Rows go down by 0.48: y is 0.22, -0.26 and -0.74.
        for (int i = 0; i < panelRows.Length; i++) panelRows[i] = Text("PanelRow" + i, new Vector2(0, 0.22f - 0.48f * i), 0.28f, MenuStyle.Cream, order: 20);
        panelContinue = Text("PanelContinue", new Vector2(0, -1.5f), 0.26f, ColorF.FromBytes(255, 120, 110), order: 20);
        panelContinue.Text = texts.Continue;
        HidePanel();
    }

    /// <summary>
    /// Makes a hidden button. A blank key means the caller wires the click and decides when it
    /// shows; with any other key the button gets a key cap, makes its move on a click, and joins
    /// the list ShowButtons lays out.
    /// </summary>
    private UIButton Button(string name, string image, Vector2 at, Func<Move, bool> makes, char key, Suit? suit)
    {
        var b = UIButton.Create(Scene, name, image, at, "", null, SortingLayers.UI, 5);
        b.gameObject.Scale = new Vector3(0.8f, 0.8f, 1);
        MenuStyle.WithClick(b);
        b.gameObject.SetActive(false);
        if (key == ' ') return b;
        var cap = ButtonText.Add(Scene, b.gameObject, TableLabel, "Key", TableKeys.CapSize, TableKeys.CapColor);
        cap.Text = key.ToString();
        var value = suit == null ? null : ButtonText.Add(Scene, b.gameObject, TableLabel, "Value", DeclarationValues.ValueSize, DeclarationValues.ValueColor);
        b.Clicked += () => PressMade(makes);
        buttons.Add((b, makes, cap, value, suit));
        return b;
    }

    private static Label TableLabel(Scene scene) => TableKit.Label(scene, "Label", 0.34f, TableKit.LabelColor);

    /// <summary>The button that makes a move, while it is shown.</summary>
    public GameObject? ButtonFor(Move m)
    {
        // The play and pass buttons are not in this list, so a plain card play gives null.
        foreach (var (b, makes, _, _, _) in buttons)
            if (b.gameObject.ActiveSelf && makes(m)) return b.gameObject;
        return null;
    }

    /// <summary>The button that lets a declaration out of turn pass, and the play button.</summary>
    public GameObject PassButton => passButton.gameObject;
    public GameObject PlayButton => playButton.gameObject;

    // The button's move among the legal ones, made.
    private void PressMade(Func<Move, bool> makes)
    {
        // At most one move is made, and the loop must stop there: TryMove empties the legal moves
        // once it succeeds. With no match the click is dropped.
        foreach (var m in LegalNow)
            if (makes(m)) { TryMove(m); return; }
    }

    // A tap on a shown button belongs to the button.
    private bool OnButton(Vector2 point)
    {
        // Hidden buttons are skipped, so a tap where one would stand still reaches the cards.
        if (playButton.gameObject.ActiveSelf && playButton.gameObject.OverlapPoint(point)) return true;
        if (passButton.gameObject.ActiveSelf && passButton.gameObject.OverlapPoint(point)) return true;
        foreach (var (b, _, _, _, _) in buttons)
            if (b.gameObject.ActiveSelf && b.gameObject.OverlapPoint(point)) return true;
        return false;
    }

    /// <summary>The card of the person's hand drawn on top at a point, if any.</summary>
    public Card? CardAt(Vector2 point)
    {
        // Backwards, because Refresh gives later cards a higher order: where two overlap, the
        // later one is on top and must win.
        for (int k = hand.Count - 1; k >= 0; k--)
            if (faces[hand[k].Index].OverlapPoint(point)) return hand[k];
        return null;
    }

    /// <summary>The object that draws a card.</summary>
    public GameObject Face(Card c) => faces[c.Index];

    /// <summary>
    /// Sends a card from its seat's hand to the trick. PlayToTrick adds the card to the trick
    /// first, so trick.Count already includes it.
    /// </summary>
    private void ShowPlayed(Seat seat, Card card, Vector2 from, float scale)
    {
        var o = faces[card.Index];
        Tweens.Kill(o);
        o.Position = new Vector3(from, 0);
        o.Scale = new Vector3(scale, scale, 1);
        o.SortingOrder = MovingOrder;
        // The card may still carry the grey or red tint it had in the hand.
        o.Tint = ColorF.White;
        o.SetActive(true);
        var to = SeatPlace.At(SeatPlace.Of(seat, Seats)).Trick;
        // Taken now, since the trick may change before the move ends: the first card gets 61, the
        // fourth 64, so later cards lie on earlier ones and all lie under a moving card at 80.
        int order = TrickOrder + trick.Count;
        // Scaled by Speed like the beats. The beat for a played card is 0.1 longer than this move
        // before scaling, so the card lands before the next event is read.
        Tweens.Move(o, new Vector3(to, 0), PlaySeconds * Speed).OnComplete(() => o.SortingOrder = order);
        Tweens.Scale(o, 1f, PlaySeconds * Speed);
    }

    /// <summary>
    /// Only starts the movement. CollectTrick waits a beat of the same length, then clears the
    /// trick and calls HideTrick.
    /// </summary>
    private void FlyTrickTo(Seat winner)
    {
        var pile = SeatPlace.At(SeatPlace.Of(winner, Seats)).Pile;
        foreach (var (_, card) in trick)
        {
            var o = faces[card.Index];
            Tweens.Kill(o);
            Tweens.Move(o, new Vector3(pile, 0), PlaySeconds * Speed);
            Tweens.Scale(o, PileScale, PlaySeconds * Speed);
        }
    }

    private void HideTrick()
    {
        // The trick list is already empty when this runs, so its cards are known by their order:
        // hand cards start at 10 and stay below 60. Resetting the order keeps a card from being
        // taken for a trick card later.
        foreach (var o in faces)
            if (o.SortingOrder >= TrickOrder) { Tweens.Kill(o); o.SetActive(false); o.SortingOrder = HandOrderBase; }
    }

    /// <summary>
    /// Uses separate objects with borrowed sprites, so the real cards stay where they are in the
    /// hand or on the table.
    /// </summary>
    private void ShowAnnounced(Seat seat, Card[] cards)
    {
        var at = SeatPlace.At(SeatPlace.Of(seat, Seats)).Shown;
        float step = SeatPlace.CardSize.X * ShownScale + 0.06f;
        for (int i = 0; i < shown.Count; i++)
        {
            var o = shown[i];
            if (i >= cards.Length) { o.SetActive(false); continue; }
            o.Sprite = faces[cards[i].Index].Sprite;
            // Centres the row on the seat's spot: two cards stand at -0.5 and +0.5 steps, four at
            // -1.5, -0.5, +0.5 and +1.5.
            o.Position = new Vector3(at.X + (i - (cards.Length - 1) / 2f) * step, at.Y, 0);
            o.SetActive(true);
        }
    }

    /// <summary>
    /// Refresh shows the cards in the hand but does not hide those that have left it, so a card
    /// that leaves without being played must be hidden here, as in an exchange or a new deal.
    /// </summary>
    private void HideFace(Card c)
    {
        var o = faces[c.Index];
        Tweens.Kill(o);
        o.SetActive(false);
        o.SortingOrder = HandOrderBase;
    }

    private void HideAnnounced()
    {
        foreach (var o in shown) o.SetActive(false);
    }

    /// <summary>
    /// A second refusal of the same card starts its time again.
    /// </summary>
    private void MarkRefused(Card c) => refused[c] = MatchController.RefusedSeconds;

    // A refused card's tint is fading.
    private bool RefusedShown => refused.Count > 0;

    private void ShowPanelView(MultiDecision d, int? winner)
    {
        veil.SetActive(true);
        // When the match is won its winner takes the title and the deal's winner moves to the
        // subtitle; otherwise winner is null and the title names the deal's winner.
        panelTitle.Text = winner is { } w ? texts.MatchWinner(w) : texts.DealWinner(d);
        panelSubtitle.Text = winner != null ? texts.DealWinner(d) + " (+" + texts.GamesWon(d.Games) + ")" : "+" + texts.GamesWon(d.Games);
        panelSubtitle.gameObject.SetActive(true);
        // The trophy only for the person's side.
        trophy.SetActive(winner == 0);
        for (int i = 0; i < panelRows.Length; i++)
        {
            bool row = i < session.Options.Sides;
            panelRows[i].gameObject.SetActive(row);
            if (row) panelRows[i].Text = texts.PanelRow(i, points[i], games[i]);
            // Gold marks the side that won the deal, which the match's title does not change.
            panelRows[i].Color = row && i == d.Side ? MenuStyle.Gold : MenuStyle.Cream;
        }
        panelTitle.gameObject.SetActive(true);
        panelContinue.gameObject.SetActive(true);
    }

    private void HidePanel()
    {
        veil.SetActive(false);
        panelTitle.gameObject.SetActive(false);
        panelSubtitle.gameObject.SetActive(false);
        trophy.SetActive(false);
        panelContinue.gameObject.SetActive(false);
        foreach (var r in panelRows) r.gameObject.SetActive(false);
    }

    // Places every object from the table's facts.
    private void Refresh()
    {
        // First, because PersonToMove, the grey tint and the buttons below depend on the legal
        // moves, and the beats just run may have changed whether the table is idle.
        ReadLegal();
        float dt = Engine.DeltaTime;
        // The person's hand.
        var bottom = SeatPlace.At(Place.Bottom);
        for (int k = 0; k < hand.Count; k++)
        {
            var o = faces[hand[k].Index];
            // A card in motion belongs to its tween; placing it here would fight the movement. Its
            // refusal time waits too.
            if (Tweens.IsTweening(o)) continue;
            var at = bottom.CardAt(k, hand.Count);
            if (Selected == hand[k]) at.Y += SelectedLift;
            o.Position = new Vector3(at, 0);
            o.Scale = Vector3.One;
            o.SortingOrder = HandOrderBase + k;
            o.SetActive(true);
            float left = refused.TryGetValue(hand[k], out var r) ? r - dt : 0;
            // Expired entries must go, or RefusedShown would keep the table asking for frames.
            if (left > 0) refused[hand[k]] = left; else refused.Remove(hand[k]);
            // Red for a refusal comes before grey for a forbidden card. Grey needs a trick already
            // begun, so the hand stays white when the person leads or may only declare.
            o.Tint = left > 0 ? ColorF.FromBytes(255, 115, 115) : PersonToMove && !IsLegalPlay(hand[k]) && trick.Count > 0 ? ColorF.FromBytes(140, 140, 140) : ColorF.White;
        }
        // The other seats' hands, face down, and everyone's words, piles and glow.
        Seat? glowing = Idle && session.HasDeal && !session.Observation.IsOver && !dealing ? session.Observation.ToMove : null;
        for (int k = 0; k < Seats; k++)
        {
            var seat = (Seat)k;
            var p = SeatPlace.At(SeatPlace.Of(seat, Seats));
            for (int i = 0; i < backs[k].Count; i++)
            {
                var o = backs[k][i];
                bool on = i < counts[k];
                // Placed again each frame, because the spacing depends on how many cards the seat
                // still holds.
                if (on) o.Position = new Vector3(p.CardAt(i, counts[k]), 0);
                if (o.ActiveSelf != on) o.SetActive(on);
            }
            // Points and games belong to the side, so a change for one partner rewrites the words
            // of both.
            int side = session.Options.SideOf(seat);
            // The words are written again only when what they say changes.
            var said = (tricks[k], points[side], games[side], declared[k]);
            if (said != written[k])
            {
                written[k] = said;
                Set(lines[k]!, texts.Counts(tricks[k], points[side]));
                Set(gameLines[k]!, texts.Games(games[side]));
                Set(declarations[k]!, declared[k]);
                Set(pileCounts[k]!, tricks[k] > 0 ? tricks[k].ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
            }
            piles[k]!.SetActive(tricks[k] > 0);
        }
        // One glow serves all seats. It is hidden while a beat runs, events wait, cards are being
        // dealt, the panel stands or the deal is over.
        if (glowing is { } g)
        {
            glow.Position = new Vector3(SeatPlace.At(SeatPlace.Of(g, Seats)).Badge, 0);
            glow.SetActive(true);
        }
        else glow.SetActive(false);
        // The turned trump beside the dealer; once it is gone the suit's mark stands there.
        var dp = SeatPlace.At(SeatPlace.Of(dealer, Seats));
        // False while dealing, because trumpSuit still holds the last deal's suit until the new
        // trump is turned; false too once turned card, hand and trick are all gone.
        bool deal = session.HasDeal && !dealing && (turned != null || hand.Count > 0 || trick.Count > 0);
        bool withCard = deal && turned != null;
        turnedCard.SetActive(withCard);
        if (withCard) { turnedCard.Sprite = faces[turned!.Value.Index].Sprite; turnedCard.Position = new Vector3(dp.Trump, 0); }
        trumpMark.SetActive(deal && !withCard);
        if (deal && !withCard) { trumpMark.Sprite = trumpSprites[trumpSuit]; trumpMark.Position = new Vector3(dp.Trump + new Vector2(0, 0.12f), 0); }
        trumpCaption.gameObject.SetActive(deal);
        // The captions stand further off while the card is there, as it is taller than the mark.
        trumpCaption.gameObject.Position = new Vector3(dp.Trump + new Vector2(0, withCard ? -0.6f : -0.3f), 0);
        dealerCaption.gameObject.SetActive(deal);
        dealerCaption.gameObject.Position = new Vector3(dp.Trump + new Vector2(0, withCard ? 0.56f : 0.5f), 0);
        ShowButtons();
    }

    private bool IsLegalPlay(Card c)
    {
        foreach (var m in LegalNow)
            if (m.Kind == MoveKind.Play && m.Card == c) return true;
        return false;
    }

    private void ShowButtons()
    {
        bool mine = PersonToMove;
        bool anyPlay = false;
        // The legal moves may hold declarations alone, and then there is nothing for the play
        // button to do.
        foreach (var m in LegalNow) anyPlay |= m.Kind == MoveKind.Play;
        playButton.gameObject.SetActive(mine && anyPlay && Selected != null);
        passButton.gameObject.SetActive(mine && session.MayDeclareOutOfTurn);
        // Without the pass button the row starts at 2.5, leaving 1.55 to the play button, and runs
        // on to 3.45 and 4.4. With it the row starts at 1.55, left of the pass button at 3.6.
        float x = passButton.gameObject.ActiveSelf ? 1.55f : 2.5f;
        foreach (var (b, makes, cap, value, suit) in buttons)
        {
            bool on = false;
            foreach (var m in LegalNow) on |= makes(m);
            on &= mine;
            if (b.gameObject.ActiveSelf != on) b.gameObject.SetActive(on);
            if (!on) continue;
            b.gameObject.Position = new Vector3(x, -1.05f, 0);
            // Only shown buttons move the position on, so the row has no gaps.
            x += 0.95f;
            var half = b.gameObject.SpriteWorldSize / 2;
            ButtonText.Place(b.gameObject, cap, new Vector2(half.X - 0.08f, half.Y + 0.1f));
            if (value != null)
            {
                // Set here rather than in BuildView because trumps change with the deal: with
                // Copas as trumps, the Copas button says 40 and the other pairs 20.
                Set(value, suit == trumpSuit ? "40" : "20");
                ButtonText.Place(b.gameObject, value, DeclarationValues.Offset);
            }
        }
    }

    private static void Set(Label l, string text)
    {
        if (l.Text != text) l.Text = text;
    }

    /// <summary>The keyboard's ring around the chosen card, once a key has chosen it.</summary>
    public void Draw(DrawContext context)
    {
        // While a button has the focus, its ring is the one shown.
        if (!keyboard || Selected is not { } c || !PersonToMove || UIModal.AnyOpen(Scene) || FocusedButton != null) return;
        // Measured from the face as Refresh placed it, so the ring follows the lift of the
        // selected card.
        var o = faces[c.Index];
        var size = o.SpriteWorldSize;
        var p = o.WorldPosition;
        TableKeys.DrawRing(context, new RectF(p.X - size.X / 2 - TableKeys.RingPadding, p.Y - size.Y / 2 - TableKeys.RingPadding,
            size.X + 2 * TableKeys.RingPadding, size.Y + 2 * TableKeys.RingPadding));
    }
}
