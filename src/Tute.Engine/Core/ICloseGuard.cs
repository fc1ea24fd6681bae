namespace Tute.Engine;

/// <summary>A component that may hold the window's close for a moment (to ask first).</summary>
public interface ICloseGuard
{
    /// <summary>The window's close was asked for: true to keep the game running (the guard asks the person), false to let it close.</summary>
    bool HoldClose();
}
