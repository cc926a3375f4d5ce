using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Table;

/// <summary>
/// A one-line info label beside a player's side of the table that slides in from the screen edge: the base of
/// the mon label (<see cref="GameGetMonViewer"/>) and the win-streak label (<see cref="GameWinningChainViewer"/>).
/// </summary>
public class GameUserPlayInfoBaseViewer : Component
{
    public const int BG_SP_WIDTH = 160;
    public const int BG_SP_HEIGHT = 32;
    public const int OFFSET_POS_Y = 36;

    public static readonly IReadOnlyDictionary<PlayerType, int> BG_SP_OFFSET = new Dictionary<PlayerType, int>
    {
        [PlayerType.MY] = -1,
        [PlayerType.ENEMY] = 1,
    };

    public static readonly IReadOnlyDictionary<PlayerType, int> VIEW_POS_Y = new Dictionary<PlayerType, int>
    {
        [PlayerType.MY] = -212,
        [PlayerType.ENEMY] = 196,
    };

    public static readonly IReadOnlyDictionary<PlayerType, Vector3> VIEW_BG_ROT = new Dictionary<PlayerType, Vector3>
    {
        [PlayerType.MY] = new(0, 0, 180),
        [PlayerType.ENEMY] = new(0, 0, 0),
    };

    public static readonly IReadOnlyDictionary<PlayerType, IReadOnlyDictionary<CommonNGUILabel.ParamType, object>> MON_LAVEL_PLAYER_PARAM =
        new Dictionary<PlayerType, IReadOnlyDictionary<CommonNGUILabel.ParamType, object>>
        {
            [PlayerType.MY] = new Dictionary<CommonNGUILabel.ParamType, object>
            {
                [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Left,
                [CommonNGUILabel.ParamType.POS] = new Vector3(10, 0, 0),
            },
            [PlayerType.ENEMY] = new Dictionary<CommonNGUILabel.ParamType, object>
            {
                [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Right,
                [CommonNGUILabel.ParamType.POS] = new Vector3(-10, 0, 0),
            },
        };

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> MON_LAVEL_COMMON_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 20,
        [CommonNGUILabel.ParamType.WIDTH] = 120,
        [CommonNGUILabel.ParamType.HEIGHT] = 23,
    };

    /// <summary>The picture of the label's background in the template: a plate whose round end points into the table.</summary>
    public const string BG_SP_NAME = TableArt.InfoPlateName;

    public CommonNGUISprite bgSp = null!;
    public CommonNGUILabel? viewLabel;
    public PlayerType playerType;
    public int viewIndex;

    /// <summary>Builds the template's parts: the background plate, pivoted on the screen edge.</summary>
    protected static T Create<T>(SceneObject parentObj, bool active) where T : GameUserPlayInfoBaseViewer, new()
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(typeof(T).Name, parentObj) { Layer = parentObj.Layer };
        var viewer = go.AddComponent<T>();
        viewer.bgSp = CommonNGUISprite.CreateObject(go, true);
        viewer.bgSp.Init(TableArt.GameAtlasName, BG_SP_NAME);
        viewer.bgSp.SetSpriteType(UISprite.Type.Sliced);
        viewer.bgSp.SetPivot(UIWidget.Pivot.Left);
        go.SetActive(active);
        return viewer;
    }

    // The canvas's half width unrounded: on a canvas of odd width the plate would otherwise show a sliver at the edge.
    public Vector3 ShowPos => new(BG_SP_OFFSET[playerType] * (UIRoot.manualWidth / 2f), VIEW_POS_Y[playerType] - OFFSET_POS_Y * viewIndex, 0);

    public Vector3 HidePos => new(BG_SP_OFFSET[playerType] * (UIRoot.manualWidth / 2f + BG_SP_WIDTH), VIEW_POS_Y[playerType] - OFFSET_POS_Y * viewIndex, 0);

    /// <summary>Sizes the background, makes the text for the side, turns the background and parks the label hidden.</summary>
    public virtual void Init(PlayerType playerType)
    {
        this.playerType = playerType;
        bgSp.SetImageSize(BG_SP_WIDTH, BG_SP_HEIGHT);
        viewLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        viewLabel.SetParam(MON_LAVEL_COMMON_PARAM);
        viewLabel.SetParam(MON_LAVEL_PLAYER_PARAM[playerType]);
        bgSp.Transform.LocalEulerAngles = VIEW_BG_ROT[playerType];
        Transform.LocalPosition = HidePos;
        _shown = false;
        _placedForWidth = UIRoot.manualWidth;
        SetDepth(0);
    }

    private bool _shown;
    private int _placedForWidth = -1;

    /// <summary>
    /// A resized window moves the canvas's side edges: once no slide runs, the label stands at its place (shown or
    /// hidden) at the new edge, beside its player's panel, as it would had the screen opened at that size.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_placedForWidth < 0 || _placedForWidth == UIRoot.manualWidth || SceneObject.GetComponent<MyTween>() is { Enabled: true }) return;
        _placedForWidth = UIRoot.manualWidth;
        Transform.LocalPosition = _shown ? ShowPos : HidePos;
    }

    /// <summary>Background at depth, text at depth + 1; returns depth + 2 (depth + 1 before the text exists).</summary>
    public virtual int SetDepth(int depth)
    {
        bgSp.SetDepth(depth);
        if (viewLabel == null) return depth + 1;
        viewLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, depth + 1);
        return depth + 2;
    }

    protected string Text => viewLabel?.textLabel.text ?? string.Empty;

    protected void SetText(string text) => viewLabel?.SetParam(CommonNGUILabel.ParamType.TEXT, text);

    /// <summary>Slides in over time seconds; nothing for an empty text.</summary>
    public virtual IEnumerator Show(float time)
    {
        if (Text.Length == 0) yield break;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        _shown = true;
        _placedForWidth = UIRoot.manualWidth;
        MyTween.Move(SceneObject, ShowPos, time, 0f);
        yield return new WaitSeconds(time);
    }

    /// <summary>Slides out over time seconds (the label stays active).</summary>
    public virtual IEnumerator Hide(float time)
    {
        _shown = false;
        _placedForWidth = UIRoot.manualWidth;
        MyTween.Move(SceneObject, HidePos, time, 0f);
        yield return new WaitSeconds(time);
    }
}

/// <summary>The mon the player has earned so far in the match: "獲得文:12文".</summary>
public class GameGetMonViewer : GameUserPlayInfoBaseViewer
{
    public static GameGetMonViewer CreateObject(SceneObject parentObj, bool active) => Create<GameGetMonViewer>(parentObj, active);

    public override void Init(PlayerType playerType)
    {
        viewIndex = 0;
        base.Init(playerType);
    }

    public void SetMonValue(int mon) => SetText("獲得文:" + mon.ToString(CultureInfo.InvariantCulture) + "文");

    public void ClearMonValue() => SetText(string.Empty);
}

/// <summary>The player's current win streak: "3連勝中"; empty (and not shown) without one.</summary>
public class GameWinningChainViewer : GameUserPlayInfoBaseViewer
{
    public bool chainFlg;

    public static GameWinningChainViewer CreateObject(SceneObject parentObj, bool active) => Create<GameWinningChainViewer>(parentObj, active);

    public override void Init(PlayerType playerType)
    {
        viewIndex = 1;
        chainFlg = false;
        base.Init(playerType);
    }

    public void SetNumValue(int num)
    {
        chainFlg = num > 0;
        if (num > 0) SetText(num.ToString(CultureInfo.InvariantCulture) + "連勝中");
        else ClearNumValue();
    }

    public void ClearNumValue() => SetText(string.Empty);
}
