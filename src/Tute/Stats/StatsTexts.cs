/*
 * Supplies the statistics screen's captions and turns recorded matches and deals into lines of
 * text, in the language fixed at construction. Most words pass through T, which is given both
 * versions and returns one. OpponentOf, Date and Result together make a match row, and DealLine
 * makes a deal row; they share small helpers for levels, forms of play and scores. Nothing changes
 * after construction, so one instance can serve the whole screen.
 */
using System.Globalization;
using Tute.History;
using Tute.Rules;

namespace Tute.Stats;

/// <summary>The statistics screen's words, in Spanish or in English.</summary>
public sealed class StatsTexts
{
    /// <summary>
    /// Besides T, the date formats and the card names choose by this flag.
    /// </summary>
    public readonly bool English;

    public StatsTexts(bool english) => English = english;

    /// <summary>
    /// Both arguments are evaluated before one is picked, so an interpolated text must be valid to
    /// build in both languages.
    /// </summary>
    private string T(string es, string en) => English ? en : es;

    public string Title => T("ESTADÍSTICAS", "STATISTICS");
    public string TotalsTab => T("Totales", "Totals");
    public string ChartsTab => T("Gráficas", "Charts");
    public string MatchesTab => T("Partidas", "Matches");
    public string RatingTab => T("Clasificación", "Rating");
    public string Matches => T("Partidas", "Matches");
    public string Games => T("Juegos", "Games");
    public string Deals => T("Manos", "Deals");
    public string WonLost => T("ganadas – perdidas", "won – lost");
    public string Online => "Online";
    public string You => T("Tú", "You");
    public string Opponent => T("Rival", "Opponent");
    public string Tutes => T("Tutes", "Tutes");
    public string Forties => T("Cantes de 40", "Declarations of 40");
    public string Twenties => T("Cantes de 20", "Declarations of 20");
    public string Exchanges => T("Cambios del siete", "Exchanges of the seven");
    public string LastTricks => T("Últimas bazas", "Last tricks");
    public string LongestStreak => T("Mejor racha", "Longest winning streak");
    public string CurrentStreak => T("Racha actual", "Current streak");
    public string NoData => T("Sin datos todavía", "No data yet");
    public string NoMatches => T("Aún no hay partidas registradas", "No matches recorded yet");

    public string WeeksTitle => T("Partidas por semana", "Matches per week");
    public string WeeksAxis => T("semana", "week");
    public string Won => T("Ganadas", "Won");
    public string Lost => T("Perdidas", "Lost");
    public string ShareTitle => T("Juegos ganados (últimos 100)", "Games won (last 100)");
    public string ShareAxis => T("juego", "game");
    public string ShareLegend => T("% ganados", "% won");
    public string Half => "50 %";
    public string PointsTitle => T("Puntos por mano", "Points per deal");
    public string PointsAxis => T("puntos", "points");
    public string DealsAxis => T("manos", "deals");

    public string Previous => T("Anteriores", "Previous");
    public string Next => T("Siguientes", "Next");
    public string PickMatch => T("Elige una partida para ver sus manos", "Choose a match to see its deals");
    public string Replay => T("Ver", "Replay");

    /// <summary>
    /// Level 1 has no case of its own: it and any number not listed read "Normal", the same in both
    /// languages. A new level needs its own line here.
    /// </summary>
    public string Level(int level) => level switch
    {
        0 => T("Fácil", "Easy"),
        2 => T("Difícil", "Hard"),
        3 => T("Experto", "Expert"),
        _ => "Normal",
    };

    /// <summary>The row heading of a totals group: a computer level, or online.</summary>
    public string Group(int index) => index == HistoryStats.OnlineIndex ? Online : $"{T("CPU", "CPU")} {Level(index)}";

    /// <summary>The row heading of the totals of three and of four.</summary>
    public string Form(int players) => players == 3 ? T("Entre tres", "Three players") : T("Por parejas", "Four in pairs");

    /// <summary>
    /// Online is tested first, so such a match shows the opponent's name, or just "Online" if the
    /// name is empty, and never a level. Against the computer the form is added only when there are
    /// not two players: three at level 2 read "Three players · Hard", two read "Hard".
    /// </summary>
    public string OpponentOf(MatchSummary m) =>
        m.Opponent == DealRecord.Online ? (m.OpponentName.Length > 0 ? $"Online: {m.OpponentName}" : Online)
        : m.Players != 2 ? $"{Form(m.Players)} · {Level(m.Level)}" : Level(m.Level);

