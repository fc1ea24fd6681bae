using Tute.History;

namespace Tute.Match;

/// <summary>The seam through which both tables record their deals in the history.</summary>
public abstract partial class MatchController
{
    /// <summary>Follows each deal's moves and appends its record when it ends; made at the first deal.</summary>
    public DealRecorder? history;

    /// <summary>The table's side of a new deal: its dealer, the games so far and the give-back carry-over.</summary>
    protected abstract void BeginHistoryDeal(DealRecorder recorder, List<string> deckIds);

    /// <summary>A new recorder writing to the history of the preference folder.</summary>
    protected virtual DealRecorder NewRecorder() => new(new HistoryStore(Prefs.Folder, Engine.Log), Engine.Log);

    /// <summary>The deal has been dealt and the trump card turned up: the recorder follows it from here.</summary>
    protected void HistoryDealt()
    {
        history ??= NewRecorder();
        var ids = new List<string>(deck._deck.Length);
        foreach (var c in deck._deck) ids.Add(c.CardID);
        BeginHistoryDeal(history, ids);
    }
}
