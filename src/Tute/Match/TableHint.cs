using Tute.Ai;
using Tute.Menus;
using Tute.Rules;
using SceneCard = Tute.Cards.Card;

namespace Tute.Match;

/// <summary>
/// The hint on the person's turn: the key H or the "Pista" / "Hint" button asks the Expert level,
/// off the frame thread, what it would do from the person's seat, and a golden glow marks the
/// card it would play and the declaration or exchange button it would press first. The glow goes
/// as soon as the position changes.
/// </summary>
public sealed class TableHint : Component
{
    public SceneController controller = null!;
    public UIButton button = null!;
    /// <summary>The glows behind the hinted card and the hinted button.</summary>
    public GameObject cardGlow = null!, buttonGlow = null!;

    /// <summary>What is hinted now: the card to play, and the button of a declaration or exchange first (or none).</summary>
    public SceneCard? hintedCard;
    public GameObject? hintedButton;
    public Move? hintedFirst;

    private readonly LevelPlayer expert = new(CpuLevel.Expert, Environment.TickCount);
    private Task<(Move? First, Move? Card)>? running;
    private Observation asked, shownFor;
    private bool shown;

    public static readonly ColorF GlowTint = new(1f, 0.84f, 0.2f, 0.9f);
    /// <summary>Where the button stands, in layout units: at the right edge, between the two piles.</summary>
    public static readonly Vector2 ButtonLayout = new(1068, 320);

    public static TableHint Create(Scene scene, SceneController controller)
    {
        var hint = scene.CreateObject("TableHint").AddComponent(new TableHint { controller = controller });
        hint.button = UIButton.Create(scene, "HintButton", MenuStyle.ButtonSmall, Cards.Constants.ChangeCoord(ButtonLayout.X, ButtonLayout.Y),
            "Pista (H)", null, SortingLayers.UI, 20, 0.2f, MenuStyle.CaptionFont);
        // A small button: the image drawn at half its width, the hit area with it.
        hint.button.gameObject.Scale = new Vector3(0.52f, 0.8f, 1);
        hint.button.Clicked += hint.Request;
        hint.button.gameObject.SetActive(false);
        hint.cardGlow = Glow(scene, "HintCardGlow");
        hint.buttonGlow = Glow(scene, "HintButtonGlow");
        return hint;
    }

    private static GameObject Glow(Scene scene, string name)
    {
        var g = scene.CreateObject(name);
        g.Tint = GlowTint;
        g.SetActive(false);
        return g;
    }

    /// <summary>True while the Expert is working out a hint.</summary>
    public bool Thinking => running != null;

    // The person's turn to play, with nothing of its own on the table yet.
    private bool PersonTurn()
    {
        var c = controller;
        return c.gameState is Tute.Table.TableState.Playing or Tute.Table.TableState.LastCards
            && c.PlayerTurn && c.cardTablePlayer == null && !c.pressPending
            && c.player.handPlayer.Count > 0 && c.cardSuit != null;
    }

    private bool PersonToMove(out Observation o)
    {
        o = default;
        if (!PersonTurn() || !controller.Session.HasDeal || controller.Seen is not { Phase: not DealPhase.Ended } seen || seen.ToMove != MatchController.Me) return false;
        o = seen;
        return true;
    }

    public override void Update(float dt)
    {
        bool turn = PersonTurn();
        if (button.gameObject.ActiveSelf != turn) button.gameObject.SetActive(turn);
        var caption = PrefKeys.IsEnglish(controller.lang) ? "Hint (H)" : "Pista (H)";
        if (button.Caption != null && button.Caption.Text != caption) button.Caption.Text = caption;
        if (turn && Input.HasTypedText && Input.TypedText.Contains('h', StringComparison.OrdinalIgnoreCase)) Request();
        // The observation is read only while a hint is shown or being worked out.
        if (!shown && running == null) return;
        bool myTurn = PersonToMove(out var o);
        if (shown && (!myTurn || o != shownFor)) Clear();

        if (running is { IsCompleted: true } done)
        {
            running = null;
            if (done.IsFaulted) Log.Error($"La pista falló: {done.Exception?.GetBaseException().Message}");
            else if (myTurn && o == asked) Show(o, done.Result.First, done.Result.Card);
        }
        if (shown) Follow();
    }

    /// <summary>Asks for a hint, if it is the person's turn and none is being worked out.</summary>
    public void Request()
    {
        if (running != null || !PersonToMove(out var o)) return;
        asked = o;
        running = Task.Run(() => Plan(o));
    }

    // The Expert's first move; if it declares or exchanges, the card it would then play.
    private (Move? First, Move? Card) Plan(Observation o)
    {
        var rng = new Random(17);
        Move? first = null;
        var m = expert.Choose(o);
        for (int k = 0; k < 4 && m.Kind != MoveKind.Play; k++)
        {
            first ??= m;
            var world = DealState.Determinize(o, rng);
            if (!world.Apply(o.Seat, m).Applied || world.IsOver || world.ToMove != o.Seat) return (first, null);
            o = world.Observation(o.Seat);
            m = expert.Choose(o);
        }
        return (first, m.Kind == MoveKind.Play ? m : null);
    }

    private void Show(Observation o, Move? first, Move? card)
    {
        Clear();
        var c = controller;
        hintedFirst = first;
        if (card is { } play)
        {
            var id = play.Card.ToString();
            hintedCard = c.player.handPlayer.Find(x => x.CardID == id);
        }
        hintedButton = first is { } f ? f.Kind switch
        {
            MoveKind.DeclarePair => f.Suit switch
            {
                Suit.Oros => c.singOros,
                Suit.Copas => c.singCopas,
                Suit.Espadas => c.singEspadas,
                _ => c.singBastos,
            },
            MoveKind.DeclareTuteKings => c.singTuteReyes,
            MoveKind.DeclareTuteKnights => c.singTuteCaballos,
            _ => c.changeCardButton,
        } : null;
        shown = true;
        shownFor = o;
        if (hintedCard != null) Light(cardGlow, hintedCard.gameObject);
        if (hintedButton != null) Light(buttonGlow, hintedButton);
    }

    private void Light(GameObject glow, GameObject target)
    {
        glow.Sprite = target.Sprite;
        glow.SortingLayer = target.SortingLayer;
        glow.SortingOrder = target.SortingOrder - 1;
        glow.Scale = new Vector3(1.1f, 1.1f, 1);
        glow.SetActive(true);
        Follow();
        Tweens.Scale(glow, new Vector3(1.18f, 1.18f, 1), 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    // The glows stay behind their targets as the hand is laid out.
    private void Follow()
    {
        if (hintedCard != null) Place(cardGlow, hintedCard.gameObject);
        if (hintedButton != null) Place(buttonGlow, hintedButton);
    }

    private static void Place(GameObject glow, GameObject target)
    {
        var p = target.WorldPosition;
        glow.Position = new Vector3(p.X, p.Y, p.Z);
        glow.SortingOrder = target.SortingOrder - 1;
        if (!target.ActiveSelf && glow.ActiveSelf) glow.SetActive(false);
    }

    /// <summary>Takes the hint away.</summary>
    public void Clear()
    {
        shown = false;
        hintedCard = null;
        hintedButton = null;
        hintedFirst = null;
        foreach (var g in new[] { cardGlow, buttonGlow })
        {
            Tweens.Kill(g);
            g.SetActive(false);
        }
    }
}
