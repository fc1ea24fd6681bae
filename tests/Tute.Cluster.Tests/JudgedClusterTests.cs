using System.Diagnostics;
using Tute.Cluster.Tests.Services;
using Tute.Protocol;
using Tute.Server.Cluster;

namespace Tute.Cluster.Tests;

// Judged matches as grains, driven as gateways drive them: moves by the numbers of their connections,
// messages kept in order once, silos lost on the way.
public sealed class JudgedClusterTests
{
    [NeedsRedisFact]
    public async Task A_judged_match_goes_on_from_storage_on_another_silo_and_ends_agreed_on_both_seats()
    {
        using var redis = RedisServer.Start();
        await using var h = await TestClusterHarness.Start(silos: 2, redis: redis.ConnectionString);
        await using var table = await JudgedTable.Open(h);
        var id = await table.Start();

        await table.Play(until: s => s >= 30);
        var before = await table.Match(id).Summary();
        Assert.False(before.Over);
        await h.Cluster.KillSiloAsync(h.Cluster.Silos.Single(s => s.SiloAddress.ToString() == before.Silo));

        await table.Play(until: _ => false);
        var after = await table.Match(id).Summary();
        Assert.True(after.Over);
        Assert.NotEqual(before.Silo, after.Silo);
        Assert.Equal((byte)JudgedEnding.Games, after.Ending);
        table.AssertAgreed(after.Sequence);
    }

    // The match and its gateway's registry both move to a silo that has not heard from the gateway yet, and the
    // gateway's heartbeats come 8 s late: the seats are not taken for away, and the match goes on to its end.
    [NeedsRedisFact]
    public async Task A_gateway_late_to_beat_after_its_registry_moved_silo_keeps_its_seats()
    {
        using var redis = RedisServer.Start();
        await using var h = await TestClusterHarness.Start(silos: 1, redis: redis.ConnectionString);
        await using var table = await JudgedTable.Open(h);
        var id = await table.Start();
        await table.Play(until: s => s >= 10);
        var first = h.Cluster.Silos.Single();
        await h.Cluster.StartAdditionalSiloAsync();

        table.Beating = false;
        await h.Cluster.KillSiloAsync(first);
        // The match wakes on the other silo and asks after the gateway, which says nothing for a while.
        Assert.False((await table.Summary(id)).Over);
        await Task.Delay(TimeSpan.FromSeconds(8));
        var during = await table.Summary(id);
        Assert.Equal([false, false], during.Away);
        table.Beating = true;

        await table.Play(until: _ => false);
        var after = await table.Match(id).Summary();
        Assert.Equal((true, (byte)JudgedEnding.Games), (after.Over, after.Ending));
        table.AssertAgreed(after.Sequence);
    }

    [NeedsRedisFact]
    public async Task The_move_clock_runs_out_on_another_silo_though_nobody_sends_anything()
    {
        using var redis = RedisServer.Start();
        await using var h = await TestClusterHarness.Start(silos: 2, redis: redis.ConnectionString, moveMs: 3000);
        await using var table = await JudgedTable.Open(h);
        var id = await table.Start();
        var summary = await table.Match(id).Summary();
        await h.Cluster.KillSiloAsync(h.Cluster.Silos.Single(s => s.SiloAddress.ToString() == summary.Silo));

        // The first deal's pause (8 s) and the move's 3 s pass with no input: the seat to move loses.
        var end = await table.WaitFor<MatchEndMessage>(0, seconds: 60);
        Assert.True(end.How == JudgedEnding.TimeExceeded, $"ended by {end.How}: {string.Join(", ", table.Seats.Received(0))}");
        var other = await table.WaitFor<MatchEndMessage>(1, seconds: 5);
        Assert.Equal((end.How, end.Winner), (other.How, other.Winner));
    }

    [Fact]
    public async Task A_seat_comes_back_through_another_gateway_with_its_token_and_nobody_else_can()
    {
        await using var h = await TestClusterHarness.Start();
        await using var table = await JudgedTable.Open(h);
        var id = await table.Start();
        var match = table.Match(id);
        var token = table.Seats.Received(0).OfType<MatchStartMessage>().Single().Token;
        await table.Play(until: s => s >= 6);

        // Held by a live connection: refused. A wrong token: refused.
        var other = new JudgedSeats();
        await h.Cluster.Client.GetGrain<IGatewayGrain>(other.Gateway).Heartbeat(h.Cluster.Client.CreateObjectReference<IGatewayObserver>(other));
        Assert.Equal(-1 - (int)ResumeRefusal.SeatTaken, await match.Resume(other.Link(1), token));
        Assert.Equal(-1 - (int)ResumeRefusal.Unknown, await match.Resume(other.Link(2), new byte[token.Length]));

        // Its gateway lost without a word: the seat comes back at once on the other one, and sees the deal again.
        table.Seats.Drop(0);
        Assert.Equal(0, await match.Resume(other.Link(3), token));
        var again = await JudgedTable.WaitUntil(() => other.Received(3) is { Count: >= 3 } m ? m : null);
        Assert.Equal(token, Assert.IsType<MatchStartMessage>(again[0]).Token);
        Assert.IsType<DealStartMessage>(again[1]);
        var summary = await match.Summary();
        Assert.Equal([false, false], summary.Away);
        Assert.Equal(-1 - (int)ResumeRefusal.SeatTaken, await match.Resume(other.Link(4), token));
        Assert.Equal(0, table.Seats.Duplicates + other.Duplicates);
    }
}
