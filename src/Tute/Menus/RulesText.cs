/*
 * Builds the rules texts from constant templates, choosing sentences to match the options in
 * force. Of starts from the two-player text and swaps whole phrases that appear in it word for
 * word; Forms starts from the three- and four-player text and fills upper-case tokens. Both rely
 * on ordinal string replacement, which returns the text unchanged when its target is missing, so
 * an edit to a template or to a searched phrase must keep the two in step, or the option's wording
 * silently disappears. The two methods share only constants, do not call each other and need no
 * order of calls.
 */
namespace Tute.Menus;

/// <summary>The rules of Tute as this game plays them, in Spanish and in English.</summary>
public static class RulesText
{
    /// <summary>What the last cards ask of a player following the suit led, by the designed rule and with the option to beat.</summary>
    public const string FollowSpanish = "jugar una carta de su palo, si la tiene (la que quiera, no hace falta matar).";
    /// <summary>
    /// Takes the place of FollowSpanish inside the bullet about a lead that is not a trump. It
    /// starts in lower case because it comes after a colon there, and ends with a full stop because
    /// the sentence about having no card of that suit follows directly.
    /// </summary>
    public const string FollowSpanishMustBeat = "jugar una carta de su palo, si la tiene, y más alta que la que sale si puede (está activada la obligación de montar; en línea se juega sin ella).";
    /// <summary>
    /// Serves as the search key in Of, so it has to equal the words inside English character for
    /// character, punctuation included. It lies within one line of that text, which keeps the match
    /// independent of the line endings in the raw literal.
    /// </summary>
    public const string FollowEnglish = "play a card of its suit if possible (any of them, there is no duty to beat it).";
    /// <summary>
    /// Changes only the answer to a lead that is not a trump: the bullet on a trump lead asks for a
    /// higher trump with or without the option. The note about online play is part of the swapped
    /// phrase, so it shows just when the option is on.
    /// </summary>
    public const string FollowEnglishMustBeat = "play a card of its suit if possible, and one that beats the card led if possible (the option \"must beat when following\" is on; online it is played without it).";

    /// <summary>How many games win a match, as the rules say it at the default length.</summary>
    public const string MatchSpanish = "Gana la partida el primero que gana cuatro juegos.";
    /// <summary>
    /// Must appear in English exactly as written, since Of looks for it when the match length is
    /// not the default. The number is spelled out, not computed, so a change of DefaultGamesToWin
    /// calls for new wording here, in MatchSpanish and in the online notes inside Of.
    /// </summary>
    public const string MatchEnglish = "The first player to win four games wins the match.";

    /// <summary>
    /// Indexed by the number of games minus one, so entry 0 is a match to one game and carries the
    /// singular. The length of this array is also the upper bound of the clamp in Of, for both
    /// languages.
    /// </summary>
    private static readonly string[] GamesSpanish = ["un juego", "dos juegos", "tres juegos", "cuatro juegos"];
    /// <summary>
    /// Needs at least as many entries as GamesSpanish: Of clamps by the Spanish length and then
    /// indexes this array with the result, so a shorter one would throw for the longest matches.
    /// </summary>
    private static readonly string[] GamesEnglish = ["one game", "two games", "three games", "four games"];

