using System.Globalization;
using System.Numerics;
using Tute.Engine;
using Tute.History;
using Tute.Menus;
using Tute.Rules;
using Tute.Table;
using Label = Tute.Engine.TextLabel;

namespace Tute.Stats;

/// <summary>
/// Plays a recorded deal again on the table, both hands face up. The record is replayed through a
/// <see cref="ReplaySession"/>, whose seat is a spectator who sees everything; this screen draws the
/// session's observation after each move, one move per interval at the chosen speed, with pause, a trick back, a trick forward, and leave. A record
/// that does not replay shows why, and nothing else. A deal of three or four is drawn on the seats of
/// their table, every hand face up (ReplayController.Multi.cs).
/// </summary>
public sealed partial class ReplayController : Component
{
    public const float MoveSeconds = 0.9f;
    public static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f };
    private static readonly Vector2 CardSize = new(0.9f, 1.36f);
    private const float HandY0 = -1.72f, HandY1 = 2.12f;

    public DealReplay? replay;
    /// <summary>The replay's session: the recorded deal made again by the model, seen by a spectator.</summary>
    public ReplaySession? session;
    public string error = "";
    /// <summary>Moves made so far in the replay.</summary>
    public int step => multi != null ? multiStep : session?.Made ?? 0;
    /// <summary>The replayed deal of three or four (null for two).</summary>
    public MultiDealReplay? multi;
    private int multiStep;
    private bool Replaying => replay != null || multi != null;
    /// <summary>Moves in the replayed deal.</summary>
    public int MoveCount => multi?.MoveCount ?? replay?.MoveCount ?? 0;
    public bool paused;
    public int speedIndex = 1;
    public float clock;
    public StatsTexts texts = null!;
    public readonly Dictionary<int, GameObject> cards = new();
    public GameObject? stock;
    public Label? header, caption, points0, points1, piles0, piles1, stockCount, errorText;
    /// <summary>The review of the person's moves, worked out off the frame thread; null until it is done.</summary>
    public IReadOnlyList<Tute.Ai.ReviewMark>? marks;
    private Task<List<Tute.Ai.ReviewMark>>? reviewing;
    private readonly CancellationTokenSource stopReview = new();
    public Label? reviewBar;
    public UIButton? backButton, pauseButton, forwardButton, speedButton, leaveButton;
    /// <summary>Where leaving goes: the statistics screen, or the main menu when it was opened directly.</summary>
    public string leaveTo = Scenes.StatsSceneBuilder.Name;
    private string replayedFile = "";

    public override void Awake()
    {
        texts = new StatsTexts(PrefKeys.IsEnglish(Prefs.GetFloat(PrefKeys.Lang, PrefKeys.DefaultLang)));
    }

    public override void Start()
    {
        var (file, line) = ReplayRequest.Take(Prefs);
        replayedFile = file;
        var record = ReplayRequest.Load(file, line, out error);
        if (record is { Players: 3 or 4 } m)
        {
            multi = MultiDealReplay.Build(m, out error);
            if (multi == null) error = texts.English ? $"This deal does not replay: {error}." : $"Esta mano no se puede repetir: {error}.";
        }
        else if (record is { } r)
        {
            replay = DealReplay.Build(r, out error);
            if (replay == null) error = texts.English ? $"This deal does not replay: {error}." : $"Esta mano no se puede repetir: {error}.";
        }
        else error = texts.English ? $"No deal to replay: {error}." : $"No hay mano que repetir: {error}.";
        leaveButton = Button("LeaveButton", new Vector2(4.5f, -2.9f), texts.English ? "Leave" : "Salir", Leave);
        if (!Replaying)
        {
            errorText = Text("ReplayError", Vector2.Zero, error, 0.26f, MenuStyle.Cream, TextAlign.Center);
            errorText.WrapWidth = 9f;
            Log.Error("Replay: " + error);
            return;
        }
        if (multi != null) BuildSeats(multi);
        else
        {
            session = new ReplaySession(replay!);
            BuildTable(replay!.Record);
        }
        backButton = Button("TrickBackButton", new Vector2(-4.5f, -2.9f), texts.English ? "Trick back" : "Baza atrás", StepBack);
        pauseButton = Button("PauseButton", new Vector2(-2.25f, -2.9f), "", TogglePause);
        forwardButton = Button("TrickForwardButton", new Vector2(0f, -2.9f), texts.English ? "Trick forward" : "Baza adelante", StepForward);
        speedButton = Button("SpeedButton", new Vector2(2.25f, -2.9f), "", NextSpeed);
        if (replay is { } deal)
        {
            reviewBar = Text("ReviewBar", new Vector2(0, -2.52f), texts.English ? "Reviewing your moves…" : "Revisando tus jugadas…", 0.15f, MenuStyle.Cream, TextAlign.Center);
            reviewing = Task.Run(() => ReviewCommand.Marks(deal, stopReview.Token));
        }
        ShowControls();
        ShowStep();
    }

    public override void OnDestroy()
    {
        stopReview.Cancel();
        session?.Dispose();
    }

    // The review, once done: the big mistakes on the bar by trick, each mistake under its move's caption.
    private void TakeReview()
    {
        if (reviewing is not { IsCompleted: true } done) return;
        reviewing = null;
        if (done.IsFaulted || done.IsCanceled)
        {
            Log.Error("Replay: the review failed: " + done.Exception?.GetBaseException().Message);
            reviewBar!.Text = "";
            return;
        }
        marks = done.Result;
        var big = marks.Where(m => m.IsBig).Select(m => $"{(texts.English ? "trick" : "baza")} {m.Trick} ({m.CostText})").ToList();
        reviewBar!.Text = big.Count == 0
            ? (texts.English ? "Review: no big mistake" : "Revisión: ningún error grave")
            : $"{(texts.English ? "Big mistakes" : "Errores graves")}: {string.Join(" · ", big)}";
        ShowStep();
    }

    // A card by its name; a declaration or exchange by its short text.
    private string MoveName(Move m) => m.Kind switch
    {
        MoveKind.Play => texts.CardName(m.Card),
        MoveKind.DeclarePair => texts.English ? $"declare {StatsTexts.SuitName(m.Suit)}" : $"cantar en {StatsTexts.SuitName(m.Suit)}",
        MoveKind.Exchange => texts.English ? $"give {texts.CardName(m.Card)} for the trump" : $"cambiar {texts.CardName(m.Card)}",
        _ => m.ToString(),
    };

    /// <summary>The review's mark of the move that led to a step, when that move was the person's and a mistake.</summary>
    public Tute.Ai.ReviewMark? MarkAt(int at)
    {
        if (marks == null || at <= 0) return null;
        foreach (var m in marks)
            if (m.Step == at - 1 && m.IsMistake) return m;
        return null;
    }

    private UIButton Button(string name, Vector2 at, string caption, Action action)
    {
        var b = UIButton.Create(Scene, name, MenuStyle.ButtonSmall, at, caption, new Vector2(2.05f, 0.5f), SortingLayers.UI, 20, 0.21f, MenuStyle.CaptionFont);
        b.FallbackColor = ColorF.FromBytes(40, 80, 160);
        MenuStyle.WithClick(b).Clicked += action;
        return b;
    }

    private Label Text(string name, Vector2 at, string text, float size, ColorF color, TextAlign align = TextAlign.Left) =>
        MenuStyle.AddLabel(Scene, name, at, text, size, color, MenuStyle.CaptionFont, align, MenuStyle.Shadow, order: 40);

    private void BuildTable(DealRecord r)
    {
        string who = r.Opponent == DealRecord.Online ? (r.OpponentName.Length > 0 ? r.OpponentName : texts.Online) : $"CPU {texts.Level(r.Level)}";
        string game = texts.English ? $"game {r.Game}, deal {r.Deal}" : $"juego {r.Game}, mano {r.Deal}";
        header = Text("ReplayHeader", new Vector2(0, 3.02f), $"{(texts.English ? "Replay" : "Repetición")} · {who} · {texts.Date(r.Date)} · {game}",
            0.18f, MenuStyle.Gold, TextAlign.Center);
        foreach (var c in Card.All())
        {
            var o = Scene.CreateSpriteObject("Card " + c, "Images/Cards/" + c, SortingLayers.UI, 5);
            o.SetActive(false);
            cards[c.Index] = o;
        }
        stock = Scene.CreateSpriteObject("Stock", "Images/Cards/back", SortingLayers.UI, 4);
        stock.Position = new Vector3(-4.45f, 0.2f, 0);
        stockCount = Text("StockCount", new Vector2(-4.45f, -0.72f), "", 0.18f, MenuStyle.Cream, TextAlign.Center);
        points0 = Text("Points0", new Vector2(-5.5f, HandY0 - 0.1f), "", 0.2f, MenuStyle.Gold);
        points1 = Text("Points1", new Vector2(-5.5f, HandY1 - 0.1f), "", 0.2f, MenuStyle.Gold);
        Text("Name0", new Vector2(-5.5f, HandY0 + 0.25f), texts.You, 0.2f, MenuStyle.Cream);
        Text("Name1", new Vector2(-5.5f, HandY1 + 0.25f), who, 0.2f, MenuStyle.Cream);
        piles0 = Text("Piles0", new Vector2(5.5f, HandY0), "", 0.18f, MenuStyle.Cream, TextAlign.Right);
        piles1 = Text("Piles1", new Vector2(5.5f, HandY1), "", 0.18f, MenuStyle.Cream, TextAlign.Right);
        caption = Text("ReplayCaption", new Vector2(1.9f, 0.2f), "", 0.2f, MenuStyle.Cream);
        caption.WrapWidth = 3.6f;
    }

    public override void Update(float dt)
    {
        if (Input.GetKeyDown(Key.Escape)) { Leave(); return; }
        if (!Replaying) return;
        TakeReview();
        // Space presses a button the focus is on (the navigator's), else pauses or plays.
        if (Input.GetKeyDown(Key.Space) && Scene.FindComponent<UINavigator>()?.Current() == null) TogglePause();
        if (Input.GetKeyDown(Key.Left)) StepBack();
        if (Input.GetKeyDown(Key.Right)) StepForward();
        if (paused || step >= MoveCount) return;
        clock += dt * Speeds[speedIndex];
        // A trick just taken stays on the table a little longer.
        bool taken = multi?.TrickTakenAt(step) ?? replay!.TableAt(step).Answer != null;
        float wait = MoveSeconds * (taken ? 1.6f : 1f);
        if (clock < wait) return;
        clock = 0;
        if (multi != null) multiStep = Math.Min(multiStep + 1, MoveCount);
        else session!.Advance();
        ShowStep();
        if (step >= MoveCount) ShowControls();
    }

    public override bool NeedsFrames => Replaying && (reviewing != null || !paused && step < MoveCount);

    // To a step of the deal, clamped to its moves.
    private void JumpTo(int target)
    {
        if (multi != null) multiStep = Math.Clamp(target, 0, MoveCount);
        else session!.JumpTo(target);
    }

    public void TogglePause()
    {
        if (!Replaying) return;
        if (step >= MoveCount) { JumpTo(0); paused = false; }
        else paused = !paused;
        clock = 0;
        ShowStep();
        ShowControls();
    }

    /// <summary>To the start of the trick in play, or of the one before when at its start.</summary>
    public void StepBack()
    {
        if (!Replaying) return;
        JumpTo(multi?.PreviousTrick(step) ?? replay!.PreviousTrick(step));
        paused = true;
        clock = 0;
        ShowStep();
        ShowControls();
    }

    /// <summary>To the end of the trick in play (both its cards shown), or of the next one.</summary>
    public void StepForward()
    {
        if (!Replaying) return;
        JumpTo(multi?.NextTrick(step) ?? replay!.NextTrick(step));
        paused = true;
        clock = 0;
        ShowStep();
        ShowControls();
    }

    /// <summary>To a step of the deal (clamped to its moves), paused.</summary>
    public void GoTo(int target)
    {
        if (!Replaying) return;
        JumpTo(target);
        paused = true;
        clock = 0;
        ShowStep();
        ShowControls();
    }

    public void NextSpeed()
    {
        speedIndex = (speedIndex + 1) % Speeds.Length;
        ShowControls();
    }

    /// <summary>Back to where the replay was opened from; the statistics shown are those of the replayed file's folder.</summary>
    public void Leave()
    {
        if (leaveTo == Scenes.StatsSceneBuilder.Name && replayedFile.Length > 0)
            ReplayRequest.SetHistoryFolder(Prefs, Path.GetDirectoryName(Path.GetFullPath(replayedFile)) ?? Prefs.Folder);
        Engine.LoadScene(leaveTo);
    }

    private void ShowControls()
    {
        if (!Replaying) return;
        string pause = step >= MoveCount ? (texts.English ? "Again" : "Otra vez")
            : paused ? (texts.English ? "Play" : "Seguir") : (texts.English ? "Pause" : "Pausa");
        pauseButton!.Caption!.Text = pause;
        string speed = Speeds[speedIndex].ToString("0.#", CultureInfo.InvariantCulture);
        speedButton!.Caption!.Text = $"{(texts.English ? "Speed" : "Velocidad")} {speed}×";
    }

    /// <summary>Lays out the session's position after <see cref="step"/> moves: both hands, as its spectator sees them.</summary>
    public void ShowStep()
    {
        if (multi != null) { ShowSeats(multi); return; }
        if (replay == null || session == null) return;
        // The position is drawn whole from the observation; the events in between are not animated here.
        while (session.TryDequeue(out _)) { }
        var s = session.Observation;
        session.TryGetOpponentHand(out var theirs);
        var table = replay.TableAt(step);
        foreach (var o in cards.Values) o.SetActive(false);
        Row(s.Hand, HandY0, except: table);
        Row(theirs, HandY1, except: table);
        if (table.Lead is { } lead) Place(lead, TablePlace(table.Leader), 8);
        if (table.Answer is { } answer) Place(answer, TablePlace(table.Leader.Other()), 9);
        if (s.TrumpFaceUp && !Shown(table, s.TrumpCard)) Place(s.TrumpCard, new Vector2(-3.55f, 0.2f), 3);
        stock!.SetActive(s.StockCount > (s.TrumpFaceUp ? 1 : 0));
        bool stockLeft = s.Phase == DealPhase.Stock || (s.Phase == DealPhase.Ended && s.StockCount > 0);
        stockCount!.Text = stockLeft ? $"{(texts.English ? "Stock" : "Mazo")}: {s.StockCount}" : texts.English ? "Last cards" : "Últimas";
        points0!.Text = $"{s.Points(Seat.Zero)}";
        points1!.Text = $"{s.Points(Seat.One)}";
        string tricks = texts.English ? "Tricks" : "Bazas";
        piles0!.Text = $"{tricks}: {s.Won(Seat.Zero).Count / 2}";
        piles1!.Text = $"{tricks}: {s.Won(Seat.One).Count / 2}";
        caption!.Text = MarkAt(step) is { } mark ? Describe(step) + "\n" + mark.Caption(spanish: !texts.English, MoveName) : Describe(step);
    }

    private static bool Shown(DealReplay.TableView t, Card c) => t.Lead == c || t.Answer == c;

    private static Vector2 TablePlace(Seat seat) => seat == Seat.Zero ? new Vector2(-0.55f, -0.05f) : new Vector2(0.55f, 0.45f);

    private void Row(CardSet hand, float y, DealReplay.TableView except)
    {
        var list = hand.ToList();
        list.Sort((a, b) => a.Suit != b.Suit ? a.Suit.CompareTo(b.Suit) : b.Rank.CompareTo(a.Rank));
        float gap = CardSize.X + 0.12f;
        float x0 = -(list.Count - 1) * gap / 2;
        for (int i = 0; i < list.Count; i++)
            if (!Shown(except, list[i])) Place(list[i], new Vector2(x0 + i * gap, y), 5);
    }

    private void Place(Card c, Vector2 at, int order)
    {
        var o = cards[c.Index];
        o.Position = new Vector3(at, 0);
        o.SortingOrder = order;
        o.SetActive(true);
    }

    /// <summary>What the move that led to a step did, in words.</summary>
    public string Describe(int at)
    {
        if (multi != null) return DescribeSeats(at);
        if (replay == null || at <= 0) return texts.English ? "As dealt" : "Reparto";
        at = Math.Min(at, replay.MoveCount);
        var parts = new List<string>();
        var seat = replay.MoverAt(at - 1);
        string who = seat == Seat.Zero ? texts.You : texts.Opponent;
        foreach (var e in replay.EventsAt(at))
        {
            string side = e.Seat == Seat.Zero ? texts.You : texts.Opponent;
            switch (e.Kind)
            {
                case DealEventKind.CardPlayed: parts.Add($"{side}: {texts.CardName(e.Card)}"); break;
                case DealEventKind.TrickTaken:
                    parts.Add(texts.English ? $"Trick to {texts.ToSide(e.Seat)} (+{e.Points})" : $"Baza para {texts.ToSide(e.Seat)} (+{e.Points})");
                    break;
                case DealEventKind.PairDeclared:
                    parts.Add(texts.English ? $"{side} {(e.Seat == Seat.Zero ? "declare" : "declares")} {e.Points} in {StatsTexts.SuitName(e.Suit)}"
                        : $"{side}: canta {e.Points} en {StatsTexts.SuitName(e.Suit)}");
                    break;
                case DealEventKind.TuteDeclared: parts.Add(texts.English ? $"{side}: tute of {(e.Flag ? "kings" : "knights")}" : $"{side}: tute de {(e.Flag ? "reyes" : "caballos")}"); break;
                case DealEventKind.Exchanged:
                    parts.Add(texts.English ? $"{side} {(e.Seat == Seat.Zero ? "give" : "gives")} {texts.CardName(e.Card)} for {texts.CardName(e.Other)}"
                        : $"{side} cambia {texts.CardName(e.Card)} por {texts.CardName(e.Other)}");
                    break;
                case DealEventKind.LastCardsBegun: parts.Add(texts.English ? "Last cards" : "Últimas"); break;
                case DealEventKind.LastTrickBonus: parts.Add(texts.English ? $"+{e.Points} last trick: {side}" : $"+{e.Points} de últimas: {side}"); break;
                case DealEventKind.DealEnded: parts.Add(Decision(e.Decision)); break;
            }
        }
        return parts.Count > 0 ? string.Join("\n", parts) : who;
    }

    private string Decision(Tute.Rules.DealDecision d)
    {
        string side = texts.ToSide(d.Winner);
        return d.Kind switch
        {
            DecisionKind.Tute => texts.English ? $"Game to {side} by tute" : $"Juego para {side} por tute",
            DecisionKind.Points => texts.English ? $"Game to {side}" : $"Juego para {side}",
            _ => texts.English ? "Give back" : "Dar de vuelta",
        };
    }
}
