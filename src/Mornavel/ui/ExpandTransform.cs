using System.Numerics;
using Mornavel.Engine.Loop;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Ui;

/// <summary>Stretches its object's screen-canvas rectangle to the whole screen when the object starts.</summary>
public class ExpandTransform : Component
{
    protected override void Start()
    {
        if (GetComponent<CanvasRect>() is { } rect) rect.size = new Vector2(EngineScreen.Width, EngineScreen.Height);
    }
}
