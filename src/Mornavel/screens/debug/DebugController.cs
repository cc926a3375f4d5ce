using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Core.Debug;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Screens.BootTitle;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using CardInfo = Mornavel.Rules.CardInfo;

namespace Mornavel.Screens.Debug;

/// <summary>
/// The debug builds' screen for checking hands: a frame with a top view and the hand-check view. It checks
/// nothing by itself; its buttons switch between the views, open the debug trace and go back to the screen that
/// opened it (the options screen's debug row). A release build that loads it goes straight back to the title.
/// </summary>
public class DebugController : Component
{
    public const string SCENE_NAME = "Debug";
    public const string TITLE_TEXT = "【DEBUG】";
    public const string WINNING_CHECK_TEXT = "役確認";
    public const string TRACE_TEXT = "ログ表示";
    public const string BACK_TEXT = "戻る";
    public const int PANEL_DEPTH = 10;
    public const int TRACE_DEPTH = 200;
    public static readonly Vector3 TITLE_POS = new(0, 400, 0);
    public static readonly Vector3 WINNING_CHECK_BUTTON_POS = new(0, 120, 0);
    public static readonly Vector3 TRACE_BUTTON_POS = new(0, -20, 0);
    public static readonly Vector3 BACK_BUTTON_POS = new(0, -380, 0);

    public enum State
    {
        TOP = 0,
        WINNING_CHECK = 1,
    }

    public State state = State.TOP;
    public UIPanel panel = null!;
    public readonly Dictionary<State, DebugViewer> dicViewer = new();
    public CommonNGUILabel titleLabel = null!;
    public CommonNGUIButton winningCheckButton = null!, traceButton = null!, backButton = null!;
    public DebugProgressInfoDialog traceDialog = null!;

    /// <summary>The scene the back button returns to (the one that loaded this screen, else the title).</summary>
    public string backScene = string.Empty;

    public static void RegisterScene() => Scenes.Register(SCENE_NAME, () => BuildScene());

    public static DebugController BuildScene()
    {
        var cams = SceneCameras.Create();
        cams.TableCamera.camera.backgroundColor = DrawColor.FromBytes(0x20, 0x28, 0x30);
        var panel = SceneCameras.CreatePanel(cams.Root, "DebugPanel", AppConstants.LAYER_NAME_ON_NGUI, PANEL_DEPTH);
        var go = new SceneObject(nameof(DebugController));
        go.SetActive(false);
        var c = go.AddComponent<DebugController>();
        c.panel = panel;
        go.SetActive(true);
        return c;
    }

    protected override void Start()
    {
        backScene = string.IsNullOrEmpty(TransitonController.prevScene) ? TitleController.SCENE_NAME : TransitonController.prevScene;
        if (!EngineBuild.IsDebugBuild)
        {
            TransitonController.LoadLevel(TitleController.SCENE_NAME, true, 0f);
            return;
        }
        var root = panel.SceneObject;
        titleLabel = CommonNGUILabel.CreateObject(root, true);
        titleLabel.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
        {
            [CommonNGUILabel.ParamType.TEXT] = TITLE_TEXT,
            [CommonNGUILabel.ParamType.POS] = TITLE_POS,
            [CommonNGUILabel.ParamType.SIZE] = 40,
            [CommonNGUILabel.ParamType.WIDTH] = 600,
            [CommonNGUILabel.ParamType.HEIGHT] = 45,
            [CommonNGUILabel.ParamType.DEPTH] = 1,
            [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        });

        var top = NewViewer<DebugViewer>("DebugTopViewer");
        dicViewer[State.TOP] = top;
        winningCheckButton = NewButton(top.SceneObject, WINNING_CHECK_TEXT, WINNING_CHECK_BUTTON_POS, () => ChangeState(State.WINNING_CHECK));
        traceButton = NewButton(top.SceneObject, TRACE_TEXT, TRACE_BUTTON_POS, OpenTrace);
        dicViewer[State.WINNING_CHECK] = NewViewer<DebugWinningCheckViewer>(nameof(DebugWinningCheckViewer));
        backButton = NewButton(root, BACK_TEXT, BACK_BUTTON_POS, OnBack);
        backButton.SetSeType(SoundManager.SeType.CANCEL);

        traceDialog = DebugProgressInfoDialog.CreateObject(root);
        traceDialog.Init(CloseTrace, TRACE_DEPTH + 50);
        traceDialog.SetDepth(TRACE_DEPTH);

        foreach (var v in dicViewer.Values) v.Close();
        state = State.TOP;
        dicViewer[state].Open();
    }

    private T NewViewer<T>(string name) where T : DebugViewer, new()
    {
        var viewer = UiKitObjects.Child(name, panel.SceneObject).AddComponent<T>();
        viewer.Init(this, panel);
        return viewer;
    }

    private static CommonNGUIButton NewButton(SceneObject parent, string text, Vector3 pos, Action onClick)
    {
        var b = CommonNGUIButton.CreateObject(parent, true);
        b.SetLabel(text);
        b.SetBgSize(360, 90, true);
        b.SetColliderSize();
        b.Transform.LocalPosition = pos;
        b.SetSeType(SoundManager.SeType.SELECT);
        // The button turns itself off when tapped; the screen takes the next tap as soon as the step is done.
        b.SetClickAction(() =>
        {
            onClick();
            b.SetClickActionEnable(true);
        });
        b.SetDepth(2);
        return b;
    }

