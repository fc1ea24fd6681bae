using Tute.Cards;
using Tute.Match;

namespace Tute.Table;

/// <summary>
/// The stock at the deck's place: its edges under the cards (where the table has them) and the
/// number of face-down cards left to draw, written just above it. Neither shows while the shuffle display
/// carries the cards away, so no empty pile stands there; the number shows while tricks are played
/// and the stock lasts.
/// </summary>
public sealed class StockCounter : Component
{
    /// <summary>The count stands just above the stock (layout y), clear of the back's emblem.</summary>
    public static readonly float CountY = Constants.DECK_POSY + Constants.CARD_HEIGHT / 2f + 20;
    public const float CountSize = 0.32f;

    public MatchController table = null!;
    /// <summary>The stock's edges; none on a table without them.</summary>
    public GameObject? stack;
    public TextLabel count = null!;

    public static StockCounter Create(Scene scene, MatchController table, GameObject? stack, Func<Scene, TextLabel> label)
    {
        var counter = scene.CreateObject("StockCounter").AddComponent(new StockCounter { table = table, stack = stack });
        stack?.SetActive(false);
        counter.count = label(scene);
        counter.count.gameObject.Name = "StockCount";
        counter.count.gameObject.Position = new Vector3(Constants.ChangeCoord(Constants.DECK_POSX, CountY), 0);
        counter.count.FontSize = CountSize;
        counter.count.gameObject.SetActive(false);
        return counter;
    }

    /// <summary>Cards still face down in the stock, or none before the deck exists.</summary>
    public int? Left
    {
        get
        {
            var deck = table.deck;
            if (deck == null || deck._deck.Length == 0) return null;
            return deck._deck.Length - deck.deckIndex;
        }
    }

    /// <summary>The shuffle display is moving the stock's cards.</summary>
    private bool Shuffling
    {
        get
        {
            var deck = table.deck;
            // Every card's shuffle sequence runs the whole display, so the next card's tells.
            return deck.deckIndex < deck._deck.Length && Tweens.IsTweening(deck._deck[deck.deckIndex].gameObject);
        }
    }

    public override void Update(float dt)
    {
        var left = Left;
        bool shuffling = left is > 0 && Shuffling;
        bool pile = left is > 0 && !shuffling;
        if (stack != null && stack.ActiveSelf != pile) stack.SetActive(pile);
        // Not during the deal: the number would stand over the trump card as it turns up.
        bool number = pile && table.TricksInPlay;
        if (count.gameObject.ActiveSelf != number) count.gameObject.SetActive(number);
        if (!number || left == written) return;
        // Written when the count changes, not formatted anew every frame.
        written = left;
        count.Text = left!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private int? written;
}
