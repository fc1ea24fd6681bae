using Tute.Ai;
using Tute.Cpu;
using Tute.Rules;
using Tute.Rules.Computer;

namespace Tute.Table;

/// <summary>What the table shows of a match for three or four (<see cref="MultiComputerSession.Match"/>).</summary>
/// <param name="Games">Games won by each side in the match in progress (three players, or the two pairs).</param>
/// <param name="GamesToWin">Games that win the match.</param>
/// <param name="Dealer">The seat that deals the deal in play (or the next deal, between deals).</param>
/// <param name="Winner">The side that won the match, once it is won.</param>
/// <param name="Stopped">Why the match stopped before it was won, or <see cref="MatchStop.None"/>.</param>
public readonly record struct MultiTableMatch(int[] Games, int GamesToWin, Seat Dealer, int? Winner, MatchStop Stopped)
{
    /// <summary>No more moves will be taken: the match was won or stopped.</summary>
    public bool Over => Winner != null || Stopped != MatchStop.None;
}

/// <summary>
/// One thing that happened at a table of three or four, as the person's seat may see it: the
/// model's events, plus the deal itself and the match's own moments (the kinds of
/// <see cref="TableEventKind"/> that occur without a stock). <see cref="Side"/> names the side a
/// game or the match went to.
/// </summary>
public readonly record struct MultiTableEvent(TableEventKind Kind, Seat Seat, Card? Card = null, Card? Other = null,
    int Points = 0, bool Flag = false, Suit Suit = default, Seat Leader = default, DealEnding Ending = DealEnding.None,
    MultiDecision Decision = default, MatchStop Stop = MatchStop.None, int Side = 0)
{
    /// <summary>A dealt card this seat may not see.</summary>
    public bool Hidden => Kind == TableEventKind.CardDealt && Card == null;

    /// <summary>The model's event as any seat may see it (every played, declared or exchanged card is public).</summary>
    public static MultiTableEvent Of(in MultiEvent e) => e.Kind switch
    {
        DealEventKind.CardPlayed => new(TableEventKind.CardPlayed, e.Seat, e.Card),
        DealEventKind.TrickTaken => new(TableEventKind.TrickTaken, e.Seat, e.Card, e.Other, e.Points, Leader: e.Leader),
        DealEventKind.PairDeclared => new(TableEventKind.PairDeclared, e.Seat, Rules.Card.Of(e.Suit, 10), Rules.Card.Of(e.Suit, 9), e.Points, Suit: e.Suit),
        DealEventKind.TuteDeclared => new(TableEventKind.TuteDeclared, e.Seat, Flag: e.Flag),
        DealEventKind.Exchanged => new(TableEventKind.Exchanged, e.Seat, e.Card, e.Other),
        DealEventKind.LastTrickBonus => new(TableEventKind.LastTrickBonus, e.Seat, e.Flag ? e.Card : null, Points: e.Points, Flag: e.Flag),
        _ => new(TableEventKind.DealEnded, e.Seat, Ending: e.Ending, Decision: e.Decision, Side: e.Decision.Side),
    };
}

/// <summary>
/// The person against the computer at three or four: the match in this process, the person at
/// seat 0 and every other seat an agent (a partner at seat 2 with four). An agent is asked for
/// its move in <see cref="Step"/>: Easy and Normal choose at once, Hard and Expert search off the
/// frame thread (<see cref="Thinker{TObservation}"/>), and a search that fails leaves that seat to the
/// designed choices. Each agent sees only its own seat's observation: partners do not see each
/// other's hands. The agents make one move per step, so the table's pauses stand between them.
/// All members are called on the frame thread and never block.
/// </summary>
public sealed class MultiComputerSession : IDisposable
{
    /// <summary>The person.</summary>
    public const Seat Person = Seat.Zero;

    private readonly Queue<MultiTableEvent> queue = new(64);
    private readonly Random shuffle;
    private readonly Card[] deck = new Card[Card.Count];
    private readonly Move[] legal = new Move[MultiDeal.MaxLegalMoves];
    private readonly MultiPlayer?[] players;
    private readonly Thinker<MultiObservation>?[] thinkers;
    private readonly int seed;
    private MultiDeal? deal;
    private MatchStop stopped;
    private bool won;
    private int dealsDealt;

    /// <param name="match">The match (its first dealer, rules and length).</param>
    /// <param name="level">The agents' level.</param>
    /// <param name="seed">Seeds the shuffles of <see cref="DealNext"/> and the agents' choices.</param>
    public MultiComputerSession(MultiMatch match, CpuLevel level, int seed)
    {
        Model = match;
        Level = level;
        this.seed = seed;
        shuffle = new Random(seed);
        for (int i = 0; i < Card.Count; i++) deck[i] = new Card(i);
        players = new MultiPlayer?[match.Options.Seats];
        thinkers = new Thinker<MultiObservation>?[match.Options.Seats];
    }

    /// <summary>The person's seat.</summary>
    public Seat Seat => Person;

