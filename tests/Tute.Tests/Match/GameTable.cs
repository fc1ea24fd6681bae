using System.Numerics;
using Tute.Ads;
using Tute.Cards;
using Tute.Engine;
using Tute.Match;
using Tute.Scenes;
using Tute.Tests.Support;
using State = Tute.Table.TableState;

namespace Tute.Tests.Match;

/// <summary>
/// "GameScene" in a headless host, acted on through taps. The deck can be stacked during the
/// shuffle so a deal hands out chosen cards (the computer deals the first deal: the person
/// gets deck places 0 … 5, the computer 6 … 11, the trump card is place 12).
/// </summary>
public sealed class GameTable
{
    public HeadlessHost Host { get; }
    public string Prefs { get; }

    public GameTable(float lang = 0, AdvertisingService? ads = null, string? prefsFolder = null, Action<PreferenceStore>? prefs = null, int seed = 12345)
    {
        Prefs = prefsFolder ?? TestHosts.NewPrefsFolder();
        Host = TestHosts.Create(prefsFolder: Prefs,
            extra: e => e.RegisterScene(GameSceneBuilder.Name, s => GameSceneBuilder.Build(s, ads ?? new DesktopAdvertising(), seed)));
        Host.Engine.Prefs.SetFloat("lang", lang);
        prefs?.Invoke(Host.Engine.Prefs);
        Host.LoadScene(GameSceneBuilder.Name);
        Host.Step();
    }

    public SceneController C => Host.Scene.FindComponent<SceneController>()!;

    public Card Card(string id) => C.deck._deck.First(c => c.CardID == id);

    /// <summary>Stacks the deck for the coming deal: the receiver's six, the dealer's six, the trump card, then the stock's top.</summary>
    public void Stack(string[] receiver, string[] dealer, string trump, params string[] stock)
    {
        Assert.Equal(State.Shuffling, C.gameState);
        var order = receiver.Concat(dealer).Append(trump).Concat(stock).ToList();
        var cards = C.deck._deck;
        for (int k = 0; k < order.Count; k++)
        {
            int j = Array.FindIndex(cards, c => c.CardID == order[k]);
            (cards[j], cards[k]) = (cards[k], cards[j]);
        }
    }

    public void Idle(float max = 30) =>
        Assert.True(Host.RunUntil(() => !C.pressPending && !C.CheckAnimations(), max), $"still busy in {C.gameState}");

    public void Until(Func<SceneController, bool> cond, float max = 30) =>
        Assert.True(Host.RunUntil(() => cond(C), max), $"not reached; state {C.gameState}");

    /// <summary>Waits until the deal is done and the first trick may be played.</summary>
    public void ToPlaying() => Until(c => c.gameState == State.Playing && !c.CheckAnimations());

    /// <summary>A tap on an object, and the frame that handles it.</summary>
    public void Tap(GameObject o)
    {
        Host.Tap(new Vector2(o.WorldPosition.X, o.WorldPosition.Y));
        Host.Step();
    }

    public void Tap(Vector2 world)
    {
        Host.Tap(world);
        Host.Step();
    }

    /// <summary>Selects a card of the person's hand and plays it, waiting for the table to settle.</summary>
    public void Play(string id)
    {
        Idle();
        var card = Card(id);
        if (C.player.SelectedCard != card) Tap(card.gameObject);
        Assert.Same(card, C.player.SelectedCard);
        Tap(C.playButton);
        Until(c => c.cardTablePlayer == card && !c.pressPending);
    }

    /// <summary>Waits until the trick on the table has been given and the draw has settled.</summary>
    public void Resolve() => Until(c => c.cardTablePlayer == null && c.cardTableCpu == null && !c.CheckAnimations());
}

/// <summary>An advertising service that exists: it records loads and shows, and an advert covers the screen for a while.</summary>
public sealed class TestAdvertising(HeadlessHost? host = null, float showSeconds = 5f) : AdvertisingService
{
    public int Initialized, Loads, Shows;
    public HeadlessHost? Host = host;
    private double shownAt = double.NegativeInfinity;
    public override bool IsSupported => true;
    public override bool IsShowing => Host != null && Host.Engine.TimeSinceStart - shownAt < showSeconds;
    public override void Initialize(string gameId, bool testMode, IAdsListener listener) { Initialized++; listener.OnInitializationComplete(); }
    public override void Load(string adUnitId, IAdsListener listener) { Loads++; listener.OnAdLoaded(adUnitId); }
    public override void Show(string adUnitId, IAdsListener listener)
    {
        Shows++;
        shownAt = Host?.Engine.TimeSinceStart ?? 0;
        listener.OnShowStart(adUnitId);
    }
}
