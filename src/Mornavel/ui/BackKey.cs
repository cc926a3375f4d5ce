using Mornavel.Engine.Loop;
using Mornavel.Engine.Scene;

namespace Mornavel.Ui;

/// <summary>The hardware back key (Escape on the desktop): when it is released and <see cref="exitFlg"/> is on, <see cref="onBack"/> runs.</summary>
public class BackKey : Component
{
    public bool exitFlg;

    public Action? onBack;

    protected override void Update()
    {
        if (EngineInput.BackReleased && exitFlg) onBack?.Invoke();
    }
}
