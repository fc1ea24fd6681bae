using System.Globalization;
using Tute.Engine;
using Tute.Match;
using Tute.Rules;
using Tute.Scenes;
using Tute.Tests.Support;
using SceneCard = Tute.Cards.Card;
using State = Tute.Table.TableState;

namespace Tute.Tests.Match;

/// <summary>The person's window shows nothing of the cards the person has not seen.</summary>
public class HidingTests
{
    private sealed class Table
    {
        public readonly HeadlessHost Host;
        public readonly SimulatedPerson Person;
        public readonly List<string> Moves = new();
        private readonly List<GameObject> drawn = new();

        public Table(Card[] deck)
        {
            Host = TestHosts.Create(extra: e => e.RegisterScene(GameSceneBuilder.Name, s => GameSceneBuilder.Build(s, new Ads.DesktopAdvertising(), 17)));
            Host.LoadScene(GameSceneBuilder.Name);
            Host.Step();
            Person = new SimulatedPerson(Host);
            C.MoveApplied += (seat, move) => Moves.Add($"{seat}:{move}");
            // The deck laid out during the shuffle, as the simulation lays it.
            var cards = C.deck._deck;
            for (int k = 0; k < deck.Length; k++)
            {
                int j = Array.FindIndex(cards, x => x.CardID == deck[k].ToString());
                (cards[j], cards[k]) = (cards[k], cards[j]);
            }
        }

        public SceneController C => Person.Controller;

        public void Step()
        {
            Person.Act();
            Host.Step();
        }

        // What the window draws: each visible object's image, place, size, tint, layer and text, bottom first.
        public string Screen()
        {
            DrawList.Build(Host.Scene, drawn);
            var sb = new System.Text.StringBuilder();
            foreach (var o in drawn)
            {
                var p = o.WorldPosition;
                sb.Append(CultureInfo.InvariantCulture, $"{o.SortingLayer}/{o.SortingOrder} {o.Sprite?.Path} {p.X:F3},{p.Y:F3},{p.Z:F3} {o.Scale.X:F3},{o.Scale.Y:F3} {o.Tint} {o.GetComponent<TextLabel>()?.Text}\n");
            }
            return sb.ToString();
        }

        // The card is the person's to see: in the person's hand, on the table, or face up.
        public bool Shows(Card card)
        {
            var c = C;
            var obj = c.deck._deck.First(x => x.CardID == card.ToString());
            return c.player.handPlayer.Contains(obj) || c.cardTablePlayer == obj || c.cardTableCpu == obj
                || (obj.gameObject.Sprite == obj.frontCard && obj.gameObject.ActiveInHierarchy);
        }

        public bool ComputerHolds(Card card) => C.Computer!.Deal?.Hand(Seat.One).Contains(card) == true;
    }

    private static Card[] Deck() => Enumerable.Range(0, Card.Count).Select(i => new Card((i * 13 + 5) % Card.Count)).ToArray();

    [Fact]
    public void Decks_that_differ_in_cards_the_person_has_not_seen_draw_the_same_window_frame_by_frame()
    {
        var deck = Deck();
        // A first run finds two stock cards the computer draws before the person sees them.
        var dry = new Table(deck);
        var drawnByComputer = new List<int>();
        Assert.True(dry.Host.RunUntil(() =>
        {
            dry.Person.Act();
            for (int k = DealState.TrumpIndex + 1; k < Card.Count; k++)
                if (!drawnByComputer.Contains(k) && dry.ComputerHolds(deck[k]) && !dry.Shows(deck[k])) drawnByComputer.Add(k);
            return drawnByComputer.Count >= 2;
        }, 600), "the computer drew two stock cards");

        var other = (Card[])deck.Clone();
        int p = drawnByComputer[0], q = drawnByComputer[1];
        (other[p], other[q]) = (other[q], other[p]);
        var swapped = new[] { deck[p], deck[q] };
        var a = new Table(deck);
        var b = new Table(other);

        int frames = 0, framesWhileHeld = 0;
        int movesAtDraw = -1;
        while (frames++ < 60 * 600)
        {
            if (swapped.Any(a.Shows) || swapped.Any(b.Shows)) break;
            bool held = swapped.Any(a.ComputerHolds);
            if (held && movesAtDraw < 0) movesAtDraw = a.Moves.Count;
            // Once it holds a card the two decks give it differently, the computer may choose differently: that is its play, not the window.
            if (movesAtDraw >= 0 && (a.Moves.Count > movesAtDraw || b.Moves.Count > movesAtDraw)) break;
            Assert.True(a.Screen() == b.Screen(), $"frame {frames}: the windows differ\n{a.Screen()}\n---\n{b.Screen()}");
            Assert.Equal(a.Moves, b.Moves);
            if (held) framesWhileHeld++;
            a.Step();
            b.Step();
        }
        Assert.True(movesAtDraw >= 0, "the computer drew an unseen card");
        Assert.True(framesWhileHeld > 30, $"{framesWhileHeld} frames compared while the computer held it");
        Assert.Equal(State.Playing, a.C.gameState);
    }
}
