using Tute.Protocol;
using Tute.Rules;
using Tute.Server;

namespace Tute.Cluster.Tests;

// The cluster in this process: matches, the queue and private codes as grains, devices on two gateways.
public sealed class ClusterMatchTests
{
    // Judged on the match's own copy, as the single server judges: each legal move relayed once, in order;
    // a move the rules refuse dropped and counted against its sender; the deck requests checked against
    // what the deal decided, and the next dealer the model's.
    [Fact]
    public async Task A_designed_match_through_two_gateways_is_judged_move_by_move()
    {
        await using var h = await TestClusterHarness.Start();
        var (one, two) = (await h.AddGateway(), await h.AddGateway());
        var d = h.Devices;
        var (a, setupA, b, setupB) = Paired(d, one, two);
        Assert.Equal((setupA.MatchId, "Bea", "Ana"), (setupB.MatchId, setupA.OpponentName, setupB.OpponentName));
        Assert.Equal(setupA.Deck, setupB.Deck);
        Assert.NotEqual(setupA.Dealer, setupB.Dealer);
        var id = setupA.MatchId;
        var devices = new[] { a, b };
        var match = new MatchState(setupA.Dealer ? Seat.Zero : Seat.One, RuleOptions.Online);
        var deal = match.StartDeal(setupA.Deck.Select(Card.Parse).ToArray());

        // Out of turn, and a card the mover does not hold: neither reaches the other.
        var mover = (int)deal.ToMove;
        devices[1 - mover].Send(Messages.PlayCard(id, deal.Hand(deal.ToMove.Other()).ToList()[0].ToString()));
        var notHeld = Enumerable.Range(0, Card.Count).Select(i => new Card(i)).First(c => !deal.Hand(deal.ToMove).Contains(c));
        devices[mover].Send(Messages.PlayCard(id, notHeld.ToString()));
        // (Judged before the next move comes, which could otherwise overtake them from the other gateway.)
        Refused(h, id, 2);
        var moves = 0;
        for (; !deal.IsOver; moves++)
            Step(d, devices, id, deal);
        NextDeck(d, devices, id, match, deal);

        // A message naming another match goes nowhere; the end of the match frees both for another.
        b.Send(Messages.PlayCard(id + 1, "1O"));
        a.Send(Messages.EndMatch(id));
        b.Send(Messages.EndMatch(id));
        d.ExpectNothing(a);
        d.ExpectNothing(b);
        var summary = await h.Cluster.Client.GetGrain<Tute.Server.Cluster.IRelayMatchGrain>(id).Summary();
        Assert.True(summary.Ended);
        Assert.Equal((moves, 2), (summary.Moves, summary.Decks));
        Assert.Equal(2, summary.Refused.Sum());
        a.Send(Messages.PlayerReady("Ana"));
        b.Send(Messages.PlayerReady("Bea"));
        Assert.NotEqual(id, d.Expect<GameSetupMessage>(a).MatchId);
        d.Expect<GameSetupMessage>(b);
    }

    [Fact]
    public async Task A_deck_asked_for_before_the_deal_ended_fails_the_designed_match()
    {
        await using var h = await TestClusterHarness.Start();
        var (one, two) = (await h.AddGateway(), await h.AddGateway());
        var d = h.Devices;
        var (a, setup, b, _) = Paired(d, one, two);
        a.Send(Messages.GetDeck(setup.MatchId, 0, 0, false, true));
        b.Send(Messages.GetDeck(setup.MatchId, 0, 0, false, false));
        d.Expect<ErrorMatchMessage>(a);
        d.Expect<ErrorMatchMessage>(b);
        var summary = await h.Cluster.Client.GetGrain<Tute.Server.Cluster.IRelayMatchGrain>(setup.MatchId).Summary();
        Assert.Equal((true, "a deck was asked for before the deal ended"), (summary.Ended, summary.Reason));
    }