    /// <summary>
    /// The rules in a language, saying whether the duty to beat when following is on and how many
    /// games win a match against the computer ("Partida a"); online a match is always the default length.
    /// </summary>
    public static string Of(bool english, bool mustBeatWhenFollowing, int gamesToWin = Tute.Rules.MatchState.DefaultGamesToWin)
    {
        // Strings are immutable, so each replacement below yields a new text and leaves the
        // template intact for the next call. With the option off and the default length, the
        // constant itself is returned.
        var text = english ? English : Spanish;
        // The search key and its substitute must come from the same language as the text, because
        // the key of the other language would match nothing. This swap and the one for the match
        // length aim at different sentences, so neither can remove the other's target.
        if (mustBeatWhenFollowing)
            text = english ? text.Replace(FollowEnglish, FollowEnglishMustBeat, StringComparison.Ordinal)
                : text.Replace(FollowSpanish, FollowSpanishMustBeat, StringComparison.Ordinal);
        // Brings the length into the range the arrays cover, 1 to 4. The lengths 6 and 8, which
        // the options offer for three and four players, become 4, the longest match of two; zero
        // or a negative number becomes 1. Without the clamp, 8 would ask for entry 7 of a
        // four-entry array and throw.
        int n = Math.Clamp(gamesToWin, 1, GamesSpanish.Length);
        // The template already states the default length, so it stays as it is when n equals that,
        // including when a longer length was clamped down to it. For gamesToWin 2 in English, n is
        // 2, GamesEnglish[1] is "two games", and the sentence becomes "The first player to win two
        // games wins the match", followed by the note that this was chosen in Options and that
        // online it takes four.
        if (n != Tute.Rules.MatchState.DefaultGamesToWin)
            text = english
                ? text.Replace(MatchEnglish, $"The first player to win {GamesEnglish[n - 1]} wins the match (as chosen in Options, \"Match to\"; online, four games).", StringComparison.Ordinal)
                : text.Replace(MatchSpanish, $"Gana la partida el primero que gana {GamesSpanish[n - 1]} (así está elegido en Opciones, «Partida a»; en línea, cuatro juegos).", StringComparison.Ordinal);
        // The "## " headings and "• " bullets are still in the result as characters; laying them
        // out is left to whatever shows the text.
        return text;
    }

    /// <summary>The partner rule of four in pairs, by default and with each option.</summary>
    public const string PartnerSpanish = "Aunque la baza la vaya ganando tu compañero, hay que montar si se puede.";
    /// <summary>
    /// Fills the PARTNER_RULE line of FormsSpanish when the option is on. It lifts two duties that
    /// the section otherwise takes over from play between three, beating the winning card and
    /// trumping when out of the suit, but keeps the duty to follow suit.
    /// </summary>
    public const string PartnerSpanishNoNeed = "Si la baza la va ganando tu compañero, basta con asistir al palo: no hace falta montar ni fallar (está activada la opción «Sin montar al compañero»).";
    /// <summary>
    /// Stands alone on its line in FormsEnglish, so it has to be a complete sentence. The default
    /// needs a sentence of its own because the token must be replaced in either case, or it would
    /// show in the rules.
    /// </summary>
    public const string PartnerEnglish = "Even when your partner is winning the trick, you must beat it if you can.";
    /// <summary>
    /// The option's name is typed here as plain text, so renaming the option means editing this
    /// sentence and its Spanish counterpart by hand.
    /// </summary>
    public const string PartnerEnglishNoNeed = "When your partner is winning the trick, you need only follow suit: there is no duty to beat it nor to trump (the option \"No need to beat the partner\" is on).";
    /// <summary>
    /// Shares its line in FormsSpanish with the sentence about the forty going first, which follows
    /// the token after a space. It therefore ends with a full stop and has no trailing space.
    /// </summary>
    public const string DeclarerSpanish = "Canta solo el jugador que ganó la baza.";
    /// <summary>
    /// The option widens who may declare, not how often: the limit of one declaration per trick
    /// stands in the template after the token, so it holds with both wordings.
    /// </summary>
    public const string DeclarerSpanishEither = "Puede cantar cualquiera de los dos compañeros de la pareja que ganó la baza (está activada la opción «Canta cualquiera de los dos»).";
    /// <summary>
    /// Describes the rule in force while the option has not been stored: PrefKeys.FormOptions reads
    /// a missing EitherPartnerDeclares as 0, which leaves the option off.
    /// </summary>
    public const string DeclarerEnglish = "Only the player who won the trick may declare.";
    /// <summary>
    /// Concerns play in pairs only. Its token stands in the four-player section, and
    /// PrefKeys.FormOptions likewise turns the option on just for TuteForm.Pairs, whatever value is
    /// stored for it.
    /// </summary>
    public const string DeclarerEnglishEither = "Either partner of the pair that won the trick may declare (the option \"Either partner declares\" is on).";

    /// <summary>
    /// The rules of the forms for three and four in a language, with the partner and declaration
    /// rules the options choose.
    /// </summary>
    /// <summary>Where the forms are chosen, once the main menu offers them; until then, what they will be.</summary>
    public const string ChosenSpanish = "Se eligen en el menú principal, junto a JUGAR;", ChosenEnglish = "Chosen in the main menu, beside PLAY;";
    /// <summary>
    /// Like the Chosen pair, these end in a semicolon because the template goes on in lower case
    /// after the token: "They can be chosen in the main menu once the table seats them; the
    /// computer plays the other seats". A full stop here would break that sentence.
    /// </summary>
    public const string ComingSpanish = "Se podrán elegir en el menú principal cuando la mesa los siente;", ComingEnglish = "They can be chosen in the main menu once the table seats them;";

