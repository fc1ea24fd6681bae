using System.Numerics;
using Tute.Cards;
using Tute.Cpu;
using Tute.Engine;
using Tute.Match;
using State = Tute.Match.SceneController.GameState;
using Turn = Tute.Match.SceneController.TurnGame;

namespace Tute;

/// <summary>
/// Plays the person's side of "GameScene" only through taps at world points, as a person would:
/// a declaration or the change whenever one is offered, else a card chosen by the computer's
/// own rules (keeping the obligations of the last cards) and then the play button; any tap on
/// the end-of-deal, match-end and totals screens.
/// </summary>
public sealed class SimulatedPerson
{
    private readonly GameEngine engine;
    private readonly Action<Vector2> tap;
    private readonly CpuPlayer advisor = new();

    /// <summary>Taps made, and choices the computer's rules got wrong for the person (corrected to a legal card).</summary>
    public int Taps, Corrections;

    /// <summary>A person tapping through the headless host.</summary>
    public SimulatedPerson(HeadlessHost host) : this(host.Engine, host.Tap) { }

    /// <summary>A person whose taps (world points) the caller delivers to the next frame.</summary>
    public SimulatedPerson(GameEngine engine, Action<Vector2> tap)
    {
        this.engine = engine;
        this.tap = tap;
    }

    public SceneController Controller => engine.Scene?.FindComponent<SceneController>()
        ?? throw new InvalidOperationException("GameScene has no SceneController");

    /// <summary>Looks at the table and taps once if a person would; returns whether it tapped.</summary>
    public bool Act()
    {
        var c = Controller;
        if (c.pressPending || c.CheckAnimations()) return false;
        switch (c.gameState)
        {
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

    private bool ActInPlay(SceneController c)
    {
        if (c.turnGame != Turn.SinglePlayer || c.cardTablePlayer != null) return false;
        foreach (var b in new[] { c.singTuteReyes, c.singTuteCaballos, c.singOros, c.singBastos, c.singEspadas, c.singCopas, c.changeCardButton })
            if (b.ActiveInHierarchy) return Tap(b);
        var hand = c.player.handPlayer;
        if (hand.Count == 0) return false;
        var want = Choose(c);
        if (c.player.SelectedCard != want) return Tap(want.gameObject);
        return Tap(c.playButton);
    }

    /// <summary>The card the computer's rules would play in the person's place, made legal if need be.</summary>
    public Card Choose(SceneController c)
    {
        var hand = c.player.handPlayer;
        advisor.handPlayer = new List<Card>(hand);
        string trump = c.cardSuit?.Suit ?? c.suitGame;
        var lead = c.cardTableCpu;
        Card pick;
        if (c.gameState == State.LastCards) pick = advisor.SelectThrowCardInLastCards(lead, trump);
        else if (c.giveBack && lead != null) pick = advisor.FindComeBackCard(lead, trump, c.cpu.totalPoints);
        else pick = advisor.SelectThrowCard(lead, trump);
        if (c.gameState == State.LastCards && lead != null && !TuteRules.CheckThrowCardInLastCards(hand, lead, pick, trump))
        {
            Corrections++;
            pick = TuteRules.LegalAnswers(hand, lead, trump)[0];
        }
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
