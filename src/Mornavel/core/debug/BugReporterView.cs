using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Lists;

namespace Mornavel.Core.Debug;

/// <summary>
/// The debug builds' on-screen view of the captured error log, drawn with widgets under a screen's panel: while
/// the capture holds text, a row of two buttons across the top of the canvas, each 100 high ("送信" opens the
/// report mail and then clears the log, "キャンセル" clears it), and below them a scrolling box with the whole
/// log text from its upper left corner. A release build disables the view when it wakes.
/// <code>
/// var view = BugReporterView.CreateObject(panelObj, MyBugReporterManager.instance.bugReporter, 50);
/// </code>
/// </summary>
public class BugReporterView : Component
{
    public const string SEND_TEXT = "送信";
    public const string CANCEL_TEXT = "キャンセル";
    public const int BUTTON_WIDTH = 300;
    public const int BUTTON_HEIGHT = 100;
    public const int TEXT_FONT_SIZE = 20;
    public static readonly Vector3 SEND_BUTTON_POS = new(-160, 430, 0);
    public static readonly Vector3 CANCEL_BUTTON_POS = new(160, 430, 0);
    public static readonly Vector3 BOX_POS = new(0, -50, 0);
    public const int BOX_WIDTH = 620;
    public const int BOX_HEIGHT = 840;

    /// <summary>The capture whose text is shown.</summary>
    public BugReporter? bugReporter;

    public SceneObject content = null!;
    public CommonNGUISprite boxSp = null!;
    public CommonNGUIButton sendButton = null!;
    public CommonNGUIButton cancelButton = null!;
    public DebugTextScroll textScroll = null!;

    private string _shown = string.Empty;

    /// <summary>The scroll position of the box.</summary>
    public Vector2 scrollPos => textScroll.scrollView.GetDragAmount();

    /// <summary>A view of the capture under the parent; its text is drawn by a panel of textPanelDepth (above the caller's panel).</summary>
    public static BugReporterView CreateObject(SceneObject parentObj, BugReporter? bugReporter, int textPanelDepth)
    {
        var go = UiKitObjects.Child(nameof(BugReporterView), parentObj);
        go.SetActive(false);
        var view = go.AddComponent<BugReporterView>();
        view.bugReporter = bugReporter;
        view.Build(textPanelDepth);
        go.SetActive(true);
        return view;
    }

    protected override void Awake()
    {
        if (!EngineBuild.IsDebugBuild) Enabled = false;
    }

    private void Build(int textPanelDepth)
    {
        content = UiKitObjects.Child("Content", SceneObject);
        var blocker = content.AddComponent<BoxCollider>();
        blocker.size = new Vector3(UIRoot.manualWidth, UIRoot.manualHeight, 1);

        boxSp = CommonNGUISprite.CreateObject(content, true);
        boxSp.Init(UiArt.AtlasName, BaseScrollViewer.BG_SP_NAME);
        boxSp.SetSpriteType(UISprite.Type.Sliced);
        boxSp.SetImageSize(BOX_WIDTH, BOX_HEIGHT);
        boxSp.SetColor(new DrawColor(0, 0, 0, 0.85f));
        boxSp.Transform.LocalPosition = BOX_POS;

        sendButton = MakeButton(SEND_TEXT, SEND_BUTTON_POS, SoundManager.SeType.SELECT, OnSend);
        cancelButton = MakeButton(CANCEL_TEXT, CANCEL_BUTTON_POS, SoundManager.SeType.CANCEL, OnCancel);

        textScroll = DebugTextScroll.CreateObject(content, BOX_WIDTH, BOX_HEIGHT, TEXT_FONT_SIZE, textPanelDepth);
        textScroll.AlignUpperLeft();
        textScroll.SetPosition(BOX_POS);

        var depth = boxSp.SetDepth(0);
        depth = sendButton.SetDepth(depth);
        depth = cancelButton.SetDepth(depth);
        textScroll.SetDepth(depth);
        content.SetActive(false);
    }

    private CommonNGUIButton MakeButton(string text, Vector3 pos, SoundManager.SeType se, Action action)
    {
        var b = CommonNGUIButton.CreateObject(content, true);
        b.SetLabel(text);
        b.SetBgSize(BUTTON_WIDTH, BUTTON_HEIGHT, true);
        b.SetSeType(se);
        b.SetClickAction(action);
        b.Transform.LocalPosition = pos;
        return b;
    }

    /// <summary>True while the view shows a log.</summary>
    public bool isShown => Enabled && content.ActiveSelf;

    protected override void Update()
    {
        var log = bugReporter != null && !bugReporter.IsBeingDestroyed ? bugReporter.logBuffer : string.Empty;
        if (log.Length == 0)
        {
            if (content.ActiveSelf) content.SetActive(false);
            _shown = string.Empty;
            return;
        }
        if (!content.ActiveSelf)
        {
            content.SetActive(true);
            sendButton.SetClickAction(OnSend);
            cancelButton.SetClickAction(OnCancel);
        }
        if (!ReferenceEquals(log, _shown) && log != _shown)
        {
            _shown = log;
            textScroll.SetText(log);
        }
    }

    protected override void OnDisable()
    {
        if (content != null) content.SetActive(false);
    }

    private void OnSend()
    {
        bugReporter?.SendBugReport();
        bugReporter?.ClearBugReport();
    }

    private void OnCancel() => bugReporter?.ClearBugReport();
}
