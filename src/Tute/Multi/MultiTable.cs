using Tute.Ai;
using Tute.Engine;
using Tute.History;
using Tute.Match;
using Tute.Menus;
using Tute.Rules;
using Tute.Table;

namespace Tute.Multi;

/// <summary>
/// The table for three and four against the computer: the view of the person's seat of a
/// <see cref="MultiComputerSession"/>. It reads the session's events one at a time, each with its
/// beat (a card dealt, a card played to the trick, a trick held and collected, a declaration or
/// exchange announced with its cards, the end of a deal and of the match), and keeps only what
/// those events told it: the person's hand, how many cards each other seat holds, the trick, the
/// tricks and points, the declarations and the turned trump. The computer's seats move only while
/// the table is idle, so every move is seen. The person plays by taps (a card selects, a second tap
/// or Jugar plays it) or keys (arrows, Enter or Space, O C E B for the pairs, T a tute, X the exchange).
/// </summary>
public sealed partial class MultiTable : Component, ICustomDraw
{
    /// <summary>How long a card takes to reach the trick at the default speed, seconds.</summary>
    public const float PlaySeconds = 0.35f;
    /// <summary>How long a dealt card's beat lasts, seconds.</summary>
    public const float DealBeatSeconds = 0.025f;

    /// <summary>Seeds the session's shuffles and the computer's choices (tests); from the clock when null.</summary>
    public int? seed;

    public MultiComputerSession session = null!;
    public MultiTableTexts texts = null!;
    public MultiMatchRecorder? recorder;
    public int Seats => session.Options.Seats;

    // What the events have told the table so far.
    private readonly List<Card> hand = new(13);
    private readonly int[] counts = new int[4], tricks = new int[4], points = new int[3], games = new int[3];
    private readonly List<(Seat Seat, Card Card)> trick = new(4);
    private readonly string[] declared = { "", "", "", "" };
    private Card? turned;
    private Suit trumpSuit;
    private Seat dealer;
    private bool dealing;

    /// <summary>The card of the person's hand chosen to play, if any.</summary>
    public Card? Selected { get; private set; }

    // The beat in progress: seconds left, and what ends it.
    private float busy;
    private Action? afterBeat;
    // A finished trick lies on the table until its hold ends or a tap collects it.
    private bool trickHeld;
    private MultiDecision? dealEnded;
    private int? matchWinner;

    /// <summary>The end-of-deal or end-of-match panel stands and waits for a tap.</summary>
    public bool PanelUp { get; private set; }

    /// <summary>Nothing is moving and no event waits: the person may act, or the computer may move.</summary>
    public bool Idle => busy <= 0 && afterBeat == null && !PanelUp && session.Pending == 0;

    /// <summary>The person is to move now and the table waits for it.</summary>
    public bool PersonToMove => Idle && legalCount > 0;

    private readonly Move[] legal = new Move[MultiDeal.MaxLegalMoves];
    private int legalCount;

    /// <summary>Seconds a card move takes at the speed chosen in the options.</summary>
    public float Speed { get; private set; } = 1f;

