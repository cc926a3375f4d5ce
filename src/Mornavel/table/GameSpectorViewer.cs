using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Layout;

namespace Mornavel.Table;

/// <summary>
/// The two black banners that frame the table for a room with spectators: the top banner, which the two players
/// see while anyone watches (it carries the row of spectator icons along the top), and the bottom banner, which a
/// spectator sees, with the blinking "watching" caption, the spectator's place in the queue and a leave button.
/// Each banner slides in from beyond its screen edge and out again; the match controller decides when.
/// <code>
/// var viewer = GameSpectorViewer.CreateObject(tablePanelObj);
/// viewer.Init(OnSpectatorLeave);
/// viewer.SetSpectorNum(spectators, myPlace);
/// StartRoutine(viewer.ShowBottom());
/// </code>
/// </summary>
public class GameSpectorViewer : Component
{
    public const string PREFAB_NAME = "Prefabs/Game/GameSpectorViewer";

    /// <summary>Each banner's full height with its frame line; the parked places lie 15 units beyond them.</summary>
    public const int TOP_BG_HEIGHT = 125;
    public const int BOTTOM_BG_HEIGHT = 155;

    /// <summary>Kept for the record; no operation shows them.</summary>
    public const string BOTTOM_STR_FORMAT = "対戦{0}人待ち あなたは{1}番目";
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> BOTTOM_LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, 145, 0),
        [CommonNGUILabel.ParamType.SIZE] = 16,
        [CommonNGUILabel.ParamType.WIDTH] = 200,
        [CommonNGUILabel.ParamType.HEIGHT] = 20,
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
    };

    /// <summary>Seconds of each slide, and the wait after it.</summary>
    public const float SLIDE_TIME = 0.1f;

    private static int HalfH => UIRoot.manualHeight / 2;

    public static Vector3 TOP_IN_POS => new(0, UIMyAnchor.GetTopAnchorY(), 0);
    public static Vector3 TOP_OUT_POS => new(0, HalfH + 140, 0);
    public static Vector3 BOTTOM_IN_POS => new(0, UIMyAnchor.GetBottomAnchorY(), 0);
    public static Vector3 BOTTOM_OUT_POS => new(0, -HalfH - 170, 0);

    public GameSpectorBgObj spectorBgTop = null!;
    public GameSpectorBgObj spectorBgBottom = null!;

    /// <summary>The top banner is shown or sliding in.</summary>
    public bool showTopFlg { get; set; }

    /// <summary>The bottom banner is shown or sliding in.</summary>
    public bool showBottomFlg { get; set; }

    /// <summary>A new viewer under the parent, at its origin, unturned, unit scale.</summary>
    public static GameSpectorViewer CreateObject(SceneObject parentObj)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(GameSpectorViewer), parentObj) { Layer = parentObj.Layer };
        return go.AddComponent<GameSpectorViewer>();
    }

    /// <summary>Builds both banners (the bottom one with the leave action), parks them off screen, depths from 0.</summary>
    public void Init(Action? onLeave)
    {
        spectorBgTop = GameSpectorBgObj.CreateObject(SceneObject);
        spectorBgTop.Init(GameSpectorBgObj.Type.PLAYER_SPECTOR, null);
        spectorBgBottom = GameSpectorBgObj.CreateObject(SceneObject);
        spectorBgBottom.Init(GameSpectorBgObj.Type.SPECTOR_SPECTOR, onLeave);
        showTopFlg = false;
        showBottomFlg = false;
        spectorBgTop.Transform.LocalPosition = TOP_OUT_POS;
        spectorBgBottom.Transform.LocalPosition = BOTTOM_OUT_POS;
        SetDepth(0);
    }

    /// <summary>The top banner, then the bottom banner; returns the next free depth.</summary>
    public int SetDepth(int depth)
    {
        depth = spectorBgTop.SetDepth(depth);
        return spectorBgBottom.SetDepth(depth);
    }

    /// <summary>Slides the top banner in; nothing when it is already shown.</summary>
    public IEnumerator ShowTop()
    {
        if (showTopFlg) yield break;
        showTopFlg = true;
        yield return Slide(spectorBgTop, TOP_IN_POS);
    }

    /// <summary>Slides the top banner out (always, even when it is already out).</summary>
    public IEnumerator HideTop()
    {
        showTopFlg = false;
        yield return Slide(spectorBgTop, TOP_OUT_POS);
    }

    /// <summary>Slides the bottom banner in; nothing when it is already shown.</summary>
    public IEnumerator ShowBottom()
    {
        if (showBottomFlg) yield break;
        showBottomFlg = true;
        yield return Slide(spectorBgBottom, BOTTOM_IN_POS);
    }

    /// <summary>Slides the bottom banner out (always, even when it is already out).</summary>
    public IEnumerator HideBottom()
    {
        showBottomFlg = false;
        yield return Slide(spectorBgBottom, BOTTOM_OUT_POS);
    }

    private static IEnumerator Slide(GameSpectorBgObj banner, Vector3 to)
    {
        MyTween.Move(banner.SceneObject, to, SLIDE_TIME, 0f);
        yield return new WaitSeconds(SLIDE_TIME);
    }

    /// <summary>The bottom banner's leave button on or off.</summary>
    public void SetHitEnable(bool enabled)
    {
        spectorBgTop.SetHitEnable(enabled);
        spectorBgBottom.SetHitEnable(enabled);
    }

    /// <summary>Shows the local spectator's 1-based place on the bottom banner (the count is not shown).</summary>
    public void SetSpectorNum(int spectorMaxNum, int myIndex)
    {
        spectorBgTop.SetSpectorNum(spectorMaxNum, myIndex);
        spectorBgBottom.SetSpectorNum(spectorMaxNum, myIndex);
    }
}

