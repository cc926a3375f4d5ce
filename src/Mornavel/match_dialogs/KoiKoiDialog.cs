using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;

namespace Mornavel.MatchDialogs;

/// <summary>
/// The stop-or-play-on question of the match screen. The deciding player gets the AGARI and KOIKOI buttons
/// (fixed sides: KOIKOI left, AGARI right) and, outside games against the computer, a countdown that presses
/// AGARI when it runs out; everybody else sees the same frame without buttons as a notice to wait. The frame
/// can be dragged aside and springs back to the centre five seconds after the finger is lifted.
/// <code>
/// var koikoi = KoiKoiDialog.CreateObject(tablePanelObj, false);
/// koikoi.Init(onAgariButton, onKoiKoiButton);
/// koikoi.SetDepth(20);
/// koikoi.SetTimeLimit(turnTimer);
/// koikoi.SetText(KoiKoiDialog.TextType.GET_MON, "獲得文：", mon);
/// koikoi.SetView(true, KoiKoiDialog.Type.SELF_KOIKOI, cpuPlayFlg);
/// </code>
/// </summary>
public class KoiKoiDialog : Component
{
    public enum Type
    {
        SELF_KOIKOI = 0,
        OTHER_KOIKOI = 1,
    }

    public enum ButtonType
    {
        AGARI = 0,
        KOIKOI = 1,
    }

    public enum TextType
    {
        MAIN = 0,
        GET_MON = 1,
    }

    /// <summary>
    /// What the dialog needs of the match turn timer: start a countdown shown with a fade, report an unhandled
    /// time-out, and mark it handled (which also tells the timer's own listeners).
    /// </summary>
    public interface ITimeLimitViewer
    {
        void ShowWithSetTime(float time, float fadeTime);

        bool isTimeOver { get; }

        void SetTimeOutExecFlg();
    }

    public const int DIALOG_WIDHT = 440;
    public const int DIALOG_HEIGHT = 320;
    public const float RESET_TIME = 5.0f;
    public const float SHOW_TIME = 0.3f;
    public const float RESET_TWEEN_TIME = 0.2f;
    public const float TIMER_FADE_TIME = 0.15f;
    public const float BUTTON_SCALE = 0.75f;
    public const string GET_MON_FORMAT = "{0}{1}文";

    public static readonly IReadOnlyDictionary<Type, string> TITLE_LABEL_MSG = new Dictionary<Type, string>
    {
        [Type.SELF_KOIKOI] = "こいこいしますか？",
        [Type.OTHER_KOIKOI] = "こいこいするか考え中です\nお待ち下さい",
    };

    public static readonly IReadOnlyDictionary<TextType, IReadOnlyDictionary<LP, object>> LABEL_PARAM =
        new Dictionary<TextType, IReadOnlyDictionary<LP, object>>
        {
            [TextType.MAIN] = Preset(UIWidget.Pivot.Center, new Vector3(0, 100, 0), 400, 100),
            [TextType.GET_MON] = Preset(UIWidget.Pivot.Top, new Vector3(0, 10, 0), 400, 180),
        };

    public static readonly IReadOnlyDictionary<ButtonType, Vector3> BUTTON_POS = new Dictionary<ButtonType, Vector3>
    {
        [ButtonType.AGARI] = new(110, -110, 0),
        [ButtonType.KOIKOI] = new(-110, -110, 0),
    };

    public CommonNGUIDialog dialog = null!;
    public readonly Dictionary<ButtonType, CommonNGUIButton> dicButton = new();
    public readonly Dictionary<TextType, CommonNGUILabel> dicText = new();
    public TimeChecker timeChecker = null!;
    public ITimeLimitViewer? timeLimitViewer;

    /// <summary>The mon value last given to <see cref="SetText"/>.</summary>
    public int point { get; set; }

    /// <summary>The view last opened with <see cref="SetView"/>.</summary>
    public Type viewType { get; private set; }

    /// <summary>Counts the appear animation; the buttons take taps only once it is over.</summary>