    /// <summary>The match, as the model holds it.</summary>
    public MultiMatch Model { get; }

    /// <summary>The rules.</summary>
    public MultiOptions Options => Model.Options;

    /// <summary>The agents' level.</summary>
    public CpuLevel Level { get; }

    /// <summary>The deal in play, or null before the first deal. For the agents and the recorder, never for drawing.</summary>
    public MultiDeal? Deal => deal;

    /// <summary>A deal has been dealt (false before the first deal of the match).</summary>
    public bool HasDeal => deal != null;

    /// <summary>The person's snapshot of the deal in play; meaningless while <see cref="HasDeal"/> is false.</summary>
    public MultiObservation Observation => deal?.Observation(Person) ?? default;

    /// <summary>The person's partner with four; none with three.</summary>
    public Seat? Partner => Options.InPairs ? (Seat)2 : null;

    /// <summary>True while an agent's level is searching.</summary>
    public bool Thinking
    {
        get
        {
            foreach (var t in thinkers)
                if (t?.Busy == true) return true;
            return false;
        }
    }

    /// <summary>Why an agent's search failed this deal, if one did (the designed choices then play that seat).</summary>
    public Exception? LevelFailure { get; private set; }

    /// <summary>A finished deal was recorded in the match (the deal, what it decided, each side's games after it).</summary>
    public event Action<MultiDeal, MultiOutcome, int[]>? DealRecorded;

    /// <summary>A move was applied (seat, move), after its events were queued.</summary>
    public event Action<Seat, Move>? MoveApplied;

    /// <summary>The match as the person knows it.</summary>
    public MultiTableMatch Match
    {
        get
        {
            var games = new int[Options.Sides];
            for (int side = 0; side < games.Length; side++) games[side] = won ? lastGames[side] : Model.Games(side);
            bool dealing = deal is { IsOver: false };
            return new MultiTableMatch(games, Model.GamesToWin, dealing ? deal!.Dealer : Model.Dealer, won ? Model.LastMatchWinner : null, stopped);
        }
    }

    // The games of the match just won (the model counts again from nothing).
    private readonly int[] lastGames = new int[3];

    /// <summary>The next thing that happened, in order, as the person may see it.</summary>
    public bool TryDequeue(out MultiTableEvent e) => queue.TryDequeue(out e);

    /// <summary>Events queued and not yet taken.</summary>
    public int Pending => queue.Count;

    private bool MayMove => deal is { IsOver: false } && stopped == MatchStop.None;

    /// <summary>The person's legal moves now (at least <see cref="MultiDeal.MaxLegalMoves"/> long); none when it is not theirs to move.</summary>
    public int LegalMoves(Span<Move> buffer) => MayMove ? deal!.LegalMoves(Person, buffer) : 0;

    /// <summary>Why <see cref="Submit"/> would refuse the move now.</summary>
    public Refusal Check(Move move) => MayMove ? deal!.Check(Person, move) : Refusal.DealOver;

    /// <summary>Makes the person's move, answered at once: None when accepted (its events queued), else the model's reason.</summary>
    public Refusal Submit(Move move) => ApplyFor(Person, move);

    /// <summary>The agent whose move comes next, if any: a partner declaring out of turn first, else the seat to move.
    /// None while the person may declare out of turn and has not let it pass.</summary>
    public Seat? AgentToAct
    {
        get
        {
            if (!MayMove) return null;
            if (MayDeclareOutOfTurn) return null;
            if (deal!.PartnerDeclarer is { } p && p != Person) return p;
            return deal.ToMove != Person ? deal.ToMove : null;
        }
    }

    // The trick after which the person let a declaration out of turn pass (deal, tricks), if it did.
    private (int Deal, int Tricks) declined = (-1, -1);

    /// <summary>
    /// The person may declare now though the partner is to lead (the partner took the trick and
    /// either partner declares): play waits for the person's declaration or <see cref="LetDeclarationPass"/>.
    /// </summary>
    public bool MayDeclareOutOfTurn => MayMove && deal!.PartnerDeclarer == Person && deal.ToMove != Person
        && declined != (dealsDealt, deal.Tricks);

    /// <summary>The person does not declare out of turn after this trick: the partner leads.</summary>
    public void LetDeclarationPass()
    {
        if (MayDeclareOutOfTurn) declined = (dealsDealt, deal!.Tricks);
    }

    /// <summary>
    /// The frame step: the next agent moves when its move is ready, at most one move per step;
    /// returns at once while a level searches or when the person is to move.
    /// </summary>
    public void Step(float dt)
    {
        if (AgentToAct is not { } seat || !TryChoose(seat, out var move)) return;
        if (ApplyFor(seat, move) != Refusal.None)
        {
            // Never expected: the seat is left to the designed choices.
            thinkers[(int)seat] = null;
        }
    }

