using System.Numerics;
using Tute.Engine;
using State = Tute.Table.TableState;

namespace Tute.Online;

/// <summary>
/// A developer's aid for screenshots of the online scene in the real window: the scripted person
/// plays this device through taps in real time, and the window quits (with its screenshot) once
/// the moment has been on screen for a little while.
/// </summary>
public static class OnlineAutoplay
{
    public static readonly string[] Moments =
        { "online-waiting", "online-coin", "online-start", "online-yellow", "online-red", "online-stats", "online-timeout", "online-gameover", "online-totals",
          "online-join", "online-address", "online-code", "online-host", "online-private", "online-chat", "online-error", "online-leave",
          "online-away", "online-gaveup" };

    public static bool Handles(string? moment) => moment != null && moment.StartsWith("online-", StringComparison.Ordinal);

    public static Action<GameEngine> Hook(string moment)
    {
        var pending = new List<Vector2>();
        OnlinePerson? person = null;
        double since = -1;
        bool done = false;
        return engine =>
        {
            if (done || engine.Scene?.FindComponent<GameClient>() is not { } c) return;
            person ??= new OnlinePerson(engine, pending.Add);
            if (Showing(c, moment))
            {
                if (since < 0) since = engine.TimeSinceStart;
                if (engine.TimeSinceStart - since >= Hold(moment))
                {
                    done = true;
                    engine.Quit();
                    return;
                }
            }
            else since = -1;
            // The moment stays on screen: nobody taps it away.
            if (since >= 0 || Waits(c, moment) || Lobby(c, moment)) return;
            // Escape in a running match: the leave dialog says what leaving costs.
            if (moment == "online-leave" && c.matchRunning && c.gameState == State.Playing && !c.CheckAnimations())
            {
                engine.BeginInputFrame();
                engine.Input.PressKey(Key.Escape);
                engine.Step(1f / 60f);
                engine.BeginInputFrame();
                return;
            }
            if (moment == "online-chat" && c.chat is { } chat && chat.chatButton.gameObject.ActiveSelf && c.gameState == State.Playing && !c.CheckAnimations())
            {
                if (!chat.chatOpen && !chat.playerBubble.gameObject.ActiveSelf) chat.Phrase_Click(4);
                if (!chat.chatOpen) chat.ShowChat(true);
                return;
            }
            person.Act();
            if (pending.Count == 0) return;
            engine.BeginInputFrame();
            var cam = engine.MainCamera!;
            foreach (var w in pending) engine.Input.SetMouse(cam.WorldToScreen(w), false, true, true);
            pending.Clear();
            engine.Step(1f / 60f);
            engine.BeginInputFrame();
        };
    }

    private static bool Showing(GameClient c, string moment) => moment switch
    {
        "online-waiting" => c.softSpikes.ActiveSelf,
        "online-coin" => c.coin.ActiveSelf,
        "online-start" => c.gameState == State.Playing && c.alertMsg.gameObject.ActiveSelf && c.alertMsg.Text == c.T("Inicio", "Start"),
        "online-yellow" => c.countdownLabel.gameObject.ActiveSelf && c.elapsedPlayerTime <= 36,
        "online-red" => c.countdownLabel.gameObject.ActiveSelf && c.elapsedPlayerTime <= 16,
        "online-stats" => c.gameState == State.RoundEnd && c.playerStatsName.gameObject.ActiveSelf,
        "online-timeout" or "online-gameover" => c.gameState == State.GameOver,
        "online-totals" => c.gameState == State.TotalWins,
        // With discovery on, the list once the first answers have come.
        "online-join" => c.lobby.lobbyView == LobbyPanels.LobbyView.Join && (!c.CurrentServer.LanDiscovery || c.lobby.lanServers.Count > 0 || c.lobby.discoveryRequests > 1),
        "online-address" => c.lobby.addressMessage.gameObject.ActiveSelf,
        "online-code" => c.lobby.codeMessage.gameObject.ActiveSelf,
        "online-host" => c.lobby.localHost != null && c.lobby.lobbyView == LobbyPanels.LobbyView.Waiting,
        "online-private" => c.lobby.privateCodeLabel.gameObject.ActiveSelf,
        "online-error" => c.serverAlertLabel.gameObject.ActiveSelf,
        "online-leave" => c.Scene.FindComponent<Tute.Menus.HomePanel>() is { IsShown: true },
        "online-chat" => c.chat is { chatOpen: true } chat && chat.playerBubble.gameObject.ActiveSelf,
        // A judged match in which a side's connection is being taken up again, with its countdown.
        "online-away" => c.OnJudged && c.matchRunning && c.serverAlertLabel.gameObject.ActiveSelf,
        // A judged match given up after its minute of reconnecting.
        "online-gaveup" => c.serverAlertLabel.gameObject.ActiveSelf && c.serverAlertLabel.Text == c.T(JudgedLink.GaveUpText(false), JudgedLink.GaveUpText(true)),
        _ => true,
    };

    private static double Hold(string moment) => moment switch
    {
        "online-coin" => 1.1,
        "online-start" => 0.4,
        "online-waiting" or "online-stats" or "online-gameover" or "online-timeout" or "online-away" => 1.5,
        _ => 0.5,
    };

    /// <summary>The panels of match-making, reached by pressing their buttons; false for the moments of a match.</summary>
    private static bool Lobby(GameClient c, string moment)
    {
        if (c.lobby.lobbyView != LobbyPanels.LobbyView.Ways || c.pressPending) return moment is "online-join" or "online-address" or "online-code" or "online-host" or "online-private" or "online-error";
        switch (moment)
        {
            case "online-join": c.lobby.Join_Click(); return true;
            case "online-address":
                c.lobby.Join_Click();
                c.lobby.addressField.Text = "192.168.1.300:15000";
                c.lobby.Address_Click();
                return true;
            case "online-code":
                c.lobby.Code_Click();
                c.lobby.codeField.Text = "K7O2Q";
                c.lobby.CodeEnter_Click();
                return true;
            case "online-host":
                // A look at the screen hosts on loopback only.
                c.lobby.hostSettings = () => new Tute.Server.ServerSettings { Port = 0, Bind = "127.0.0.1", StatsIntervalSeconds = 0 };
                c.lobby.Host_Click();
                return true;
            case "online-private": c.lobby.Private_Click(); return true;
            case "online-error": c.PlayerIsReady(); return true;
        }
        return false;
    }

    // For the clock's colours and a lost match the person sits still on its own turn.
    private static bool Waits(GameClient c, string moment) =>
        moment is "online-yellow" or "online-red" or "online-timeout"
        && c.gameState is State.Playing or State.LastCards && c.PlayerTurn;
}
