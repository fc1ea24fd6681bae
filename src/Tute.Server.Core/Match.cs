using Tute.Protocol;
using Tute.Rules;

namespace Tute.Server;

// Two players, who deals the current game, and the deck requests of a game that has ended.
internal sealed class Match(int id, PlayerSession first, PlayerSession second, int dealer)
{
    public int Id { get; } = id;
    public PlayerSession[] Players { get; } = [first, second];
    public int Dealer { get; set; } = dealer;
    public GetDeckMessage?[] DeckRequests { get; } = new GetDeckMessage?[2];
    public long DeckDeadline { get; set; }
    // The server's own copy of the match: the devices are sent the deck, so it can judge every move they make.
    public DesignedModel Model { get; set; } = null!;
    public bool Ended { get; set; }
    // Which players have said the match is over on their device.
    public bool[] EndedBy { get; } = new bool[2];
    // Which players have sent anything about this match.
    public bool[] Spoke { get; } = new bool[2];
    // The last message of either player about this match.
    public long LastMessageAt { get; set; }

    public int IndexOf(PlayerSession player) => ReferenceEquals(Players[0], player) ? 0 : 1;

    public PlayerSession Other(PlayerSession player) => Players[1 - IndexOf(player)];
}
