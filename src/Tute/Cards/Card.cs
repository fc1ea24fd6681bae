using System.Numerics;
using Tute.Engine;

namespace Tute.Cards;

/// <summary>
/// One of the 40 card objects: identity, face and back, selection tint, and its own timed
/// animations: a straight move on a clock that runs at twice the frame time, and two flips
/// that squeeze the card and swap its image at the midpoint.
/// </summary>
public sealed class Card : Component
{
    public enum StateCard { back = 0, front = 1 }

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
    public Vector2 Position;
    public Vector2 destinyPosition;
    public Vector2 sourcePosition;
    public RectF sourceRectangle;
    public Vector2 positionDelta;
    public bool Active;
    public bool Selectable;
    public bool IsSelected;
    public bool isTransition;
    public bool isFlipUpToDown;
    public bool isFlipDownToUp = true;
    public bool isStartedTransition;
    public float Duration;
    internal float Elapsed;
    public bool isStartedFlip;
    private float percent;
    public bool IsFromFaceDownToFaceUp;
    public bool isSetDelta;
    private StateCard stateCard;
    public RectF CardRectangle;
    private ColorF color = ColorF.White;
    private bool started;

    /// <summary>The card plays its flip sound.</summary>
    public bool Sound { get; set; }

    /// <summary>The flip sound source of the card template.</summary>
    public AudioSource? FlipSound;

    /// <summary>Progress of the current move (0 … 1) or flip (0 … 100).</summary>
    public float Percent => percent;

    public override bool NeedsFrames => Active && (IsAnimate() || refusedFor > 0);

    public override void Awake() => TakeBack();

    public override void Start() => TakeBack();

    // Runs when the object starts, before its first frame step: the template's sprite is the back.
    private void TakeBack()
    {
        if (started) return;
        started = true;
        backCard = gameObject.Sprite;
        IsFromFaceDownToFaceUp = true;
        percent = 0;
        stateCard = StateCard.back;
        _ = stateCard;
        _ = color;
    }

    public void SetCard(string cardID, Sprite? Img, int value, string suit, Vector2 position)
    {
        CardID = cardID;
        Value = value;
        Suit = suit;
        frontCard = Img;
        Position = position;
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

    public void StartTransition(float duration, Vector2 NewPos)
    {
        Duration = duration;
        isSetDelta = false;
        Active = true;
        isStartedTransition = true;
        destinyPosition = NewPos;
        gameObject.BringToFront();
    }

    public void StartFlipDownToUp()
    {
        isStartedFlip = true;
        isFlipDownToUp = true;
        Active = true;
    }

    public void StartFlipUpToDown()
    {
        isStartedFlip = true;
        isFlipUpToDown = true;
        Active = true;
    }

    public bool IsAnimate() => isStartedTransition || isStartedFlip || isFlipUpToDown;

    public void Reset(Vector2 position)
    {
        Position = position;
        isStartedFlip = Active = Selectable = IsSelected = isTransition = false;
        isFlipUpToDown = isFlipDownToUp = isStartedTransition = isSetDelta = false;
        percent = 0;
        Elapsed = 0;
        Dimmed = false;
        refusedFor = 0;
        IsFromFaceDownToFaceUp = true;
        gameObject.Sprite = backCard;
        gameObject.Position = new Vector3(position, 0);
        gameObject.SortingOrder = 0;
    }

    public void HandleInput(Vector2 position)
    {
        if (IntersectWith(position)) IsSelected = !IsSelected;
    }

    public void SetSelected(bool action) => IsSelected = action;

    public bool IntersectWith(Vector2 position) => gameObject.OverlapPoint(position);

    public override void Update(float dt)
    {
        if (!Active) return;

        if (refusedFor > 0) refusedFor = MathF.Max(0, refusedFor - dt);
        var tint = refusedFor > 0 ? RefusedTint : IsSelected ? SelectedTint : Dimmed ? DimmedTint : ColorF.White;
        if (gameObject.Tint.SquaredDistance(tint) >= 1e-10f) gameObject.Tint = tint;

        if (isStartedTransition && !isStartedFlip)
        {
            Elapsed += dt;
            Elapsed += dt;
            if (!isSetDelta)
            {
                isSetDelta = true;
                positionDelta = destinyPosition - Position;
                sourcePosition = Position;
            }
            MoveStep();
        }
        if (isStartedFlip && isFlipDownToUp)
        {
            Elapsed += dt;
            FlipStep(dt, toFace: true);
        }
        if (isFlipUpToDown)
        {
            Elapsed += dt;
            FlipStep(dt, toFace: false);
        }
    }

    private void MoveStep()
    {
        float t = Duration > 0 ? Elapsed / Duration : float.PositiveInfinity;
        percent = t;
        // A moving card is drawn above the cards at rest.
        gameObject.SortingOrder = 1;
        if (Elapsed > Duration)
        {
            isStartedTransition = false;
            Elapsed = 0;
            percent = 0;
            isSetDelta = false;
            Position = destinyPosition;
            gameObject.Position = new Vector3(Position, 1);
            gameObject.SortingOrder = 0;
            if (Selectable && isFlipDownToUp) isStartedFlip = true;
            return;
        }
        Position = sourcePosition + positionDelta * t;
        gameObject.Position = new Vector3(Position, 1);
    }

    private void FlipStep(float dt, bool toFace)
    {
        if (percent == 0 && Sound) FlipSound?.Play();
        if (Elapsed >= Duration)
        {
            isStartedFlip = false;
            Elapsed = 0;
            percent = 0;
            if (toFace)
            {
                Selectable = true;
                isFlipDownToUp = false;
            }
            else isFlipUpToDown = false;
            gameObject.Scale = new Vector3(1, 1, 0);
            return;
        }
        if ((toFace ? frontCard : backCard) == null) return;
        percent += dt / Duration * 100f;
        float x;
        if (percent >= 100)
        {
            percent = 0;
            x = 1;
        }
        else if (percent < 50) x = (100 - 2 * MathF.Floor(percent)) / 100f;
        else
        {
            if (toFace)
            {
                if (IsFromFaceDownToFaceUp) gameObject.Sprite = frontCard;
                IsFromFaceDownToFaceUp = false;
            }
            else
            {
                if (!IsFromFaceDownToFaceUp) gameObject.Sprite = backCard;
                IsFromFaceDownToFaceUp = true;
            }
            x = (2 * MathF.Floor(percent) - 100) / 100f;
        }
        gameObject.Scale = new Vector3(x, 1, 0);
    }
}
