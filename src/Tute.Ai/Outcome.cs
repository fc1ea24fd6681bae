using Tute.Rules;

namespace Tute.Ai;

/// <summary>What the end of a deal is worth to a side: its point difference, or its chance of winning the game.</summary>
public static class Outcome
{
    /// <summary>The difference counted for a deal that a tute decides.</summary>
    public const int TuteDifference = 150;

    // How the carried points of a give-back deal turn into a chance: the side nearer 101 is
    // likelier to pass it first; 18 points is about one good trick with a declaration.
    private const double GiveBackScale = 18.0;

    /// <summary>The chance that <paramref name="me"/> wins the game once a deal has ended so.</summary>
    public static double GameChance(DecisionKind kind, Seat winner, int mine, int theirs, Seat me) => kind switch
    {
        DecisionKind.Tute or DecisionKind.Points => winner == me ? 1.0 : 0.0,
        _ => GiveBackChance(mine, theirs),
    };

    /// <summary>The chance of winning a give-back deal entered with these points.</summary>
    public static double GiveBackChance(int mine, int theirs) => 1.0 / (1.0 + Math.Exp(-(mine - theirs) / GiveBackScale));

    /// <summary>The chance of winning the game from final points of a deal played out (the last trick decides when both pass 100).</summary>
    public static double GameChance(int mine, int theirs, bool lastTrickMine)
    {
        bool me = mine > DealState.GamePoints, them = theirs > DealState.GamePoints;
        if (me && them) return lastTrickMine ? 1.0 : 0.0;
        if (me) return 1.0;
        if (them) return 0.0;
        return GiveBackChance(mine, theirs);
    }

    /// <summary>A finished deal's worth to <paramref name="me"/>: chance of the game, or point difference.</summary>
    public static double OfEnded(DealState ended, Seat me, bool gameChance)
    {
        var d = ended.Decision;
        int mine = ended.Points(me), theirs = ended.Points(me.Other());
        if (gameChance) return GameChance(d.Kind, d.Winner, mine, theirs, me);
        if (d.Kind == DecisionKind.Tute) return d.Winner == me ? TuteDifference : -TuteDifference;
        return mine - theirs;
    }
}
