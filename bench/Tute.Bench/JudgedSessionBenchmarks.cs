using BenchmarkDotNet.Attributes;
using Tute.Online;
using Tute.Protocol;
using Tute.Rules;
using Tute.Rules.Computer;
using Tute.Server;

namespace Tute.Bench;

/// <summary>
/// The game's side of the judged protocol: one whole deal's messages, as the server's own judged
/// match sends them to seat 0, read by a fresh session (each message rebuilds the seat's deal from
/// what it was shown and checks the server's events), and the deal's record checked at its end.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class JudgedSessionBenchmarks
{
    private readonly List<ServerMessage[]> deals = new();
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        for (int seed = 0; seed < 64; seed++) deals.Add(OneDeal(seed));
    }

    // The messages seat 0 is sent from the start of a match to the record of its first deal, both seats playing the designed choices.
    private static ServerMessage[] OneDeal(int seed)
    {
        var output = new List<SeatMessage>();
        var match = JudgedMatch.Start(1, ["Ana", "Bea"], new ServerSettings().JudgedRules(), new SeededMatchRandom(seed), 0, output);
        var toSeat0 = new List<ServerMessage>();
        var legal = new Move[DealState.MaxLegalMoves];
        long now = 0;
        while (true)
        {
            foreach (var m in output)
                if (m.Seat == 0) toSeat0.Add(JudgedParser.ParseFromServer(m.Bytes).Message!);
            output.Clear();
            int end = toSeat0.FindIndex(m => m is DealRecordMessage);
            if (end >= 0) return toSeat0.Take(end + 1).ToArray();
            var deal = match.Deal;
            var seat = deal.ToMove;
            int n = deal.LegalMoves(seat, legal);
            var move = DesignedPolicy.Choose(deal.Observation(seat), legal.AsSpan(0, n));
            match.Receive((int)seat, new MoveMessage(match.Id, match.Sequence, move.Code), now += 100, output);
        }
    }

    /// <summary>A whole deal's messages into a new session, the deal's record checked at the end.</summary>
    [Benchmark]
    public int WholeDeal()
    {
        var messages = deals[next++ & 63];
        var session = new JudgedSession((MatchStartMessage)messages[0], _ => true, () => 0);
        for (int i = 1; i < messages.Length; i++)
        {
            session.Receive(messages[i]);
            session.Step(0);
            while (session.TryDequeue(out _)) { }
        }
        return session.Fault == null ? session.Observation.Points0 : -1;
    }
}
