/*
 * Checks the deck as a whole: building, ordering, shuffling, resetting, its sound preference and
 * the shuffle display. NewDeck stores the preference, sets clip and seed, and only then calls
 * InitComponents, which already plays the shuffle sound once when sound is on. Most tests compare
 * the order of identifiers before and after a call, while the display test runs the host's clock
 * and reads the tweened positions.
 */
using System.Numerics;
using Tute.Cards;
using Tute.Engine;
using Tute.Tests.Support;

namespace Tute.Tests.Cards;

public class DeckTests
{
    private static readonly Vector2 Home = new(-4.98f, 0);

    /// <summary>
    /// A null sound leaves the preference unwritten, so the deck meets its default; a null seed
    /// leaves the shuffle without a fixed sequence. Both must be settled before InitComponents
    /// runs.
    /// </summary>
    private static (HeadlessHost host, Deck deck) NewDeck(int? sound = null, int? seed = null)
    {
        var (host, scene) = TestHosts.Table(prefs: p => { if (sound is int s) p.SetInt("sound", s); });
        var deck = Deck.Instantiate(scene);
        deck.shuffleSound!.Clip = new SoundClip("Sounds/shuffle", "shuffle.wav");
        deck.Seed = seed;
        deck.InitComponents();
        return (host, deck);
    }

    private static string[] Ids(Deck d) => d._deck.Select(c => c.CardID).ToArray();

    [Fact]
    public void InitComponents_builds_the_forty_cards_at_the_deck_place()
    {
        var (_, deck) = NewDeck();
        Assert.Equal(40, deck._deck.Length);
        Assert.Equal(0, deck.deckIndex);
        Assert.Equal(120, deck._deck.Sum(c => CardRules.Points(c.Value)));
        // Both sides are sorted because only the set of cards matters here, not the order they lie
        // in.
        Assert.Equal(CardRules.AllIds().OrderBy(x => x), Ids(deck).OrderBy(x => x));
        Assert.All(deck._deck, c => Assert.Equal(Home, c.Position));
        Assert.Equal(new Vector3(1.7f, 1.9f, 1), deck.gameObject.Scale);
    }

    [Fact]
    public void Shuffle_to_an_order_follows_it_and_the_current_order_changes_nothing()
    {
        var (_, deck) = NewDeck();
        var current = Ids(deck);
        deck.Shuffle(current);
        Assert.Equal(current, Ids(deck));
        var reversed = current.Reverse().ToArray();
        deck.Shuffle(reversed);
        Assert.Equal(reversed, Ids(deck));
        // The copy keeps reversed intact as the expected order. One identifier that names no card
        // makes the deck refuse the whole order, not just that place.
        var unknown = (string[])reversed.Clone();
        unknown[5] = "11O";
        deck.Shuffle(unknown);
        Assert.Equal(reversed, Ids(deck));
    }

    [Fact]
    public void Every_shuffle_is_a_permutation_of_the_forty_cards()
    {
        var (_, deck) = NewDeck();
        for (int i = 0; i < 50; i++)
        {
            deck.Shuffle();
            // Forty distinct identifiers among forty places mean that no card was lost or doubled.
            Assert.Equal(40, Ids(deck).Distinct().Count());
        }
    }