    /// <summary>
    /// Each flag picks between two sentences and each sentence fills one token, so a single
    /// template per language covers all eight combinations of the three flags. Passing false for
    /// offered changes only the opening of the last section, on where the forms are chosen; the
    /// rules of play read the same.
    /// </summary>
    public static string Forms(bool english, bool noNeedToBeatPartner, bool eitherPartnerDeclares, bool offered = true)
    {
        // The nested conditionals group by language first and by option second. With english true
        // and noNeedToBeatPartner false the result is PartnerEnglish; with both false it is
        // PartnerSpanish.
        string partner = english ? noNeedToBeatPartner ? PartnerEnglishNoNeed : PartnerEnglish
            : noNeedToBeatPartner ? PartnerSpanishNoNeed : PartnerSpanish;
        // Chosen independently of the partner rule, so one option can be on without the other:
        // with only eitherPartnerDeclares true, the English text pairs PartnerEnglish with
        // DeclarerEnglishEither.
        string declarer = english ? eitherPartnerDeclares ? DeclarerEnglishEither : DeclarerEnglish
            : eitherPartnerDeclares ? DeclarerSpanishEither : DeclarerSpanish;
        // Here offered is tested inside each language branch, so english false and offered false
        // give ComingSpanish.
        string chosen = english ? offered ? ChosenEnglish : ComingEnglish : offered ? ChosenSpanish : ComingSpanish;
        // The order of the three replacements does not matter, because none of the inserted
        // sentences contains another token. A new sentence that held one of these upper-case words
        // would itself be altered by a later step.
        return (english ? FormsEnglish : FormsSpanish).Replace("PARTNER_RULE", partner, StringComparison.Ordinal)
            .Replace("DECLARER_RULE", declarer, StringComparison.Ordinal).Replace("CHOSEN_WHERE", chosen, StringComparison.Ordinal);
    }

    /// <summary>
    /// PARTNER_RULE, DECLARER_RULE and CHOSEN_WHERE must stay spelled exactly as Forms searches for
    /// them; a misspelt token would reach the player as it stands. The deals account for the whole
    /// pack: three hands of thirteen make 39 and the fortieth card is turned up, while four hands
    /// of ten use all 40. That is why the trump card with four belongs to the dealer's hand, and
    /// why only the game of three has a turned card to exchange or to win with the last trick.
    /// </summary>
    public const string FormsSpanish = """
## Entre tres: el arrastrado
Cada uno juega para sí. Se reparten las 40 cartas de una en una, empezando por la derecha del que da: trece a cada jugador; la última se pone boca arriba y es el triunfo. No hay mazo: desde la primera baza se juega con obligaciones.
• Hay que asistir al palo que sale y montar a la carta que va ganando si se puede.
• Sin cartas de ese palo hay que fallar con un triunfo, y montar al triunfo que ya se jugó si se puede. Solo sin triunfos se juega cualquier carta.
Antes de jugar su primera carta, quien tiene el 7 de triunfo puede cambiarlo por la carta vuelta si esta es un as, un tres o una figura; si no, quien tiene el 2 de triunfo puede cambiarlo por ella si es del 4 al 7.
La carta que queda vuelta se la lleva quien gana la última baza, con sus puntos y las diez de últimas: la mano reparte 130 puntos, más lo cantado.
Se canta como entre dos: tras ganar una baza, una vez por baza, las cuarenta primero si se tienen. El tute gana la mano enseguida.
Gana la mano quien suma más puntos (si empatan, quien se llevó la última baza) y se apunta un juego, o dos si pasa de 100. La mano pasa a la derecha.

## Entre cuatro: por parejas
Los compañeros se sientan enfrente y suman sus puntos juntos. Se reparten las 40 cartas de una en una, empezando por la derecha del que da: diez a cada jugador. La última carta, la del que da, se enseña y marca el triunfo, pero se la queda en la mano. No hay mazo ni cambio del siete: las obligaciones valen desde la primera baza, como entre tres.
PARTNER_RULE
DECLARER_RULE Las cuarenta primero si se tienen, y una sola vez por baza.
Gana la mano la pareja que suma más puntos y se apunta un juego, o dos si pasa de 100; un tute gana la mano como un juego. La mano pasa a la derecha.

## Partidas entre tres y entre cuatro
CHOSEN_WHERE los demás jugadores los lleva la máquina al nivel de Opciones. Gana la partida quien (o la pareja que) llega antes a los juegos de «Partida a». Los compañeros no se ven las cartas.
""";

