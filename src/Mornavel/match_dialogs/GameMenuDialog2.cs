using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Table;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;

namespace Mornavel.MatchDialogs;

/// <summary>
/// The menu opened with the table's MENU button: a title, rows added by the match screen (the yaku list,
/// the sound, vibration, open-hand and stamp switches, leaving the room) and a back button, laid out from the
/// top with a fixed margin; while open it shows a small copy of the turn countdown in its lower left corner.
/// <code>
/// var menu = GameMenuDialog2.CreateObject(overlayPanelObj, false);
/// menu.Init(OnMenuBack);
/// GameMenuDialog2.AddMatchRows(menu, handler, EngineBuild.IsDebugBuild);
/// menu.SetDepth(500);
/// StartRoutine(menu.Show(0.3f));
/// </code>
/// </summary>
public sealed class GameMenuDialog2 : Component, GameTimeLimitIconViewer.EventListner
{
    public const float BUTTON_SCALE = 0.8f;
    public const int MARGIN_SIZE = 25;
    public const int TITLE_HEIGHT = 35;
    public const int FRAME_WIDTH = 640;
    public const float TIMER_FADE_TIME = 0.15f;
    public static readonly Vector3 TIMER_BASE_POS = new(-260, 0, 0);

    public static readonly IReadOnlyDictionary<LP, object> TITLE_LABEL_PARAM = new Dictionary<LP, object>
    {
        [LP.TEXT] = "メニュー",
        [LP.PIVOT] = UIWidget.Pivot.Center,
        [LP.SIZE] = 32,
        [LP.COLOR] = DrawColor.White,
        [LP.WIDTH] = 200,
        [LP.HEIGHT] = 35,
    };

    // Row keys, titles and the debug row.
    public const string KEY_YAKU_LIST = "YakuList";
    public const string KEY_BGM = "SetBGM";
    public const string KEY_SE = "SetSe";
    public const string KEY_VIBRATE = "SetVibrate";
    public const string KEY_OPEN_HAND = "SetOpneHand";
    public const string KEY_STAMP = "SetStamp";
    public const string KEY_LEAVE = "LeaveRoom";
    public const string KEY_DEBUG = "debugViewInfo";

    public CommonNGUIDialog dialog = null!;
    public readonly OrderedDictionary<string, GameMenuContainer> dicContainer = new(StringComparer.Ordinal);
    public CommonNGUILabel titleLabel = null!;
    public CommonNGUIButton backButton = null!;
    public int baseDepth;

    /// <summary>The small copy of the turn countdown.</summary>
    public TurnTimerMirror timeLimitViewer = null!;

    public bool showFlg => dialog != null && dialog.showFlg;

    /// <summary>The frame height of the last layout.</summary>
    public int frameHeight { get; private set; }

