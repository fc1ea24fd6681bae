
namespace Tute.Cards;

/// <summary>
/// One of the 40 card objects: identity, face and back, selection tint, and its moves through the
/// engine's tweens: a straight move at an even speed in half its duration, and flips that squeeze
/// the card and swap its image at the midpoint. A flip asked for with a move plays first, in place.
/// </summary>
public sealed class Card : Component
{
    private static readonly ColorF SelectedTint = new(1f, 1f, 0.627451f, 1f);
    private static readonly ColorF DimmedTint = new(0.55f, 0.55f, 0.55f, 1f);
    private static readonly ColorF RefusedTint = new(1f, 0.45f, 0.45f, 1f);

    /// <summary>The card may not be played now: drawn darker.</summary>
    public bool Dimmed;

    /// <summary>Seconds left of the tint that marks a play refused.</summary>
    public float refusedFor;

    public string CardID = "";
    public int points;
    public int Value;
    public string Suit = "";
    public Sprite? frontCard;
    public Sprite? backCard;
    public string RuteImg = "";
    public bool Active;
    public bool Selectable;
    public bool IsSelected;
    /// <summary>The duration of the card's moves and flips, seconds (a move takes half of it).</summary>
    public float Duration;
    /// <summary>The card shows its back (its flips turn it over from this side).</summary>
    public bool IsFromFaceDownToFaceUp;
    public RectF CardRectangle;
    private bool started;

    // The card's move and flip now playing (a move asked for during a flip waits for it).
    private Tween? move, flip;
    private Vector2 moveTarget;
    private float moveSeconds;
    private bool flipToFace;
    private float flipDone;
    private Action<float>? applyFlip;
    private Func<float>? readFlip;
    private Action? endFlip;

    /// <summary>The card plays its flip sound.</summary>
    public bool Sound { get; set; }

    /// <summary>The flip sound source of the card template.</summary>
    public AudioSource? FlipSound;

    /// <summary>Where the card stands now, world units.</summary>
    public Vector2 Position
    {
        get => new(gameObject.Position.X, gameObject.Position.Y);
        set => gameObject.Position = new Vector3(value, gameObject.Position.Z);
    }

    /// <summary>Where the card's move under way ends; where it stands when it is not moving.</summary>
    public Vector2 destinyPosition => isStartedTransition ? moveTarget : Position;

    /// <summary>The card is moving, or its move waits for its flip.</summary>
    public bool isStartedTransition => move is { IsActive: true };

    /// <summary>The card is flipping.</summary>
    public bool isStartedFlip => flip is { IsActive: true };

    public override bool NeedsFrames => Active && refusedFor > 0;

    public override void Awake() => TakeBack();

    public override void Start() => TakeBack();

    // Runs when the object starts, before its first frame step: the template's sprite is the back.
    private void TakeBack()
    {
        if (started) return;
        started = true;
        backCard = gameObject.Sprite;
        IsFromFaceDownToFaceUp = true;
    }

    public void SetCard(string cardID, Sprite? Img, int value, string suit, Vector2 position)
    {
        CardID = cardID;
        Value = value;
        Suit = suit;
        frontCard = Img;
        gameObject.Position = new Vector3(position, 0);
    }

    /// <summary>
    /// Two card objects trade the cards they stand for (identity, points, face); what each draws now
    /// stays as it is. For objects face down to the person, whose card the table learns only when it is shown.
    /// </summary>
    public static void SwapFaces(Card a, Card b)
    {
        bool aShows = a.frontCard != null && a.gameObject.Sprite == a.frontCard;
        bool bShows = b.frontCard != null && b.gameObject.Sprite == b.frontCard;
        (a.CardID, b.CardID) = (b.CardID, a.CardID);
        (a.Value, b.Value) = (b.Value, a.Value);
        (a.Suit, b.Suit) = (b.Suit, a.Suit);
        (a.points, b.points) = (b.points, a.points);
        (a.frontCard, b.frontCard) = (b.frontCard, a.frontCard);
        (a.RuteImg, b.RuteImg) = (b.RuteImg, a.RuteImg);
        a.gameObject.Name = a.CardID;
        b.gameObject.Name = b.CardID;
        if (aShows) a.gameObject.Sprite = a.frontCard;
        if (bShows) b.gameObject.Sprite = b.frontCard;
    }