    /// <summary>
    /// The length of a match is given by the option's name, "Match to", and not by a number, so
    /// Forms needs no games argument, unlike Of. These forms may run to 6 or 8 games, beyond the
    /// last entry of GamesEnglish. The 130 points of a deal are the 120 of the pack plus ten for
    /// the last trick. Any rule changed here has to be changed in FormsSpanish as well, with the
    /// same three tokens kept in both.
    /// </summary>
    public const string FormsEnglish = """
## Three players: arrastrado
Each plays for themself. All 40 cards are dealt one at a time, starting at the dealer's right: thirteen each; the last card is turned face up and is the trump card. There is no stock: the obligations hold from the first trick.
• You must follow the suit led and beat the card winning the trick if you can.
• Without that suit you must trump, over a trump already played if you can. Only without trumps may any card be played.
Before playing their first card, the holder of the 7 of trumps may exchange it for the turned card if that is an ace, a three or a figure; otherwise the holder of the 2 of trumps may exchange it if the turned card is a 4 to a 7.
The card left face up goes to the winner of the last trick, with its points and the ten for the last trick: a deal is worth 130 points, plus declarations.
Declarations are made as between two: after winning a trick, one per trick, the 40 first when held. A tute wins the deal at once.
The player with the most points wins the deal (a tie goes to the winner of the last trick) and scores one game, or two above 100. The deal passes to the right.

## Four players: in pairs
Partners sit opposite and count their points together. All 40 cards are dealt one at a time, starting at the dealer's right: ten each. The last card, the dealer's, is shown for trump but stays in the dealer's hand. There is no stock and no exchange: the obligations hold from the first trick, as with three.
PARTNER_RULE
DECLARER_RULE The 40 first when held, and one declaration per trick.
The pair with more points wins the deal and scores one game, or two above 100; a tute wins the deal as one game. The deal passes to the right.

## Matches for three and four
CHOSEN_WHERE the computer plays the other seats at the level chosen in Options. The first player (or pair) to reach the games of "Match to" wins the match. Partners do not see each other's cards.
""";

