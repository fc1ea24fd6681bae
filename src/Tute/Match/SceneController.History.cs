using Tute.History;
using Tute.Menus;

namespace Tute.Match;

public sealed partial class SceneController
{
    protected override DealRecorder NewRecorder()
    {
        var r = base.NewRecorder();
        // A match against the computer outlives the scene (its games are stored): so does its id.
        r.MatchId = Prefs.GetString(PrefKeys.HistoryMatch, "");
        r.MatchStarted = id =>
        {
            Prefs.SetString(PrefKeys.HistoryMatch, id);
            Prefs.Save();
        };
        r.MatchEnded = () =>
        {
            Prefs.SetString(PrefKeys.HistoryMatch, "");
            Prefs.Save();
        };
        return r;
    }
}
