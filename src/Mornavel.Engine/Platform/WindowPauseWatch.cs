namespace Mornavel.Engine.Platform;

/// <summary>
/// Maps the window's state to the application's pause and focus notices, once a frame. A minimised window is
/// the desktop's "sent to the background": the application is paused until the window is restored. Losing the
/// focus only records it: a window behind another one is still on screen and still played (a player often
/// waits out the other player's turn in another window), so it must not start what a pause starts, such as
/// the realtime layer's delayed exit.
/// </summary>
public sealed class WindowPauseWatch
{
    private readonly Func<bool> _isMinimised;
    private readonly Func<bool> _isFocused;

    /// <param name="isMinimised">Whether the window is minimised now.</param>
    /// <param name="isFocused">Whether the window has the keyboard focus now.</param>
    public WindowPauseWatch(Func<bool> isMinimised, Func<bool> isFocused)
    {
        _isMinimised = isMinimised ?? throw new ArgumentNullException(nameof(isMinimised));
        _isFocused = isFocused ?? throw new ArgumentNullException(nameof(isFocused));
    }

    /// <summary>Reads the window's state and tells what changed (frame thread; nothing when unchanged).</summary>
    public void Poll()
    {
        EngineApp.SetFocused(_isFocused());
        EngineApp.SetPaused(_isMinimised());
    }
}
