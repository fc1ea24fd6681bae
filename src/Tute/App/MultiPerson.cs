using System.Numerics;
using Tute.Engine;
using Tute.Multi;
using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute;

/// <summary>
/// Plays the person's seat of "MultiTableScene" only through taps at world points, as a person
/// would: the designed choice on the person's own observation among the moves the table offers
/// (a declaration or the exchange by its button, a card by a tap that chooses it and a second
/// that plays it), and a tap on the end-of-deal and end-of-match panels.
/// </summary>
public sealed class MultiPerson
{
    private readonly GameEngine engine;
    private readonly Action<Vector2> tap;

    /// <summary>A person tapping through the headless host.</summary>
    public MultiPerson(HeadlessHost host) : this(host.Engine, host.Tap) { }

    /// <summary>A person whose taps (world points) the caller delivers to the next frame.</summary>
    public MultiPerson(GameEngine engine, Action<Vector2> tap)
    {
        this.engine = engine;
        this.tap = tap;
    }

    public MultiTable Table => engine.Scene?.FindComponent<MultiTable>()
        ?? throw new InvalidOperationException("the scene has no table for three or four");

    /// <summary>Taps on the panels (false leaves them standing).</summary>
    public bool Continues = true;

    /// <summary>Looks at the table and taps once if a person would; returns whether it tapped.</summary>
    public bool Act()
    {
        var t = Table;
        if (t.PanelUp)
        {
            if (!Continues) return false;
            tap(new Vector2(0, 1.5f));
            return true;
        }
        if (!t.PersonToMove) return false;
        var move = MultiPolicy.Choose(t.session.Observation, t.LegalNow);
        if (move.Kind != MoveKind.Play)
        {
            tap(t.ButtonFor(move)!.Position2);
            return true;
        }
        tap(t.Face(move.Card).Position2);
        return true;
    }
}
