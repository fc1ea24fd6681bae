using Tute.Menus;

namespace Tute.Tests.Menus;

/// <summary>The rules screen states the rules the match plays by.</summary>
public class RulesTextTests
{
    private static string Shown(float lang, Action<Tute.Engine.PreferenceStore>? more = null)
    {
        var host = MenuHosts.Configured(prefs: p =>
        {
            p.SetFloat(PrefKeys.Lang, lang);
            more?.Invoke(p);
        });
        host.LoadScene("RulesScene");
        host.Step();
        var c = host.Find<RulesController>();
        return (lang == 0 ? c.textRules : c.textRulesEN)!.Text;
    }

    // The computer deals the first deal of each visit, and a new match keeps the last dealer:
    // the dealer changes only after a game won on points that does not end the match.
    [Theory]
    [InlineData(0f, "Cada vez que se entra en la partida contra la máquina, la primera mano la da la máquina.",
        "tras un tute, y en la primera mano de una partida nueva, da el mismo que dio la última.")]
    [InlineData(1f, "Each time you enter a match against the computer, the computer deals the first deal.",
        "after a tute, and in the first deal of a new match, the player who dealt the last deal deals again.")]
    public void The_rules_say_who_deals_first_and_after_a_match(float lang, string firstDeal, string newMatch)
    {
        var text = Shown(lang);
        Assert.Contains(firstDeal, text);
        Assert.Contains(newMatch, text);
    }

    // Online the deal passes by the same rule, from the server; several pairs may follow one trick.
    [Theory]
    [InlineData(0f, "tras un tute da el mismo, tras un juego ganado a puntos da el otro, y la mano de vuelta la da quien ganó la última baza.",
        "Tras ganar una baza se pueden cantar a la vez todas las parejas que se tengan.")]
    [InlineData(1f, "after a tute the same player deals, after a game won on points the other player, and a give-back deal is dealt by the winner of the last trick.",
        "After winning a trick you may declare every pair you hold at once.")]
    public void The_rules_say_how_the_deal_passes_online(float lang, string dealer, string pairs)
    {
        var text = Shown(lang);
        Assert.Contains(dealer, text);
        Assert.Contains(pairs, text);
    }

    // The rules screen states the duty to beat when following only when the option is on.
    [Theory]
    [InlineData(0f, false, RulesText.FollowSpanish, "obligación de montar")]
    [InlineData(0f, true, RulesText.FollowSpanishMustBeat, "no hace falta matar")]
    [InlineData(1f, false, RulesText.FollowEnglish, "must beat when following")]
    [InlineData(1f, true, RulesText.FollowEnglishMustBeat, "no duty to beat it")]
    public void The_rules_say_whether_the_duty_to_beat_when_following_is_on(float lang, bool on, string says, string never)
    {
        var text = Shown(lang, p => p.SetInt(PrefKeys.MustBeatWhenFollowing, on ? 1 : 0));
        Assert.Contains(says, text);
        Assert.DoesNotContain(never, text);
    }

    // "Partida a" sets the length of a match against the computer; the rules say the length chosen.
    [Theory]
    [InlineData(0f, 1, "Gana la partida el primero que gana un juego (así está elegido en Opciones, «Partida a»; en línea, cuatro juegos).")]
    [InlineData(0f, 3, "el primero que gana tres juegos")]
    [InlineData(0f, 4, RulesText.MatchSpanish)]
    [InlineData(1f, 2, "The first player to win two games wins the match (as chosen in Options, \"Match to\"; online, four games).")]
    [InlineData(1f, 4, RulesText.MatchEnglish)]
    public void The_rules_say_the_match_length_chosen_in_the_options(float lang, int matchTo, string says)
    {
        var text = Shown(lang, p => p.SetInt(PrefKeys.MatchTo, matchTo));
        Assert.Contains(says, text);
        if (matchTo != 4) Assert.DoesNotContain(lang == 0 ? RulesText.MatchSpanish : RulesText.MatchEnglish, text);
    }

    // The forms for three and four are explained, with the partner rule and who declares as the options choose.
    [Theory]
    [InlineData(0f, false, false, "## Entre tres: el arrastrado", RulesText.PartnerSpanish, RulesText.DeclarerSpanish)]
    [InlineData(0f, true, true, "## Entre cuatro: por parejas", RulesText.PartnerSpanishNoNeed, RulesText.DeclarerSpanishEither)]
    [InlineData(1f, false, true, "## Three players: arrastrado", RulesText.PartnerEnglish, RulesText.DeclarerEnglishEither)]
    [InlineData(1f, true, false, "## Four players: in pairs", RulesText.PartnerEnglishNoNeed, RulesText.DeclarerEnglish)]
    public void The_rules_explain_three_and_four_with_the_options_chosen(float lang, bool noNeed, bool either, string section, string partner, string declarer)
    {
        var text = Shown(lang, p =>
        {
            p.SetInt(PrefKeys.NoNeedToBeatPartner, noNeed ? 1 : 0);
            p.SetInt(PrefKeys.EitherPartnerDeclares, either ? 1 : 0);
        });
        Assert.Contains(section, text);
        Assert.Contains(partner + "\n", text);
        Assert.Contains(declarer + " ", text);
        Assert.DoesNotContain("_RULE", text);
        Assert.DoesNotContain("CHOSEN_WHERE", text);
        // The game seats three and four, and the rules say where they are chosen.
        Assert.Contains(lang == 0 ? RulesText.ChosenSpanish : RulesText.ChosenEnglish, text);
        Assert.DoesNotContain(lang == 0 ? RulesText.ComingSpanish : RulesText.ComingEnglish, text);
        string[] others = lang == 0
            ? [RulesText.PartnerSpanish, RulesText.PartnerSpanishNoNeed, RulesText.DeclarerSpanish, RulesText.DeclarerSpanishEither]
            : [RulesText.PartnerEnglish, RulesText.PartnerEnglishNoNeed, RulesText.DeclarerEnglish, RulesText.DeclarerEnglishEither];
        foreach (var other in others.Where(o => o != partner && o != declarer)) Assert.DoesNotContain(other, text);
    }
}
