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

    protected override void BeginHistoryDeal(DealRecorder recorder, List<string> deckIds)
    {
        recorder.OpponentName = opponentName;
        recorder.MatchTo = MAX_GAMES;
        recorder.BeginDeal(deckIds, playerIsDealer ? 0 : 1, gamesPlayer, gamesCpu, giveBack,
            player.totalPoints, opponent.totalPoints, playerWinLastCards ? 0 : 1);
    }
}
