using System.Numerics;
using Tute.Engine;
using Tute.History;
using Tute.Menus;
using Tute.Multi;
using Tute.Rules;
using Label = Tute.Engine.TextLabel;

namespace Tute.Stats;

/// <summary>
/// The replay of a deal of three or four: each seat where the table of three and four puts it
/// (<see cref="SeatPlace"/>), its hand face up, its words (name, tricks and points, what it
/// declared), the trick with each card in front of its player, the turned trump beside the dealer,
/// and the cards of a declaration or exchange while its step shows.
/// </summary>
public sealed partial class ReplayController
{
    /// <summary>The size of the cards a declaration or exchange shows, and of the turned trump.</summary>
    public const float ShownScale = 0.7f, TurnedScale = 0.65f;
    private const int TrickOrder = 30, ShownOrder = 40;

    private MultiTableTexts? seatTexts;
    private readonly Label?[] seatLines = new Label?[MultiDeal.MaxSeats], seatDeclared = new Label?[MultiDeal.MaxSeats];
    private readonly List<GameObject> shownCards = new();
    private GameObject? turned, glow;
    private Label? turnedCaption, dealerCaption;

    /// <summary>The object that shows the turned trump, and the objects that show a declaration's or exchange's cards.</summary>
    public GameObject? TurnedCard => turned;
    public IReadOnlyList<GameObject> ShownCards => shownCards;

    private void BuildSeats(MultiDealReplay r)
    {
        var options = r.Options;
        seatTexts = new MultiTableTexts(texts.English, options);
        string form = texts.Form(options.Seats);
        string game = texts.English ? $"game {r.Record.Game}" : $"juego {r.Record.Game}";
        header = Text("ReplayHeader", new Vector2(0, 3.02f),
            $"{(texts.English ? "Replay" : "Repetición")} · {form} · CPU {texts.Level(r.Record.Level)} · {texts.Date(r.Record.Date)} · {game}",
            0.18f, MenuStyle.Gold, TextAlign.Center);
        foreach (var c in Card.All())
        {
            var o = Scene.CreateSpriteObject("Card " + c, "Images/Cards/" + c, SortingLayers.UI, 5);
            o.SetActive(false);
            cards[c.Index] = o;
        }
        glow = Scene.CreateSpriteObject("TurnGlow", Tute.Table.TurnCue.GlowImage, SortingLayers.UI, -3);
        glow.Scale = new Vector3(MultiTable.BadgeScale, MultiTable.BadgeScale, 1);
        glow.SetActive(false);
        for (int k = 0; k < options.Seats; k++)
        {
            var seat = (Seat)k;
            var p = SeatPlace.At(SeatPlace.Of(seat, options.Seats));
            var badge = Scene.CreateSpriteObject("Badge" + k, k == 0 ? "Images/templateiconplayer" : "Images/templateiconcpu", SortingLayers.UI, 0);
            badge.Scale = new Vector3(MultiTable.BadgeScale, MultiTable.BadgeScale, 1);
            badge.Position = new Vector3(p.Badge, 0);
            bool ours = k == 0 || options.InPairs && k == 2;
            var name = Text("Name" + k, p.Words, seatTexts.Name(seat), 0.22f, ours ? MultiTable.PartnerColor : MenuStyle.Cream, p.Align);
            name.WrapWidth = 0;
            seatLines[k] = Text("Counts" + k, p.Words - new Vector2(0, 0.26f), "", 0.17f, MenuStyle.Cream, p.Align);
            seatDeclared[k] = Text("Declared" + k, p.Words - new Vector2(0, 0.48f), "", 0.17f, MenuStyle.Gold, p.Align);
        }
        turned = Scene.CreateSpriteObject("TurnedCard", "Images/Cards/back", SortingLayers.UI, 4);
        turned.Scale = new Vector3(TurnedScale, TurnedScale, 1);
        turned.SetActive(false);
        turnedCaption = Text("TrumpCaption", Vector2.Zero, seatTexts.Trumps, 0.17f, MenuStyle.Cream, TextAlign.Center);
        dealerCaption = Text("DealerCaption", Vector2.Zero, seatTexts.Dealer, 0.17f, MenuStyle.Cream, TextAlign.Center);
        for (int i = 0; i < 4; i++)
        {
            var o = Scene.CreateSpriteObject("ShownCard" + i, "Images/Cards/back", SortingLayers.UI, ShownOrder + i);
            o.Scale = new Vector3(ShownScale, ShownScale, 1);
            o.SetActive(false);
            shownCards.Add(o);
        }
        // The words of a step right of the trick, clear of every seat.
        caption = Text("ReplayCaption", new Vector2(1.75f, -0.25f), "", 0.2f, MenuStyle.Cream);
        caption.WrapWidth = 2.75f;
    }

