/*
 * Exercises the server's private games, where one player asks for a code and another types it. A
 * harness runs the server with a clock the tests move by hand, so minutes of expiry and lockout
 * pass at once. Test clients send requests and wait for typed answers, and a message that was
 * waited for leaves the inbox, so an empty inbox means that nothing else was sent. Two helpers
 * carry the usual exchanges, asking for a code and being refused one. Counters of the server show
 * what it did without an answer.
 */
using Tute.Protocol;

namespace Tute.Server.Tests;

// Private codes: the holder and the friend who types the code play each other, never through the queue.
public class PrivateMatchTests
{
    /// <summary>
    /// Asks for a code and waits for the answer, so on return the server already holds the code.
    /// The code itself is the assertion's message, which shows the bad value on failure.
    /// </summary>
    private static string CodeFor(TestClient holder, string name)
    {
        holder.Send(Messages.CreatePrivate(name));
        var code = holder.Expect<PrivateCodeMessage>().Code;
        Assert.True(PrivateCodes.IsValid(code), code);
        return code;
    }

    /// <summary>
    /// Fits only codes expected to fail: an accepted one is answered with a game setup, and the
    /// wait for a refusal would then fail the test.
    /// </summary>
    private static PrivateRefusal RefusalFor(TestClient friend, string code)
    {
        friend.Send(Messages.JoinPrivate("Friend", code));
        return friend.Expect<PrivateRefusedMessage>().Reason;
    }

    [Fact]
    public void The_two_with_the_code_are_paired_and_a_third_player_waits_in_the_queue()
    {
        using var h = new Harness();
        var ana = h.Greeted();
        var carla = h.Greeted();
        var bea = h.Greeted();
        var code = CodeFor(ana, "Ana");
        // Carla asks for any opponent while Ana waits with her code: Carla is not given Ana.
        carla.Send(Messages.PlayerReady("Carla"));
        // Carla must be in the queue before Bea sends the code. Otherwise the private pair could
        // form before the server has read Carla's request, and nothing would show that the queue
        // was passed over.
        h.Require(() => h.Server.Stats.Queued == 1, "Carla to be queued");

        // Lower case and stray spaces stand for a code typed by hand; the pairing below works only
        // if they are ignored.
        bea.Send(Messages.JoinPrivate("Bea", $"  {code.ToLowerInvariant()} "));
        var setupAna = ana.Expect<GameSetupMessage>();
        var setupBea = bea.Expect<GameSetupMessage>();
        Assert.Equal(("Bea", "Ana"), (setupAna.OpponentName, setupBea.OpponentName));
        Assert.Equal(setupAna.MatchId, setupBea.MatchId);
        // Each setup names the dealer from its receiver's side, so two setups of the same match
        // must differ here.
        Assert.NotEqual(setupAna.Dealer, setupBea.Dealer);
        Assert.Empty(carla.Inbox);
        Assert.Equal(1, h.Server.Stats.Queued);
        // Compares all five counters together, so one that moved without cause fails the test too.
        Assert.Equal(new PrivateStats(0, 1, 1, 0, 0), h.Server.PrivateStats);

        // The private pair plays like any other, and the queue still pairs the next comer with Carla.
        new DesignedTable(h, ana, setupAna, bea).Step();
        var dani = h.Greeted();
        dani.Send(Messages.PlayerReady("Dani"));
        Assert.Equal("Dani", carla.Expect<GameSetupMessage>().OpponentName);
    }

