using System.Numerics;
using Tute.Cards;
using Tute.Cpu;
using Tute.Engine;
using Tute.Match;

namespace Tute;

/// <summary>
/// The person's side of a table played only through taps at world points: a declaration or the
/// change whenever one is offered, else the card the computer's own rules choose (kept legal in
/// the last cards) and then the play button. The match against the computer and the online
/// match each add what their screens need.
/// </summary>
public abstract class ScriptedPerson
{
    private readonly Action<Vector2> tap;
    private readonly CpuPlayer advisor = new();

    /// <summary>Taps made, and choices the computer's rules got wrong for the person (corrected to a legal card).</summary>
    public int Taps, Corrections;

    protected ScriptedPerson(Action<Vector2> tap) { this.tap = tap; }

    /// <summary>On the person's turn with an empty place on the table: one tap towards the next move.</summary>
    protected bool ActInPlay(MatchController c)
    {
        if (!c.PlayerTurn || c.cardTablePlayer != null) return false;
        foreach (var b in new[] { c.singTuteReyes, c.singTuteCaballos, c.singOros, c.singBastos, c.singEspadas, c.singCopas, c.changeCardButton })
            if (b.ActiveInHierarchy) return Tap(b);
        if (c.player.handPlayer.Count == 0) return false;
        var want = Choose(c);
        if (c.player.SelectedCard != want) return Tap(want.gameObject);
        return c.playButton.ActiveInHierarchy && Tap(c.playButton);
    }

    /// <summary>The card the computer's rules would play in the person's place, made legal if need be.</summary>
    public Card Choose(MatchController c)
    {
        var hand = c.player.handPlayer;
        advisor.handPlayer = new List<Card>(hand);
        string trump = c.cardSuit?.Suit ?? c.suitGame;
        var lead = c.OpponentTableCard;
        Card pick;
        if (c.InLastCards) pick = advisor.SelectThrowCardInLastCards(lead, trump);
        else if (c.giveBack && lead != null) pick = advisor.FindComeBackCard(lead, trump, c.OpponentHand.totalPoints);
        else pick = advisor.SelectThrowCard(lead, trump);
        if (c.InLastCards && lead != null && !TuteRules.CheckThrowCardInLastCards(hand, lead, pick, trump))
        {
            Corrections++;
            pick = TuteRules.LegalAnswers(hand, lead, trump)[0];
        }
        return pick;
    }

    protected bool Tap(GameObject o) => Tap(new Vector2(o.WorldPosition.X, o.WorldPosition.Y));

    protected bool Tap(Vector2 world)
    {
        tap(world);
        Taps++;
        return true;
    }
}