    /// <summary>Lays out the position after <see cref="step"/> moves: every hand face up, the trick, the trump, the words.</summary>
    private void ShowSeats(MultiDealReplay r)
    {
        var d = r.At(step);
        var o = d.Options;
        foreach (var c in cards.Values) c.SetActive(false);
        Span<(Seat Seat, Card Card)> trick = stackalloc (Seat, Card)[MultiDeal.MaxSeats];
        int onTable = r.TrickAt(step, trick);
        ulong shownOnTable = 0;
        for (int i = 0; i < onTable; i++)
        {
            var (seat, card) = trick[i];
            Put(card, SeatPlace.At(SeatPlace.Of(seat, o.Seats)).Trick, 1f, TrickOrder + i);
            shownOnTable |= card.Bit;
        }
        var tricksWon = new int[MultiDeal.MaxSeats];
        for (int k = 0; k < o.Seats; k++)
        {
            var seat = (Seat)k;
            var place = SeatPlace.Of(seat, o.Seats);
            var hand = d.Hand(seat);
            hand = new CardSet(hand.Bits & ~shownOnTable);
            var list = hand.ToList();
            list.Sort((a, b) => a.Suit != b.Suit ? a.Suit.CompareTo(b.Suit) : b.Rank.CompareTo(a.Rank));
            for (int i = 0; i < list.Count; i++)
            {
                var (at, scale) = SeatPlace.Open(place, i, list.Count);
                Put(list[i], at, scale, 5 + i);
            }
            tricksWon[k] = d.Won(seat).Count / o.Seats;
        }
        for (int k = 0; k < o.Seats; k++)
        {
            var seat = (Seat)k;
            seatLines[k]!.Text = seatTexts!.Counts(tricksWon[k], d.PointsOf(seat));
            seatDeclared[k]!.Text = Declared(d, seat);
        }
        // Whose move comes next glows, while the deal goes on.
        if (!d.IsOver)
        {
            var next = d.PartnerDeclarer ?? d.ToMove;
            glow!.Position = new Vector3(SeatPlace.At(SeatPlace.Of(next, o.Seats)).Badge, 0);
            glow.SetActive(true);
        }
        else glow!.SetActive(false);
        // The turned trump beside the dealer: with three while it lies face up, with four while the dealer holds it.
        var dp = SeatPlace.OpenTrump(SeatPlace.Of(d.Dealer, o.Seats));
        bool face = o.InPairs ? d.Hand(d.Dealer).Contains(d.DealtTrump) && (shownOnTable & d.DealtTrump.Bit) == 0 : d.TrumpFaceUp;
        turned!.SetActive(face);
        if (face)
        {
            turned.Sprite = cards[(o.InPairs ? d.DealtTrump : d.TrumpCard).Index].Sprite;
            turned.Position = new Vector3(dp, 0);
        }
        turnedCaption!.gameObject.Position = new Vector3(dp + new Vector2(0, face ? -0.6f : 0), 0);
        turnedCaption.Text = face ? seatTexts!.Trumps : $"{seatTexts!.Trumps}: {StatsTexts.SuitName(d.TrumpSuit)}";
        dealerCaption!.gameObject.Position = new Vector3(dp + new Vector2(0, face ? 0.56f : 0.3f), 0);
        ShowDeclared(r, o.Seats);
        caption!.Text = DescribeSeats(step);
    }