    public static GameMenuDialog2 CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(GameMenuDialog2), parentObj);
        var menu = go.AddComponent<GameMenuDialog2>();
        go.SetActive(activeFlg);
        return menu;
    }

    public void Init(Action? onBack)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1f);

        titleLabel = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        titleLabel.SetParam(TITLE_LABEL_PARAM);
        dialog.AddLabel("title", titleLabel);

        backButton = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
        backButton.SetLabel(CommonNGUIButton.ImageIndex.MODORU);
        backButton.seType = SoundManager.SeType.CANCEL;
        backButton.SetClickAction(onBack);
        backButton.Transform.LocalScale = new Vector3(BUTTON_SCALE, BUTTON_SCALE, 1);
        dialog.AddButton("back", backButton);

        timeLimitViewer = new TurnTimerMirror(dialog.SceneObject, TIMER_BASE_POS);

        dialog.SetLayer(SceneObject.Layer);
        ResetPosition();
        SetDepth(baseDepth);
    }

    public void AddContainer(string key, GameMenuOneButtonContainer row) => Add(key, row);

    public void AddContainer(string key, GameMenuOnOffContainer row) => Add(key, row);

    private void Add(string key, GameMenuContainer row)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(row);
        if (dicContainer.ContainsKey(key)) return;
        row.Transform.SetParent(dialog.Transform, false);
        dicContainer.Add(key, row);
        dialog.SetLayer(SceneObject.Layer);
        row.SceneObject.SetLayerRecursively(SceneObject.Layer);
        ResetPosition();
        SetDepth(baseDepth);
    }

    public GameMenuContainer? GetContainer(string key) => dicContainer.TryGetValue(key, out var c) ? c : null;

    /// <summary>Lays the title, the active rows and the back button out from the top; sizes the frame to fit.</summary>
    public void ResetPosition()
    {
        var backHeight = backButton.bgSp.height * BUTTON_SCALE;
        float h = TITLE_HEIGHT + MARGIN_SIZE + MARGIN_SIZE;
        foreach (var row in ActiveRows()) h += row.containerHeight + MARGIN_SIZE;
        h += backHeight + MARGIN_SIZE;
        frameHeight = (int)MathF.Ceiling(h - 0.0001f);
        dialog.SetSize(FRAME_WIDTH, frameHeight, false);

        var y = h / 2f - (TITLE_HEIGHT / 2 + MARGIN_SIZE);
        titleLabel.Transform.LocalPosition = new Vector3(0, y, 0);
        y -= TITLE_HEIGHT / 2 + MARGIN_SIZE;
        foreach (var row in ActiveRows())
        {
            var half = row.containerHeight / 2;
            y -= half;
            row.Transform.LocalPosition = new Vector3(0, y, 0);
            y -= row.containerHeight - half + MARGIN_SIZE;
        }
        backButton.Transform.LocalPosition = new Vector3(0, y - backButton.bgSp.height * 0.4f, 0);
        timeLimitViewer.holder.Transform.LocalPosition = new Vector3(TIMER_BASE_POS.X, -(h / 2f - 60), 0);
    }

    private IEnumerable<GameMenuContainer> ActiveRows() => dicContainer.Values.Where(r => r.SceneObject.ActiveSelf);

    /// <summary>All backgrounds below all texts: frame, title, row titles, sprites, button backgrounds, button texts, timer.</summary>
    public int SetDepth(int depth)
    {
        baseDepth = depth;
        depth = dialog.SetDepthDialog(depth);
        titleLabel.SetParam(LP.DEPTH, depth++);
        foreach (var row in dicContainer.Values) depth = row.SetDepthText(depth);
        depth = dialog.SetDepthAddSp(depth);
        depth = backButton.SetDepthBg(depth);
        foreach (var row in dicContainer.Values) depth = row.SetDepthButtonBg(depth);
        depth = backButton.SetDepthText(depth);
        foreach (var row in dicContainer.Values) depth = row.SetDepthButtonText(depth);
        return timeLimitViewer.SetDepth(depth);
    }

    public void SetLayer(int layer)
    {
        var name = ObjectLayers.LayerToName(layer);
        SceneObject.Layer = name;
        dialog.SetLayer(name);
        foreach (var row in dicContainer.Values) row.SceneObject.SetLayerRecursively(name);
        timeLimitViewer.holder.Layer = name;
    }

    /// <summary>The frame's touch area and the back button, then every row.</summary>
    public void SetClickActionEnable(bool enabled)
    {
        dialog.SetClickActionEnable(enabled);
        backButton.SetClickActionEnable(enabled);
        foreach (var row in dicContainer.Values) row.SetClickActionEnable(enabled);
    }

    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetClickActionEnable(false);
        dialog.Show(time);
        foreach (var row in dicContainer.Values) row.Show(time);
        timeLimitViewer.Show();
        yield return new WaitSeconds(time);
        SetClickActionEnable(true);
    }

    public IEnumerator Hide(float time)
    {
        SetClickActionEnable(false);
        dialog.Hide(time);
        foreach (var row in dicContainer.Values) row.Hide(time);
        timeLimitViewer.Hide();
        yield return new WaitSeconds(time);
    }

    private bool isOpen => SceneObject.ActiveSelf && showFlg;

    /// <summary>The turn countdown was shown with that many seconds left.</summary>
    public void OnTimerStart(float limitTime) => timeLimitViewer.OnTimerStart(limitTime, isOpen);

    /// <summary>The turn timed out.</summary>
    public void OnTimerFinish()
    {
        if (EngineBuild.IsDebugBuild) EngineLog.Log("OnTimerFinish");
        timeLimitViewer.OnTimerStop(isOpen);
    }

    /// <summary>The turn countdown was hidden.</summary>
    public void OnTimerHide() => timeLimitViewer.OnTimerStop(isOpen);

    /// <summary>What the match screen does for the menu's rows beyond storing the settings.</summary>
    public interface IMatchMenuHandler
    {
        /// <summary>"役一覧": hide the menu keeping the dim and open the yaku list.</summary>
        void OnYakuList();

        /// <summary>"部屋から退室": hide the menu keeping the dim and open the leave confirmation.</summary>
        void OnLeaveRoom();

        /// <summary>The open-hand setting changed: set the local player's OPEN_HAND_FLG property to it.</summary>
        void OnOpenHand(bool open);

        /// <summary>The stamp setting changed: switch the stamp bar over.</summary>
        void OnStampSwitch(bool on);

        /// <summary>Debug builds: switch the match screen's debug information and close the menu.</summary>
        void OnDebugViewInfo();
    }

    /// <summary>
    /// Adds the match menu's rows in their order, each switch showing its stored setting; a switch saves its
    /// setting at once and applies it (music, sound effects, a sample vibration), then tells the handler where
    /// the match screen has more to do.
    /// </summary>
    public static void AddMatchRows(GameMenuDialog2 menu, IMatchMenuHandler handler, bool debugBuild)
    {
        ArgumentNullException.ThrowIfNull(menu);
        ArgumentNullException.ThrowIfNull(handler);
        var options = OptionData.instance;
        bool Get(OptionData.OptionType t, bool def) => options.GetOptionParam(t) is bool b ? b : def;

        menu.AddContainer(KEY_YAKU_LIST, OneButton(menu, "役一覧", CommonNGUIButton.ImageIndex.KAKUNIN, handler.OnYakuList));
        menu.AddContainer(KEY_BGM, OnOff(menu, "BGM", Get(OptionData.OptionType.BGM, true), on =>
        {
            options.SetOptionParam(OptionData.OptionType.BGM, on);
            SoundManager.instance.SetPlayFlgBgm(on, SoundManager.instance.prevBgmType);
        }));
        menu.AddContainer(KEY_SE, OnOff(menu, "SE", Get(OptionData.OptionType.SE, true), on =>
        {
            options.SetOptionParam(OptionData.OptionType.SE, on);
            SoundManager.instance.SetPlayFlgSe(on);
        }));
        menu.AddContainer(KEY_VIBRATE, OnOff(menu, "振動", Get(OptionData.OptionType.VIBRATION, true), on =>
        {
            options.SetOptionParam(OptionData.OptionType.VIBRATION, on);
            VibrationManager.Vibration();
        }));
        menu.AddContainer(KEY_OPEN_HAND, OnOff(menu, "手札の公開", Get(OptionData.OptionType.CARD_OPEN_FLG, false), on =>
        {
            options.SetOptionParam(OptionData.OptionType.CARD_OPEN_FLG, on);
            handler.OnOpenHand(on);
        }));
        menu.AddContainer(KEY_STAMP, OnOff(menu, "スタンプ機能", Get(OptionData.OptionType.VIEW_STAMP_FLG, true), on =>
        {
            options.SetOptionParam(OptionData.OptionType.VIEW_STAMP_FLG, on);
            handler.OnStampSwitch(on);
        }));
        menu.AddContainer(KEY_LEAVE, OneButton(menu, "部屋から退室", CommonNGUIButton.ImageIndex.TAISITU, handler.OnLeaveRoom));
        if (debugBuild)
            menu.AddContainer(KEY_DEBUG, OneButton(menu, "[debug]情報表示", CommonNGUIButton.ImageIndex.JIKKOU, handler.OnDebugViewInfo));
    }

    private static GameMenuOneButtonContainer OneButton(GameMenuDialog2 menu, string title, CommonNGUIButton.ImageIndex image, Action onClick)
    {
        var row = GameMenuOneButtonContainer.CreateObject(menu.dialog.SceneObject);
        row.Init(title, image, onClick);
        return row;
    }

    private static GameMenuOnOffContainer OnOff(GameMenuDialog2 menu, string title, bool onFlg, Action<bool> onChange)
    {
        var row = GameMenuOnOffContainer.CreateObject(menu.dialog.SceneObject);
        row.Init(title, onFlg, () => onChange(true), () => onChange(false));
        return row;
    }
}