/// <summary>
/// One spectator banner: a black band on the screen edge with its gold frame line and caption; the bottom kind
/// also holds the queue text on its strip and the leave button, and blinks its caption for the screen's life.
/// </summary>
public class GameSpectorBgObj : Component
{
    public const string PREFAB_NAME = "Prefabs/Game/GameSpectorBgObj";

    public enum Type
    {
        /// <summary>The top banner, seen by the players.</summary>
        PLAYER_SPECTOR = 0,
        /// <summary>The bottom banner, seen by the spectators.</summary>
        SPECTOR_SPECTOR = 1,
    }

    public const int BG_TOP_HEIGHT = 85;
    public const int BG_BUTTON_HEIGHT = 115;
    public const int LINE_HEIGHT = 40;
    public const string BOT_LABEL_FORMAT = "あなたは{0}番目の観戦者です";
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> BOT_LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, 10, 0),
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 20,
        [CommonNGUILabel.ParamType.WIDTH] = 600,
        [CommonNGUILabel.ParamType.HEIGHT] = 30,
    };

    /// <summary>How long the caption stays after a fade in began, and stays out after a fade out began.</summary>
    public const float TIMECHECK_ON_WAIT = 1.0f;
    public const float TIMECHECK_OFF_WAIT = 0.5f;

    /// <summary>Seconds of each caption fade.</summary>
    public const float BLINK_FADE_TIME = 2.0f;

    public const string BG_SP_NAME = "spectorBg";
    public const string LINE_SP_NAME = "bord_kansensya_1";
    public const string TOP_TEXT_SP_NAME = "txt_kansensya";
    public const string BOTTOM_TEXT_SP_NAME = "txt_kansentyu";
    public const string TEXT_BG_SP_NAME = "footer";

    private static int W => UIRoot.manualWidth;

    /// <summary>
    /// The bottom banner's caption: on the banner's own text strip, left of the queue text, where neither the
    /// spectator's hand nor the stamp bar over the banner's top edge can cover it.
    /// </summary>
    public static Vector3 BottomCaptionPos => new(-W / 2 + 70, 17, 0);

    public Type type;
    public CommonNGUISprite bgSp = null!;
    public readonly List<CommonNGUISprite> lineSpList = new();
    public CommonNGUILabel? textLabel;
    public CommonNGUISprite textSp = null!;
    public CommonNGUIButton? leaveButton;
    public CommonNGUISprite? textBgSp;

    /// <summary>The caption is fading in (true) or out (false).</summary>
    public bool viewAlphaOnFlg;

    /// <summary>When the caption's next fade is due (bottom banner only).</summary>
    public TimeChecker? timeChecker;

    /// <summary>A new banner under the parent, at its origin, unturned, unit scale.</summary>
    public static GameSpectorBgObj CreateObject(SceneObject parentObj)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(GameSpectorBgObj), parentObj) { Layer = parentObj.Layer };
        return go.AddComponent<GameSpectorBgObj>();
    }

    /// <summary>Builds the banner of the type; the leave action is used by the bottom banner only.</summary>
    public void Init(Type type, Action? onLeaveButton)
    {
        this.type = type;
        var game = HanafudaUtil.LoadResourceAtlas(TableArt.GameAtlasName);
        var top = type == Type.PLAYER_SPECTOR;

        bgSp = CommonNGUISprite.CreateObject(SceneObject, true);
        bgSp.Init(game, BG_SP_NAME);
        bgSp.SetSpriteType(UISprite.Type.Sliced);
        bgSp.SetPivot(top ? UIWidget.Pivot.Top : UIWidget.Pivot.Bottom);
        bgSp.SetImageSize(W, top ? BG_TOP_HEIGHT : BG_BUTTON_HEIGHT);

        var line = CommonNGUISprite.CreateObject(SceneObject, true);
        line.Init(game, LINE_SP_NAME);
        line.SetSpriteType(UISprite.Type.Sliced);
        line.SetPivot(UIWidget.Pivot.Top);
        line.SetImageSize(W, LINE_HEIGHT);
        if (top)
        {
            line.Transform.LocalPosition = new Vector3(0, -(BG_TOP_HEIGHT - 1), 0);
        }
        else
        {
            line.Transform.LocalPosition = new Vector3(0, BG_BUTTON_HEIGHT - 1, 0);
            line.Transform.LocalEulerAngles = new Vector3(0, 0, 180);
        }
        lineSpList.Add(line);

        if (!top)
        {
            leaveButton = CommonNGUIButton.CreateObject(SceneObject, true);
            leaveButton.SetLabel(CommonNGUIButton.ImageIndex.TAISITU);
            leaveButton.SetBgImage(CommonNGUIButton.BgIndex.BG_3_BIG_P);
            leaveButton.SetBgSize(170, 104, true);
            leaveButton.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            leaveButton.Transform.LocalPosition = new Vector3(W / 2 - 66, 72, 0);
            leaveButton.SetClickAction(onLeaveButton);

            textBgSp = CommonNGUISprite.CreateObject(SceneObject, true);
            textBgSp.Init(UiArt.AtlasName, TEXT_BG_SP_NAME);
            textBgSp.Transform.LocalPosition = new Vector3(0, -2, 0);

            textLabel = CommonNGUILabel.CreateObject(SceneObject, true);
            textLabel.SetParam(BOT_LABEL_PARAM);
        }

        textSp = CommonNGUISprite.CreateObject(SceneObject, true);
        if (top)
        {
            textSp.Init(game, TOP_TEXT_SP_NAME);
            textSp.Transform.LocalPosition = new Vector3(W / 2 - 50, -105, 0);
        }
        else
        {
            textSp.Init(game, BOTTOM_TEXT_SP_NAME);
            textSp.Transform.LocalScale = new Vector3(0.55f, 0.55f, 1f);
            textSp.Transform.LocalPosition = BottomCaptionPos;
            textSp.SetColor(UiKitObjects.ClearWhite);
            viewAlphaOnFlg = false;
            timeChecker = TimeChecker.CreateChecker(TIMECHECK_OFF_WAIT);
        }
        SetDepth(0);
    }

    /// <summary>Background, frame lines, leave button, text strip, queue text, caption; returns the next free depth.</summary>
    public int SetDepth(int depth)
    {
        depth = bgSp.SetDepth(depth);
        foreach (var line in lineSpList) depth = line.SetDepth(depth);
        if (leaveButton != null) depth = leaveButton.SetDepth(depth);
        if (textBgSp != null) depth = textBgSp.SetDepth(depth);
        if (textLabel != null) textLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, depth++);
        return textSp.SetDepth(depth);
    }

    /// <summary>The leave button's taps (the top banner has none).</summary>
    public void SetHitEnable(bool enabled) => leaveButton?.SetClickActionEnable(enabled);

    /// <summary>The bottom banner shows the local spectator's place; the count and the top banner show nothing.</summary>
    public void SetSpectorNum(int spectorMaxNum, int myIndex)
    {
        if (textLabel == null) return;
        textLabel.SetParam(CommonNGUILabel.ParamType.TEXT, string.Format(CultureInfo.InvariantCulture, BOT_LABEL_FORMAT, myIndex));
    }

    /// <summary>The queue text shown now (empty on the top banner).</summary>
    public string GetSpectorText() => textLabel?.textLabel.text ?? string.Empty;

    protected override void Update()
    {
        if (timeChecker == null || !timeChecker.isTimeOver(true)) return;
        if (viewAlphaOnFlg)
        {
            textSp.Fade(0f, BLINK_FADE_TIME);
            timeChecker.Set(BLINK_FADE_TIME + TIMECHECK_OFF_WAIT);
            viewAlphaOnFlg = false;
        }
        else
        {
            textSp.Fade(1f, BLINK_FADE_TIME);
            timeChecker.Set(BLINK_FADE_TIME + TIMECHECK_ON_WAIT);
            viewAlphaOnFlg = true;
        }
    }
}
