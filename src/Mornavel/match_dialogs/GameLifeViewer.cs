using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Life;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;

namespace Mornavel.MatchDialogs;

/// <summary>
/// Tells a player who left before the final result that the match counts as lost: a frame with the notice
/// and a row of life slots on which, one after another, as many lights go out as the match length costs.
/// It only shows that cost: the held count lives in the ticket record and is never changed here. Once the
/// count-down is over a tap closes it, or it closes by itself 2 s later.
/// <code>
/// var notice = GameLifeViewer.CreateObject(tablePanelObj);
/// notice.Init();
/// notice.SetDepth(110);
/// StartRoutine(notice.Show(livesBeforeLeave));   // then wait until notice.SceneObject is inactive
/// </code>
/// </summary>
public sealed class GameLifeViewer : Component
{
    public const int DIALOG_WIDTH = 440;
    public const int DIALOG_HEIGHT = 320;
    public const string SUB_VIEW_TEXT = "対戦中に退室したため\n敗北となります。";
    public static readonly Vector3 LIFE_VIEWER_POS = new(0, -60, 0);
    public const int LIFE_VIEWER_WIDTH = 360;
    public const float AUTO_CLOSE_TIME = 2f;

    public static readonly IReadOnlyDictionary<LP, object> MSG_LABEL_PARAM = new Dictionary<LP, object>
    {
        [LP.PIVOT] = UIWidget.Pivot.Top,
        [LP.POS] = new Vector3(0, 90, 0),
        [LP.COLOR] = DrawColor.White,
        [LP.SIZE] = 32,
        [LP.WIDTH] = 400,
        [LP.HEIGHT] = 160,
    };

    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel messageLabel = null!;
    public CommonNGUILifeViewer lifeViewer = null!;

    public static GameLifeViewer CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(GameLifeViewer), parentObj);
        return go.AddComponent<GameLifeViewer>();
    }

    private static ServerConstantsData serverConstants => GlobalData.instance.serverConstantsData;

    public void Init()
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(true, CommonNGUIDialog.BG_ALPHA_LIMIT);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);
        dialog.SetHitSize(UIRoot.manualWidth, UIRoot.manualHeight);
        messageLabel = dialog.GetLabel(CommonNGUIDialog.DEFAULT_MSG_LABEL_KEY)!;
        messageLabel.SetParam(MSG_LABEL_PARAM);

        lifeViewer = CommonNGUILifeViewer.CreateObject(dialog.SceneObject, true);
        lifeViewer.Init(0, Math.Max(1, serverConstants.ticketRecoveryMax));
        lifeViewer.updateFlg = false;
        lifeViewer.SetWidth(LIFE_VIEWER_WIDTH, CommonNGUILifeViewer.WIDTH_SCALE_MAX);
        lifeViewer.Transform.LocalPosition = LIFE_VIEWER_POS;
        SetDepth(0);
        SceneObject.SetActive(false);
    }

    /// <summary>The frame's depths, then the life row's; returns the next free depth.</summary>
    public int SetDepth(int depth) => lifeViewer.SetDepth(dialog.SetDepth(depth));

    /// <summary>
    /// Shows the notice with the lives held before the leave was reported, lights them one by one, puts out
    /// as many as the match length costs (0.1 s apart, one count sound each), then arms the closing tap.
    /// </summary>
    public IEnumerator Show(int lifeNum)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        dialog.SetClickAction(null);
        var subNum = serverConstants.GetUsedTicketNum(GlobalData.instance.gameRoundType);

        dialog.SetMessage(SUB_VIEW_TEXT);
        ResetSlots();
        lifeViewer.SetLifeNum(lifeNum, Math.Max(1, serverConstants.ticketRecoveryMax));
        lifeViewer.SceneObject.SetActive(false);

        dialog.Show(GameConfirmDialogBase.SHOW_TIME);
        yield return new WaitSeconds(GameConfirmDialogBase.SHOW_TIME);

        lifeViewer.SceneObject.SetActive(true);
        yield return lifeViewer.StartLightUp(0f);
        yield return new WaitSeconds(1.0);

        for (var i = 1; i <= subNum; i++)
        {
            lifeViewer.UpdateLight(lifeNum - i);
            SoundManager.instance.PlaySe(SoundManager.SeType.COUNT, 1f, 0f, true);
            yield return new WaitSeconds(0.1);
        }
        yield return new WaitSeconds(0.5);

        dialog.SetClickAction(() => StartRoutine(Hide()));
        dialog.SetUpdateHideTimer(AUTO_CLOSE_TIME);
    }

    public IEnumerator Hide()
    {
        dialog.SetClickActionEnable(false);
        lifeViewer.SceneObject.SetActive(false);
        dialog.Hide(GameConfirmDialogBase.SHOW_TIME);
        yield return new WaitSeconds(GameConfirmDialogBase.SHOW_TIME);
        SceneObject.SetActive(false);
    }

    // A notice shown again starts from dark slots.
    private void ResetSlots()
    {
        foreach (var slot in lifeViewer.lifeObjList) slot.SetLightNoneAnime(false);
    }
}
