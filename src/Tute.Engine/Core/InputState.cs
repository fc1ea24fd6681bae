using System.Numerics;

namespace Tute.Engine;

/// <summary>Keys the game reads; hosts map their own key codes to these.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Home, End, Tab, Space, F11, Up, Down, PageUp, PageDown,
    /// <summary>Either shift key, held (hosts report it as down, not as pressed).</summary>
    Shift,
    /// <summary>The desktop's paste: Ctrl+V (Cmd+V on macOS), reported as one key.</summary>
    Paste,
}

/// <summary>A touch as it stands in this frame.</summary>
public readonly record struct Touch(int Id, Vector2 ScreenPosition, bool Ended);

/// <summary>
/// What the person did in the current frame. Screen points are in pixels with the origin
/// at the top left of the window. Hosts fill it before each frame step.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> touches = new();
    private readonly List<Key> keysPressed = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly System.Text.StringBuilder typed = new();

    public Vector2 MousePosition { get; private set; }
    public bool MouseButtonDown { get; private set; }
    public bool MouseButtonPressed { get; private set; }
    public bool MouseButtonReleased { get; private set; }
    public float MouseWheel { get; private set; }

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public Touch GetTouch(int i) => touches[i];

    /// <summary>Characters typed in this frame.</summary>
    public string TypedText => typed.ToString();

    public bool GetKeyDown(Key k) => keysPressed.Contains(k);
    public bool AnyKeyPressed => keysPressed.Count > 0;
    public bool HasTypedText => typed.Length > 0;
    public bool GetKey(Key k) => keysDown.Contains(k);
    public bool ShiftHeld => keysDown.Contains(Key.Shift);

    /// <summary>The end of the first touch, if it ended in this frame.</summary>
    public bool TryGetEndedFirstTouch(out Vector2 screen)
    {
        if (touches.Count > 0 && touches[0].Ended) { screen = touches[0].ScreenPosition; return true; }
        screen = default;
        return false;
    }

    // What a new screen may take. A press counts only if it began on the current screen, and
    // the second click of a double click begun on the previous screen belongs to that screen.
    private bool pressBegunHere;
    private double lastReleaseTime = double.NegativeInfinity;
    private Vector2 lastReleasePosition;
    private double previousScreenReleaseTime = double.NegativeInfinity;
    private Vector2 previousScreenReleasePosition;

    /// <summary>A second press this soon and this near a release made on the previous screen is part of it.</summary>
    public const double DoubleClickSeconds = 0.5;
    public const float DoubleClickPixels = 12f;

    /// <summary>A new screen is shown: nothing begun before it may act on it.</summary>
    internal void NewScreen()
    {
        pressBegunHere = false;
        previousScreenReleaseTime = lastReleaseTime;
        previousScreenReleasePosition = lastReleasePosition;
    }

    /// <summary>Drops everything the person did in this frame (the first frames of a new screen).</summary>
    internal void Quiet(double now)
    {
        NoteRelease(now);
        touches.Clear();
        keysPressed.Clear();
        typed.Clear();
        MouseButtonPressed = MouseButtonReleased = false;
        MouseWheel = 0;
    }

    /// <summary>Drops the presses, releases and touch ends that belong to the previous screen.</summary>
    internal void FilterForScreen(double now)
    {
        if (MouseButtonPressed)
        {
            if (SecondClickOfPreviousScreen(now, MousePosition)) MouseButtonPressed = false;
            else pressBegunHere = true;
        }
        if (touches.Count > 0 && touches[0].Ended && SecondClickOfPreviousScreen(now, touches[0].ScreenPosition))
            touches.RemoveAt(0);
        NoteRelease(now);
        if (MouseButtonReleased)
        {
            if (!pressBegunHere) MouseButtonReleased = false;
            pressBegunHere = false;
        }
    }

    private bool SecondClickOfPreviousScreen(double now, Vector2 at) =>
        now - previousScreenReleaseTime <= DoubleClickSeconds
        && Vector2.Distance(at, previousScreenReleasePosition) <= DoubleClickPixels;

    private void NoteRelease(double now)
    {
        if (MouseButtonReleased) { lastReleaseTime = now; lastReleasePosition = MousePosition; }
        else if (touches.Count > 0 && touches[0].Ended) { lastReleaseTime = now; lastReleasePosition = touches[0].ScreenPosition; }
    }

    // Host side.
    internal void BeginFrame()
    {
        touches.Clear();
        keysPressed.Clear();
        typed.Clear();
        MouseButtonPressed = MouseButtonReleased = false;
        MouseWheel = 0;
    }

    public void SetMouse(Vector2 position, bool down, bool pressed, bool released)
    {
        MousePosition = position;
        MouseButtonDown = down;
        MouseButtonPressed |= pressed;
        MouseButtonReleased |= released;
    }

    public void MoveMouse(Vector2 position) => MousePosition = position;
    public void AddWheel(float delta) => MouseWheel += delta;
    public void AddTouch(Touch t) => touches.Add(t);
    public void AddTyped(char c) => typed.Append(c);
    public void AddTyped(string s) => typed.Append(s);

    public void PressKey(Key k)
    {
        keysPressed.Add(k);
        keysDown.Add(k);
    }

    public void SetKeyDown(Key k, bool down)
    {
        if (down) keysDown.Add(k); else keysDown.Remove(k);
    }
}
