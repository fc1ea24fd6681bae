using System.Numerics;
using Tute.Engine;
using Tute.Match;
using Tute.Rules;

namespace Tute;

/// <summary>
/// The person's side of a table played only through taps at world points, making the move the
/// model-level simulation makes for its seat (<see cref="FastSimulation.PersonChoice"/>): a tute,
/// a pair or the exchange whenever offered, else the designed card and then the play button. The match against the computer and the online
/// match each add what their screens need.
/// </summary>
public abstract class ScriptedPerson
{
    private readonly Action<Vector2> tap;

    /// <summary>Taps made; corrections stay 0 (the choice is always among the legal moves).</summary>
    public int Taps, Corrections;

    protected ScriptedPerson(Action<Vector2> tap) { this.tap = tap; }

    /// <summary>
    /// Looks at a table and taps once if a person would (any tap on the end-of-deal, match-end and
    /// totals screens; the next move in play); returns whether it tapped. Nothing while anything moves.
    /// </summary>
    protected bool ActAtTable(MatchController c)
    {
        if (c.pressPending || c.CheckAnimations()) return false;
        return c.Moment switch
        {
            Tute.Table.TableState.RoundEnd or Tute.Table.TableState.GameOver or Tute.Table.TableState.TotalWins => Tap(new Vector2(0, 0.5f)),
            Tute.Table.TableState.Playing or Tute.Table.TableState.LastCards => ActInPlay(c),
            _ => false,
        };
    }

    /// <summary>On the person's turn with an empty place on the table: one tap towards the next move.</summary>
    protected bool ActInPlay(MatchController c)
    {
        if (!c.PlayerTurn || c.cardTablePlayer != null || !c.Session.HasDeal || c.Seen.Phase == DealPhase.Ended || c.Seen.ToMove != MatchController.Me) return false;
        // A move waiting for its judge's answer leaves nothing to choose until it comes.
        if (Choose(c) is not { } move) return false;
        if (move.Kind != MoveKind.Play) return Button(c, move) is { } b && b.ActiveInHierarchy && Tap(b);
        var want = c.SceneCard(move.Card);
        if (c.player.SelectedCard != want) return Tap(want.gameObject);
        return c.playButton.ActiveInHierarchy && Tap(c.playButton);
    }

    /// <summary>The person's move: the same choice as the model-level simulation makes for its seat; null when the session offers none now.</summary>
    public Move? Choose(MatchController c)
    {
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        int n = c.Session.LegalMoves(legal);
        return n == 0 ? null : FastSimulation.PersonChoice(c.Seen, legal[..n]);
    }

    private static GameObject? Button(MatchController c, Move move) => move.Kind switch
    {
        MoveKind.DeclareTuteKings => c.singTuteReyes,
        MoveKind.DeclareTuteKnights => c.singTuteCaballos,
        MoveKind.Exchange => c.changeCardButton,
        MoveKind.DeclarePair => move.Suit switch
        {
            Suit.Oros => c.singOros,
            Suit.Copas => c.singCopas,
            Suit.Espadas => c.singEspadas,
            _ => c.singBastos,
        },
        _ => null,
    };

    protected bool Tap(GameObject o) => Tap(new Vector2(o.WorldPosition.X, o.WorldPosition.Y));

    protected bool Tap(Vector2 world)
    {
        tap(world);
        Taps++;
        return true;
    }
}
