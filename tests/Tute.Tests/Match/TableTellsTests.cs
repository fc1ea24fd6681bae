using System.Numerics;
using Tute.Engine;
using Tute.Match;
using Tute.Menus;
using Tute.Rules;
using State = Tute.Table.TableState;
using Turn = Tute.Match.SceneController.TurnGame;

namespace Tute.Tests.Match;

/// <summary>What the table against the computer tells the player: the trick in view, refusals, the computer's declarations.</summary>
public class TableTellsTests
{
    private static readonly string[] Zeros = { "2B", "4E", "5B", "6B", "7E", "2C" };

    [Theory]
    [InlineData(0.5f, 1.0f)]     // the default speed: about a second
    [InlineData(1.0f, 0.6f)]     // the fastest: never under 0.6 s
    [InlineData(0.15f, 1.54f)]   // the slowest: longer, with the card moves
    public void A_finished_trick_stays_face_up_for_its_time_then_is_collected(float velocity, float hold)
    {
        var t = new GameTable(prefs: p => p.SetFloat(PrefKeys.Velocity, velocity));
        t.ToPlaying();
        var c = t.C;
        t.Play(c.player.handPlayer[0].CardID);
        t.Until(x => x.cardTableCpu != null && !x.CheckAnimations());
        var mine = c.cardTablePlayer!;
        var theirs = c.cardTableCpu!;
        t.Host.Run(hold - 0.1f);
        Assert.Same(mine, c.cardTablePlayer);
        Assert.Same(theirs, c.cardTableCpu);
        Assert.Same(theirs.frontCard, theirs.gameObject.Sprite);
        t.Host.Run(0.2f);
        Assert.Null(c.cardTablePlayer);
        Assert.Null(c.cardTableCpu);
    }

    [Fact]
    public void A_tap_on_the_table_collects_the_trick_at_once_and_selects_nothing()
    {
        var t = new GameTable();
        t.ToPlaying();
        var c = t.C;
        t.Play(c.player.handPlayer[0].CardID);
        t.Until(x => x.cardTableCpu != null && !x.CheckAnimations());
        var card = c.player.handPlayer[0];
        t.Tap(card.gameObject);
        Assert.Null(c.cardTablePlayer);
        Assert.Null(c.cardTableCpu);
        Assert.Null(c.player.SelectedCard);
    }

    // The texts of the obligations, by the model's reason and the suit led.
    private static string Expected(Refusal why, Suit led, bool english) => why switch
    {
        Refusal.MustFollowSuit => english ? "You must follow suit: " + led.Name() : "Debes asistir a " + led.Name().ToLowerInvariant(),
        Refusal.MustTrump => english ? "You must trump" : "Debes fallar",
        Refusal.MustBeatTrump => english ? "You must beat the trump" : "Debes montar el triunfo",
        Refusal.MustBeatLead => english ? "You must beat the card" : "Debes montar",
        _ => throw new ArgumentOutOfRangeException(nameof(why)),
    };