/// <summary>The base of a menu row: its kind, its height in the layout and the depth, fade and touch steps.</summary>
public class GameMenuContainer : Component
{
    public enum MenuType
    {
        BACK = 0,
        BUTTON_ONE = 1,
        BUTTON_ON_OFF = 2,
        ARROW_LIST = 3,
    }

    public MenuType menuType;
    public int containerHeight;

    public virtual int SetDepth(int depth) => depth;

    public virtual int SetDepthButton(int depth) => depth;

    public virtual int SetDepthButtonBg(int depth) => depth;

    public virtual int SetDepthButtonText(int depth) => depth;

    public virtual int SetDepthText(int depth) => depth;

    public virtual void Show(float time) { }

    public virtual void Hide(float time) { }

    public virtual void SetClickActionEnable(bool enabled) { }

    internal static readonly IReadOnlyDictionary<LP, object> ROW_TITLE_PARAM = new Dictionary<LP, object>
    {
        [LP.PIVOT] = UIWidget.Pivot.Left,
        [LP.POS] = new Vector3(-260, 0, 0),
        [LP.COLOR] = DrawColor.White,
        [LP.SIZE] = 32,
        [LP.WIDTH] = 200,
        [LP.HEIGHT] = 35,
    };

    protected CommonNGUILabel MakeTitle(string title)
    {
        var label = CommonNGUILabel.CreateObject(SceneObject, true);
        label.SetParam(ROW_TITLE_PARAM);
        label.SetParam(LP.TEXT, title ?? string.Empty);
        return label;
    }

