using System.Numerics;
using Tute.Engine;
using Tute.Match;

namespace Tute;

/// <summary>
/// Plays the person's side of "GameScene" only through taps at world points, as a person would:
/// a declaration or the change whenever one is offered, else a card chosen by the computer's
/// own rules (keeping the obligations of the last cards) and then the play button; any tap on
/// the end-of-deal, match-end and totals screens.
/// </summary>
public sealed class SimulatedPerson : ScriptedPerson
{
    private readonly GameEngine engine;

    /// <summary>A person tapping through the headless host.</summary>
    public SimulatedPerson(HeadlessHost host) : this(host.Engine, host.Tap) { }

    /// <summary>A person whose taps (world points) the caller delivers to the next frame.</summary>
    public SimulatedPerson(GameEngine engine, Action<Vector2> tap) : base(tap)
    {
        this.engine = engine;
    }

    public SceneController Controller => engine.Scene?.FindComponent<SceneController>()
        ?? throw new InvalidOperationException("GameScene has no SceneController");

    /// <summary>Looks at the table and taps once if a person would; returns whether it tapped.</summary>
    public bool Act() => ActAtTable(Controller);
}
