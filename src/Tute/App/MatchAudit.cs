/*
 * Checks a running match from outside by comparing what the scene controller shows now with what
 * was remembered from the frame before. The driver calls AfterFrame once a frame, and BeforeTap
 * just before a tap that leaves the end of a deal or match, so that the games and wins before the
 * tap can be compared with those after it. Attach starts the memory afresh for a new controller. A
 * change of state leads through OnTransition to the checks of cards, points, games and stored
 * wins. Broken rules are collected in Failures and do not stop the match.
 */
using Tute.Cards;
using Tute.Match;
using State = Tute.Table.TableState;
using Turn = Tute.Match.SceneController.TurnGame;

namespace Tute;

/// <summary>
/// Watches a match of "GameScene" frame by frame, counts what happens and checks the rules'
/// invariants: every card accounted for after each deal, the points a deal adds, hands of at
/// most seven cards, four games to a match, one stored win per match, and no state that waits
/// more than a minute of game time.
/// </summary>
public sealed class MatchAudit
{
    public const float MaxWaitSeconds = 60f;

    public int Matches, Games, Deals, GiveBackDeals, Tutes, Declarations, Exchanges, PlayerMatchWins, CpuMatchWins, Reloads;
    public readonly List<string> Failures = new();

    private SceneController? seen;
    private State lastState;
    /// <summary>
    /// Both sides' shown points when the deal began; CheckDeal subtracts it to find what this deal
    /// alone added.
    /// </summary>
    private int dealStartPoints;
    private Card? lastTrump;
    private int flagsSeen;
    /// <summary>
    /// The games and stored wins as they stood at the last BeforeTap. They are meaningful while
    /// tapPending is true.
    /// </summary>
    private (int p, int c) gamesBeforeTap;
    private (int p, int c) storedWinsBefore;
    private bool tapPending;
    private string signature = "";
    private float stillFor;

    public void Fail(string what)
    {
        // The cap keeps a fault that repeats on each frame from filling memory.
        if (Failures.Count < 50) Failures.Add(what);
    }

    /// <summary>A new controller (the scene was loaded again): its games must be those stored.</summary>
    public void Attach(SceneController c, (int p, int c)? expectGames)
    {
        seen = c;
        // Taking the current state as the last one keeps the change of controller from being read
        // as a transition of the match.
        lastState = c.gameState;
        lastTrump = null;
        flagsSeen = 0;
        stillFor = 0;
        tapPending = false;
        if (expectGames is { } g && (c.gamesPlayer, c.gamesCpu) != g)
            Fail($"games after reload {c.gamesPlayer}-{c.gamesCpu}, stored {g.p}-{g.c}");
    }

    /// <summary>Called before a tap is injected in the states that a tap decides.</summary>
    public void BeforeTap(SceneController c)
    {
        // Taps in other states decide no game, so they leave the earlier snapshot alone.
        if (c.gameState is State.RoundEnd or State.GameOver)
        {
            gamesBeforeTap = (c.gamesPlayer, c.gamesCpu);
            storedWinsBefore = StoredWins(c);
            tapPending = true;
        }
    }

    /// <summary>Called after every frame.</summary>
    public void AfterFrame(SceneController c, float dt)
    {
        if (c != seen) Attach(c, null);
        if (c.player.handPlayer.Count > 7 || c.cpu.handPlayer.Count > 7)
            Fail($"a hand holds {Math.Max(c.player.handPlayer.Count, c.cpu.handPlayer.Count)} cards");

        int flags = Flags(c, MatchController.Me) + Flags(c, MatchController.Them);
        // Only a rise counts: going from 1 declared pair to 3 adds 2, while the fall to 0 at a new
        // deal adds nothing.
        if (flags > flagsSeen) Declarations += flags - flagsSeen;
        flagsSeen = flags;

        // An exchange shows as the trump card being replaced by another of the same suit during
        // play. The state test keeps the turning up of a new deal's trump from counting.
        if (c.gameState is State.Playing or State.LastCards && lastTrump != null && c.cardSuit != null && c.cardSuit != lastTrump
            && c.cardSuit.Suit == lastTrump.Suit)
            Exchanges++;
        lastTrump = c.cardSuit;

        // Runs before lastState is overwritten, since the handler needs both ends of the change.
        if (c.gameState != lastState) OnTransition(c, lastState, c.gameState);
        lastState = c.gameState;

        // Gathers what a move, a draw or a choice of card would alter. While this text stays the
        // same, the game time adds up towards the limit.
        var sig = $"{c.gameState}|{c.ShownToMove}|{c.player.handPlayer.Count}|{c.cpu.handPlayer.Count}|{c.cardTablePlayer?.CardID}|{c.cardTableCpu?.CardID}|{c.deck.deckIndex}|{c.player.cardSelected}";
        if (sig == signature) stillFor += dt;
        else { signature = sig; stillFor = 0; }
        if (stillFor > MaxWaitSeconds)
        {
            Fail($"no progress for {MaxWaitSeconds} s in {c.gameState} ({sig})");
            // Adding a frame's time to negative infinity leaves it unchanged, so one standstill is
            // reported once. A changed signature sets the clock back to 0.
            stillFor = float.NegativeInfinity;
        }
    }

    private static int Flags(SceneController c, Tute.Rules.Seat side)
    {
        int n = 0;
        foreach (var s in Tute.Rules.Suits.All)
            if (c.ShownDeclared(side, s)) n++;
        return n;
    }