    /// <summary>
    /// Contains FollowSpanish and MatchSpanish word for word, once each, and Of depends on that:
    /// rewording either sentence here without its constant would leave the default rule on show
    /// while an option says otherwise. The card values can be checked against the total: one suit
    /// is worth 11 + 10 + 4 + 3 + 2 = 30, four suits make 120, and the ten for the last trick bring
    /// a deal to 130. The default number of games is written out in words.
    /// </summary>
    public const string Spanish = """
## La baraja
El Tute se juega entre dos con la baraja española de 40 cartas: cuatro palos (Oros, Copas, Espadas y Bastos) de diez cartas cada uno, del 1 al 7 y las tres figuras: la sota, el caballo y el rey (impresos 10, 11 y 12).
Cada carta vale puntos para quien la gana en una baza:
• As: 11 puntos.
• Tres: 10 puntos.
• Rey: 4 puntos.
• Caballo: 3 puntos.
• Sota: 2 puntos.
• 7, 6, 5, 4 y 2: ningún punto.
La baraja entera suma 120 puntos. Dentro de un palo las cartas ordenan de mayor a menor así: as, tres, rey, caballo, sota, 7, 6, 5, 4 y 2.

## El reparto y el triunfo
Se reparten seis cartas a cada jugador, primero al que no da. La carta siguiente se pone boca arriba junto al mazo: es el triunfo, y su palo es el palo que manda en esa mano. El resto de las cartas forma el mazo del que se roba.
Sale primero el jugador que no ha dado. Cada vez que se entra en la partida contra la máquina, la primera mano la da la máquina.

## Las bazas
Cada baza se juega con una carta de cada jugador. La gana:
• la carta de triunfo, si solo una de las dos lo es;
• la más alta del palo, si las dos son del mismo palo (de triunfo o no);
• la carta del que salió, si son de dos palos distintos y ninguna es de triunfo.
El ganador se lleva las dos cartas y sus puntos, y sale en la baza siguiente.

## Juego libre y robo
Mientras quedan cartas en el mazo se puede jugar cualquier carta: no hay obligación de asistir al palo ni de matar.
Después de cada baza los dos roban una carta del mazo, primero el ganador. En la última robada el ganador se lleva la última carta del mazo y el otro jugador el triunfo que estaba boca arriba. Así, tras catorce bazas, empiezan las últimas.

## Cambiar el siete (o el dos)
Quien tiene el 7 del palo de triunfo puede cambiarlo por la carta de triunfo vuelta, si esta vale puntos (as, tres, rey, caballo o sota). Si la carta vuelta no vale puntos, se cambia con el 2 del triunfo.
Solo se puede cambiar mientras queden cartas en el mazo, justo después de ganar una baza y antes de salir. Si tras cambiar el siete se tiene también el dos, se puede volver a cambiar.

## Cantar las veinte y las cuarenta
Quien tiene el rey y el caballo de un mismo palo puede cantarlos: valen 20 puntos, o 40 si son del palo de triunfo.
Se canta justo después de ganar una baza y antes de salir a la siguiente, también en las últimas. Se canta una sola vez por baza ganada, y cada palo una sola vez por mano. Si se tienen dos parejas, la segunda se canta tras ganar otra baza.

## El tute
Quien reúne los cuatro reyes o los cuatro caballos puede cantar tute, en el mismo momento en que se cantan las parejas. El tute termina la mano enseguida y gana el juego, tengan los jugadores los puntos que tengan.

## Las últimas
Cuando se acaba el mazo quedan seis cartas a cada uno y se juegan con obligaciones. Quien sale puede jugar cualquier carta; quien responde debe:
• Si la carta que sale no es de triunfo: jugar una carta de su palo, si la tiene (la que quiera, no hace falta matar). Si no tiene de ese palo, jugar un triunfo, el que quiera. Si no tiene ni de ese palo ni triunfos, cualquier carta.
• Si la carta que sale es de triunfo: jugar un triunfo, si lo tiene, y además uno más alto, si lo tiene. Solo si no tiene triunfos puede jugar otra carta.
El juego no deja jugar una carta que rompe estas reglas: elige otra.

## Las diez de últimas
Quien gana la última baza suma 10 puntos más. Así una mano reparte 130 puntos, más lo cantado.

## Ganar un juego
Al terminar la mano gana el juego quien pase de 100 puntos (101 o más; 100 justos no bastan).
• Si los dos pasan de 100, gana quien se llevó la última baza.
• Un tute gana el juego sin contar puntos.
Después de un juego ganado a puntos da cartas el otro jugador; tras un tute, y en la primera mano de una partida nueva, da el mismo que dio la última.

## Dar de vuelta
Si al terminar la mano ninguno pasa de 100, se da de vuelta: se juega otra mano conservando los puntos de los dos. Da cartas quien ganó la última baza y sale el otro. Se puede volver a cantar cada palo.
La mano de vuelta termina en cuanto un jugador pasa de 100 tras una baza mientras queda mazo, o tras un cante; si no, se juega hasta el final y decide como una mano normal.

## La partida
Gana la partida el primero que gana cuatro juegos. Contra la máquina, los juegos de una partida sin terminar se guardan y la partida sigue la próxima vez; también se guardan las partidas ganadas y perdidas.

## En línea
Contra otra persona la partida se juega igual, con la baraja que reparte el servidor. La primera mano de cada partida la da quien diga el sorteo de la moneda; después la mano pasa como contra la máquina: tras un tute da el mismo, tras un juego ganado a puntos da el otro, y la mano de vuelta la da quien ganó la última baza. Tras ganar una baza se pueden cantar a la vez todas las parejas que se tengan. Cada jugada tiene un límite de 60 segundos: el reloj corre mientras es tu turno y se para durante los movimientos de las cartas; quien agota el tiempo pierde la partida. Salir de la partida en línea cuenta como partida perdida.
""";

