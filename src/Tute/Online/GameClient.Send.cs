using Tute.Protocol;

namespace Tute.Online;

public sealed partial class GameClient
{
    /// <summary>The one writer every outgoing message is written into.</summary>
    public readonly MessageWriter netDataWriter = new();

    /// <summary>Writes a message into the reused writer and sends it to the server; nothing without a connection.</summary>
    internal void Send(Func<MessageWriter, MessageWriter> write)
    {
        netDataWriter.Reset();
        write(netDataWriter);
        if (!link.Send(netDataWriter)) Log.Error("Sin conexión con el servidor: mensaje no enviado");
    }

    /// <summary>A quick-chat phrase, by its number, to the opponent of the match.</summary>
    public void SendChat(int phrase)
    {
        if (OnJudged) judged!.Chat(phrase);
        else Send(w => Messages.Chat(w, gameID, phrase));
    }

    public void SendPlayCardToOpponent(string cardID)
    {
        Send(w => Messages.PlayCard(w, gameID, cardID));
        Log.Debug("Enviamos al servidor la el ID de la carta");
    }

    public void SendSingToOpponent(string type)
    {
        Send(w => Messages.PlayerSing(w, gameID, type));
        Log.Debug("El jugador canta");
    }

    public void SendingChangeCardToOpponent(string cardID)
    {
        Send(w => Messages.ChangeCard(w, cardID, gameID));
        Log.Debug("El jugador cambia carta");
    }

    public void SendGetDeck()
    {
        Send(w => Messages.GetDeck(w, gameID, gamesCpu, gamesPlayer, giveBack, playerWinLastCards));
        Log.Debug("Enviamos petición de mazo barajado");
    }

    public void SendEndMatch()
    {
        Send(w => Messages.EndMatch(w, gameID));
        Log.Debug("Enviamos finalización  de la partida");
    }

    /// <summary>The person's time for a move ran out: the match is lost, and the server told.</summary>
    public void ExceededTime()
    {
        // The judging server keeps the clock: its word ends the match.
        if (OnJudged) return;
        Session.Stop(MatchStop.TimeOut);
        LostOnTime();
        Send(w => Messages.TimeExceeded(w, gameID));
    }

    /// <summary>The match lost on the person's clock, shown.</summary>
    private void LostOnTime()
    {
        gameState = TableState.GameOver;
        endReason = T("Se acabó tu tiempo", "You ran out of time");
        ShowGameOver();
    }
}