    private void OnTransition(SceneController c, State from, State to)
    {
        if (to == State.DealCards)
        {
            Deals++;
            if (c.giveBack) GiveBackDeals++;
            // Points run on from deal to deal within a game, so the sum is taken here as the
            // baseline.
            dealStartPoints = c.ShownPoints(MatchController.Me) + c.ShownPoints(MatchController.Them);
            flagsSeen = 0;
        }
        if (to == State.RoundEnd) CheckDeal(c);
        // The tap's effect is judged when the state is left, which may be some frames after the
        // tap. Clearing tapPending makes each snapshot serve one decision.
        if (tapPending && from is State.RoundEnd or State.GameOver)
        {
            tapPending = false;
            if (from == State.RoundEnd)
            {
                CheckGameDecision(c, to);
                // The match's win is stored as soon as the match is decided.
                if (to == State.GameOver) CheckStoredWins(c);
            }
            else if (StoredWins(c) != storedWinsBefore) Fail("dismissing the match-end screen changed the stored wins");
        }
    }

    private void CheckDeal(SceneController c)
    {
        var all = new List<Card>();
        all.AddRange(c.player.handPlayer);
        all.AddRange(c.cpu.handPlayer);
        if (c.cardTablePlayer != null) all.Add(c.cardTablePlayer);
        if (c.cardTableCpu != null) all.Add(c.cardTableCpu);
        all.AddRange(c.deckPlayer);
        all.AddRange(c.deckCpu);
        // Cards before deckIndex have been dealt and are found in the other places; from there on
        // they are still in the deck.
        for (int i = c.deck.deckIndex; i < c.deck._deck.Length; i++) all.Add(c.deck._deck[i]);
        // The trump card may also be listed in one of the places above, so it is added only when
        // absent, or it would count twice.
        if (c.cardSuit != null && !all.Contains(c.cardSuit)) all.Add(c.cardSuit);
        var ids = all.Select(x => x.CardID).ToList();
        // Both tests are needed: one card listed twice while another is lost still gives 40 cards,
        // but 39 distinct.
        if (ids.Count != 40 || ids.Distinct().Count() != 40)
            Fail($"deal {Deals}: {ids.Count} cards placed, {ids.Distinct().Count()} distinct");

        bool tute = c.ShownTute is { Seat: MatchController.Me };
        if (tute) Tutes++;
        int piles = c.deckPlayer.Sum(x => CardRules.Points(x.Value)) + c.deckCpu.Sum(x => CardRules.Points(x.Value));
        int sung = SungPoints(c, MatchController.Me) + SungPoints(c, MatchController.Them);
        // Empty hands alone are not enough; all 40 cards must also lie in the two won piles.
        bool playedOut = c.player.handPlayer.Count == 0 && c.cpu.handPlayer.Count == 0 && c.deckPlayer.Count + c.deckCpu.Count == 40;
        int added = c.ShownPoints(MatchController.Me) + c.ShownPoints(MatchController.Them) - dealStartPoints;
        if (playedOut && !tute)
        {
            // The cards are worth 120 and the last trick 10. With a trump pair (40) and another
            // pair (20) declared, the deal must add 190.
            if (piles != 120 || added != 120 + Tute.Rules.DealState.LastTrickPoints + sung)
                Fail($"deal {Deals} played out added {added}, expected 130 + {sung} (piles {piles})");
        }
        else if (added != piles + sung)
            Fail($"deal {Deals} ended early added {added}, expected tricks {piles} + declarations {sung}");
    }

    private static int SungPoints(SceneController c, Tute.Rules.Seat side)
    {
        int n = 0;
        foreach (var s in Tute.Rules.Suits.All)
            if (c.ShownDeclared(side, s)) n += s == c.Seen.TrumpSuit ? 40 : 20;
        return n;
    }

    private void CheckGameDecision(SceneController c, State to)
    {
        var (gp, gc) = gamesBeforeTap;
        if (to == State.GameOver)
        {
            Games++;
            // The games are already cleared when the match ends, so the check uses those from
            // before the tap. With four games to win, the winner must have stood at 3 and the
            // loser below 4.
            int winnerBefore = c.winnerGame == Turn.SinglePlayer ? gp : gc;
            int loserBefore = c.winnerGame == Turn.SinglePlayer ? gc : gp;
            if (winnerBefore != c.Session.Match.GamesToWin - 1 || loserBefore >= c.Session.Match.GamesToWin)
                Fail($"match ended from games {gp}-{gc} for {c.winnerGame}");
            if (c.gamesPlayer != 0 || c.gamesCpu != 0) Fail("games not cleared at the end of the match");
            return;
        }
        if (to == State.Shuffling && c.giveBack)
        {
            if ((c.gamesPlayer, c.gamesCpu) != (gp, gc)) Fail("a give-back deal changed the games");
            return;
        }
        Games++;
        int delta = c.gamesPlayer + c.gamesCpu - gp - gc;
        // The sum alone would accept one side gaining 2 while the other loses 1, so each side is
        // also tested for a fall. From 2-1, both 3-1 and 2-2 pass.
        if (delta != 1 || c.gamesPlayer < gp || c.gamesCpu < gc) Fail($"games went from {gp}-{gc} to {c.gamesPlayer}-{c.gamesCpu}");
    }

    private void CheckStoredWins(SceneController c)
    {
        Matches++;
        var (p0, c0) = storedWinsBefore;
        var (p1, c1) = StoredWins(c);
        bool playerWon = c.winnerGame == Turn.SinglePlayer;
        if (playerWon) PlayerMatchWins++; else CpuMatchWins++;
        // The winner's stored count must rise by one and the other's stay: from 5-2, a win of the
        // player gives 6-2.
        if (p1 != p0 + (playerWon ? 1 : 0) || c1 != c0 + (playerWon ? 0 : 1))
            Fail($"stored wins went from {p0}-{c0} to {p1}-{c1} for {c.winnerGame}");
    }

    private static (int p, int c) StoredWins(SceneController c) => (c.Prefs.GetInt("playerwins"), c.Prefs.GetInt("cpuwins"));
}
