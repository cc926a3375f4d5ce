namespace Mornavel.Engine.Ui;

/// <summary>The shared state of the widget toolkit, sprites and sound players, forgotten by <c>EngineState.Reset</c>.</summary>
internal static class UiState
{
    public static void Reset()
    {
        Camera.ResetAll();
        UIRoot.ResetAll();
        UIWidget.ResetAll();
        UIPanel.ResetAll();
        UICamera.ResetAll();
        SpriteRenderer.ResetAll();
        BoxCollider.ResetAll();
        BoxCollider2D.ResetAll();
        AudioSource.ResetAll();
    }
}