    // The session is made as the table is added, so the engine may ask for frames before the first set-up.
    public override void Awake()
    {
        bool english = PrefKeys.IsEnglish(Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang));
        int players = Math.Clamp(Prefs.GetInt(PrefKeys.Players, 3), 3, 4);
        var options = PrefKeys.FormOptions(Prefs, (TuteForm)players);
        int matchTo = PrefKeys.MatchLength(Prefs);
        var level = (CpuLevel)CpuLevelNames.Read(Prefs);
        int s = seed ?? Environment.TickCount;
        // The default speed (0.5) plays the beats at their length; faster settings shorten them.
        float velocity = Prefs.GetFloat(PrefKeys.Velocity, PrefKeys.DefaultVelocity);
        Speed = Math.Clamp((1.15f - velocity) / (1.15f - PrefKeys.DefaultVelocity), 0.25f, 2f);
        var match = new MultiMatch(options, (Seat)((s & int.MaxValue) % players), matchTo);
        session = new MultiComputerSession(match, level, s);
        texts = new MultiTableTexts(english, options);
        recorder = new MultiMatchRecorder(new HistoryStore(Prefs.Folder, Engine.Log), (int)level);
        session.DealRecorded += (deal, outcome, g) =>
        {
            if (recorder != null && !recorder.Record(deal, outcome, g, match.GamesToWin)) Log.Error("History: a deal for " + players + " was not written");
        };
    }

    public override void Start()
    {
        BuildView();
        Refresh();
    }

    public override void OnDestroy() => session?.Dispose();

    public override bool NeedsFrames => busy > 0 || afterBeat != null || session.Pending > 0 || session.Thinking || RefusedShown
        || session.AgentToAct != null || !session.HasDeal || (session.Observation.IsOver && !PanelUp && dealEnded == null);

    public override void Update(float dt)
    {
        // The exit dialog takes the taps and keys while open, and in the frame its answer closes it.
        bool dialog = UIModal.AnyOpen(Scene);
        bool skip = dialog || dialogSeen;
        dialogSeen = dialog;
        if (!skip)
        {
            Taps();
            Keys();
        }
        Beats(dt);
        Refresh();
    }

    // The beats: the one in progress runs out, then the next event, then the computer or a new deal.
    private void Beats(float dt)
    {
        if (busy > 0)
        {
            busy -= dt;
            if (busy > 0) return;
        }
        if (afterBeat != null)
        {
            var then = afterBeat;
            afterBeat = null;
            then();
            if (busy > 0 || afterBeat != null) return;
        }
        if (PanelUp) return;
        while (busy <= 0 && afterBeat == null && session.TryDequeue(out var e)) Take(e);
        if (busy > 0 || afterBeat != null) return;
        if (dealEnded is { } d)
        {
            ShowPanel(d);
            return;
        }
        if (!session.HasDeal || session.Observation.IsOver)
        {
            if (!session.Match.Over || session.Match.Winner != null) session.DealNext();
            return;
        }
        session.Step(dt);
    }

    private void Beat(float seconds, Action? then = null)
    {
        busy = seconds * Speed;
        afterBeat = then;
    }

    // One event as the person's seat is told of it.
    private void Take(in MultiTableEvent e)
    {
        switch (e.Kind)
        {
            case TableEventKind.DealStarted:
                ClearDeal();
                dealer = e.Seat;
                dealing = true;
                Beat(0.3f);
                break;
            case TableEventKind.CardDealt:
                counts[(int)e.Seat]++;
                if (e.Card is { } dealt) hand.Add(dealt);
                SortHand();
                Beat(DealBeatSeconds);
                break;
            case TableEventKind.TrumpTurned:
                turned = e.Card;
                trumpSuit = e.Suit;
                dealing = false;
                Beat(0.5f);
                break;
            case TableEventKind.CardPlayed:
                PlayToTrick(e.Seat, e.Card!.Value);
                Beat(PlaySeconds + 0.1f);
                break;
            case TableEventKind.TrickTaken:
                trickHeld = true;
                points[session.Options.SideOf(e.Seat)] += e.Points;
                var winner = e.Seat;
                Beat(MatchController.TrickHoldSeconds, () => CollectTrick(winner));
                break;
            case TableEventKind.PairDeclared:
                declared[(int)e.Seat] += (declared[(int)e.Seat].Length > 0 ? " · " : "") + e.Points + " " + e.Suit.Name().ToLowerInvariant();
                points[session.Options.SideOf(e.Seat)] += e.Points;
                Announce(e.Seat, Move.DeclarePair(e.Suit), e.Points, e.Card!.Value, e.Other!.Value);
                break;
            case TableEventKind.TuteDeclared:
            {
                int value = e.Flag ? 10 : 9;
                declared[(int)e.Seat] += (declared[(int)e.Seat].Length > 0 ? " · " : "") + "tute";
                Announce(e.Seat, e.Flag ? Move.TuteKings : Move.TuteKnights, 0,
                    Card.Of(Suit.Oros, value), Card.Of(Suit.Copas, value), Card.Of(Suit.Espadas, value), Card.Of(Suit.Bastos, value));
                break;
            }
            case TableEventKind.Exchanged:
                if (e.Seat == MultiComputerSession.Person)
                {
                    hand.Remove(e.Card!.Value);
                    HideFace(e.Card!.Value);
                    hand.Add(e.Other!.Value);
                    SortHand();
                }
                turned = e.Card;
                Announce(e.Seat, Move.Exchange(e.Card!.Value), 0, e.Card!.Value, e.Other!.Value);
                break;
            case TableEventKind.LastTrickBonus:
                points[session.Options.SideOf(e.Seat)] += e.Points;
                // The turned card goes with the last trick, its points in the bonus.
                if (e.Flag) turned = null;
                banner.Show(texts.LastTrick(e.Seat, e.Points), 1.2f * Speed);
                Beat(0.9f);
                break;
            case TableEventKind.DealEnded:
                dealEnded = e.Decision;
                Beat(0.6f);
                break;
            case TableEventKind.GameWon:
                games[e.Side] += e.Points;
                break;
            case TableEventKind.MatchWon:
                matchWinner = e.Side;
                break;
        }
    }

    private void ClearDeal()
    {
        hand.Clear();
        trick.Clear();
        Array.Clear(counts);
        Array.Clear(tricks);
        Array.Clear(points);
        for (int k = 0; k < declared.Length; k++) declared[k] = "";
        turned = null;
        Selected = null;
        trickHeld = false;
        dealEnded = null;
        // A deal ended by a tute leaves cards in the hand: none of them stays drawn.
        foreach (var c in Card.All()) HideFace(c);
    }

    // The person's hand in the table's order: by suit, then by the number on the card.
    private void SortHand() => hand.Sort((a, b) =>
    {
        int sa = Array.IndexOf(HandOrder.Suits, a.Suit), sb = Array.IndexOf(HandOrder.Suits, b.Suit);
        return sa != sb ? sa.CompareTo(sb) : a.Value.CompareTo(b.Value);
    });

    private void PlayToTrick(Seat seat, Card card)
    {
        var from = SeatPlace.At(SeatPlace.Of(seat, Seats));
        var start = from.Hand;
        if (seat == MultiComputerSession.Person)
        {
            int at = hand.IndexOf(card);
            if (at >= 0) start = from.CardAt(at, hand.Count);
            hand.Remove(card);
            if (Selected == card) Selected = null;
        }
        counts[(int)seat]--;
        // With four the turned card is the dealer's own: it stands beside the dealer until played.
        if (turned == card) turned = null;
        trick.Add((seat, card));
        ShowPlayed(seat, card, start, from.HandScale);
    }

    private void CollectTrick(Seat winner)
    {
        trickHeld = false;
        FlyTrickTo(winner);
        Beat(PlaySeconds, () =>
        {
            tricks[(int)winner]++;
            trick.Clear();
            HideTrick();
        });
    }

    private void Announce(Seat seat, Move move, int pairPoints, params Card[] cards)
    {
        banner.Show(texts.Says(seat, move, TableTexts.Announcement(move, pairPoints, texts.English)), MatchController.AnnounceSeconds * Speed);
        ShowAnnounced(seat, cards);
        Announcing = true;
        Beat(MatchController.AnnounceSeconds, () => { Announcing = false; HideAnnounced(); });
    }

    // A tap: the panel continues, a held trick is collected, a card of the hand is chosen or played.
    private void Taps()
    {
        var cam = Engine.MainCamera;
        if (cam == null) return;
        System.Numerics.Vector2 screen;
        if (Input.TryGetEndedFirstTouch(out var touch)) screen = touch;
        else if (Input.MouseButtonReleased) screen = Input.MousePosition;
        else return;
        keyboard = false;
        var point = cam.ScreenToWorld(screen);
        if (OnButton(point)) return;
        if (PanelUp) { Continue(); return; }
        if (trickHeld) { CollectNow(); return; }
        if (!PersonToMove) return;
        if (CardAt(point) is { } card)
        {
            if (Selected == card) TryPlay(card);
            else Selected = card;
        }
    }

    private bool keyboard, dialogSeen;

    /// <summary>The widget the keyboard focus is on (a table button, or the back button), if any.</summary>
    public UIWidget? FocusedButton => Scene.FindComponent<UINavigator>()?.Current();

    private void Keys()
    {
        if (!Input.AnyKeyPressed && !Input.HasTypedText) return;
        // Enter and Space press a button the focus is on (the navigator's), else they play.
        bool enter = (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) && FocusedButton == null;
        if (PanelUp) { if (enter) Continue(); return; }
        if (trickHeld) { if (enter) CollectNow(); return; }
        if (!PersonToMove) return;
        bool arrow = Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right);
        // Choosing a card takes the focus from the buttons, so that Enter plays it.
        if (arrow) FocusedButton?.Blur();
        if (Input.GetKeyDown(Key.Left)) MoveSelection(-1);
        if (Input.GetKeyDown(Key.Right)) MoveSelection(1);
        if (enter)
        {
            keyboard = true;
            if (Selected is { } c) TryPlay(c);
            else MoveSelection(1);
        }
        foreach (char ch in Input.TypedText)
        {
            var move = KeyMove(char.ToUpperInvariant(ch));
            if (move != null) { TryMove(move.Value); break; }
        }
    }

    // The move a key makes now, among the person's legal moves: O C E B a pair, T a tute, X the exchange.
    private Move? KeyMove(char key)
    {
        for (int i = 0; i < legalCount; i++)
        {
            var m = legal[i];
            bool match = m.Kind switch
            {
                MoveKind.DeclarePair => key == m.Suit.Letter(),
                MoveKind.DeclareTuteKings or MoveKind.DeclareTuteKnights => key == 'T',
                MoveKind.Exchange => key == 'X',
                _ => false,
            };
            if (match) return m;
        }
        return null;
    }

    private void MoveSelection(int step)
    {
        keyboard = true;
        if (hand.Count == 0) return;
        int at = Selected is { } c ? hand.IndexOf(c) : -1;
        int next = at < 0 ? (step > 0 ? 0 : hand.Count - 1) : Math.Clamp(at + step, 0, hand.Count - 1);
        Selected = hand[next];
    }

    private void CollectNow()
    {
        if (trickHeld && busy > 0) busy = 0;
    }

    /// <summary>Plays a card of the hand, or shows why the rules forbid it.</summary>
    public void TryPlay(Card card) => TryMove(Move.Play(card));

    /// <summary>Makes the person's move; a play the obligations forbid shows its reason and tints the card.</summary>
    public Refusal TryMove(Move move)
    {
        if (!PersonToMove) return Refusal.NotYourTurn;
        var why = session.Check(move);
        if (why != Refusal.None)
        {
            if (move.Kind == MoveKind.Play && TableTexts.Explained(why))
            {
                banner.Show(TableTexts.Refusal(why, trick.Count > 0 ? trick[0].Card.Suit : null, texts.English), MatchController.RefusalAlertSeconds);
                MarkRefused(move.Card);
            }
            return why;
        }
        if (move.Kind == MoveKind.Play) Selected = null;
        session.Submit(move);
        legalCount = 0;
        return Refusal.None;
    }

    /// <summary>The person lets a declaration out of turn pass; the partner leads.</summary>
    public void Pass()
    {
        if (!PersonToMove) return;
        session.LetDeclarationPass();
        legalCount = 0;
    }

    // The end-of-deal panel goes; after the match's end a new match begins.
    private void Continue()
    {
        if (!PanelUp) return;
        PanelUp = false;
        HidePanel();
        if (matchWinner != null)
        {
            matchWinner = null;
            Array.Clear(games);
        }
    }

    private void ShowPanel(MultiDecision d)
    {
        dealEnded = null;
        PanelUp = true;
        ShowPanelView(d, matchWinner);
    }

    // The view's facts, read by the drawing and by tests.
    public IReadOnlyList<Card> Hand => hand;
    public int CountOf(Seat seat) => counts[(int)seat];
    public int TricksOf(Seat seat) => tricks[(int)seat];
    public int PointsOf(int side) => points[side];
    public int GamesOf(int side) => games[side];
    public IReadOnlyList<(Seat Seat, Card Card)> Trick => trick;
    public Card? Turned => turned;
    public Seat Dealer => dealer;
    public string DeclaredBy(Seat seat) => declared[(int)seat];
    public bool TrickHeld => trickHeld;
    /// <summary>A declaration or exchange is being announced; play waits.</summary>
    public bool Announcing { get; private set; }
    public int? MatchWinner => matchWinner;

    /// <summary>The person's legal moves now (none while the table is busy).</summary>
    public ReadOnlySpan<Move> LegalNow => legal.AsSpan(0, legalCount);

    // The legal moves are asked for once the table is idle.
    private void ReadLegal() => legalCount = Idle ? session.LegalMoves(legal) : 0;
}