    private bool TryChoose(Seat seat, out Move move)
    {
        var o = deal!.Observation(seat);
        if (thinkers[(int)seat] is { } thinker)
        {
            if (thinker.TryTake(o, out move)) return true;
            if (thinker.Failure == null) return false;
            LevelFailure = thinker.Failure;
            thinkers[(int)seat] = null;
        }
        if (players[(int)seat] is { } player && Level is CpuLevel.Easy or CpuLevel.Normal)
        {
            move = player.Choose(o);
            return true;
        }
        int n = deal.LegalMoves(seat, legal);
        move = MultiPolicy.Choose(o, legal.AsSpan(0, n));
        return true;
    }

    private Refusal ApplyFor(Seat seat, Move move)
    {
        if (!MayMove) return Refusal.DealOver;
        var d = deal!;
        var r = d.Apply(seat, move);
        if (!r.Applied) return r.Refusal;
        foreach (var e in d.Events) queue.Enqueue(MultiTableEvent.Of(e));
        MoveApplied?.Invoke(seat, move);
        if (d.IsOver) RecordDeal(d);
        return Refusal.None;
    }

    private void RecordDeal(MultiDeal d)
    {
        for (int side = 0; side < Options.Sides; side++) lastGames[side] = Model.Games(side);
        var outcome = Model.RecordDeal(d);
        var side0 = outcome.Decision.Side;
        lastGames[side0] += outcome.Decision.Games;
        var games = new int[3];
        Array.Copy(lastGames, games, Options.Sides);
        // A side is named by its first seat: the player with three, seat 0 or 1 for a pair.
        var winner = (Seat)side0;
        queue.Enqueue(new MultiTableEvent(TableEventKind.GameWon, winner, Points: outcome.Decision.Games, Decision: outcome.Decision, Side: side0));
        if (outcome.MatchWon)
        {
            won = true;
            queue.Enqueue(new MultiTableEvent(TableEventKind.MatchWon, winner, Decision: outcome.Decision, Side: side0));
        }
        DealRecorded?.Invoke(d, outcome, games);
    }

    /// <summary>
    /// Shuffles and deals the next deal, queued as events: the start, each card one at a time from
    /// the dealer's right (hidden but the person's own), then the trump card turned. False when no
    /// deal may be dealt now (one is in play, or the match stopped; after a match won, the next
    /// deal starts the next match).
    /// </summary>
    public bool DealNext()
    {
        if (deal is { IsOver: false } || stopped != MatchStop.None) return false;
        shuffle.Shuffle(deck);
        if (deal == null) deal = Model.StartDeal(deck);
        else Model.StartDeal(deck, deal);
        won = false;
        var d = deal;
        int n = Options.Seats, dealt = n * Options.HandSize;
        queue.Enqueue(new MultiTableEvent(TableEventKind.DealStarted, d.Dealer));
        for (int i = 0; i < dealt; i++)
        {
            var to = (Seat)(((int)d.Dealer + 1 + i) % n);
            queue.Enqueue(new MultiTableEvent(TableEventKind.CardDealt, to, to == Person ? d.DeckAt(i) : null));
        }
        // With four the dealer's last card is shown for trump and stays in the dealer's hand (Flag).
        queue.Enqueue(new MultiTableEvent(TableEventKind.TrumpTurned, d.Dealer, d.TrumpCard, Flag: Options.InPairs, Suit: d.TrumpSuit));
        dealsDealt++;
        for (int k = 1; k < n; k++)
        {
            // A seat keeps its player over the match (the searching levels learn how the others
            // play); a new one with a new match, or while the old one may still be thinking.
            if (players[k] == null || NewMatch || thinkers[k] is { Busy: true })
                players[k] = new MultiPlayer(Level, unchecked(seed * 1_000_003 + dealsDealt * 31 + k));
            var player = players[k]!;
            thinkers[k] = Level is CpuLevel.Hard or CpuLevel.Expert ? new Thinker<MultiObservation>(o => player.Choose(o)) : null;
        }
        LevelFailure = null;
        return true;
    }

    /// <summary>The player of a computer's seat in the deal in play (for tests).</summary>
    internal MultiPlayer? PlayerOf(Seat seat) => players[(int)seat];

    // No deal of this match is counted yet (every deal gives a side a game).
    private bool NewMatch
    {
        get
        {
            for (int side = 0; side < Options.Sides; side++)
                if (Model.Games(side) > 0) return false;
            return true;
        }
    }

    /// <summary>Seconds left on a move clock: none runs against the computer.</summary>
    public float? MoveSecondsLeft => null;

    /// <summary>Ends the match from the person's side: no move is taken after it, and a <see cref="TableEventKind.MatchStopped"/> event is queued.</summary>
    public void Stop(MatchStop reason)
    {
        if (reason == MatchStop.None || Match.Over) return;
        stopped = reason;
        Array.Clear(thinkers);
        queue.Enqueue(new MultiTableEvent(TableEventKind.MatchStopped, Person, Stop: reason));
    }

    public void Dispose() => Array.Clear(thinkers);
}