    protected CommonNGUIButton MakeButton(CommonNGUIButton.ImageIndex image, Vector3 pos, float scale)
    {
        var b = CommonNGUIButton.CreateObject(SceneObject, true);
        b.SetLabel(image);
        b.seType = SoundManager.SeType.SELECT;
        b.Transform.LocalPosition = pos;
        b.Transform.LocalScale = new Vector3(scale, scale, 1);
        return b;
    }

    protected static void FadeIn(CommonNGUILabel label, float time)
    {
        label.SetAlpha(0f);
        label.Fade(1f, time);
    }

    protected static void FadeIn(CommonNGUIButton button, float time)
    {
        button.SetAlpha(0f);
        button.Fade(1f, time);
    }
}

/// <summary>A menu row with a title and one button.</summary>
public sealed class GameMenuOneButtonContainer : GameMenuContainer
{
    public static readonly Vector3 BUTTON_POS = new(150, 0, 0);
    public const float BUTTON_SCALE = 0.8f;

    public CommonNGUILabel titleLabel = null!;
    public CommonNGUIButton button = null!;

    public static GameMenuOneButtonContainer CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(GameMenuOneButtonContainer), parentObj).AddComponent<GameMenuOneButtonContainer>();

    public void Init(string title, CommonNGUIButton.ImageIndex buttonImage, Action? onClick)
    {
        menuType = MenuType.BUTTON_ONE;
        containerHeight = 60;
        titleLabel = MakeTitle(title);
        button = MakeButton(buttonImage, BUTTON_POS, BUTTON_SCALE);
        button.SetClickAction(onClick);
        SceneObject.SetLayerRecursively(SceneObject.Parent?.Layer ?? SceneObject.Layer);
        SetDepth(0);
    }

    public override int SetDepth(int depth) => SetDepthButton(SetDepthText(depth));

    public override int SetDepthText(int depth)
    {
        titleLabel.SetParam(LP.DEPTH, depth);
        return depth + 1;
    }

    public override int SetDepthButton(int depth) => button.SetDepth(depth);

    public override int SetDepthButtonBg(int depth) => button.SetDepthBg(depth);

    public override int SetDepthButtonText(int depth) => button.SetDepthText(depth);

    public override void Show(float time)
    {
        FadeIn(titleLabel, time);
        FadeIn(button, time);
    }

    public override void Hide(float time)
    {
        titleLabel.Fade(0f, time);
        button.Fade(0f, time);
    }

    public override void SetClickActionEnable(bool enabled) => button.SetClickActionEnable(enabled);
}

