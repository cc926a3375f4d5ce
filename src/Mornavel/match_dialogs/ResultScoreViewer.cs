using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;

namespace Mornavel.MatchDialogs;

/// <summary>
/// The small dialog that tells a player leaving a public online match the ranking mon and points it earned.
/// It computes nothing: it shows the two numbers it is given; a tap anywhere (armed from <see cref="Init"/> on)
/// runs the finish action once.
/// <code>
/// var gains = ResultScoreViewer.CreateObject(overlayPanelObj);
/// gains.Init(() => StartRoutine(HideGainsThenLeave(gains)));
/// gains.SetDepth(700);
/// gains.SetRecord(ResultRoomData.instance.getRankingMon, ResultRoomData.instance.getRankingPoint);
/// StartRoutine(gains.Show(0.3f));
/// </code>
/// </summary>
public sealed class ResultScoreViewer : Component
{
    public const int DIALOG_WIDTH = 480;
    public const int DIALOG_HEIGHT = 260;
    public const string LABEL_GET_MON_TEXT_FORMAT = "{0}文 獲得しました";
    public const string LABEL_GET_NONE_MON_TEXT = "文は獲得出来ませんでした";
    public const string LABEL_GET_POINT_TEXT_FORMAT = "{0}点 獲得しました";
    public const string LABEL_GET_NONE_POINT_TEXT = "得点は獲得出来ませんでした";

    public static readonly IReadOnlyDictionary<LP, object> LABEL_TITLE_PARAM = Param("成果", new Vector3(0, 80, 0), 40, 45);
    public static readonly IReadOnlyDictionary<LP, object> LABEL_GET_MON_PARAM = Param(string.Empty, Vector3.Zero, 32, 35);
    public static readonly IReadOnlyDictionary<LP, object> LABEL_GET_POINT_PARAM = Param(string.Empty, new Vector3(0, -60, 0), 32, 35);

    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel titleLabel = null!;
    public CommonNGUILabel getMonLabel = null!;
    public CommonNGUILabel getPointLabel = null!;

    public static ResultScoreViewer CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(ResultScoreViewer), parentObj).AddComponent<ResultScoreViewer>();

    public void Init(Action? onFinish)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, CommonNGUIDialog.BG_ALPHA_LIMIT);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);
        dialog.SetHitSize(UIRoot.manualWidth, UIRoot.manualHeight);
        dialog.SetClickAction(onFinish);
        titleLabel = Label("title", LABEL_TITLE_PARAM);
        getMonLabel = Label("mon", LABEL_GET_MON_PARAM);
        getPointLabel = Label("point", LABEL_GET_POINT_PARAM);
        dialog.SetDepth(0);
        SceneObject.SetActive(false);
    }

    private CommonNGUILabel Label(string key, IReadOnlyDictionary<LP, object> param)
    {
        var l = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        l.SetParam(param);
        dialog.AddLabel(key, l);
        return l;
    }

    public int SetDepth(int depth) => dialog.SetDepth(depth);

    /// <summary>The mon line and the point line; a gain of 0 or less reads as none.</summary>
    public void SetRecord(int getMon, int getPoint)
    {
        getMonLabel.SetParam(LP.TEXT, MonText(getMon));
        getPointLabel.SetParam(LP.TEXT, PointText(getPoint));
    }

    public static string MonText(int getMon) =>
        getMon <= 0 ? LABEL_GET_NONE_MON_TEXT : string.Format(CultureInfo.InvariantCulture, LABEL_GET_MON_TEXT_FORMAT, getMon);

    public static string PointText(int getPoint) =>
        getPoint <= 0 ? LABEL_GET_NONE_POINT_TEXT : string.Format(CultureInfo.InvariantCulture, LABEL_GET_POINT_TEXT_FORMAT, getPoint);

    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        dialog.Show(time);
        yield return new WaitSeconds(time);
    }

    public IEnumerator Hide(float time)
    {
        dialog.Hide(time);
        yield return new WaitSeconds(time + 0.1f);
        SceneObject.SetActive(false);
    }

    public void SetHitEnable(bool enabled) => dialog.SetClickActionEnable(enabled);

    /// <summary>Whether a gains dialog is due: only in public online games, and only when the two gains add up to more than 0.</summary>
    public static bool IsShowTarget(AppConstants.GameMode gameMode, int getMon, int getPoint) =>
        gameMode == AppConstants.GameMode.ONLINE && (long)getMon + getPoint > 0;

    private static Dictionary<LP, object> Param(string text, Vector3 pos, int size, int height) => new()
    {
        [LP.TEXT] = text,
        [LP.PIVOT] = UIWidget.Pivot.Center,
        [LP.POS] = pos,
        [LP.COLOR] = DrawColor.White,
        [LP.SIZE] = size,
        [LP.WIDTH] = 600,
        [LP.HEIGHT] = height,
    };
}
