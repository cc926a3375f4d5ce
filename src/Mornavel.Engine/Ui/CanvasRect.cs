using System.Numerics;
using Mornavel.Engine.Scene;

namespace Mornavel.Engine.Ui;

/// <summary>
/// A rectangle of the engine's own screen canvas (outside the widget toolkit's root): its size in device pixels.
/// Screens use it for full-screen covers that must follow the window whatever its shape.
/// </summary>
public sealed class CanvasRect : Component
{
    /// <summary>Width and height in device pixels.</summary>
    public Vector2 size;
}