    /// <summary>Closes the current view and opens the view of <paramref name="next"/>.</summary>
    public void ChangeState(State next)
    {
        if (dicViewer.TryGetValue(state, out var current)) current.Close();
        state = next;
        if (dicViewer.TryGetValue(next, out var view)) view.Open();
    }

    private void OpenTrace()
    {
        SetButtonsEnable(false);
        traceDialog.Open();
    }

    private void CloseTrace()
    {
        traceDialog.Close();
        SetButtonsEnable(true);
    }

    private void SetButtonsEnable(bool enabled)
    {
        winningCheckButton.SetClickActionEnable(enabled);
        traceButton.SetClickActionEnable(enabled);
        backButton.SetClickActionEnable(enabled);
    }

    /// <summary>Back: from a view to the top, from the top to the screen that opened this one.</summary>
    public void OnBack()
    {
        if (state != State.TOP)
        {
            ChangeState(State.TOP);
            return;
        }
        SetButtonsEnable(false);
        TransitonController.LoadLevel(backScene, true, 0.3f);
    }
}

/// <summary>One view of the debug screen: made once with its controller and panel, opened and closed by it.</summary>
public class DebugViewer : Component
{
    public DebugController controller = null!;
    public UIPanel panel = null!;

    public void Init(DebugController controller, UIPanel panel)
    {
        this.controller = controller ?? throw new ArgumentNullException(nameof(controller));
        this.panel = panel ?? throw new ArgumentNullException(nameof(panel));
        SetInit();
    }

    public void Open()
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetOpen();
    }

    public void Close()
    {
        SetClose();
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    protected virtual void SetInit() { }

    protected virtual void SetOpen() { }

    protected virtual void SetClose() { }
}

/// <summary>The hand-check view: it only shows and hides itself; its two card lists stay empty.</summary>
public class DebugWinningCheckViewer : DebugViewer
{
    public const string CAPTION_TEXT = "役確認";
    public const string EMPTY_TEXT = "自分の札：なし\n相手の札：なし";

    public readonly List<CardInfo> myCardList = new();
    public readonly List<CardInfo> enemyCardList = new();
    public CommonNGUILabel captionLabel = null!;

    protected override void SetInit()
    {
        captionLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        captionLabel.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
        {
            [CommonNGUILabel.ParamType.TEXT] = CAPTION_TEXT + "\n\n" + EMPTY_TEXT,
            [CommonNGUILabel.ParamType.POS] = new Vector3(0, 100, 0),
            [CommonNGUILabel.ParamType.SIZE] = 32,
            [CommonNGUILabel.ParamType.WIDTH] = 560,
            [CommonNGUILabel.ParamType.HEIGHT] = 200,
            [CommonNGUILabel.ParamType.DEPTH] = 2,
            [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        });
    }
}

/// <summary>
/// The controller of the debug builds' test scene: it opens the yaku detail dialog for the five brights with the
/// user holding four of them (the opponent holds the fifth), then waits 5 s. Only the options screen's debug row
/// loads it; a release build goes straight back to the title.
/// </summary>
public class TestController : Component
{
    public const string SCENE_NAME = "Test";
    public const float WAIT_TIME = 5f;

    public UIPanel panel = null!;
    public YakuDetailDialog dialogYakuDetail = null!;

    /// <summary>True once the 5 s wait after opening the dialog is over.</summary>
    public bool waitedFlg;

    public static readonly IReadOnlyList<CardInfo> MY_CARDS = new[]
    {
        CardCatalogue.MATU_TURU, CardCatalogue.SAKURA_MAKU, CardCatalogue.SUSUKI_TUKI, CardCatalogue.YANAGI_ONOMICHIKAZE,
    };

    public static readonly IReadOnlyList<CardInfo> ENEMY_CARDS = new[] { CardCatalogue.KIRI_HOUOU, CardCatalogue.KIKU_SAKADUKI };

    public static void RegisterScene() => Scenes.Register(SCENE_NAME, () => BuildScene());

    public static TestController BuildScene()
    {
        var cams = SceneCameras.Create();
        cams.TableCamera.camera.backgroundColor = DrawColor.FromBytes(0x1E, 0x5A, 0x3C);
        var panel = SceneCameras.CreatePanel(cams.Root, "DialogPanel", AppConstants.LAYER_NAME_ON_NGUI, 10);
        var go = new SceneObject(nameof(TestController));
        go.SetActive(false);
        var c = go.AddComponent<TestController>();
        c.panel = panel;
        go.SetActive(true);
        return c;
    }

    protected override void Start()
    {
        if (!EngineBuild.IsDebugBuild)
        {
            TransitonController.LoadLevel(TitleController.SCENE_NAME, true, 0f);
            return;
        }
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        dialogYakuDetail = YakuDetailDialog.CreateObject(panel.SceneObject);
        dialogYakuDetail.Init(Back);
        dialogYakuDetail.SetDepth(500);
        dialogYakuDetail.SetData(YakuManager.YakuType.GO_KOU, PlayerType.MY, MY_CARDS, ENEMY_CARDS);
        yield return dialogYakuDetail.Show(0.3f);
        yield return new WaitSeconds(WAIT_TIME);
        waitedFlg = true;
    }

    // The dialog's close button leaves the test scene for the one that opened it.
    private static void Back()
    {
        var back = string.IsNullOrEmpty(TransitonController.prevScene) ? TitleController.SCENE_NAME : TransitonController.prevScene;
        TransitonController.LoadLevel(back, true, 0.3f);
    }
}
