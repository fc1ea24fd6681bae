/*
 * Feeds raw messages straight into a joined device and checks that damaged ones leave its table as
 * it was. The rejection tests compare a Snapshot taken before with one taken after, while the
 * noise test checks that the device still answers a sound message. Cut-off messages and bad decks
 * come from data methods that use the ordinary Messages writers, so the damage is the only thing
 * wrong with them. The last test sends sound set-ups and reads the cleaned name.
 */
using Tute.Protocol;
using State = Tute.Table.TableState;

namespace Tute.Tests.Online;

/// <summary>The receive dispatcher against messages that are short, cut off, carry a bad deck, or are noise.</summary>
public sealed class DispatcherTests : IDisposable
{
    private readonly OnlineTable table = new();

    public void Dispose() => table.Dispose();

    /// <summary>
    /// The IDs are joined in deck order, so a reordered deck counts as a change, and the string
    /// compares by value.
    /// </summary>
    private static string Deck(Device d) => string.Join(",", d.C.deck._deck.Select(c => c.CardID));

    /// <summary>
    /// Tuples compare element by element, so the rejection tests notice a change only in what is
    /// listed here.
    /// </summary>
    private static (State, int, string, string, int, bool) Snapshot(Device d) =>
        (d.C.gameState, d.C.gameID, d.C.opponentName, Deck(d), d.C.OpponentMovesWaiting, d.C.matchRunning);

    public static TheoryData<string, byte[]> CutOff()
    {
        // Reversing keeps all forty cards, so the deck itself gives no reason for a refusal.
        var deck = CardIds.All.Reverse().ToArray();
        var data = new TheoryData<string, byte[]>();
        // Seven cuts are tried for each message, and Distinct drops those that coincide. A message
        // added here must be longer than eight bytes: at exactly eight the cut would be the whole
        // message, and below that the slice would throw.
        foreach (var (name, whole) in new (string, byte[])[]
        {
            ("GameSetup", Messages.GameSetup(true, deck, 7, "Bea")),
            ("SetDeck", Messages.SetDeck(false, deck)),
            ("PlayCard", Messages.OpponentPlayCard("10B")),
            ("PlayerSing", Messages.OpponentSing("TR")),
            ("ChangeCard", Messages.OpponentChangeCard("7O")),
            ("N_Players_Moved_Array", Messages.PlayersMoved(3)),
        })
            foreach (int n in new[] { 0, 3, 4, 5, 8, whole.Length / 2, whole.Length - 1 }.Distinct())
                data.Add($"{name} cut to {n} of {whole.Length}", whole[..n]);
        return data;
    }

    [Theory]
    [MemberData(nameof(CutOff))]
    public void A_message_cut_off_before_its_last_field_changes_nothing(string what, byte[] message)
    {
        var a = table.Join("Ana");
        var before = Snapshot(a);
        a.Receive(message);
        table.Step();
        Assert.True(before == Snapshot(a), what);
    }

    public static TheoryData<string, string[]> BadDecks()
    {
        // Each deck breaks one rule. The one with a repeated card still has forty entries, so a
        // check of the count alone would let it through.
        var all = CardIds.All.ToArray();
        return new TheoryData<string, string[]>
        {
            { "39 cards", all[..39] },
            { "41 cards", all.Append("1O").ToArray() },
            { "a card twice", all[..39].Append(all[0]).ToArray() },
            { "an unknown card", all[..39].Append("11O").ToArray() },
            { "no cards", Array.Empty<string>() },
        };
    }

    [Theory]
    [MemberData(nameof(BadDecks))]
    public void A_deck_that_is_not_the_forty_cards_is_ignored(string what, string[] deck)
    {
        var a = table.Join("Ana");
        var before = Snapshot(a);
        // Both kinds of message that carry a deck are tried, as either could replace the one on
        // the table.
        a.Receive(Messages.GameSetup(true, deck, 9, "Bea"));
        a.Receive(Messages.SetDeck(true, deck));
        table.Step();
        Assert.True(before == Snapshot(a), what);
        Assert.False(a.C.coin.ActiveSelf);
    }

    [Fact]
    public void Noise_never_throws_and_a_well_formed_message_after_it_still_works()
    {
        var a = table.Join("Ana");
        // A fixed seed repeats the same messages, so a failure can be replayed.
        var rng = new Random(20261223);
        var valid = new[]
        {
            Messages.OpponentPlayCard("1O"), Messages.OpponentSing("O"), Messages.OpponentChangeCard("7C"),
            Messages.PlayersMoved(1), Messages.NoPlayerOnline(), Messages.Welcome(),
        };
        // One message in three is pure noise of 0 to 79 bytes; the others start from a valid one.
        for (int i = 0; i < 3000; i++)
        {
            byte[] m;
            if (i % 3 == 0)
            {
                m = new byte[rng.Next(0, 80)];
                rng.NextBytes(m);
            }
            else
            {
                // A known tag with its fields damaged: counts that run past the end, negative counts, stray bytes.
                m = (byte[])valid[rng.Next(valid.Length)].Clone();
                // Starting at 4 spares the tag, and each later byte is redrawn with a chance of
                // one in four. The cut that follows may fall anywhere, even inside the tag. The
                // work is done on a clone, so the valid messages stay whole for later rounds.
                for (int k = 4; k < m.Length; k++) if (rng.Next(4) == 0) m[k] = (byte)rng.Next(256);
                m = m[..rng.Next(0, m.Length + 1)];
            }
            a.Receive(m);
        }
        table.Step();
        a.Receive(Messages.Welcome());
        Assert.Equal(State.RequestMatch, a.C.gameState);
        // Nothing of a match began: no deck, no stored result.
        Assert.False(a.C.matchRunning);
        Assert.Equal(0, a.Losses + a.Wins);
    }

    /// <summary>
    /// Blanks and control characters around a name go, an empty name becomes "Rival", and the 26
    /// letters are cut after the twentieth, t.
    /// </summary>
    [Theory]
    [InlineData("Bea", "Bea")]
    [InlineData("  Bea\u0007\n ", "Bea")]
    [InlineData("", "Rival")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    public void The_opponents_name_is_shown_clean(string sent, string shown)
    {
        var a = table.Join("Ana");
        a.Receive(Messages.GameSetup(false, CardIds.All, 3, sent));
        Assert.Equal(State.Coin, a.C.gameState);
        Assert.Equal(shown, a.C.opponentName);
        Assert.Equal(shown, a.C.opponentStatsName.Text);
    }
}