    public static KoiKoiDialog CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(KoiKoiDialog), parentObj);
        var dlg = go.AddComponent<KoiKoiDialog>();
        go.SetActive(activeFlg);
        return dlg;
    }

    public void Init(Action? onAgari, Action? onKoiKoi)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, CommonNGUIDialog.BG_ALPHA_LIMIT);
        dialog.SetSize(DIALOG_WIDHT, DIALOG_HEIGHT, false);
        dialog.SetHitSize(2 * UIRoot.manualWidth, 2 * UIRoot.manualHeight);

        foreach (var type in Enum.GetValues<TextType>())
        {
            var label = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
            label.SetParam(LABEL_PARAM[type]);
            dialog.AddLabel(type.ToString(), label);
            dicText[type] = label;
        }

        foreach (var type in Enum.GetValues<ButtonType>())
        {
            var button = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
            button.SetLabel(type == ButtonType.AGARI ? CommonNGUIButton.ImageIndex.AGARI : CommonNGUIButton.ImageIndex.KOIKOI);
            button.Transform.LocalPosition = BUTTON_POS[type];
            button.Transform.LocalScale = new Vector3(BUTTON_SCALE, BUTTON_SCALE, 1);
            button.SetClickAction(type == ButtonType.AGARI ? onAgari : onKoiKoi);
            button.seType = SoundManager.SeType.SELECT;
            dialog.AddButton(type.ToString(), button);
            dicButton[type] = button;
        }

        var listener = UIEventListener.Get(dialog.SceneObject);
        listener.onDrag = OnDrag;
        listener.onPress = OnUp;
        dialog.SetClickActionEnable(true);

        timeChecker = TimeChecker.CreateChecker(0f);
        SetDepth(10);
    }

    /// <summary>Background, both labels, then each button's background and texts; returns the next free depth.</summary>
    public int SetDepth(int depth) => dialog.SetDepth(depth);

    /// <summary>Stores the value and shows it on the label of the type as the text followed by the value in mon.</summary>
    public void SetText(TextType type, string text, int point)
    {
        this.point = point;
        dicText[type].SetParam(LP.TEXT, string.Format(GET_MON_FORMAT, text, point));
    }

    /// <summary>
    /// Opens the dialog for a view (buttons only for the deciding player; countdown only outside games against
    /// the computer) or closes it at once.
    /// </summary>
    public void SetView(bool activeFlg, Type type, bool cpuPlayFlg)
    {
        viewType = type;
        foreach (var b in dicButton.Values) b.SceneObject.SetActive(type == Type.SELF_KOIKOI);

        SceneObject.SetActive(activeFlg);
        if (activeFlg) dialog.Show(SHOW_TIME);

        dicText[TextType.MAIN].SetParam(LP.TEXT, TITLE_LABEL_MSG[type]);

        foreach (var b in dicButton.Values) b.SetClickActionEnable(activeFlg);

        ResetPosition(false);

        if (!cpuPlayFlg && type == Type.SELF_KOIKOI && activeFlg && timeLimitViewer != null)
        {
            var state = GlobalData.instance.selectRuleSetData.GetRuleState(Constants.Rule.LIMIT_TIME);
            timeLimitViewer.ShowWithSetTime(AppConstants.GAME_KOIKOI_TIME_LIMIT[state], TIMER_FADE_TIME);
        }
    }

    public void SetTimeLimit(ITimeLimitViewer? viewer) => timeLimitViewer = viewer;

    /// <summary>Back to the centre of the parent, springing there in 0.2 s or at once; disarms the return countdown.</summary>
    public void ResetPosition(bool tweenFlg)
    {
        UiKitObjects.ClearTween(SceneObject);
        if (tweenFlg) MyTween.Add(SceneObject, RESET_TWEEN_TIME, 0f, MyTween.Loop.ONCE).Move(Vector3.Zero, MyTween.EaseBackOut);
        else Transform.LocalPosition = Vector3.Zero;
        timeChecker.Set(0f);
    }

    public void OnDrag(SceneObject go, Vector2 delta)
    {
        UiKitObjects.ClearTween(SceneObject);
        var pos = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(pos.X + delta.X, pos.Y + delta.Y, pos.Z);
    }

    public void OnUp(SceneObject go, bool state)
    {
        if (!state) timeChecker.Set(RESET_TIME);
    }

    protected override void Update()
    {
        // Only the deciding player's own view answers a time-out; a waiting view never decides for someone else.
        if (timeLimitViewer != null && viewType == Type.SELF_KOIKOI && timeLimitViewer.isTimeOver)
        {
            timeLimitViewer.SetTimeOutExecFlg();
            dicButton[ButtonType.AGARI].OnButtonClick(dicButton[ButtonType.AGARI].SceneObject);
            return;
        }

        if (timeChecker.isTimeOver(true)) ResetPosition(true);
    }

    private static IReadOnlyDictionary<LP, object> Preset(UIWidget.Pivot pivot, Vector3 pos, int width, int height) =>
        new Dictionary<LP, object>
        {
            [LP.PIVOT] = pivot,
            [LP.POS] = pos,
            [LP.SIZE] = 32,
            [LP.WIDTH] = width,
            [LP.HEIGHT] = height,
            [LP.COLOR] = DrawColor.White,
        };
}
