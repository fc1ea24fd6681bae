using Tute.History;
using Tute.Table;

namespace Tute.Match;

/// <summary>The seam through which both tables record their deals in the history.</summary>
public abstract partial class MatchController
{
    /// <summary>Follows each deal's moves, as the model applies them, and appends its record when it ends; made at the first deal.</summary>
    public DealRecorder? history;

    /// <summary>The table's side of the record of a new deal: the opponent, the length of the match.</summary>
    protected abstract void BeginHistoryDeal(DealRecorder recorder);

    /// <summary>Whom the history says the deals were played against: <see cref="DealRecord.Computer"/> or <see cref="DealRecord.Online"/>.</summary>
    protected abstract string RecordedOpponent { get; }

    /// <summary>A new recorder writing to the history of the preference folder.</summary>
    protected virtual DealRecorder NewRecorder() => new(new HistoryStore(Prefs.Folder, Engine.Log), Engine.Log) { Opponent = RecordedOpponent };

    /// <summary>The recorder follows a session that holds the whole deal: each deal from its dealing, each move as the model applies it.</summary>
    private void FollowHistory(ITableSession s)
    {
        if (s is not ModelSession model) return;
        model.DealDealt += d =>
        {
            history ??= NewRecorder();
            BeginHistoryDeal(history);
            history.BeginDeal(d, model.Model.Games(Me), model.Model.Games(Them));
        };
        model.MoveApplied += (seat, move) => history?.Move(seat, move);
    }
}