    // The games or points of each side, "3–1" or with three "2–1–0".
    private static string Score(Sides<int> v, int players) => players == 3 ? $"{v[0]}–{v[1]}–{v[2]}" : $"{v[0]}–{v[1]}";

    /// <summary>
    /// Joins outcome, score and manner of ending: winner 0, games 3–1 and a time-out give "Won 3–1
    /// · time".
    /// </summary>
    public string Result(MatchSummary m)
    {
        string score = Score(m.Games, m.Players);
        // How an online match ended, when its closing record says it was not on games.
        string how = m.Close switch
        {
            MatchEnding.TimeOut => T(" · tiempo", " · time"),
            MatchEnding.Departure => T(" · abandono", " · left"),
            _ => "",
        };
        // Tested before the winner, so a cut match never reads as won or lost, whatever its Winner
        // holds.
        if (m.Close == MatchEnding.Cut) return T($"Cortada {score}", $"Cut off {score}");
        // Winner is a side's number: 0 is the person, a negative value nobody, and any other a
        // loss, also among three. The manner of ending is left off an unfinished match.
        return m.Winner switch
        {
            0 => T($"Ganada {score}{how}", $"Won {score}{how}"),
            < 0 => T($"Sin terminar {score}", $"Unfinished {score}"),
            _ => T($"Perdida {score}{how}", $"Lost {score}{how}"),
        };
    }

    /// <summary>
    /// In a custom format "/" and ":" stand for the culture's own separators; the invariant culture
    /// keeps them as written. The time is shown in the value's own offset, without conversion.
    /// </summary>
    public string Date(DateTimeOffset d) => d.ToString(English ? "yyyy-MM-dd HH:mm" : "dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds, for example, "Game 2, deal 3:  70 – 60  (tute)". The brackets appear only for a deal
    /// decided by a tute or a give back, and a third score only with three players.
    /// </summary>
    public string DealLine(DealRecord r)
    {
        string what = r.Decision switch
        {
            RecordedDecision.Tute => "tute",
            RecordedDecision.GiveBack => T("de vuelta", "give back"),
            _ => "",
        };
        string head = T($"Juego {r.Game}, mano {r.Deal}", $"Game {r.Game}, deal {r.Deal}");
        string points = r.Players == 3 ? $"{r.Points[0]} – {r.Points[1]} – {r.Points[2]}" : $"{r.Points[0]} – {r.Points[1]}";
        return $"{head}:  {points}{(what.Length > 0 ? "  (" + what + ")" : "")}";
    }

    /// <summary>
    /// Indexed by card value less one, so value 1 is "As", 8 "Sota" and 10 "Rey". Both arrays must
    /// keep the same order, and a value outside 1 to 10 would throw in CardName.
    /// </summary>
    private static readonly string[] ValuesEs = ["As", "Dos", "Tres", "Cuatro", "Cinco", "Seis", "Siete", "Sota", "Caballo", "Rey"];
    private static readonly string[] ValuesEn = ["Ace", "Two", "Three", "Four", "Five", "Six", "Seven", "Jack", "Knight", "King"];

    /// <summary>
    /// Suits keep their Spanish names in English too. Bastos is the default case, so it also
    /// answers for any value not listed.
    /// </summary>
    public static string SuitName(Suit s) => s switch
    {
        Suit.Oros => "Oros",
        Suit.Copas => "Copas",
        Suit.Espadas => "Espadas",
        _ => "Bastos",
    };

    /// <summary>A card by name, as the deck prints it: "Sota de bastos", "Jack of Bastos".</summary>
    public string CardName(Card c) => English
        ? $"{ValuesEn[c.Value - 1]} of {SuitName(c.Suit)}"
        : $"{ValuesEs[c.Value - 1]} de {SuitName(c.Suit).ToLowerInvariant()}";

    /// <summary>A side as the object of "for" or "to": "ti" / "el rival", "you" / "the opponent".</summary>
    public string ToSide(Seat seat) => seat == Seat.Zero ? T("ti", "you") : T("el rival", "the opponent");

    /// <summary>
    /// The invariant culture gives English month names on every system: the fourth of March reads
    /// "Mar 4" in English and "4/3", day first, in Spanish.
    /// </summary>
    public string WeekLabel(DateOnly monday) => monday.ToString(English ? "MMM d" : "d/M", CultureInfo.InvariantCulture);
}