    // The model comes back from storage with the deal as it stood: a move out of turn is still dropped, the
    // deal goes on move by move, and the deck request is checked against what the deal decided.
    [Tute.Cluster.Tests.Services.NeedsRedisFact]
    public async Task A_designed_match_goes_on_judged_from_storage_after_its_silo_is_lost()
    {
        using var redis = Tute.Cluster.Tests.Services.RedisServer.Start();
        await using var h = await TestClusterHarness.Start(silos: 2, redis: redis.ConnectionString);
        var (one, two) = (await h.AddGateway(), await h.AddGateway());
        var d = h.Devices;
        var (a, setup, b, _) = Paired(d, one, two);
        var id = setup.MatchId;
        var devices = new[] { a, b };
        var match = new MatchState(setup.Dealer ? Seat.Zero : Seat.One, RuleOptions.Online);
        var deal = match.StartDeal(setup.Deck.Select(Card.Parse).ToArray());
        for (var i = 0; i < 9; i++)
            Step(d, devices, id, deal);

        var statistics = await h.Cluster.Client.GetGrain<Orleans.Runtime.IManagementGrain>(0).GetDetailedGrainStatistics();
        var silo = statistics.Single(g => g.GrainId.Type.ToString() == "relaymatch").SiloAddress;
        await h.Cluster.KillSiloAsync(h.Cluster.Silos.Single(s => s.SiloAddress.Equals(silo)));

        devices[1 - (int)deal.ToMove].Send(Messages.PlayCard(id, deal.Hand(deal.ToMove.Other()).ToList()[0].ToString()));
        Refused(h, id, 1, seconds: 30);
        while (!deal.IsOver)
            Step(d, devices, id, deal, seconds: 30);
        NextDeck(d, devices, id, match, deal);
        var summary = await h.Cluster.Client.GetGrain<Tute.Server.Cluster.IRelayMatchGrain>(id).Summary();
        Assert.Equal((false, 2), (summary.Ended, summary.Decks));
        Assert.Equal(1, summary.Refused.Sum());
    }

    // Waits, polling the gateways, until the match has refused this many moves.
    private static void Refused(TestClusterHarness h, int id, int count, double seconds = 10)
    {
        var match = h.Cluster.Client.GetGrain<Tute.Server.Cluster.IRelayMatchGrain>(id);
        var next = DateTime.UtcNow;
        h.Devices.Require(() =>
        {
            if (DateTime.UtcNow < next)
                return false;
            next = DateTime.UtcNow.AddMilliseconds(100);
            return match.Summary().GetAwaiter().GetResult().Refused.Sum() >= count;
        }, $"{count} moves refused", seconds);
    }

    // The side to move plays its first legal move; the other device is told of exactly that move.
    private static void Step(Devices d, Device[] devices, int id, DealState deal, double seconds = 10)
    {
        var mover = (int)deal.ToMove;
        Span<Move> legal = stackalloc Move[DealState.MaxLegalMoves];
        Assert.True(deal.LegalMoves(deal.ToMove, legal) > 0);
        var move = legal[0];
        devices[mover].Send(DesignedModel.MessageOf(new MessageWriter(64), id, move).ToArray());
        Assert.True(deal.Apply(move).Applied);
        var relayed = d.Next(devices[1 - mover], seconds);
        Assert.Equal(move, relayed switch
        {
            OpponentPlayCardMessage p => Move.Play(Card.Parse(p.CardId)),
            OpponentChangeCardMessage c => Move.Exchange(Card.Parse(c.CardId)),
            OpponentSingMessage s => DesignedModel.MoveOf(new PlayerSingMessage(id, s.SingType)),
            _ => throw new Xunit.Sdk.XunitException($"relayed {relayed}"),
        });
    }

