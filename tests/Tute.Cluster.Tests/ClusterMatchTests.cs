using Tute.Protocol;

namespace Tute.Cluster.Tests;

// The cluster in this process: matches, the queue and private codes as grains, devices on two gateways.
public sealed class ClusterMatchTests
{
    [Fact]
    public async Task A_match_is_played_to_its_end_by_two_devices_on_two_gateways()
    {
        await using var h = await TestClusterHarness.Start();
        var (one, two) = (await h.AddGateway(), await h.AddGateway());
        var d = h.Devices;
        var (a, setupA, b, setupB) = Paired(d, one, two);
        Assert.Equal((setupA.MatchId, "Bea", "Ana"), (setupB.MatchId, setupA.OpponentName, setupB.OpponentName));
        Assert.Equal(setupA.Deck, setupB.Deck);
        Assert.NotEqual(setupA.Dealer, setupB.Dealer);
        var id = setupA.MatchId;

        // Moves both ways, in order, each once.
        var cards = CardIds.All.Take(20).ToArray();
        foreach (var card in cards)
            a.Send(Messages.PlayCard(id, card));
        b.Send(Messages.ChangeCard("7O", id));
        b.Send(Messages.PlayerSing(id, "TR"));
        foreach (var card in cards)
            Assert.Equal(card, d.Expect<OpponentPlayCardMessage>(b).CardId);
        Assert.Equal("7O", d.Expect<OpponentChangeCardMessage>(a).CardId);
        Assert.Equal("TR", d.Expect<OpponentSingMessage>(a).SingType);

        // A game won by a tute: the dealer stays. Both get the same new deck.
        a.Send(Messages.GetDeck(id, 1, 0, false, false));
        b.Send(Messages.GetDeck(id, 0, 1, false, true));
        var deckA = d.Expect<SetDeckMessage>(a);
        var deckB = d.Expect<SetDeckMessage>(b);
        Assert.Equal(deckA.Deck, deckB.Deck);
        Assert.Equal(setupA.Dealer, deckA.Dealer);

        // A message naming another match goes nowhere; the end of the match frees both for another.
        b.Send(Messages.PlayCard(id + 1, "1O"));
        a.Send(Messages.EndMatch(id));
        b.Send(Messages.EndMatch(id));
        d.ExpectNothing(b);
        var summary = await h.Cluster.Client.GetGrain<Tute.Server.Cluster.IRelayMatchGrain>(id).Summary();
        Assert.True(summary.Ended);
        Assert.Equal((22, 2), (summary.Moves, summary.Decks));
        a.Send(Messages.PlayerReady("Ana"));
        b.Send(Messages.PlayerReady("Bea"));
        Assert.NotEqual(id, d.Expect<GameSetupMessage>(a).MatchId);
        d.Expect<GameSetupMessage>(b);
    }

    [Fact]
    public async Task A_private_code_made_through_one_gateway_is_used_through_another_once()
    {
        await using var h = await TestClusterHarness.Start();
        var (one, two) = (await h.AddGateway(), await h.AddGateway());
        var d = h.Devices;
        var holder = d.Greeted(one.Server.LocalPort);
        var friend = d.Greeted(two.Server.LocalPort);
        var stranger = d.Greeted(two.Server.LocalPort);
        var queued = d.Greeted(one.Server.LocalPort);
        queued.Send(Messages.PlayerReady("Cola"));

        holder.Send(Messages.CreatePrivate("Ana"));
        var code = d.Expect<PrivateCodeMessage>(holder).Code;
        stranger.Send(Messages.JoinPrivate("Eva", "no!"));
        Assert.Equal(PrivateRefusal.Malformed, d.Expect<PrivateRefusedMessage>(stranger).Reason);
        friend.Send(Messages.JoinPrivate("Bea", code.ToLowerInvariant()));
        var setup = d.Expect<GameSetupMessage>(friend);
        Assert.Equal("Ana", setup.OpponentName);
        Assert.Equal(setup.MatchId, d.Expect<GameSetupMessage>(holder).MatchId);
        stranger.Send(Messages.JoinPrivate("Eva", code));
        Assert.Equal(PrivateRefusal.AlreadyUsed, d.Expect<PrivateRefusedMessage>(stranger).Reason);
        d.ExpectNothing(queued);
    }

