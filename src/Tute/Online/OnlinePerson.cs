using System.Numerics;
using Tute.Engine;
using Tute.Match;
using State = Tute.Table.TableState;

namespace Tute.Online;

/// <summary>
/// Plays one device's side of "MultiplayerScene" only through taps, as a person would: asks for a
/// match with the name in the field, declares or changes whenever offered, else picks a card by the
/// computer's own rules (keeping the obligations of the last cards) and presses play; taps through
/// the end screens.
/// </summary>
public sealed class OnlinePerson : ScriptedPerson
{
    private readonly GameEngine engine;

    /// <summary>When false the person does not ask for another match after the totals.</summary>
    public bool SeekMatches = true;

    public OnlinePerson(HeadlessHost host) : this(host.Engine, host.Tap) { }

    public OnlinePerson(GameEngine engine, Action<Vector2> tap) : base(tap)
    {
        this.engine = engine;
    }

    public GameClient Client => engine.Scene?.FindComponent<GameClient>()
        ?? throw new InvalidOperationException("MultiplayerScene has no GameClient");

    /// <summary>Looks at the screen and taps once if a person would; returns whether it tapped.</summary>
    public bool Act()
    {
        var c = Client;
        // "Buscar rival" on the ways in; it connects first when needed.
        if (c.gameState is State.Connecting or State.RequestMatch)
            return SeekMatches && !c.pressPending && !c.CheckAnimations() && c.lobby.lobbyView == LobbyPanels.LobbyView.Ways
                && c.connectButton.gameObject.ActiveInHierarchy && Tap(c.connectButton.gameObject);
        return ActAtTable(c);
    }
}