    // With the swap-with-any-position shuffle the card that lands on top is far from uniform
    // (chi-square above 1000 for 40 000 shuffles); Fisher–Yates stays near its 39 degrees of freedom.
    [Fact]
    public void The_shuffle_is_fair_every_card_is_equally_likely_on_top_and_every_place_equally_likely_for_a_card()
    {
        // The fixed seed makes the statistics repeat from run to run, so the test cannot fail by
        // chance on one run and pass on the next.
        var (_, deck) = NewDeck(sound: 0, seed: 12345);
        const int n = 40_000;
        var onTop = new Dictionary<string, int>();
        var placeOfFirst = new int[40];
        for (int i = 0; i < n; i++)
        {
            // Each trial starts again from the same order. Shuffling an already shuffled deck
            // would let the mixing add up over the trials and hide a bias of a single shuffle.
            deck.Shuffle(CardRules.AllIds().ToArray());
            deck.Shuffle();
            var top = deck._deck[0].CardID;
            onTop[top] = onTop.GetValueOrDefault(top) + 1;
            placeOfFirst[Array.FindIndex(deck._deck, c => c.CardID == "1O")]++;
        }
        double expected = n / 40.0;
        // Each count is expected to be 40000 / 40 = 1000; a card on top 1100 times adds 100 * 100
        // / 1000 = 10 to the sum.
        double ChiSquare(IEnumerable<int> counts) => counts.Sum(c => (c - expected) * (c - expected) / expected);
        // A card that never came up has no entry and would add nothing to the sum, so its absence
        // must be caught here.
        Assert.Equal(40, onTop.Count);
        // 72.1 is the 0.1 % critical value of chi-square with 39 degrees of freedom.
        Assert.InRange(ChiSquare(onTop.Values), 0, 72.1);
        Assert.InRange(ChiSquare(placeOfFirst), 0, 72.1);
    }

    [Fact]
    public void Reset_puts_every_card_back_face_down_and_reshuffles()
    {
        var (host, deck) = NewDeck();
        deck._deck[0].StartTransition(0.5f, new Vector2(1, 1));
        deck.deckIndex = 13;
        host.Steps(10);
        // The count is taken as a baseline because building the deck may already have played the
        // sound.
        int plays = deck.shuffleSound!.PlayCount;
        deck.Reset();
        Assert.Equal(0, deck.deckIndex);
        Assert.All(deck._deck, c => { Assert.Equal(Home, c.Position); Assert.True(c.IsFromFaceDownToFaceUp); });
        Assert.Equal(plays + 1, deck.shuffleSound.PlayCount);
        var order = Ids(deck);
        // This variant must keep the order and stay silent, hence the unchanged play count.
        deck.ResetWithoutShuffle();
        Assert.Equal(order, Ids(deck));
        Assert.Equal(plays + 1, deck.shuffleSound.PlayCount);
    }

    [Fact]
    public void deckCard_answers_none_past_the_last_card()
    {
        var (_, deck) = NewDeck();
        Assert.Same(deck._deck[39], deck.deckCard(39));
        Assert.Null(deck.deckCard(40));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_sound_preference_switches_the_shuffle_and_flip_sounds(int? stored, bool on)
    {
        var (_, deck) = NewDeck(sound: stored);
        // Only a missing value or exactly 1 turns sound on; 2 counts as off, so the test is not
        // for nonzero.
        Assert.Equal(on, deck.soundEnabled);
        Assert.All(deck._deck, c => Assert.Equal(on, c.Sound));
        Assert.Equal(on ? 1 : 0, deck.shuffleSound!.PlayCount);
    }

    [Fact]
    public void The_shuffle_display_splits_the_deck_and_brings_every_card_home_after_2_8_seconds()
    {
        var (host, deck) = NewDeck();
        deck.ShowShuffleAnimation();
        host.Run(0.5f, 0.01f);
        // Home is at x = -4.98, so the first card has gone 1 to the right and the second 3, which
        // puts neighbours in different halves.
        Assert.Equal(-3.98f, deck._deck[0].gameObject.Position.X, 2);
        Assert.Equal(-1.98f, deck._deck[1].gameObject.Position.X, 2);
        Assert.True(host.Engine.Tweens.IsTweening(deck._deck[0].gameObject));
        // Together with the first 0.5 s this makes 2.81 s, just past the end of the display.
        host.Run(2.31f, 0.01f);
        Assert.All(deck._deck, c =>
        {
            Assert.False(host.Engine.Tweens.IsTweening(c.gameObject));
            // The tweened object is compared to four decimals, but the card's own Position must
            // equal home exactly.
            Assert.Equal(Home.X, c.gameObject.Position.X, 4);
            Assert.Equal(Home, c.Position);
        });
    }
}
