using System.Numerics;
using Tute.Cards;
using Tute.Cpu;
using Tute.Engine;
using Tute.Match;
using State = Tute.Online.GameClient.GameState;

namespace Tute.Online;

/// <summary>
/// Plays one device's side of "MultiplayerScene" only through taps, as a person would: asks for a
/// match with the name in the field, declares or changes whenever offered, else picks a card by the
/// computer's own rules (keeping the obligations of the last cards) and presses play; taps through
/// the end screens.
/// </summary>
public sealed class OnlinePerson
{
    private readonly GameEngine engine;
    private readonly Action<Vector2> tap;
    private readonly CpuPlayer advisor = new();

    public int Taps;

    /// <summary>When false the person does not ask for another match after the totals.</summary>
    public bool SeekMatches = true;

    public OnlinePerson(HeadlessHost host) : this(host.Engine, host.Tap) { }

    public OnlinePerson(GameEngine engine, Action<Vector2> tap)
    {
        this.engine = engine;
        this.tap = tap;
    }

    public GameClient Client => engine.Scene?.FindComponent<GameClient>()
        ?? throw new InvalidOperationException("MultiplayerScene has no GameClient");

    /// <summary>Looks at the screen and taps once if a person would; returns whether it tapped.</summary>
    public bool Act()
    {
        var c = Client;
        if (c.pressPending || c.CheckAnimations()) return false;
        switch (c.gameState)
        {
            case State.Connecting:
            case State.RequestMatch:
                if (SeekMatches && c.connected && c.connectButton.gameObject.ActiveInHierarchy) return Tap(c.connectButton.gameObject);
                return false;
            case State.RoundEnd:
            case State.GameOver:
            case State.TotalWins:
                return Tap(new Vector2(0, 0.5f));
            case State.Playing:
            case State.LastCards:
                return ActInPlay(c);
        }
        return false;
    }

    private bool ActInPlay(GameClient c)
    {
        if (c.turnGame != GameClient.TurnGame.Player1 || c.cardTablePlayer != null) return false;
        foreach (var b in new[] { c.singTuteReyes, c.singTuteCaballos, c.singOros, c.singBastos, c.singEspadas, c.singCopas, c.changeCardButton })
            if (b.ActiveInHierarchy) return Tap(b);
        if (c.player.handPlayer.Count == 0) return false;
        var want = Choose(c);
        if (c.player.SelectedCard != want) return Tap(want.gameObject);
        return c.playButton.ActiveInHierarchy && Tap(c.playButton);
    }

    /// <summary>The card the computer's rules would play in the person's place, made legal if need be.</summary>
    public Card Choose(GameClient c)
    {
        var hand = c.player.handPlayer;
        advisor.handPlayer = new List<Card>(hand);
        string trump = c.cardSuit?.Suit ?? c.suitGame;
        var lead = c.cardTableOpponent;
        Card pick;
        if (c.gameState == State.LastCards) pick = advisor.SelectThrowCardInLastCards(lead, trump);
        else if (c.giveBack && lead != null) pick = advisor.FindComeBackCard(lead, trump, c.opponent.totalPoints);
        else pick = advisor.SelectThrowCard(lead, trump);
        if (c.gameState == State.LastCards && lead != null && !TuteRules.CheckThrowCardInLastCards(hand, lead, pick, trump))
            pick = TuteRules.LegalAnswers(hand, lead, trump)[0];
        return pick;
    }

    private bool Tap(GameObject o) => Tap(new Vector2(o.WorldPosition.X, o.WorldPosition.Y));

    private bool Tap(Vector2 world)
    {
        tap(world);
        Taps++;
        return true;
    }
}