    [Fact]
    public void Wrong_malformed_reused_and_expired_codes_get_their_answer()
    {
        // Ten clients connect from one address here and several send bad codes. The raised limits
        // keep the address bounds from answering in place of the refusals under test.
        using var h = new Harness(s => { s.MaxWrongCodesPerAddressPerMinute = 100; s.MaxConnectionsPerAddress = 100; });
        var holder = h.Greeted();
        var code = CodeFor(holder, "Ana");
        // A well-formed code that was not handed out, even if the holder happened to get ABCDE.
        var unknown = code == "ABCDE" ? "ABCDF" : "ABCDE";

        Assert.Equal(PrivateRefusal.UnknownOrExpired, RefusalFor(h.Greeted(), unknown));
        // Five characters, as long as a real code, so it is the characters that make it malformed.
        // The next case has valid characters but is one too long.
        Assert.Equal(PrivateRefusal.Malformed, RefusalFor(h.Greeted(), "O0I1L"));
        Assert.Equal(PrivateRefusal.Malformed, RefusalFor(h.Greeted(), code + "X"));
        Assert.Empty(holder.Inbox);

        var friend = h.Greeted();
        friend.Send(Messages.JoinPrivate("Bea", code));
        holder.Expect<GameSetupMessage>();
        friend.Expect<GameSetupMessage>();
        // The server still knows a code after its game has begun, which is why the answer differs
        // from the one for an unknown code.
        Assert.Equal(PrivateRefusal.AlreadyUsed, RefusalFor(h.Greeted(), code));

        // A code still works just before its ten minutes are over; after them its holder is told and
        // the code is unknown.
        var late = h.Greeted();
        var lateCode = CodeFor(late, "Tarde");
        var early = h.Greeted();
        var earlyCode = CodeFor(early, "Pronto");
        // Both codes were made at the same clock time. 590 s leaves 10 s of the 600, so the early
        // one still works; the 11 s added below make 601, just past the end for the late one.
        h.Clock.Advance(TimeSpan.FromSeconds(590));
        var earlyFriend = h.Greeted();
        earlyFriend.Send(Messages.JoinPrivate("Bea", earlyCode));
        Assert.Equal("Pronto", earlyFriend.Expect<GameSetupMessage>().OpponentName);
        h.Clock.Advance(TimeSpan.FromSeconds(11));
        Assert.Equal(PrivateRefusal.UnknownOrExpired, late.Expect<PrivateRefusedMessage>().Reason);
        Assert.Equal(PrivateRefusal.UnknownOrExpired, RefusalFor(h.Greeted(), lateCode));
        // Of the three codes made here two were used and one expired, so none may be left waiting.
        Assert.Equal(0, h.Server.PrivateStats.CodesWaiting);

        // The holder of the expired code is free to ask again, here through the queue.
        late.Send(Messages.PlayerReady("Tarde"));
        h.Require(() => h.Server.Stats.Queued == 1, "the holder of the expired code to be queued");
    }

    [Fact]
    public void A_holder_who_leaves_frees_the_code()
    {
        using var h = new Harness();
        var holder = h.Greeted();
        var code = CodeFor(holder, "Ana");
        holder.Leave();
        // Waits until both the code and the connection are gone, so the friend's attempt cannot
        // overtake the holder's departure.
        h.Require(() => h.Server.PrivateStats.CodesWaiting == 0 && h.Server.Stats.Peers == 0, "the code to be freed");
        Assert.Equal(PrivateRefusal.UnknownOrExpired, RefusalFor(h.Greeted(), code));
    }

    [Fact]
    public void A_holder_cannot_queue_or_take_a_second_code_while_waiting()
    {
        using var h = new Harness();
        var holder = h.Greeted();
        var code = CodeFor(holder, "Ana");
        holder.Send(Messages.CreatePrivate("Ana"));
        holder.Send(Messages.PlayerReady("Ana"));
        holder.Send(Messages.JoinPrivate("Ana", code));
        // The counter reaches 3 only once the server has read all three requests, so the checks
        // after it are not made too early. The third request is the holder joining with the
        // holder's own code.
        h.Require(() => h.Server.Stats.Dropped == 3, "the three requests to be dropped");
        Assert.Equal((0, 1), (h.Server.Stats.Queued, h.Server.PrivateStats.CodesWaiting));
        Assert.Empty(holder.Inbox);
    }

