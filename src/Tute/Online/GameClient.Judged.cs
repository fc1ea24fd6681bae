using Tute.History;
using Tute.Protocol;
using Tute.Protocol.Identity;

namespace Tute.Online;

public sealed partial class GameClient
{
    /// <summary>The judged connection asked through, while it is in use; null on the designed protocol.</summary>
    public JudgedLink? judged;

    /// <summary>The judged match in play (or the last one), or null.</summary>
    public JudgedSession? judgedSession;

    /// <summary>The history the judged match's deals and closing record are stored by.</summary>
    public JudgedHistory? judgedHistory;

    // Servers that refused the judged key since the scene loaded: asked on the designed protocol from then on.
    private readonly HashSet<(string, int)> designedOnly = new();
    private bool fellBack;

    /// <summary>The match in play speaks the judged protocol.</summary>
    public bool OnJudged => judged != null && judgedSession != null && ReferenceEquals(judged.Session, judgedSession);

    /// <summary>The opponent as the badge names it: with the rating when the server gave one.</summary>
    public string OpponentCaption => OnJudged ? judgedSession!.OpponentCaption : opponentName;

    /// <summary>
    /// Asks through the judged protocol when the server may speak it; false when the designed path
    /// must be taken (the setting forces it, or the server refused the judged key before).
    /// </summary>
    internal bool AskJudged(LobbyPanels.Request what, ServerEndpoint target, string code)
    {
        if (!target.Judged || designedOnly.Contains((target.Host, target.Port))) return false;
        DropConnection();
        if (judged == null || judged.Server != target || judged.State is JudgedLink.Phase.FellBack or JudgedLink.Phase.Failed)
        {
            CloseJudged();
            judged = new JudgedLink(Log, target, DeviceIdentity.LoadOrCreate(Prefs.Folder));
            judged.MatchStarted += OnJudgedMatch;
            judged.LobbyMessage += Dispatch;
            judged.FellBack += () => fellBack = true;
            judged.Lost += OnJudgedLost;
        }
        server = target;
        switch (what)
        {
            case LobbyPanels.Request.Quick: judged.FindOpponent(playerName); break;
            case LobbyPanels.Request.CreatePrivate: judged.CreatePrivate(playerName); break;
            case LobbyPanels.Request.JoinPrivate: judged.JoinPrivate(playerName, code); break;
        }
        lobby.pending = LobbyPanels.Request.None;
        lobby.Waiting(what);
        return true;
    }

    /// <summary>The judged connection's frame: its events, the fallback to the designed protocol, the away text.</summary>
    private void JudgedStep()
    {
        if (judged == null) return;
        judged.Poll();
        if (fellBack)
        {
            fellBack = false;
            var target = judged.Server;
            designedOnly.Add((target.Host, target.Port));
            var (what, code) = lobby.LastAsked;
            CloseJudged();
            lobby.Ask(what, target, code);
            return;
        }
        bool playing = OnJudged && matchRunning;
        // The ratings come just after the match's start.
        if (playing && opponentStatsName.Text != OpponentCaption) opponentStatsName.Text = OpponentCaption;
        float? away = playing ? judged.ReconnectSecondsLeft ?? judgedSession!.OpponentAwaySecondsLeft : null;
        if (away is { } left) ShowAway(JudgedSession.ReconnectingText(english, left));
        else if (awayShown) HideAway();
    }

    // While a side is reconnecting the lobby's error line stands between the hands, on a backdrop.
    private static readonly System.Numerics.Vector3 AwayAt = new(0, 1.25f, 0);
    private static readonly ColorF AwayFill = ColorF.FromBytes(60, 36, 36, 235);
    private static readonly ColorF AwayEdge = ColorF.FromBytes(200, 160, 90);
    private System.Numerics.Vector3 lobbyAlertAt;
    private LabelBackdrop? awayBackdrop;

    private void ShowAway(string text)
    {
        var label = serverAlertLabel.gameObject;
        if (!awayShown)
        {
            awayShown = true;
            lobbyAlertAt = label.Position;
            label.Position = AwayAt;
            awayBackdrop ??= LabelBackdrop.Under(Scene, serverAlertLabel, AwayFill, AwayEdge);
            awayBackdrop.Margin = new System.Numerics.Vector2(0.4f, 0.18f);
            awayBackdrop.gameObject.SetActive(true);
        }
        if (serverAlertLabel.Text != text) serverAlertLabel.Text = text;
        if (!label.ActiveSelf) label.SetActive(true);
    }

    private void HideAway()
    {
        awayShown = false;
        serverAlertLabel.gameObject.Position = lobbyAlertAt;
        awayBackdrop?.gameObject.SetActive(false);
        serverAlertLabel.gameObject.SetActive(false);
    }

    private bool awayShown;

    private void OnJudgedMatch(JudgedSession s)
    {
        ClearScreens();
        ResetGame();
        judgedSession = s;
        gameID = s.MatchId;
        opponentName = CleanName(s.OpponentName ?? "");
        online = null;
        UseSession(TurnedSession.AtSeatZero(s));
        judgedHistory = new JudgedHistory(new HistoryStore(Prefs.Folder, Log), Log);
        judgedHistory.Follow(s);
        s.Resynced += _ => Redraw();
        table.MatchBegun();
        softSpikes.SetActive(false);
        lobby.ShowMatchMaking(false);
        lobby.privateCode = "";
        serverAlertLabel.gameObject.SetActive(false);
        playerStatsName.Text = playerName;
        opponentStatsName.Text = OpponentCaption;
        player.Reset();
        opponent.Reset();
        matchRunning = true;
        SaveNamePlayer();
    }

    // The connection could not be made, was lost out of a match, a match could not be taken up again
    // in time, or the server stopped (its match cut at once, with nothing to take up again).
    private void OnJudgedLost(string why)
    {
        lobby.pending = LobbyPanels.Request.None;
        bool interrupted = InterruptMatch();
        bool stopped = judged!.ServerClosed;
        // The line goes back under the ways in, where it says what happened.
        if (awayShown) HideAway();
        wasConnected = false;
        ShowServerLost(interrupted && !stopped ? JudgedLink.GaveUpText(english)
            : LostText(interrupted || (stopped && judged.Session?.Ending == JudgedEnding.Cancelled), judged.WasGreeted));
        ResetGame();
        if (interrupted) LeavePlay();
    }

    /// <summary>Ends the judged connection (a match in play on it is left).</summary>
    internal void CloseJudged()
    {
        judged?.Dispose();
        judged = null;
    }

    /// <summary>Cuts the judged socket without a word, as a change of network does; the match is taken up again.</summary>
    public void CutJudgedSocket() => judged?.Cut();
}
