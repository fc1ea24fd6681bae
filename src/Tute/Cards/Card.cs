namespace Tute.Cards;

/// <summary>
/// One of the 40 card objects: identity, face and back, and its moves through the engine's tweens:
/// a straight move at an even speed in half its duration, and flips that squeeze the card and swap
/// its image at the midpoint. A flip asked for with a move plays first, in place. How it is tinted
/// (selected, dimmed, refused) is the table's, computed each frame from the session.
/// </summary>
public sealed class Card : Component
{
    public string CardID = "";
    public int Value;
    public string Suit = "";
    public Sprite? frontCard;
    public Sprite? backCard;
    /// <summary>The duration of the card's moves and flips, seconds (a move takes half of it).</summary>
    public float Duration;
    /// <summary>The card shows its back (its flips turn it over from this side).</summary>
    public bool IsFromFaceDownToFaceUp;
    private bool started;

    // The card's move and flip now playing (a move asked for during a flip waits for it), and the
    // tweens its moves and flips play through, played again each time so nothing is allocated.
    private Tween? move, flip;
    private MoveTween? moveTween;
    private FloatTween? flipTween;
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
        (a.frontCard, b.frontCard) = (b.frontCard, a.frontCard);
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
        moveTween = Tweens.Move(gameObject, new Vector3(to, 1), seconds, moveTween);
        move = moveTween.SetEase(Ease.Linear).SetDelay(delay).OnComplete(endMove ??= EndMove);
    }

    private Action? endMove;

    private void EndMove()
    {
        move = null;
        gameObject.Position = new Vector3(moveTarget, 1);
        gameObject.SortingOrder = 0;
    }

    /// <summary>Turns the card face up over its duration (from the back, the face shows from the midpoint).</summary>
    public void StartFlipDownToUp() => StartFlip(toFace: true, sound: true);

    /// <summary>Turns the card face down over its duration.</summary>
    public void StartFlipUpToDown() => StartFlip(toFace: false, sound: true);

    private void StartFlip(bool toFace, bool sound)
    {
        flip?.Kill();
        flipToFace = toFace;
        flipDone = 0;
        if (sound && Sound) FlipSound?.Play();
        flipTween = Tweens.To(readFlip ??= () => flipDone, applyFlip ??= ApplyFlip, 1f, Duration, gameObject, flipTween);
        flip = flipTween.SetEase(Ease.Linear).OnComplete(endFlip ??= EndFlip);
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
        gameObject.Scale = new Vector3(1, 1, 0);
    }

    /// <summary>Whether the card moves or flips, or waits to.</summary>
    public bool IsAnimate() => isStartedTransition || isStartedFlip;

    public void Reset(Vector2 position)
    {
        move?.Kill();
        flip?.Kill();
        move = flip = null;
        IsFromFaceDownToFaceUp = true;
        gameObject.Sprite = backCard;
        gameObject.Scale = new Vector3(1, 1, 0);
        gameObject.Position = new Vector3(position, 0);
        gameObject.SortingOrder = 0;
    }

    public bool IntersectWith(Vector2 position) => gameObject.OverlapPoint(position);
}
