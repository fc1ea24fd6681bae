using System.Numerics;

namespace Tute.Engine;

/// <summary>Keys the game reads; hosts map their own key codes to these.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Home, End, Tab, Space, F11, Up, Down, PageUp, PageDown,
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

    /// <summary>The end of the first touch, if it ended in this frame.</summary>
    public bool TryGetEndedFirstTouch(out Vector2 screen)
    {
        if (touches.Count > 0 && touches[0].Ended) { screen = touches[0].ScreenPosition; return true; }
        screen = default;
        return false;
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
