using Tute.Rules;

namespace Tute.Multi;

/// <summary>The words of the table for three and four, in the language chosen.</summary>
public sealed class MultiTableTexts
{
    public bool English { get; }
    private readonly MultiOptions options;

    public MultiTableTexts(bool english, MultiOptions options)
    {
        English = english;
        this.options = options;
    }

    private string T(string spanish, string english) => English ? english : spanish;

    /// <summary>A seat's name: the person, the partner opposite with four, the computers numbered in the order of play.</summary>
    public string Name(Seat seat)
    {
        if (seat == Seat.Zero) return T("Tú", "You");
        if (options.InPairs && (int)seat == 2) return T("Compañero", "Partner");
        int n = options.InPairs ? ((int)seat == 1 ? 1 : 2) : (int)seat;
        return T("Máquina ", "Computer ") + n;
    }

    /// <summary>A side's name: a player with three; with four "Vosotros" for the person's pair, the computers' pair by its two names.</summary>
    public string SideName(int side)
    {
        if (!options.InPairs) return Name((Seat)side);
        return side == 0 ? T("Vosotros", "Your pair") : T("Máquina 1 y Máquina 2", "Computers 1 and 2");
    }

    /// <summary>What a seat says with a declaration or exchange, named: "Máquina 1: 20 en oros"; the person's own exchange in the second person.</summary>
    public string Says(Seat seat, Move move, string what)
    {
        if (seat != Seat.Zero) return Name(seat) + ": " + what;
        if (move.Kind != MoveKind.Exchange) return what;
        return move.Card.Value == 7 ? T("Cambias el siete", "You exchange the seven") : T("Cambias el dos", "You exchange the two");
    }

    /// <summary>The counts under a seat's name: its tricks and its side's points.</summary>
    public string Counts(int tricks, int points) => English
        ? $"{tricks} {(tricks == 1 ? "trick" : "tricks")} · {points} pts"
        : $"{tricks} {(tricks == 1 ? "baza" : "bazas")} · {points} ptos";

    /// <summary>The games a seat's side has in the match.</summary>
    public string Games(int games) => English ? $"Games: {games}" : $"Juegos: {games}";

    /// <summary>The title of the end-of-deal panel.</summary>
    public string DealWinner(in MultiDecision d)
    {
        string how = d.ByTute ? T(" con un tute", " with a tute") : "";
        if (options.InPairs)
            return d.Side == 0 ? T("Ganáis la mano", "Your pair wins the deal") + how : T("Ganan la mano las máquinas", "The computers win the deal") + how;
        return d.Side == 0 ? T("Ganas la mano", "You win the deal") + how : T(Name((Seat)d.Side) + " gana la mano", Name((Seat)d.Side) + " wins the deal") + how;
    }

    /// <summary>The games a deal gave its winner.</summary>
    public string GamesWon(int games) => games == 1 ? T("1 juego", "1 game") : T($"{games} juegos", $"{games} games");

    /// <summary>A row of the end-of-deal panel: the side, its points in the deal and its games in the match.</summary>
    public string PanelRow(int side, int points, int games) => English
        ? $"{SideName(side)}: {points} points · games {games}"
        : $"{SideName(side)}: {points} puntos · juegos {games}";

    /// <summary>The title of the match's end.</summary>
    public string MatchWinner(int side)
    {
        if (options.InPairs) return side == 0 ? T("¡HABÉIS GANADO!", "YOUR PAIR WINS!") : T("HABÉIS PERDIDO", "YOUR PAIR LOSES");
        return side == 0 ? T("¡HAS GANADO!", "YOU WIN!") : T(Name((Seat)side).ToUpperInvariant() + " GANA LA PARTIDA", Name((Seat)side).ToUpperInvariant() + " WINS THE MATCH");
    }

    public string Continue => T("Pulsa para continuar", "Click to continue");
    public string LastTrick(Seat seat, int points) => seat == Seat.Zero
        ? T($"Última baza: +{points} para ti", $"Last trick: +{points} to you")
        : T($"Última baza: +{points} para {Name(seat)}", $"Last trick: +{points} to {Name(seat)}");
    public string Pass => T("No cantar", "Don't declare");
    public string Trumps => T("Triunfo", "Trumps");
    public string Dealer => T("Reparte", "Deals");
    public string LeaveNote => T("La partida no se guarda", "This match is not kept");
}