    // Both ask for the next deck with what the deal decided: both get the same one, dealt by the model's dealer.
    private static void NextDeck(Devices d, Device[] devices, int id, MatchState match, DealState deal)
    {
        var outcome = match.RecordDeal(deal);
        for (var seat = 0; seat < 2; seat++)
            devices[seat].Send(Messages.GetDeck(id, match.Games(((Seat)seat).Other()), match.Games((Seat)seat),
                outcome.Decision.Kind == DecisionKind.GiveBack, deal.LastTrickSeat == (Seat)seat));
        var deckA = d.Expect<SetDeckMessage>(devices[0], seconds: 30);
        var deckB = d.Expect<SetDeckMessage>(devices[1], seconds: 30);
        Assert.Equal(deckA.Deck, deckB.Deck);
        Assert.Equal((match.Dealer == Seat.Zero, match.Dealer == Seat.One), (deckA.Dealer, deckB.Dealer));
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

    // The book of codes is written before a code is handed out: the silo holding it lost, the code still
    // starts its match through another gateway, and a holder whose code is unknown is told so.
    [Tute.Cluster.Tests.Services.NeedsRedisFact]
    public async Task A_private_code_outlives_the_silo_that_issued_it()
    {
        using var redis = Tute.Cluster.Tests.Services.RedisServer.Start();
        await using var h = await TestClusterHarness.Start(silos: 2, redis: redis.ConnectionString);
        var (one, two) = (await h.AddGateway(), await h.AddGateway());
        var d = h.Devices;
        var holder = d.Greeted(one.Server.LocalPort);
        holder.Send(Messages.CreatePrivate("Ana"));
        var code = d.Expect<PrivateCodeMessage>(holder).Code;

        var statistics = await h.Cluster.Client.GetGrain<Orleans.Runtime.IManagementGrain>(0).GetDetailedGrainStatistics();
        var codesSilo = statistics.Single(g => g.GrainId.ToString() == "privatecodes/0").SiloAddress;
        await h.Cluster.KillSiloAsync(h.Cluster.Silos.Single(s => s.SiloAddress.Equals(codesSilo)));

        var friend = d.Greeted(two.Server.LocalPort);
        friend.Send(Messages.JoinPrivate("Bea", code));
        Assert.Equal("Ana", d.Expect<GameSetupMessage>(friend, seconds: 30).OpponentName);
        Assert.Equal("Bea", d.Expect<GameSetupMessage>(holder).OpponentName);

        // A holder whose code the book does not know (as when storage lost it) is told at its gateway's next
        // heartbeat; a holder of a code waiting or used is not.
        var seats = new JudgedSeats();
        var observer = h.Cluster.Client.CreateObjectReference<Tute.Server.Cluster.IGatewayObserver>(seats);
        await h.Cluster.Client.GetGrain<Tute.Server.Cluster.IGatewayGrain>(seats.Gateway).Heartbeat(observer);
        var codes = h.Cluster.Client.GetGrain<Tute.Server.Cluster.IPrivateCodesGrain>(Tute.Server.Cluster.Protocols.Designed);
        var waiting = await codes.Create(seats.Link(2), "Cris");
        await codes.Refresh(seats.Gateway, [new(1, code), new(2, waiting), new(3, "ZZZZZZ")]);
        Assert.True(d.WaitUntil(() => seats.Expired.Count > 0));
        d.ExpectNothing(holder);
        Assert.Equal([(3L, "ZZZZZZ")], seats.Expired);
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

// The judged protocol through the in-process cluster's gateways: a match to its end, a seat that
// loses its connection and comes back through the other gateway, and the queue passing over the silent.
public sealed class ClusterJudgedGatewayTests
{
    // As on the single server: a queued player whose gateway has not heard from her lately is not paired
    // (she keeps her place, and would be paired if she spoke again); the next two players are.
    [Fact]
    public async Task A_queued_player_gone_silent_at_her_gateway_is_passed_over_and_the_next_two_are_paired()
    {
        await using var h = await TestClusterHarness.Start();
        var (one, two) = (await h.AddGateway(), await h.AddGateway());
        var d = h.Devices;
        using var a = new JudgedDevice("Ana", 1) { Playing = false };
        using var b = new JudgedDevice("Bea", 2) { Playing = false };
        using var c = new JudgedDevice("Cid", 3) { Playing = false };
        var poll = () => { a.Poll(); b.Poll(); c.Poll(); };
        a.Connect(one.Server.LocalPort);
        b.Connect(two.Server.LocalPort);
        c.Connect(one.Server.LocalPort);
        d.Require(() => { poll(); return a.Greeted && b.Greeted && c.Greeted; }, "all greeted");
        var queue = h.Cluster.Client.GetGrain<Tute.Server.Cluster.IQueueGrain>(Tute.Server.Cluster.Protocols.Judged);
        a.Ready();
        d.Require(() => { poll(); return queue.Count().GetAwaiter().GetResult() == 1; }, "Ana queued");

        // Her network drops without a word: her gateway still holds her, and says at its heartbeat she is silent.
        a.Vanish();
        d.Require(() => { poll(); return queue.Summary().GetAwaiter().GetResult() is { Waiting: 1, Silent: 1 }; }, "Ana silent", seconds: 20);
        b.Ready();
        c.Ready();
        d.Require(() => { poll(); return b.Start is not null && c.Start is not null; }, "Bea and Cid paired");
        Assert.Equal(b.Start!.MatchId, c.Start!.MatchId);
        Assert.InRange((await queue.Summary()).Waiting, 0, 1);
    }

    [Fact]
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
        // Each move applied once or refused; a move Ana sent as her network dropped may be lost (she answers the
        // turn again once back).
        Assert.InRange(a.MovesSent + b.MovesSent - (a.Seen()!.Count + a.Refusals + b.Refusals), 0, 1);
    }
}
