using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Ui.Scenes;

/// <summary>Keeps a widget covering the whole visible canvas at its picture's aspect (a background).</summary>
public class UICanvasCover : Component
{
    protected override void Update() => Cover();

    protected override void Start() => Cover();

    private void Cover()
    {
        var w = GetComponent<UIWidget>();
        if (w == null) return;
        float pw = w is UITexture { mainTexture: { } t } ? t.Width : UIRoot.SCREEN_WIDTH;
        float ph = w is UITexture { mainTexture: { } t2 } ? t2.Height : UIRoot.SCREEN_HEIGHT;
        var k = MathF.Max((UIRoot.manualWidth + 2) / pw, (UIRoot.manualHeight + 2) / ph);
        w.SetDimensions((int)MathF.Ceiling(pw * k), (int)MathF.Ceiling(ph * k));
    }
}
