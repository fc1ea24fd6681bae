namespace Tute.Cards;

/// <summary>
/// The 40 card objects of one match, their shuffles (local, or to an order
/// received from the match server) and the shuffle display.
/// </summary>
public sealed class Deck : Component
{
    public const string ShuffleSound = "Sounds/shuffle";

    public Card[] _deck = Array.Empty<Card>();
    public int deckIndex;
    public bool IsShuffling;
    public static int tam = 40;
    /// <summary>Makes one card object; set in the scene.</summary>
    public Func<Scene, Card> CardTemplate = Tute.Cards.CardTemplate.Instantiate;
    public bool soundEnabled;

    /// <summary>The deck object's own sound source: the shuffle.</summary>
    public AudioSource? shuffleSound;

    /// <summary>Seed for the next shuffles (tests and simulations); normal play never sets one.</summary>
    public int? Seed;
    private Random? seeded;

    public override void Awake()
    {
        gameObject.Scale = new Vector3(1.7f, 1.9f, 1);
        gameObject.Position = new Vector3(-600, 0, 0);
        IsShuffling = true;
    }

    /// <summary>Makes the deck's scene object with its shuffle sound.</summary>
    public static Deck Instantiate(Scene scene)
    {
        var o = scene.CreateObject("Deck");
        var sound = o.AddComponent(new AudioSource { Clip = scene.Engine.Resources.LoadSound(ShuffleSound) });
        var deck = o.AddComponent(new Deck());
        deck.shuffleSound = sound;
        return deck;
    }

    public void InitComponents()
    {
        _deck = new Card[tam];
        deckIndex = 0;
        soundEnabled = Prefs.GetInt("sound", 1) == 1;
        var home = Constants.ChangeCoord(Constants.DECK_POSX, Constants.DECK_POSY);
        for (int i = 0; i < tam; i++)
        {
            var card = CardTemplate(Scene);
            card.Sound = soundEnabled;
            var (suit, value) = CardRules.AtBuildIndex(i);
            var id = CardRules.CardID(value, suit);
            _deck[i] = card;
            card.gameObject.Name = id;
            var face = Engine.Resources.LoadSprite("Images/Cards/" + value + suit);
            card.SetCard(id, face, value, suit, home);
        }
        Shuffle();
    }

    private Random NextGenerator()
    {
        if (Seed is int s)
        {
            seeded ??= new Random(s);
            return seeded;
        }
        return new Random();
    }

    /// <summary>
    /// Shuffles the deck in place. Fisher–Yates (for i from 39 down to 1, j uniform in 0 … i),
    /// so every order of the 40 cards is equally likely; a fresh generator each time.
    /// </summary>
    public void Shuffle()
    {
        if (soundEnabled) shuffleSound?.Play();
        var rng = NextGenerator();
        for (int i = _deck.Length - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (_deck[i], _deck[j]) = (_deck[j], _deck[i]);
        }
    }

    /// <summary>Reorders the deck to the given identifiers; one that names no card leaves its place as it was.</summary>
    public void Shuffle(string[] _deckS)
    {
        if (soundEnabled) shuffleSound?.Play();
        int n = Math.Min(_deckS.Length, _deck.Length);
        for (int index = 0; index < n; index++)
        {
            var id = _deckS[index];
            for (int k = 0; k < _deck.Length; k++)
                if (_deck[k].CardID == id) (_deck[index], _deck[k]) = (_deck[k], _deck[index]);
        }
    }

    public Card? deckCard(int index) => index >= 0 && index < _deck.Length ? _deck[index] : null;

    public void Reset()
    {
        ResetCards();
        Shuffle();
    }

    public void ResetWithoutShuffle() => ResetCards();

    private void ResetCards()
    {
        var home = Constants.ChangeCoord(Constants.DECK_POSX, Constants.DECK_POSY);
        foreach (var c in _deck) c.Reset(home);
        deckIndex = 0;
    }

    /// <summary>The shuffle display: two piles that come together card by card and return home, 2.8 s.</summary>
    public void ShowShuffleAnimation()
    {
        var home = Constants.ChangeCoord(Constants.DECK_POSX, Constants.DECK_POSY);
        var middle = Constants.ChangeCoord(Constants.DECK_POSX + 200, Constants.DECK_POSY);
        for (int i = 0; i < _deck.Length; i++)
        {
            var o = _deck[i].gameObject;
            var pile = Constants.ChangeCoord(Constants.DECK_POSX + (i % 2 == 0 ? 100 : 300), Constants.DECK_POSY);
            var seq = Tweens.Sequence();
            seq.Append(Tweens.Move(o, pile, 0.5f, 1));
            seq.AppendInterval(1.3f - 0.025f * i);
            seq.Append(Tweens.Move(o, middle, 0.5f, 1));
            seq.AppendInterval(0.025f * i);
            seq.Append(Tweens.Move(o, home, 0.5f, 1));
        }
    }
}
