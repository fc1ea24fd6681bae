using Tute.History;

namespace Tute.Online;

public sealed partial class GameClient
{
    protected override DealRecorder NewRecorder()
    {
        var r = base.NewRecorder();
        r.Opponent = DealRecord.Online;
        return r;
    }

    protected override void BeginHistoryDeal(DealRecorder recorder)
    {
        recorder.OpponentName = opponentName;
        recorder.MatchTo = MAX_GAMES;
    }
}
