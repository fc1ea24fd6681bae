using Tute.Protocol;

namespace Tute.Online;

public sealed partial class GameClient
{
    /// <summary>
    /// The receive dispatcher: one whole message from the server. A message that cannot be read
    /// (too short, an unknown tag, fields that run past its end, a deck that is not the 40 cards)
    /// is logged and changes nothing.
    /// </summary>
    public void OnDataReceived(ReadOnlySpan<byte> data)
    {
        Log.Debug($"<--- {data.Length} bytes");
        var result = MessageParser.ParseFromServer(data);
        switch (result.Status)
        {
            case ParseStatus.TooShort:
                Log.Debug("Paquete escasísimo de contenido ");
                return;
            case ParseStatus.UnknownTag:
            case ParseStatus.WrongDirection:
                Log.Debug("Paquete perdiditooooo ");
                return;
            case ParseStatus.BadFields:
                Log.Error($"Paquete mal formado, ignorado: {result.Error}");
                return;
        }
        Dispatch(result.Message!);
    }

    private void Dispatch(ServerMessage message)
    {
        switch (message)
        {
            case NoPlayerOnlineMessage:
                Log.Debug($"{NetworkTags.No_Player_Online}");
                OnPeerConnected_ok = true;
                player_spown_decalage = true;
                break;
            case OpponentDisconnectedMessage:
                Log.Debug($"{NetworkTags.On_Player_Disconnected}");
                OpponentExceededTime(T("El rival ha abandonado la partida", "Your opponent left the match"));
                break;
            case OpponentTimeExceededMessage:
                OpponentExceededTime(T("Al rival se le acabó el tiempo", "Your opponent ran out of time"), MatchStop.OpponentTimeOut);
                break;
            case WelcomeMessage:
                Log.Debug($" <--------------------- Bienvenido: {NetworkTags.Welcome} ");
                OnWelcome();
                break;
            case GameSetupMessage setup:
                OnGameSetup(setup);
                break;
            case OpponentSingMessage sing:
                QueueOpponentMove(OnlineSession.TryDecodeDeclaration(sing.SingType, out var declared), declared, $"canto {sing.SingType}");
                break;
            case OpponentChangeCardMessage change:
                QueueOpponentMove(OnlineSession.TryDecodeExchange(change.CardId, out var exchange), exchange, $"cambio de {change.CardId}");
                break;
            case SetDeckMessage setDeck:
                OnSetDeck(setDeck);
                break;
            case OpponentPlayCardMessage play:
                QueueOpponentMove(OnlineSession.TryDecodePlay(play.CardId, out var played), played, play.CardId);
                break;
            case ErrorMatchMessage:
                OnErrorMatch();
                break;
            case PlayersMovedMessage moved:
                Log.Debug($"{NetworkTags.N_Players_Moved_Array} {moved.Count}");
                break;
            case PrivateCodeMessage code:
                lobby.OnPrivateCode(code.Code);
                break;
            case PrivateRefusedMessage refused:
                Log.Info($"Código privado rechazado: {refused.Reason}");
                lobby.OnPrivateRefused(refused.Reason);
                break;
            case OpponentChatMessage said:
                chat?.Received(said.Phrase);
                break;
        }
    }

    private void OnWelcome()
    {
        // Greeted in a match: this is a new connection, so the match was cut; nobody left it, so nothing is stored.
        if (matchRunning)
        {
            InterruptMatch();
            ClearScreens();
            ResetGame();
        }
        gameState = TableState.RequestMatch;
    }

    private void OnGameSetup(GameSetupMessage m)
    {
        // A new match ends whatever the table showed.
        ClearScreens();
        ResetGame();
        gameID = m.MatchId;
        opponentName = CleanName(m.OpponentName);
        UseMatch(new Tute.Rules.MatchState(m.Dealer ? Me : Them, Rules));
        ApplyDeckOrder(m.Deck, m.Dealer);
        table.MatchBegun();
        softSpikes.SetActive(false);
        lobby.ShowMatchMaking(false);
        lobby.privateCode = "";
        serverAlertLabel.gameObject.SetActive(false);
        Log.Debug(" <--------------------- Deck recibido ");
        playerStatsName.Text = playerName;
        opponentStatsName.Text = opponentName;
        player.Reset();
        opponent.Reset();
        matchRunning = true;
    }

    /// <summary>The name as the labels show it, cleaned as the server cleans names; "Rival" when nothing is left.</summary>
    public static string CleanName(string name) => PlayerNames.Clean(name, PlayerNames.MaxLength, "Rival");

    private void OnSetDeck(SetDeckMessage m)
    {
        if (!matchRunning)
        {
            Log.Error("Mazo recibido sin partida en curso; ignorado");
            return;
        }
        // Moves of the deal that ended can no longer apply.
        if (online?.DropWaiting() is > 0 and var dropped) Log.Error($"Se descartan {dropped} jugadas del rival de la mano anterior");
        // The table shuffles and deals it when it is ready for the next deal.
        ApplyDeckOrder(m.Deck, m.Dealer);
        Log.Debug("Nuevo deck barajado recibido ");
    }

    /// <summary>The server's deck: the scene's deck lies in its order, and the session deals it (the dealer the server named) when the table deals.</summary>
    private void ApplyDeckOrder(IReadOnlyList<string> ids, bool playerDeals)
    {
        deck.Shuffle(ids.ToArray());
        deck.ResetWithoutShuffle();
        deckReceived = true;
        if (online == null) return;
        var dealer = playerDeals ? Me : Them;
        // The server chooses the dealer by the same rule; a difference is worth a line in the log.
        if (dealer != online.Model.Dealer) Log.Error($"the server's dealer {dealer} is not the match's {online.Model.Dealer}");
        online.DeckSent(dealer);
    }

    private void OnErrorMatch()
    {
        gameState = TableState.ConnectionError;
        if (matchRunning) CloseMatchRecord(false, cut: true);
        matchRunning = false;
        continueButton.gameObject.SetActive(true);
        continueText.gameObject.SetActive(true);
        continueText.Text = T("Error de conexión", "Connection error");
        continueText.gameObject.Position = new System.Numerics.Vector3(0, -2, 0);
        UnshowCoinAnimation();
        UnshowStats();
        UnshowGameOver();
        UnshowTotalWins();
    }

    /// <summary>The opponent left the match or ran out of time: the match is the person's.</summary>
    public void OpponentExceededTime(string reason = "", MatchStop stop = MatchStop.OpponentLeft)
    {
        // A match already decided, or none at all, keeps its result.
        if (!matchRunning || gameState is TableState.GameOver or TableState.TotalWins) return;
        Session.Stop(stop);
        gameState = TableState.GameOver;
        UnshowCoinAnimation();
        UnshowStats();
        endReason = reason;
        ShowGameOver();
    }

    private void ClearScreens()
    {
        UnshowCoinAnimation();
        UnshowStats();
        UnshowGameOver();
        UnshowTotalWins();
        continueText.gameObject.SetActive(false);
        continueButton.gameObject.SetActive(false);
    }
}