    /// <summary>
    /// Holds FollowEnglish and MatchEnglish once each. Replacement acts on every occurrence, so
    /// repeating either sentence in another section would change it there too. The fourteen tricks
    /// before the last cards follow from the deal: two hands of six leave 28 cards counting the
    /// turned trump, and each trick draws two. Six tricks remain after that, 20 in all for 40
    /// cards. The 60-second limit and the online rules are plain words here, so a change to that
    /// behaviour has to be carried into both languages by hand.
    /// </summary>
    public const string English = """
## The deck
Tute is played by two with the 40-card Spanish deck: four suits (Oros or coins, Copas or cups, Espadas or swords, and Bastos or clubs) of ten cards each, 1 to 7 and three figures: the sota (jack), the caballo (knight) and the rey (king), printed 10, 11 and 12.
Each card is worth points to whoever wins it in a trick:
• Ace: 11 points.
• Three: 10 points.
• King: 4 points.
• Knight: 3 points.
• Jack: 2 points.
• 7, 6, 5, 4 and 2: no points.
The whole deck is worth 120 points. Within a suit the cards rank from high to low: ace, three, king, knight, jack, 7, 6, 5, 4 and 2.

## The deal and the trump card
Each player gets six cards, the player who does not deal first. The next card is turned face up beside the stock: it is the trump card, and its suit is the trump suit of that deal. The other cards form the stock to draw from.
The player who did not deal leads first. Each time you enter a match against the computer, the computer deals the first deal.

## Tricks
Each trick is one card from each player. It is won by:
• the trump, if only one of the two cards is a trump;
• the higher card of the suit, if both cards are of the same suit (trumps or not);
• the card that was led, if the cards are of two different suits and neither is a trump.
The winner takes both cards and their points, and leads the next trick.

## Free play and drawing
While the stock lasts any card may be played: there is no duty to follow suit or to beat the card led.
After each trick both players draw a card from the stock, the winner first. At the last draw the winner takes the last card of the stock and the other player the face-up trump card. So, after fourteen tricks, the last cards begin.

## Changing the seven (or the two)
The holder of the 7 of trumps may exchange it for the face-up trump card if that card is worth points (ace, three, king, knight or jack). If the face-up card is worth no points, it is exchanged for the 2 of trumps.
The exchange is only possible while the stock lasts, right after winning a trick and before leading. Whoever gives the seven and also holds the two may exchange again.

## Declaring 20 and 40
The holder of the king and the knight of one suit may declare them: they are worth 20 points, or 40 in the trump suit.
A pair is declared right after winning a trick and before leading the next one, in the last cards too. One declaration per trick won, and each suit once per deal. With two pairs in hand, the second is declared after winning another trick.

## The tute
Whoever holds all four kings or all four knights may declare a tute, at the same moment as a pair. A tute ends the deal at once and wins the game, whatever the points.

## The last cards
When the stock runs out each player holds six cards, played under obligations. The leader may play any card; the player who answers must:
• If the card led is not a trump: play a card of its suit if possible (any of them, there is no duty to beat it). Without that suit, play a trump, any trump. Without that suit and without trumps, any card.
• If the card led is a trump: play a trump if possible, and a higher one if possible. Only without trumps may another card be played.
The game does not let you play a card that breaks these rules: choose another.

## Ten for the last trick
The winner of the last trick scores 10 more points. A deal is therefore worth 130 points, plus declarations.

## Winning a game
When a deal ends, the game goes to the player above 100 points (101 or more; exactly 100 is not enough).
• If both are above 100, the winner of the last trick wins the game.
• A tute wins the game whatever the points.
After a game won on points the other player deals; after a tute, and in the first deal of a new match, the player who dealt the last deal deals again.

## The give-back deal
If neither player is above 100 when a deal ends, a give-back deal is played: another deal in which both keep their points. The winner of the last trick deals and the other player leads. Every suit may be declared again.
The give-back deal ends as soon as a player passes 100 after a trick while the stock lasts, or after a declaration; otherwise it is played out and decided like any deal.

## The match
The first player to win four games wins the match. Against the computer, the games of an unfinished match are kept and the match goes on next time; the matches won and lost are kept too.

## Online
Against another person the match is played the same way, with the deck dealt by the server. The first deal of each match is dealt by the player the coin toss picks; after that the deal passes as against the computer: after a tute the same player deals, after a game won on points the other player, and a give-back deal is dealt by the winner of the last trick. After winning a trick you may declare every pair you hold at once. Each move has a limit of 60 seconds: the clock runs during your turn and stops while cards move; whoever runs out of time loses the match. Leaving an online match counts as a match lost.
""";
}