    /// <summary>
    /// Moves the card to a point in half the duration, drawn above the cards at rest; a move under
    /// way is replaced from where the card is. While the card flips, the move waits for the flip.
    /// </summary>
    public void StartTransition(float duration, Vector2 NewPos)
    {
        Duration = duration;
        Active = true;
        gameObject.BringToFront();
        // A flip asked for just before, in the same step, takes this duration too.
        if (flip is { IsActive: true, Elapsed: 0 } f && f.Duration != duration) StartFlip(flipToFace, sound: false);
        StartMove(NewPos, duration / 2, FlipLeft);
    }

    private float FlipLeft => flip is { IsActive: true } f ? MathF.Max(0, f.Duration - f.Elapsed) : 0;

    private void StartMove(Vector2 to, float seconds, float delay)
    {
        move?.Kill();
        moveTarget = to;
        moveSeconds = seconds;
        gameObject.SortingOrder = 1;
        gameObject.Position = new Vector3(Position, 1);
        var t = Tweens.Move(gameObject, new Vector3(to, 1), seconds).SetEase(Ease.Linear).SetDelay(delay);
        t.OnComplete(endMove ??= EndMove);
        move = t;
    }

    private Action? endMove;

    private void EndMove()
    {
        move = null;
        gameObject.Position = new Vector3(moveTarget, 1);
        gameObject.SortingOrder = 0;
    }

    /// <summary>Turns the card face up over its duration (from the back, the face shows from the midpoint); then it may be selected.</summary>
    public void StartFlipDownToUp() => StartFlip(toFace: true, sound: true);

    /// <summary>Turns the card face down over its duration.</summary>
    public void StartFlipUpToDown() => StartFlip(toFace: false, sound: true);

    private void StartFlip(bool toFace, bool sound)
    {
        Active = true;
        flip?.Kill();
        flipToFace = toFace;
        flipDone = 0;
        if (sound && Sound) FlipSound?.Play();
        var f = Tweens.To(readFlip ??= () => flipDone, applyFlip ??= ApplyFlip, 1f, Duration, gameObject).SetEase(Ease.Linear);
        f.OnComplete(endFlip ??= EndFlip);
        flip = f;
        // A move asked for in the same step, not begun yet, plays after the flip.
        if (move is { IsActive: true, Elapsed: 0 }) StartMove(moveTarget, moveSeconds, Duration);
    }

    private void ApplyFlip(float done)
    {
        flipDone = done;
        var side = flipToFace ? frontCard : backCard;
        if (side == null) return;
        if (done >= 0.5f && gameObject.Sprite != side)
        {
            gameObject.Sprite = side;
            IsFromFaceDownToFaceUp = !flipToFace;
        }
        gameObject.Scale = new Vector3(MathF.Abs(1 - 2 * done), 1, 0);
    }

    private void EndFlip()
    {
        flip = null;
        if (flipToFace) Selectable = true;
        gameObject.Scale = new Vector3(1, 1, 0);
    }

    /// <summary>Whether the card moves or flips, or waits to.</summary>
    public bool IsAnimate() => isStartedTransition || isStartedFlip;

    public void Reset(Vector2 position)
    {
        move?.Kill();
        flip?.Kill();
        move = flip = null;
        Active = Selectable = IsSelected = false;
        Dimmed = false;
        refusedFor = 0;
        IsFromFaceDownToFaceUp = true;
        gameObject.Sprite = backCard;
        gameObject.Scale = new Vector3(1, 1, 0);
        gameObject.Position = new Vector3(position, 0);
        gameObject.SortingOrder = 0;
    }

    public void HandleInput(Vector2 position)
    {
        if (IntersectWith(position)) IsSelected = !IsSelected;
    }

    public void SetSelected(bool action) => IsSelected = action;

    public bool IntersectWith(Vector2 position) => gameObject.OverlapPoint(position);

    /// <summary>The frame step: the tint of a refusal, the selection or a dimmed card.</summary>
    public override void Update(float dt)
    {
        if (!Active) return;
        if (refusedFor > 0) refusedFor = MathF.Max(0, refusedFor - dt);
        var tint = refusedFor > 0 ? RefusedTint : IsSelected ? SelectedTint : Dimmed ? DimmedTint : ColorF.White;
        if (gameObject.Tint.SquaredDistance(tint) >= 1e-10f) gameObject.Tint = tint;
    }
}
