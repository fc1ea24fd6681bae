using Tute.History;
using Tute.Table;

namespace Tute.Online;

public sealed partial class GameClient
{
    protected override string RecordedOpponent => DealRecord.Online;

    protected override void BeginHistoryDeal(DealRecorder recorder)
    {
        recorder.OpponentName = opponentName;
        recorder.MatchTo = MAX_GAMES;
        recorder.SharedMatchId = SharedId;
    }

    /// <summary>The id both devices keep this match under: the server's match number.</summary>
    private string SharedId => $"d{gameID:x8}";

    /// <summary>
    /// The match's closing record, once its result is stored (or it was cut): how it ended, from the
    /// session's stop, or a departure when the person left a match still in play.
    /// </summary>
    private void CloseMatchRecord(bool won, bool cut, bool left = false)
    {
        var how = cut ? MatchEnding.Cut : left ? MatchEnding.Departure : Online.Match.Stopped switch
        {
            MatchStop.TimeOut or MatchStop.OpponentTimeOut => MatchEnding.TimeOut,
            MatchStop.Left or MatchStop.OpponentLeft => MatchEnding.Departure,
            _ => MatchEnding.Points,
        };
        var record = DealRecord.Closing(DateTimeOffset.Now, SharedId, opponentName, MAX_GAMES,
            Online.Match.Games(Me), Online.Match.Games(Them), won ? 0 : 1, how);
        new HistoryStore(Prefs.Folder, Engine.Log).Append(record);
    }
}
