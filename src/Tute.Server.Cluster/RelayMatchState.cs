namespace Tute.Server.Cluster;

// What storage keeps of a match of the designed protocol. Written before anything of a move is sent.
[GenerateSerializer]
public sealed class RelayMatchState
{
    [Id(0)] public bool Started { get; set; }
    [Id(1)] public bool Ended { get; set; }
    [Id(2)] public SeatChannels Channels { get; set; } = new();
    [Id(3)] public string[] Names { get; set; } = ["", ""];
    // A game's deck request of each seat, until both have asked.
    [Id(5)] public DeckRequest?[] DeckRequests { get; set; } = new DeckRequest?[2];
    // When a lone deck request stops waiting for the other (Unix milliseconds), or 0.
    [Id(6)] public long DeckDeadline { get; set; }
    [Id(11)] public int Moves { get; set; }
    [Id(12)] public int Decks { get; set; }
    [Id(13)] public string Reason { get; set; } = "";
    [Id(14)] public long StartedAt { get; set; }
    // Which seats have said the match is over on their device: it ends when both have.
    [Id(15)] public bool[] EndedBy { get; set; } = new bool[2];
    // The last message of either seat (Unix milliseconds): a match silent for long is failed.
    [Id(16)] public long LastMessageAt { get; set; }
    // The server's own copy of the match (its plain snapshot as JSON), every move judged on it.
    [Id(17)] public byte[]? Model { get; set; }
    // Per seat, the moves the rules refused.
    [Id(18)] public int[] Refused { get; set; } = new int[2];
}

[GenerateSerializer, Immutable]
public sealed record DeckRequest(
    [property: Id(0)] int GamesOpponent,
    [property: Id(1)] int GamesPlayer,
    [property: Id(2)] bool GiveBack,
    [property: Id(3)] bool PlayerWonLastTrick);
