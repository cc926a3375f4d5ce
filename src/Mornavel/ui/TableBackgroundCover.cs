using System.Numerics;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Ui;

/// <summary>
/// Keeps a table background (a plain sprite at the table's centre) covering the whole visible canvas: the
/// months' pictures are made for the phone's 640 × 1136, and a wider canvas (a wide, short window shows 960 units
/// of height and more of width) would otherwise show black beside them, with the parts anchored to the canvas's
/// side edges (the month display, the stamp and chat buttons) standing on the black. The picture is enlarged,
/// keeping its shape, only when it would not cover; on the phone's canvas it stays at its own size.
/// </summary>
public sealed class TableBackgroundCover : Component
{
    protected override void LateUpdate()
    {
        if (GetComponent<SpriteRenderer>() is not { } sr) return;
        var size = sr.drawSize;
        if (size.X <= 0 || size.Y <= 0) return;
        var k = MathF.Max(1f, MathF.Max(UIRoot.manualWidth / size.X, UIRoot.manualHeight / size.Y));
        var scale = new Vector3(k, k, 1);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}