    // Plays whole deals through taps until the person answers a lead in the last cards holding a
    // card the rules forbid.
    private static Tute.Cards.Card ForbiddenMoment(GameTable t)
    {
        var person = new SimulatedPerson(t.Host);
        Tute.Cards.Card? found = null;
        Assert.True(t.Host.RunUntil(() =>
        {
            var c = t.C;
            if (c.gameState == State.LastCards && c.PlayerTurn && c.cardTableCpu != null && c.cardTablePlayer == null
                && !c.pressPending && !c.CheckAnimations())
            {
                found = c.player.handPlayer.FirstOrDefault(k =>
                    c.Check(Move.Play(MatchController.RulesCard(k))) != Refusal.None);
                if (found != null) return true;
            }
            person.Act();
            return false;
        }, 1200), "no such moment in the deals played");
        t.Host.Step();
        return found!;
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, false)]
    [InlineData(0f, true)]     // the option on: the computer plays by it too, and the dimming follows it
    public void A_forbidden_play_shows_its_reason_dims_the_card_and_plays_nothing(float lang, bool mustBeat)
    {
        var t = new GameTable(lang, prefs: p => p.SetInt(PrefKeys.MustBeatWhenFollowing, mustBeat ? 1 : 0));
        var card = ForbiddenMoment(t);
        var c = t.C;
        // Every card the rules forbid is dimmed, every other lit.
        foreach (var k in c.player.handPlayer)
            Assert.Equal(!c.IsLegal(Move.Play(MatchController.RulesCard(k))), c.IsDimmed(k));
        Assert.NotEqual(ColorF.White, card.gameObject.Tint);
        var why = c.Check(Move.Play(MatchController.RulesCard(card)));
        int held = c.player.handPlayer.Count;
        t.Tap(card.gameObject);
        Assert.Equal(new ColorF(1, 1, 0.627451f, 1), card.gameObject.Tint); // selected
        t.Tap(c.playButton);
        Assert.Equal(new ColorF(1, 0.45f, 0.45f, 1), card.gameObject.Tint); // refused, for a moment
        t.Host.Run(0.3f);
        Assert.Null(c.cardTablePlayer);
        Assert.Equal(held, c.player.handPlayer.Count);
        Assert.True(c.PlayerTurn);
        Assert.True(c.alertMsg.gameObject.ActiveSelf);
        Assert.Equal(Expected(why, c.Seen.Lead!.Value.Suit, lang != 0), c.alertMsg.Text);
        Assert.True(c.AlertFits, "the reason runs off its banner");
        // The reason stays long enough to be read.
        t.Host.Run(1.5f);
        Assert.True(c.alertMsg.gameObject.ActiveSelf, "the reason went before 2 s");
        t.Host.Run(0.4f);
        Assert.False(c.alertMsg.gameObject.ActiveSelf);
        // A card that may be played goes to the table, and nothing stays dimmed.
        var legal = c.player.handPlayer.First(k => c.IsLegal(Move.Play(MatchController.RulesCard(k))));
        t.Tap(legal.gameObject);
        t.Tap(c.playButton);
        t.Until(x => x.cardTablePlayer == legal);
        Assert.All(c.player.handPlayer, k => Assert.False(c.IsDimmed(k)));
        t.Host.Step();
        Assert.All(c.player.handPlayer.Append(legal), k => Assert.Equal(ColorF.White, k.gameObject.Tint));
    }

    // Every reason, the longest included, lies within its banner; a short alert keeps the banner's own size.
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Every_reason_fits_its_banner(float lang)
    {
        var t = new GameTable(lang);
        t.ToPlaying();
        var c = t.C;
        foreach (var why in new[] { Refusal.MustTrump, Refusal.MustBeatTrump, Refusal.MustBeatLead, Refusal.MustBeatPartner })
        {
            c.ShowAlert(c.RefusalText(why), MatchController.RefusalAlertSeconds);
            t.Host.Step();
            Assert.True(c.AlertFits, $"\"{c.alertMsg.Text}\" runs off its banner");
            Assert.True(c.msgPanel.SpriteWorldSize.X * c.msgPanel.Scale.X <= MatchController.AlertMaxWidth + 0.001f);
        }
        c.ShowAlert("Tute", 1f);
        Assert.Equal(1f, c.msgPanel.Scale.X);
    }

    [Fact]
    public void Without_the_option_the_table_plays_by_the_designed_rule()
    {
        var t = new GameTable();
        t.ToPlaying();
        Assert.False(t.C.Computer!.Deal!.Observation(Seat.One).Options.MustBeatWhenFollowing);
        var on = new GameTable(prefs: p => p.SetInt(PrefKeys.MustBeatWhenFollowing, 1));
        on.ToPlaying();
        Assert.True(on.C.Computer!.Deal!.Observation(Seat.One).Options.MustBeatWhenFollowing);
    }

    [Theory]
    [InlineData(0f, "10E", "9E", "5O", "20 en espadas", "10E 9E")]
    [InlineData(1f, "10E", "9E", "5O", "20 in Espadas", "10E 9E")]
    [InlineData(0f, "10O", "9O", "5O", "40 en oros", "10O 9O")]
    [InlineData(0f, "7O", "4E", "10O", "Cambia el siete", "7O 10O")] // the card given, then the turned-up card taken
    [InlineData(1f, "2O", "4E", "5O", "Exchanges the two", "2O 5O")]
    public void The_computers_declaration_or_exchange_is_announced_and_its_lead_waits(float lang, string a, string b, string trump, string text, string shown)
    {
        var t = new GameTable(lang);
        t.Stack(new[] { "4C", "2C", "4B", "6E", "3B", "5B" }, new[] { "1C", a, b, "5E", "6B", "6C" }, trump, "7B", "6O");
        t.ToPlaying();
        var c = t.C;
        t.Play("4C");
        t.Until(x => x.cardTablePlayer == null);
        Assert.True(c.Announcing);
        Assert.True(c.alertMsg.gameObject.ActiveSelf);
        Assert.Equal(text, c.alertMsg.Text);
        var faces = c.announcedCards.Where(o => o.ActiveSelf).Select(o => o.Sprite).ToList();
        Assert.Equal(shown.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(id => t.Card(id).frontCard), faces);
        // The computer leads only once the announcement is over.
        t.Host.Run(MatchController.AnnounceSeconds - 0.3f);
        Assert.Null(c.cardTableCpu);
        t.Until(x => x.cardTableCpu != null, 3);
        Assert.DoesNotContain(c.announcedCards, o => o.ActiveSelf);
    }
}
