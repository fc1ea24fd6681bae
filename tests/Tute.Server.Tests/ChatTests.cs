/*
 * Checks how chat phrases are relayed: to the partner alone, within a time budget for each sender,
 * and only inside a running match. Refused phrases bring no reply, so the tests tell them apart by
 * the server's counters and by what the other clients' inboxes hold.
 */
using Tute.Protocol;

namespace Tute.Server.Tests;

public class ChatTests
{
    [Fact]
    public void A_phrase_reaches_only_the_partner_and_at_most_one_every_two_seconds()
    {
        using var h = new Harness();
        var (a, mine, b, _) = h.Match("Ana", "Bea");
        var (c, theirs, d, _) = h.Match("Carla", "Dani");
        // With the clock frozen, the two seconds between phrases pass only through Advance,
        // however slowly the test runs.
        h.Clock.Freeze();

        a.Send(Messages.Chat(mine.MatchId, 3));
        Assert.Equal(3, b.Expect<OpponentChatMessage>().Phrase);
        a.Send(Messages.Chat(mine.MatchId, 4));            // too soon after the last
        a.Send(Messages.Chat(theirs.MatchId, 5));          // not Ana's match
        a.Send(Hex("13000000", mine.MatchId, 8));          // no such phrase
        a.Send(Hex("13000000", mine.MatchId, -1));
        // Bea's own budget does not depend on Ana's.
        b.Send(Messages.Chat(mine.MatchId, 0));
        Assert.Equal(0, a.Expect<OpponentChatMessage>().Phrase);

        h.Clock.Advance(TimeSpan.FromSeconds(2));
        a.Send(Messages.Chat(mine.MatchId, 7));
        // Reliable and ordered: had any of the refused phrases gone through, it would come first.
        Assert.Equal(7, b.Expect<OpponentChatMessage>().Phrase);
        // Phrases 4 and 5 are well formed and count as dropped; 8 and -1 are outside the range of
        // phrases and count as malformed.
        h.Require(() => h.Server.Stats.Dropped == 2 && h.Server.Stats.Malformed == 2, "the refused phrases to be dropped");
        // The three relayed are 3 and 7 from Ana and 0 from Bea.
        Assert.Equal(3, h.Server.PrivateStats.ChatsRelayed);
        Assert.Equal(0, h.Server.Stats.MovesRelayed);
        Assert.Empty(b.Inbox);
        Assert.Empty(c.Inbox);
        Assert.Empty(d.Inbox);
    }

    [Fact]
    public void A_phrase_outside_a_match_goes_nowhere()
    {
        using var h = new Harness();
        var (a, setup, b, _) = h.Match();
        a.Send(Messages.EndMatch(setup.MatchId));
        b.Send(Messages.EndMatch(setup.MatchId));
        // The match must be gone before Ana's phrase is sent, otherwise it could still be relayed
        // to Bea.
        h.Require(() => h.Server.Stats.Matches == 0, "the match to end");
        a.Send(Messages.Chat(setup.MatchId, 1));
        var waiting = h.Greeted();
        waiting.Send(Messages.PlayerReady("Carla"));
        waiting.Send(Messages.Chat(0, 1));
        h.Require(() => h.Server.Stats.Dropped == 2, "both phrases to be dropped");
        Assert.Empty(b.Inbox);
        Assert.Equal(0, h.Server.PrivateStats.ChatsRelayed);
    }

    /// <summary>
    /// Joins the tag's bytes, the match id and the phrase by hand, 4 bytes for each number, so a
    /// test can send a phrase number outside the valid range.
    /// </summary>
    private static byte[] Hex(string tag, int matchId, int phrase) =>
        [.. Convert.FromHexString(tag), .. BitConverter.GetBytes(matchId), .. BitConverter.GetBytes(phrase)];
}
