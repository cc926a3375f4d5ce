using System.Numerics;
using Mornavel.Engine;

namespace Mornavel;

/// <summary>
/// The plain start scene the program opens on until the start-up screens exist: this month's title
/// background, the game's name, the title music; the back key (Escape) ends the program.
/// </summary>
public static class StartScene
{
    public const string SceneName = "Start";
    public const string TitleText = "花札 こいこい";

    public static void Register() => Scenes.Register(SceneName, Build);

    public static void Build()
    {
        var cams = SceneCameras.Create();
        var panel = SceneCameras.CreatePanel(cams.Root, "Panel", Constants.LAYER_NAME_NGUI, 0);

        var month = Math.Clamp(EngineTime.Now.Month, 1, 12);
        var bg = new SceneObject("Background", panel.SceneObject) { Layer = Constants.LAYER_NAME_NGUI };
        var tex = bg.AddComponent<UITexture>();
        tex.mainTexture = EngineResources.Load<AtlasSprite>(Constants.BG_SPRITE_BASE + Constants.BG_SPRITE_NAMES[month - 1]);
        tex.depth = 0;
        bg.AddComponent<UICanvasCover>();

        var title = new SceneObject("Title", panel.SceneObject) { Layer = Constants.LAYER_NAME_NGUI };
        title.Transform.LocalPosition = new Vector3(0, 220, 0);
        var label = title.AddComponent<UILabel>();
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.fontSize = 72;
        label.color = DrawColor.FromBytes(0xFF, 0xF4, 0xD0);
        label.effectStyle = UILabel.Effect.Outline;
        label.effectColor = DrawColor.FromBytes(0x3A, 0x1C, 0x16);
        label.effectDistance = new Vector2(3, 3);
        label.text = TitleText;
        label.depth = 2;

        var fade = NGUIFadeObject.CreateObject(panel.SceneObject, true);
        fade.SetDepth(1000);
        fade.SetAlpha(1f);
        fade.Fade(0f, 0.5f, 0.1f);

        var controller = new SceneObject("StartController");
        var back = controller.AddComponent<BackKey>();
        back.exitFlg = true;
        back.onBack = EngineApp.Quit;
        SoundManager.instance.PlayBgm(SoundManager.BgmType.TITLE, 0.75f);
    }
}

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