/// <summary>
/// A menu row with a title and an ON/OFF pair. The button of the current state is not touchable and looks lit
/// (both buttons show their pictures swapped); a tap on the other one switches the state and runs its action.
/// </summary>
public sealed class GameMenuOnOffContainer : GameMenuContainer
{
    public static readonly Vector3 BUTTON_ON_POS = new(80, 0, 0);
    public static readonly Vector3 BUTTON_OFF_POS = new(220, 0, 0);
    public const float BUTTON_SCALE = 0.7f;

    public Action? onClickOn;
    public Action? onClickOff;
    public CommonNGUILabel titleLabel = null!;
    public CommonNGUIButton onButton = null!;
    public CommonNGUIButton offButton = null!;
    public bool onFlg = true;

    public static GameMenuOnOffContainer CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(GameMenuOnOffContainer), parentObj).AddComponent<GameMenuOnOffContainer>();

    public void Init(string title, bool onFlg, Action? onClickOn, Action? onClickOff)
    {
        this.onClickOn = onClickOn;
        this.onClickOff = onClickOff;
        menuType = MenuType.BUTTON_ON_OFF;
        containerHeight = 60;
        titleLabel = MakeTitle(title);
        onButton = MakeButton(CommonNGUIButton.ImageIndex.ON, BUTTON_ON_POS, BUTTON_SCALE);
        onButton.SetBgSize(170, 84, true);
        offButton = MakeButton(CommonNGUIButton.ImageIndex.OFF, BUTTON_OFF_POS, BUTTON_SCALE);
        offButton.SetBgSize(170, 84, true);
        onButton.ReverseButtonImage();
        offButton.ReverseButtonImage();
        onButton.SetClickAction(() => OnClickButton(true));
        offButton.SetClickAction(() => OnClickButton(false));
        SetOnOff(onFlg);
        SceneObject.SetLayerRecursively(SceneObject.Parent?.Layer ?? SceneObject.Layer);
        SetDepth(0);
    }

    /// <summary>Stores the state; only the button of the other state is touchable. Runs no action.</summary>
    public void SetOnOff(bool onFlg)
    {
        this.onFlg = onFlg;
        onButton.SetClickActionEnable(!onFlg);
        offButton.SetClickActionEnable(onFlg);
    }

    /// <summary>A tap on ON (true) or OFF (false), after the button has switched itself off and played its sound.</summary>
    public void OnClickButton(bool onFlg)
    {
        this.onFlg = onFlg;
        onButton.SetClickActionEnableWithViewUpdate(!onFlg);
        offButton.SetClickActionEnableWithViewUpdate(onFlg);
        RefreshLook();
        if (onFlg) onClickOn?.Invoke();
        else onClickOff?.Invoke();
    }

    public override void SetClickActionEnable(bool enabled)
    {
        onButton.SetClickActionEnableWithViewUpdate(enabled && !onFlg);
        offButton.SetClickActionEnableWithViewUpdate(enabled && onFlg);
        RefreshLook();
    }

    /// <summary>Both buttons share one picture for every state, so the current one is lit by colour and the other dimmed.</summary>
    public static readonly DrawColor DIM_COLOR = new(0.55f, 0.55f, 0.55f, 1f);

    private void RefreshLook()
    {
        Tint(onButton, onFlg);
        Tint(offButton, !onFlg);
    }

    private static void Tint(CommonNGUIButton b, bool lit)
    {
        var c = lit ? DrawColor.White : DIM_COLOR;
        var a = b.bgSp.alpha;
        b.SetColor(new DrawColor(c.R, c.G, c.B, 1f));
        b.SetAlpha(a);
    }

    public override int SetDepth(int depth) => SetDepthButton(SetDepthText(depth));

    public override int SetDepthText(int depth)
    {
        titleLabel.SetParam(LP.DEPTH, depth);
        return depth + 1;
    }

    public override int SetDepthButton(int depth) => onButton.SetDepth(offButton.SetDepth(depth));

    public override int SetDepthButtonBg(int depth) => onButton.SetDepthBg(offButton.SetDepthBg(depth));

    public override int SetDepthButtonText(int depth) => onButton.SetDepthText(offButton.SetDepthText(depth));

    public override void Show(float time)
    {
        FadeIn(titleLabel, time);
        FadeIn(onButton, time);
        FadeIn(offButton, time);
    }

    public override void Hide(float time)
    {
        titleLabel.Fade(0f, time);
        onButton.Fade(0f, time);
        offButton.Fade(0f, time);
    }
}