    [Fact]
    public void A_peer_that_guesses_too_often_is_refused_for_a_while_even_with_the_right_code()
    {
        // Three wrong codes a minute lock a peer for 120 s. The address bound of 100 is out of
        // reach, so only the peer's own count can cause the lockout.
        using var h = new Harness(s => (s.MaxWrongCodesPerMinute, s.MaxWrongCodesPerAddressPerMinute, s.WrongCodeLockoutSeconds) = (3, 100, 120));
        var holder = h.Greeted();
        var code = CodeFor(holder, "Ana");
        // Replaces each occurrence of the first character, so the result differs from the code but
        // keeps its length and form: AKAQE becomes BKBQE.
        var wrong = code.Replace(code[0], code[0] == 'A' ? 'B' : 'A');
        var guesser = h.Greeted();

        // Wrong codes spread over more than a minute stay under the bound.
        Assert.Equal(PrivateRefusal.UnknownOrExpired, RefusalFor(guesser, wrong));
        Assert.Equal(PrivateRefusal.UnknownOrExpired, RefusalFor(guesser, wrong));
        // After 61 s the first two wrong codes have left the one-minute window, so the next two
        // count as one and two and the fifth attempt is the third.
        h.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(PrivateRefusal.UnknownOrExpired, RefusalFor(guesser, wrong));
        Assert.Equal(PrivateRefusal.UnknownOrExpired, RefusalFor(guesser, wrong));
        // Three within a minute: the third is answered with the lockout, and so is the right code.
        Assert.Equal(PrivateRefusal.TooManyAttempts, RefusalFor(guesser, wrong));
        Assert.Equal(PrivateRefusal.TooManyAttempts, RefusalFor(guesser, code));
        h.Clock.Advance(TimeSpan.FromSeconds(100));
        // 100 of the 120 s have passed. This attempt does not start the lockout anew, since the
        // same peer succeeds 21 s later, at 121 s.
        Assert.Equal(PrivateRefusal.TooManyAttempts, RefusalFor(guesser, code));
        // The right code sent during the lockout neither started a game nor used up the code,
        // which still works below.
        Assert.Empty(holder.Inbox);

        // Another peer is not held up by the guesser's lockout.
        Assert.Equal(PrivateRefusal.UnknownOrExpired, RefusalFor(h.Greeted(), wrong));

        h.Clock.Advance(TimeSpan.FromSeconds(21));
        guesser.Send(Messages.JoinPrivate("Bea", code));
        Assert.Equal("Bea", holder.Expect<GameSetupMessage>().OpponentName);
    }

    [Fact]
    public void Reconnecting_does_not_reset_the_bound_of_an_address()
    {
        // Five wrong codes for the address against three for a peer: the two peers below send two
        // each and stay under their own bound, yet bring the address to four.
        using var h = new Harness(s => (s.MaxWrongCodesPerMinute, s.MaxWrongCodesPerAddressPerMinute, s.WrongCodeLockoutSeconds) = (3, 5, 120));
        var holder = h.Greeted();
        var code = CodeFor(holder, "Ana");
        var wrong = code.Replace(code[0], code[0] == 'A' ? 'B' : 'A');
        for (var i = 0; i < 2; i++)
        {
            var guesser = h.Greeted();
            Assert.Equal(PrivateRefusal.UnknownOrExpired, RefusalFor(guesser, wrong));
            Assert.Equal(PrivateRefusal.UnknownOrExpired, RefusalFor(guesser, wrong));
            guesser.Leave();
        }
        // The fifth wrong code from 127.0.0.1 locks the address: every peer of it is refused.
        Assert.Equal(PrivateRefusal.TooManyAttempts, RefusalFor(h.Greeted(), wrong));
        // A locked address may still connect; it is the codes it sends that are refused. This
        // client has sent no wrong code itself, so its refusal comes from the address alone.
        var fresh = h.Greeted();
        Assert.Equal(PrivateRefusal.TooManyAttempts, RefusalFor(fresh, code));

        // One second past the lockout of 120 s. The same connection is then let in with the right
        // code, without connecting again.
        h.Clock.Advance(TimeSpan.FromSeconds(121));
        fresh.Send(Messages.JoinPrivate("Bea", code));
        Assert.Equal("Bea", holder.Expect<GameSetupMessage>().OpponentName);
    }
}
