using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Dialogs;

/// <summary>
/// The dialog box of every screen: a background panel (child "Bg") with an optional message label, to which
/// a screen adds sprites, labels and buttons under string keys. It gives them one depth chain, the pop-up and
/// pop-down animation, fades, and a one-shot action for a tap anywhere on its touch area (the box on the
/// dialog object, as big as the visible canvas after <see cref="Init"/>) with an optional automatic close.
/// <code>
/// var dialog = CommonNGUIDialog.CreateObject(panelObj, false);
/// dialog.Init(true, 0.8f);
/// dialog.SetMessage("通信エラーです。");
/// var next = dialog.SetDepth(100);
/// StartRoutine(dialog.ShowCoroutine(0.3f, "通信エラーです。", () => Close()));
/// </code>
/// </summary>
public class CommonNGUIDialog : Component
{
    public const int DEFAULT_WIDTH = 600;
    public const int DEFAULT_HEIGHT = 400;
    public const int TEXT_WIDTH_MARGIN = 60;
    public const int TEXT_HEIGHT_MARGIN = 50;
    public const int HIT_COL_ADD_WIDTH = 40;
    public const int HIT_COL_ADD_HEIGHT = 40;
    public const string DEFAULT_MSG_LABEL_KEY = "CND_DEFAULT";
    public const float BG_ALPHA_LIMIT = 0.8f;

