using System.Numerics;
using SkiaSharp;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Ui.Scenes;

/// <summary>
/// A developer scene for review and for the window tests: a confirm dialog with its confirm and back buttons,
/// shown at once over a plain table. <see cref="CheckFrame"/> finds its parts at known pixels.
/// </summary>
public static class ConfirmDialogScene
{
    public const string SceneName = "WindowConfirmDialog";
    public const string Message = "部屋から退出しますか？";
    public static readonly DrawColor TableColor = DrawColor.FromBytes(0x1E, 0x4A, 0x34);

    public static void Register() => Engine.Scene.Scenes.Register(SceneName, Build);

    private static void Build() => BuildDialog();

    private static NGUIConfirmDialog BuildDialog()
    {
        var cams = SceneCameras.Create();
        cams.TableCamera.camera.backgroundColor = TableColor;
        var panel = SceneCameras.CreatePanel(cams.Root, "DialogPanel", AppConstants.LAYER_NAME_ON_NGUI, 10);
        var confirm = NGUIConfirmDialog.CreateObject(panel.SceneObject, false);
        confirm.Init(0.8f);
        confirm.SetDepth(100);
        confirm.SetTypeConfirmBack(null, null);
        confirm.SetMessage(Message);
        var runner = new SceneObject("ConfirmDialogSceneController").AddComponent<BackKey>();
        runner.StartRoutine(confirm.Show(0f));
        return confirm;
    }

    /// <summary>What is not where it was put in the 640 × 960 design area of a frame (empty when all is found).</summary>
    public static List<string> CheckFrame(SKBitmap frame)
    {
        var problems = new List<string>();
        using var pixels = SceneFrame.Open(frame, problems);
        if (pixels == null) return problems;
        DrawColor At(float x, float y) => SceneFrame.At(pixels, new Vector2(x, y));
        bool Near(DrawColor a, DrawColor b, float tol = 0.08f) =>
            MathF.Abs(a.R - b.R) <= tol && MathF.Abs(a.G - b.G) <= tol && MathF.Abs(a.B - b.B) <= tol;

        if (!Near(At(0, 380), TableColor)) problems.Add($"table above the dialog: {At(0, 380)}");
        // The dark panel at alpha 0.8 over the table, between the message and the buttons.
        var panel = DrawColor.FromBytes(0x2A, 0x14, 0x10);
        var blended = new DrawColor(panel.R * 0.8f + TableColor.R * 0.2f, panel.G * 0.8f + TableColor.G * 0.2f, panel.B * 0.8f + TableColor.B * 0.2f);
        if (!Near(At(0, 20), blended)) problems.Add($"dialog panel: expected {blended}, found {At(0, 20)}");
        // Button faces left and right of their captions.
        foreach (var x in new[] { -150f, 150f })
        {
            var face = At(x - 85, -140);
            if (!(face.R > 0.5f && face.R > face.G + 0.25f)) problems.Add($"button face at {x}: {face}");
            var caption = Enumerable.Range(-30, 61).Select(dx => At(x + dx, -140)).Count(c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
            if (caption < 3) problems.Add($"no white caption on the button at {x}");
        }
        // White letters of the message under its top edge.
        var letters = 0;
        for (var y = 150; y >= 110; y -= 2)
            for (var x = -200; x <= 200; x += 2)
            {
                var c = At(x, y);
                if (c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) letters++;
            }
        if (letters < 20) problems.Add($"message letters: {letters} white pixels");
        return problems;
    }
}
