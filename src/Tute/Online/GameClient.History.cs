using Tute.History;

namespace Tute.Online;

public sealed partial class GameClient
{
    protected override string RecordedOpponent => DealRecord.Online;

    protected override void BeginHistoryDeal(DealRecorder recorder)
    {
        recorder.OpponentName = opponentName;
        recorder.MatchTo = MAX_GAMES;
    }
}