    [Fact]
    public async Task A_device_that_leaves_or_whose_gateway_is_lost_ends_its_match_for_the_other()
    {
        await using var h = await TestClusterHarness.Start();
        var (one, two) = (await h.AddGateway(), await h.AddGateway());
        var d = h.Devices;
        var (a, _, b, _) = Paired(d, one, two);
        a.Dispose();
        d.Expect<OpponentDisconnectedMessage>(b, seconds: 15);

        // The lost gateway says nothing; the match finds out by its heartbeats.
        var c = d.Greeted(one.Server.LocalPort);
        c.Send(Messages.PlayerReady("Cris"));
        b.Send(Messages.PlayerReady("Bea"));
        d.Expect<GameSetupMessage>(b);
        d.Expect<GameSetupMessage>(c);
        h.Lose(one);
        d.Expect<OpponentDisconnectedMessage>(b, seconds: 15);
    }

    // Ana on the first gateway and Bea on the second, paired by the queue.
    private static (Device A, GameSetupMessage SetupA, Device B, GameSetupMessage SetupB) Paired(
        Devices d, Tute.Server.Cluster.ClusterGateway one, Tute.Server.Cluster.ClusterGateway two)
    {
        var a = d.Greeted(one.Server.LocalPort);
        var b = d.Greeted(two.Server.LocalPort);
        a.Send(Messages.PlayerReady("Ana"));
        b.Send(Messages.PlayerReady("Bea"));
        return (a, d.Expect<GameSetupMessage>(a), b, d.Expect<GameSetupMessage>(b));
    }
}

// The judged protocol through the in-process cluster's gateways: a match to its end, and a seat that
// loses its connection and comes back through the other gateway.
public sealed class ClusterJudgedGatewayTests
{
    // Not yet reliable on a busy machine (about one run in four stalls): run with the long trials.
    [Tute.Cluster.Tests.Services.TrialsFact]
    public async Task A_judged_match_through_two_gateways_survives_a_lost_connection_and_ends_agreed()
    {
        await using var h = await TestClusterHarness.Start();
        var (one, two) = (await h.AddGateway(), await h.AddGateway());
        var d = h.Devices;
        using var a = new JudgedDevice("Ana", 1);
        using var b = new JudgedDevice("Bea", 2);
        var poll = () => { a.Poll(); b.Poll(); };
        a.Connect(one.Server.LocalPort);
        b.Connect(two.Server.LocalPort);
        d.Require(() => { poll(); return a.Greeted && b.Greeted; }, "both greeted");
        a.CreatePrivate();
        d.Require(() => { poll(); return a.Received.OfType<PrivateCodeMessage>().Any(); }, "the code");
        b.JoinPrivate(a.Received.OfType<PrivateCodeMessage>().Single().Code);
        if (!d.WaitUntil(() => { poll(); return (a.Turn?.Sequence ?? 0) >= 12; }))
            Assert.Fail($"few moves: Ana {string.Join(",", a.Received.Select(m => m.GetType().Name))}; Bea {string.Join(",", b.Received.Select(m => m.GetType().Name))}");

        // Ana's network drops; she comes back on a new socket through the other gateway.
        a.Vanish();
        a.Connect(two.Server.LocalPort);
        d.Require(() => { poll(); return a.Greeted; }, "the new connection greeted");
        a.Resume();
        if (!d.WaitUntil(() => { poll(); return a.End is not null && b.End is not null; }, seconds: 60))
            Assert.Fail($"no end: Ana {a.Turn} {string.Join(",", a.Received.TakeLast(3))}; Bea {b.Turn} {string.Join(",", b.Received.TakeLast(3))}");

        Assert.Equal((JudgedEnding.Games, a.End!.Winner), (b.End!.How, b.End.Winner));
        Assert.NotNull(a.Seen());
        Assert.Equal(a.Seen(), b.Seen());
        Assert.Equal(a.MovesSent + b.MovesSent, a.Seen()!.Count + a.Refusals + b.Refusals);
    }
}
