using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Layout;

/// <summary>
/// The footer bar of the list screens: a news ticker that runs its messages one after another from the right
/// edge to the left, stopping while a finger holds the bar; a frame picture hangs below the footer's origin.
/// </summary>
public class UIFooter : Component
{
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Left,
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.HEIGHT] = 35,
    };

    /// <summary>The ticker's step in design units per frame.</summary>
    public const float VIEW_MOVE_RATE = 2.0f;

    internal const string BG_SP_NAME = "footer_bg";
    internal const string FRAME_SP_NAME = "hanafuda_anzenfram_botom";

    public UISprite? bgSp;
    public CommonNGUISprite? spFrame;
    public CommonNGUILabel? viewLabel;

    /// <summary>The messages (inline colour codes allowed); screens may replace the list directly.</summary>
    public List<string> viewList = new();
    public int viewIndex;
    public bool viewEnd = true;
    public float viewEndPosX;
    public bool pressFlg;

    /// <summary>The background's height; 0 without a background.</summary>
    public int height => bgSp != null && bgSp.atlas != null ? bgSp.height : 0;

    public static UIFooter CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(UIFooter), parentObj);
        var c = go.AddComponent<UIFooter>();
        c.bgSp = ScreenBarParts.Background(go, HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName), BG_SP_NAME, UIWidget.Pivot.Bottom);
        return c;
    }

    public void Init()
    {
        viewLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        viewLabel.SetParam(LABEL_PARAM);
        // The ticker text is never wrapped: its width follows the message.
        viewLabel.textLabel.overflowMethod = UILabel.Overflow.ResizeFreely;
        var box = GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        box.size = new Vector3(UIRoot.manualWidth, height, 0);
        box.center = new Vector3(0, height / 2f, 0);
        var listener = UIEventListener.Get(SceneObject);
        listener.onPress = (_, pressed) => pressFlg = pressed;
        listener.onRelease = _ => pressFlg = false;
        spFrame = ScreenBarParts.Frame(SceneObject, FRAME_SP_NAME, UIWidget.Pivot.Top);
        SetDepth(0);
    }

    public int SetDepth(int depth)
    {
        if (bgSp != null) bgSp.depth = depth;
        int a = spFrame != null ? spFrame.SetDepth(depth + 1) : depth + 1;
        if (viewLabel != null) viewLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, a);
        return a + 1;
    }

    /// <summary>Takes the list; the running message finishes first, then the list's first message starts.</summary>
    public void SetListWithIndexFirst(List<string> viewList)
    {
        ArgumentNullException.ThrowIfNull(viewList);
        this.viewList = viewList;
        viewIndex = viewList.Count;
    }

    /// <summary>
    /// The bar spans the whole canvas: on a window wider than the phone the ticker, which enters at the canvas's
    /// right edge and leaves at its left, runs on the bar and not over the screen beside a 640-wide one.
    /// </summary>
    private void FitWidth()
    {
        if (bgSp == null) return;
        var width = Math.Max(UIRoot.SCREEN_WIDTH, UIRoot.manualWidth);
        if (bgSp.width != width) bgSp.width = width;
        if (GetComponent<BoxCollider>() is { } box && box.size.X != UIRoot.manualWidth) box.size = box.size with { X = UIRoot.manualWidth };
    }

    protected override void Update()
    {
        FitWidth();
        if (viewLabel == null || viewList == null || viewList.Count == 0) return;
        var t = viewLabel.Transform;
        if (!viewEnd)
        {
            if (t.LocalPosition.X < viewEndPosX)
            {
                viewEnd = true;
                viewIndex++;
            }
            else if (!pressFlg)
            {
                t.LocalPosition = t.LocalPosition with { X = t.LocalPosition.X - VIEW_MOVE_RATE };
            }
            return;
        }
        viewEnd = false;
        if (viewIndex >= viewList.Count || viewIndex < 0) viewIndex = 0;
        var label = viewLabel.textLabel;
        label.text = viewList[viewIndex] ?? string.Empty;
        int w = (int)MathF.Ceiling(label.printedSize.X);
        label.width = Math.Max(1, w);
        int half = UIRoot.manualWidth / 2;
        t.LocalPosition = new Vector3(half, height / 2 - 2, t.LocalPosition.Z);
        viewEndPosX = -(w + half);
    }
}
