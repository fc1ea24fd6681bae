using Tute.History;

namespace Tute.Online;

public sealed partial class GameClient
{
    /// <summary>The id both devices keep this match under: the server's match number.</summary>
    protected override string? SharedMatchId => $"d{gameID:x8}";

    /// <summary>
    /// The match's closing record, once its result is stored (or it was cut): how it ended, from the
    /// session's stop, or a departure when the person left a match still in play.
    /// </summary>
    private void CloseMatchRecord(bool won, bool cut, bool left = false)
    {
        // A judged match's closing record is the server's, stored by its history.
        if (judgedSession != null && ReferenceEquals(Session is TurnedSession t ? t.Inner : Session, judgedSession)) return;
        var how = cut ? MatchEnding.Cut : left ? MatchEnding.Departure : Session.Match.Stopped switch
        {
            MatchStop.TimeOut or MatchStop.OpponentTimeOut => MatchEnding.TimeOut,
            MatchStop.Left or MatchStop.OpponentLeft => MatchEnding.Departure,
            _ => MatchEnding.Points,
        };
        (history ??= NewRecorder()).CloseMatch(SharedMatchId!, opponentName, MAX_GAMES, Session.Match, Me, won ? 0 : 1, how);
    }
}
