using Mornavel.Engine.Loop;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Ui;

namespace Mornavel.Engine.Host;

/// <summary>The engine's state as a whole, above the folders that each keep a part of it.</summary>
public static class EngineState
{
    /// <summary>
    /// Returns the engine to a fresh state: every object destroyed now (with OnDisable and OnDestroy), scenes,
    /// routines, posted callbacks, input, screen size, frame counters, the widget toolkit's shared state and the
    /// application's state forgotten. The clock, the key-value store, the log hooks, the URL opener, the audio
    /// backend and the layer definitions are left as they are. Not inside a frame.
    /// </summary>
    public static void Reset()
    {
        EngineLoop.Reset();
        UiState.Reset();
        EngineApp.ResetState();
    }
}