    public readonly Dictionary<CommonNGUILabel.ParamType, object> DEFAULT_MESSAGE_LABEL_PARAM = new()
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = Vector3.Zero,
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.WIDTH] = 540,
        [CommonNGUILabel.ParamType.HEIGHT] = 350,
    };

    public UISprite bgSp = null!;
    public Action? onClickAction;

    // Insertion-ordered tables: children are visited in the order they were added.
    public readonly OrderedDictionary<string, CommonNGUISprite> dicSp = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, CommonNGUILabel> dicLabel = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, CommonNGUIButton> dicButton = new(StringComparer.Ordinal);

    public float alphaLimit = BG_ALPHA_LIMIT;
    public TimeChecker? updateTimeChecker;

    private BoxCollider _collider = null!;

    public bool showFlg { get; private set; }

    /// <summary>The touch area of the dialog object.</summary>
    public BoxCollider hitCollider => _collider;

    /// <summary>Makes a dialog (600 × 400 background, touch area off) under the parent, active or hidden.</summary>
    public static CommonNGUIDialog CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(CommonNGUIDialog), parentObj);
        go.SetActive(false);
        var collider = go.AddComponent<BoxCollider>();
        collider.size = new Vector3(DEFAULT_WIDTH + HIT_COL_ADD_WIDTH, DEFAULT_HEIGHT + HIT_COL_ADD_HEIGHT, 1);
        collider.Enabled = false;
        var bg = UiKitObjects.Child("Bg", go).AddComponent<UISprite>();
        bg.atlas = HanafudaUtil.LoadResourceAtlas(UiKitArt.DialogAtlasName);
        bg.spriteName = UiKitArt.DialogBg;
        bg.type = UISprite.Type.Sliced;
        bg.SetDimensions(DEFAULT_WIDTH, DEFAULT_HEIGHT);
        var dialog = go.AddComponent<CommonNGUIDialog>();
        dialog.bgSp = bg;
        dialog._collider = collider;
        UIEventListener.Get(go).onClick = dialog.OnDialogClick;
        go.SetActive(activeFlg);
        return dialog;
    }

    public void Init(bool createDefaultLabelFlg, float alphaLimit)
    {
        this.alphaLimit = alphaLimit;
        showFlg = false;
        if (createDefaultLabelFlg)
        {
            var label = CommonNGUILabel.CreateObject(SceneObject, true);
            label.SetParam(DEFAULT_MESSAGE_LABEL_PARAM);
            AddLabel(DEFAULT_MSG_LABEL_KEY, label);
        }
        SetHitSize(UIRoot.manualWidth, UIRoot.manualHeight);
        SetClickActionEnable(false);
        SetDepth(0);
    }

    public void SetSize(int width, int height, bool withHitSizeFlg)
    {
        bgSp.SetDimensions(width, height);
        var label = GetLabel(DEFAULT_MSG_LABEL_KEY);
        if (label != null)
        {
            label.SetParam(CommonNGUILabel.ParamType.WIDTH, width - TEXT_WIDTH_MARGIN);
            label.SetParam(CommonNGUILabel.ParamType.HEIGHT, height - TEXT_HEIGHT_MARGIN);
        }
        if (withHitSizeFlg) SetHitSize();
    }

    public void SetHitSize() => SetHitSize(bgSp.width + HIT_COL_ADD_WIDTH, bgSp.height + HIT_COL_ADD_HEIGHT);

    public void SetHitSize(int width, int height) => _collider.size = new Vector3(width, height, 1);

    public void SetMessage(string message) => GetLabel(DEFAULT_MSG_LABEL_KEY)?.SetParam(CommonNGUILabel.ParamType.TEXT, message ?? string.Empty);

    public string GetMessage() => GetLabel(DEFAULT_MSG_LABEL_KEY)?.textLabel.text ?? string.Empty;

    public void AddSprite(string key, CommonNGUISprite sp) => Add(dicSp, "AddSprite", key, sp);

    public void AddLabel(string key, CommonNGUILabel label) => Add(dicLabel, "AddLabel", key, label);

    public void AddButton(string key, CommonNGUIButton button) => Add(dicButton, "AddButton", key, button);

    /// <summary>Makes a captioned button on the dialog (see <see cref="CommonNGUIButton.CreateCaptioned"/>) with its action, kept under the key.</summary>
    public CommonNGUIButton AddButton(string key, CommonNGUIButton.ImageIndex image, SoundManager.SeType se, Vector3 pos, float scale, Action? onClick)
    {
        var b = CommonNGUIButton.CreateCaptioned(SceneObject, image, se, pos, scale);
        b.SetClickAction(onClick);
        AddButton(key, b);
        return b;
    }

    public CommonNGUISprite? GetSprite(string key) => dicSp.TryGetValue(key, out var v) ? v : null;

    public CommonNGUILabel? GetLabel(string key) => dicLabel.TryGetValue(key, out var v) ? v : null;

    public CommonNGUIButton? GetButton(string key) => dicButton.TryGetValue(key, out var v) ? v : null;

    /// <summary>Background, then sprites, labels and buttons in the order added; returns the first depth not used.</summary>
    public int SetDepth(int depth)
    {
        depth = SetDepthDialog(depth);
        depth = SetDepthAddSp(depth);
        depth = SetDepthAddLabel(depth);
        return SetDepthAddButton(depth);
    }

    public int SetDepthDialog(int depth)
    {
        bgSp.depth = depth;
        return depth + 1;
    }

    public int SetDepthAddSp(int depth)
    {
        foreach (var sp in dicSp.Values) depth = sp.SetDepth(depth);
        return depth;
    }

    public int SetDepthAddLabel(int depth)
    {
        foreach (var label in dicLabel.Values) label.SetParam(CommonNGUILabel.ParamType.DEPTH, depth++);
        return depth;
    }

    public int SetDepthAddButton(int depth)
    {
        foreach (var b in dicButton.Values) depth = b.SetDepth(depth);
        return depth;
    }

    public int SetDepthAddButtonBg(int depth)
    {
        foreach (var b in dicButton.Values) depth = b.SetDepthBg(depth);
        return depth;
    }

    public int SetDepthAddButtonText(int depth)
    {
        foreach (var b in dicButton.Values) depth = b.SetDepthText(depth);
        return depth;
    }

    /// <summary>The drawing layer of the dialog object and of each added child's object.</summary>
    public void SetLayer(string layer)
    {
        SceneObject.Layer = layer;
        bgSp.SceneObject.Layer = layer;
        foreach (var c in Children()) c.Layer = layer;
    }

    /// <summary>The layer by its number (see <see cref="ObjectLayers"/>).</summary>
    public void SetLayer(int layer) => SetLayer(ObjectLayers.LayerToName(layer));

    /// <summary>Stores the action of the next tap; the touch area is on exactly when one is given.</summary>
    public void SetClickAction(Action? action)
    {
        onClickAction = action;
        SetClickActionEnable(action != null);
    }

    public void SetClickActionEnable(bool enable) => _collider.Enabled = enable;

    public void SetClickActionEnableAll(bool enable)
    {
        SetClickActionEnable(enable);
        foreach (var b in dicButton.Values) b.SetClickActionEnable(enable);
    }

    /// <summary>A tap (or the automatic close): disarms the countdown; a waiting action plays the select sound and runs once.</summary>
    public void OnDialogClick(SceneObject? go)
    {
        updateTimeChecker?.Set(0f);
        var action = onClickAction;
        if (action == null) return;
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        SetClickActionEnable(false);
        onClickAction = null;
        action();
    }

    /// <summary>Arms the automatic close: after time seconds the dialog acts as if tapped.</summary>
    public void SetUpdateHideTimer(float time)
    {
        updateTimeChecker ??= new TimeChecker();
        updateTimeChecker.Set(time);
    }

    protected override void Update()
    {
        if (updateTimeChecker != null && updateTimeChecker.isTimeOver(true)) OnDialogClick(SceneObject);
    }

    /// <summary>Pops up: everything fades in from transparent and the dialog grows from nothing (expo-out).</summary>
    public void Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        showFlg = true;
        bgSp.alpha = 0f;
        UiKitObjects.ClearTween(bgSp.SceneObject);
        foreach (var sp in dicSp.Values) sp.SetColor(UiKitObjects.ClearWhite);
        foreach (var label in dicLabel.Values) label.SetAlpha(0f);
        foreach (var b in dicButton.Values) b.SetAlpha(0f);
        Fade(1f, time);
        Transform.LocalScale = Vector3.Zero;
        MyTween.Add(SceneObject, time, 0f, MyTween.Loop.ONCE).Scale(Vector3.One, MyTween.EaseExpoOut);
    }

    /// <summary>Pops down: fades out and shrinks to nothing (back-in); the object stays active.</summary>
    public void Hide(float time)
    {
        showFlg = false;
        Fade(0f, time);
        var tween = MyTween.Add(SceneObject, time, 0f, MyTween.Loop.ONCE).Scale(Vector3.Zero, MyTween.EaseBackIn);
        tween.OnFinish = () => tween.Clear();
    }

    public IEnumerator ShowCoroutine(float time, string message, Action? clickAction)
    {
        SetClickActionEnable(false);
        SetMessage(message);
        Show(time);
        yield return new WaitSeconds(time);
        if (clickAction != null) SetClickAction(clickAction);
    }

    /// <summary>
    /// The show of a dialog built on this box: the holder's object on (when given), its taps off while the box
    /// pops up, and on again 0.1 s after it has.
    /// </summary>
    public IEnumerator ShowWithTaps(float time, Action<bool> setHitEnable, SceneObject? holder = null)
    {
        if (holder is { ActiveSelf: false }) holder.SetActive(true);
        setHitEnable(false);
        Show(time);
        yield return new WaitSeconds(time + 0.1f);
        setHitEnable(true);
    }

    /// <summary>The hide of a dialog built on this box: its taps off, and 0.1 s after the box is down the holder's object off (when given).</summary>
    public IEnumerator HideWithTaps(float time, Action<bool> setHitEnable, SceneObject? holder = null)
    {
        setHitEnable(false);
        Hide(time);
        yield return new WaitSeconds(time + 0.1f);
        holder?.SetActive(false);
    }

    public IEnumerator HideCoroutine(float time, Action? action)
    {
        SetClickAction(null);
        Fade(0f, time);
        var tween = MyTween.Add(SceneObject, time, 0f, MyTween.Loop.ONCE).Scale(Vector3.Zero, MyTween.EaseBackIn);
        yield return new WaitSeconds(time + 0.1f);
        tween.Clear();
        action?.Invoke();
    }

    /// <summary>Fades the background (up to <see cref="alphaLimit"/>) and every active child to alpha.</summary>
    public void Fade(float alpha, float duration)
    {
        MyTween.Add(bgSp.SceneObject, duration, 0f, MyTween.Loop.ONCE).FadeUIWidget(bgSp.alpha, MathF.Min(alpha, alphaLimit), MyTween.EaseLiner);
        foreach (var sp in dicSp.Values)
            if (sp.SceneObject.ActiveSelf) sp.Fade(alpha, duration);
        foreach (var label in dicLabel.Values)
            if (label.SceneObject.ActiveSelf) label.Fade(alpha, duration);
        foreach (var b in dicButton.Values)
            if (b.SceneObject.ActiveSelf) b.Fade(alpha, duration);
    }

    /// <summary>At once: the background (up to the limit), active sprites to transparent white, active labels and buttons to alpha.</summary>
    public void SetAlpha(float alpha)
    {
        UiKitObjects.ClearTween(bgSp.SceneObject);
        bgSp.alpha = MathF.Min(alpha, alphaLimit);
        foreach (var sp in dicSp.Values)
            if (sp.SceneObject.ActiveSelf) sp.SetColor(UiKitObjects.ClearWhite);
        foreach (var label in dicLabel.Values)
            if (label.SceneObject.ActiveSelf) label.SetAlpha(alpha);
        foreach (var b in dicButton.Values)
            if (b.SceneObject.ActiveSelf) b.SetAlpha(alpha);
    }

    public void SetAlphaLimit(float alpha) => alphaLimit = alpha;

    private IEnumerable<SceneObject> Children() =>
        dicSp.Values.Select(c => c.SceneObject).Concat(dicLabel.Values.Select(c => c.SceneObject)).Concat(dicButton.Values.Select(c => c.SceneObject));

    private void Add<T>(OrderedDictionary<string, T> table, string what, string key, T child) where T : Component
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(child);
        if (table.ContainsKey(key))
        {
            if (EngineBuild.IsDebugBuild) EngineLog.Log(what + " error key:" + key);
            return;
        }
        table.Add(key, child);
        if (child.SceneObject.Parent != SceneObject) child.Transform.SetParent(Transform, false);
    }
}