    // What a seat declared in the deal so far: "20 copas · 40 oros", or the tute.
    private static string Declared(MultiDeal d, Seat seat)
    {
        var parts = new List<string>();
        foreach (var suit in Suits.All)
            if (d.HasDeclared(seat, suit)) parts.Add($"{d.PairPoints(suit)} {suit.Name().ToLowerInvariant()}");
        for (int i = 0; i < d.MoveCount; i++)
            if (d.MoveAt(i) is var (by, m) && by == seat && m.Kind is MoveKind.DeclareTuteKings or MoveKind.DeclareTuteKnights) parts.Add("tute");
        return string.Join(" · ", parts);
    }

    // The cards of a declaration or exchange made by the step's move, at its seat's place for shown cards.
    private void ShowDeclared(MultiDealReplay r, int seats)
    {
        Span<Card> show = stackalloc Card[4];
        int n = 0;
        Seat who = Seat.Zero;
        foreach (var e in r.EventsAt(step))
        {
            who = e.Seat;
            switch (e.Kind)
            {
                case DealEventKind.PairDeclared:
                    show[n++] = Card.Of(e.Suit, 10);
                    show[n++] = Card.Of(e.Suit, 9);
                    break;
                case DealEventKind.TuteDeclared:
                    foreach (var suit in Suits.All) show[n++] = Card.Of(suit, e.Flag ? 10 : 9);
                    break;
                case DealEventKind.Exchanged:
                    show[n++] = e.Card;
                    show[n++] = e.Other;
                    break;
            }
            if (n > 0) break;
        }
        var at = SeatPlace.At(SeatPlace.Of(who, seats)).Shown;
        float gap = SeatPlace.CardSize.X * ShownScale + 0.06f;
        for (int i = 0; i < shownCards.Count; i++)
        {
            var o = shownCards[i];
            o.SetActive(i < n);
            if (i >= n) continue;
            o.Sprite = cards[show[i].Index].Sprite;
            o.Position = new Vector3(at.X + (i - (n - 1) / 2f) * gap, at.Y, 0);
        }
    }

    private void Put(Card c, Vector2 at, float scale, int order)
    {
        var o = cards[c.Index];
        o.Position = new Vector3(at, 0);
        o.Scale = new Vector3(scale, scale, 1);
        o.SortingOrder = order;
        o.SetActive(true);
    }

    /// <summary>What the move that led to a step of a deal of three or four did, in words.</summary>
    public string DescribeSeats(int at)
    {
        if (multi == null || seatTexts == null || at <= 0) return texts.English ? "As dealt" : "Reparto";
        at = Math.Min(at, multi.MoveCount);
        var t = seatTexts;
        var parts = new List<string>();
        foreach (var e in multi.EventsAt(at))
        {
            string who = t.Name(e.Seat);
            switch (e.Kind)
            {
                case DealEventKind.CardPlayed: parts.Add($"{who}: {texts.CardName(e.Card)}"); break;
                case DealEventKind.TrickTaken:
                    parts.Add(texts.English ? $"Trick to {who} (+{e.Points})" : $"Baza para {who} (+{e.Points})");
                    break;
                case DealEventKind.PairDeclared:
                    parts.Add(texts.English ? $"{who}: {e.Points} in {StatsTexts.SuitName(e.Suit)}" : $"{who}: {e.Points} en {StatsTexts.SuitName(e.Suit).ToLowerInvariant()}");
                    break;
                case DealEventKind.TuteDeclared: parts.Add(texts.English ? $"{who}: tute of {(e.Flag ? "kings" : "knights")}" : $"{who}: tute de {(e.Flag ? "reyes" : "caballos")}"); break;
                case DealEventKind.Exchanged:
                    parts.Add(texts.English ? $"{who}: gives {texts.CardName(e.Card)} for {texts.CardName(e.Other)}"
                        : $"{who}: cambia {texts.CardName(e.Card)} por {texts.CardName(e.Other)}");
                    break;
                case DealEventKind.LastTrickBonus: parts.Add(t.LastTrick(e.Seat, e.Points)); break;
                case DealEventKind.DealEnded: parts.Add(t.DealWinner(e.Decision)); break;
            }
        }
        return parts.Count > 0 ? string.Join("\n", parts) : t.Name(multi.MoverAt(at - 1));
    }
}
