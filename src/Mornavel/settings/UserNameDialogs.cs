using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Settings;

/// <summary>The one-line field of the own user name (options row, title panel, first registration).</summary>
public class NGUIUserNameInput : Component
{
    public const int FIELD_WIDTH = 300;
    public const int FIELD_HEIGHT = 45;
    public const int TEXT_SIZE = 26;

    public UISprite bgSp = null!;
    public UILabel nameLabel = null!;
    public UISprite nameSp = null!;
    public UIInput uiInput = null!;
    public Action<string>? onInputFinish;

    private BoxCollider _collider = null!;
    private bool _submitHooked;

    public BoxCollider hitCollider => _collider;

    /// <summary>Makes the field under the parent: frame, text (at most <see cref="AppConstants.USER_NAME_LENGTH_MAX"/> characters), pen sprite, tap area.</summary>
    public static NGUIUserNameInput CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(NGUIUserNameInput), parentObj);
        go.SetActive(false);
        var collider = go.AddComponent<BoxCollider>();
        collider.size = new Vector3(FIELD_WIDTH, FIELD_HEIGHT, 0);
        var atlas = HanafudaUtil.LoadResourceAtlas("UI");
        var bg = UiKitObjects.Child("Bg", go).AddComponent<UISprite>();
        bg.atlas = atlas;
        bg.spriteName = "name_frame";
        bg.type = UISprite.Type.Sliced;
        bg.SetDimensions(FIELD_WIDTH, FIELD_HEIGHT);
        var label = UiKitObjects.Child("Label", go).AddComponent<UILabel>();
        label.fontSize = TEXT_SIZE;
        label.color = DrawColor.White;
        // The field shows its text as typed (and edited): a "[" in a name opens no colour code.
        label.supportEncoding = false;
        label.SetDimensions(FIELD_WIDTH - 20, TEXT_SIZE + 4);
        var pen = UiKitObjects.Child("NameSp", go).AddComponent<UISprite>();
        pen.atlas = atlas;
        pen.spriteName = "name_pen";
        // The pen shows at its picture's own size on the field's right end, inside the field's height, so it
        // covers nothing under the field (the title's life countdown stands right below it).
        pen.MakePixelPerfect();
        pen.Transform.LocalPosition = new Vector3(FIELD_WIDTH / 2f - 20, 0, 0);
        var input = go.AddComponent<UIInput>();
        input.label = label;
        input.characterLimit = AppConstants.USER_NAME_LENGTH_MAX;
        // A tap on the field selects the name in it, so typing a new one replaces it.
        input.selectAllOnFocus = true;
        var c = go.AddComponent<NGUIUserNameInput>();
        c.bgSp = bg;
        c.nameLabel = label;
        c.nameSp = pen;
        c.uiInput = input;
        c._collider = collider;
        go.SetActive(true);
        return c;
    }

    /// <summary>The text and the placeholder become startName; submit goes to the handler (none: nothing happens).</summary>
    public void Init(string startName, Action<string>? onInputFinish) => Init(startName, startName, onInputFinish);

    /// <summary>
    /// The text becomes startName and the placeholder (shown, greyed, only while the field is empty and not being
    /// typed in) placeholder: a field that asks for a name starts empty, with the request as its placeholder, so
    /// the request is never text that must be erased before a name fits in the character limit.
    /// </summary>
    public void Init(string startName, string placeholder, Action<string>? onInputFinish)
    {
        uiInput.value = startName ?? string.Empty;
        uiInput.defaultText = placeholder ?? string.Empty;
        this.onInputFinish = onInputFinish;
        if (!_submitHooked)
        {
            uiInput.onSubmit.Add(OnInputFinish);
            _submitHooked = true;
        }
        SetDepth(0);
    }

    public void OnInputFinish()
    {
        var action = onInputFinish;
        if (action == null) return;
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        action(uiInput.value);
    }

    public int SetDepth(int depth)
    {
        bgSp.depth = depth;
        nameLabel.depth = depth + 1;
        nameSp.depth = depth + 2;
        return depth + 3;
    }

    public void SetClickActionEnable(bool enable) => _collider.Enabled = enable;

    /// <summary>Replaces the text without calling the handler.</summary>
    public void SetName(string setName) => uiInput.value = setName ?? string.Empty;

    public string GetName() => uiInput.value;
}

/// <summary>The yes/no question before a name is registered or changed; its sides are fixed (OK left).</summary>
public class NGUIUserNameChangeConfirmDialog : NameDialogBase
{
    public const string LABEL_INIT_SET_TEXT = "{0}\nで名前登録を行います。\n\nよろしいでしょうか？";
    public const string LABEL_ONE_DAY_TEXT = "名前の変更は\n1日1回までです。\n\n変更してもよろしいでしょうか？";
    public const string ONE_DAY_NG_TEXT = "名前の変更は１日１回です。\n日付が変わるまでお待ち下さい。";
    public const int DIALOG_WIDTH = 540;
    public const int DIALOG_HEIGHT = 360;
    public const float BUTTON_SCALE = 0.8f;
    public const int LABEL_LINE_SPACING = 10;
    public static readonly Vector3 BUTTON_YES_POS = new(-130, -110, 0);
    public static readonly Vector3 BUTTON_NO_POS = new(130, -110, 0);

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_WARNNG_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        // Tall enough for the four lines of the questions, spaced apart, at the full size.
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, 50, 0),
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.EFFECT_STYLE] = UILabel.Effect.None,
        [CommonNGUILabel.ParamType.WIDTH] = 520,
        [CommonNGUILabel.ParamType.HEIGHT] = 200,
    };

    public CommonNGUILabel label = null!;
    public CommonNGUIButton yesButton = null!;
    public CommonNGUIButton noButton = null!;

    public static NGUIUserNameChangeConfirmDialog CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(NGUIUserNameChangeConfirmDialog), parentObj).AddComponent<NGUIUserNameChangeConfirmDialog>();

    public void Init(Action? onYes, Action? onNo, float alphaLimit)
    {
        BuildBox(true, alphaLimit, DIALOG_WIDTH, DIALOG_HEIGHT);
        label = dialog.GetLabel(CommonNGUIDialog.DEFAULT_MSG_LABEL_KEY)!;
        foreach (var (k, v) in LABEL_WARNNG_PARAM) label.SetParam(k, v);
        // The name on a line of its own stands clear of the line under it.
        label.textLabel.spacingY = LABEL_LINE_SPACING;
        yesButton = NameDialogParts.Button(dialog, "yes", CommonNGUIButton.ImageIndex.OK, BUTTON_YES_POS, BUTTON_SCALE, onYes, SoundManager.SeType.SELECT);
        noButton = NameDialogParts.Button(dialog, "no", CommonNGUIButton.ImageIndex.CANCEL, BUTTON_NO_POS, BUTTON_SCALE, onNo, SoundManager.SeType.CANCEL);
        SceneObject.SetActive(false);
        SetDepth(0);
    }


    public void SetMessage(string msg) => label.SetParam(CommonNGUILabel.ParamType.TEXT, msg ?? string.Empty);

    public void SetOnClickYes(Action? onYes) => yesButton.SetClickAction(onYes);

    public void SetOnClickNo(Action? onNo) => noButton.SetClickAction(onNo);

    protected override float ShowWait(float time) => time + 0.1f;
}

/// <summary>The notice shown once after the game server replaced the own name.</summary>
public class CommonNGUIUserNameNgDialog : NameDialogBase
{
    public const float BUTTON_SCALE = 0.8f;
    public static readonly Vector3 BUTTON_CLOSE_POS = new(0, -175, 0);

    public readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_MSG_1_PARAM = NameDialogParts.Notice(new Vector3(0, 190, 0), 320,
        "使用できない文字が検出されたため\nユーザ名が変更されました。\n\n「タイトル」もしくは「設定」より、\nユーザ名の変更をお願いします。\n\n悪質な場合にはアカウントが\n停止される場合がございますので\n予めご了承ください。");

    public CommonNGUILabel msgLabel = null!;
    public CommonNGUIButton closeButton = null!;

    public static CommonNGUIUserNameNgDialog CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(CommonNGUIUserNameNgDialog), parentObj).AddComponent<CommonNGUIUserNameNgDialog>();

    public void Init(Action? onClose)
    {
        BuildBox(false, 0.8f, 600, 460);
        msgLabel = NameDialogParts.Label(dialog, "msg1", LABEL_MSG_1_PARAM);
        closeButton = NameDialogParts.Button(dialog, "close", CommonNGUIButton.ImageIndex.TOJIRU, BUTTON_CLOSE_POS, BUTTON_SCALE, onClose, null);
        SetDepth(0);
        SceneObject.SetActive(false);
    }


}

/// <summary>The notice shown once after the game server stopped showing the own icon.</summary>
public class CommonNGUIUserIconNgDialog : NameDialogBase
{
    public const float BUTTON_SCALE = 0.8f;
    public static readonly Vector3 BUTTON_HELP_POS = new(0, -70, 0);
    public static readonly Vector3 BUTTON_CLOSE_POS = new(0, -270, 0);

    public readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_MSG_1_PARAM = NameDialogParts.Notice(new Vector3(0, 290, 0), 320,
        "アイコン（プロフィール画像）に\n問題のある画像が使われているため\nアイコンの公開が停止されました。\n\n「タイトル」もしくは「設定」より、\nアイコンの変更をお願いします。\n\nアイコンの詳細については\n以下をご確認下さい。");

    public readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_MSG_2_PARAM = NameDialogParts.Notice(new Vector3(0, -120, 0), 110,
        "悪質な場合にはアカウントが\n停止される場合がございますので\n予めご了承ください。");

    public CommonNGUILabel msgLabel1 = null!;
    public CommonNGUILabel msgLabel2 = null!;
    public CommonNGUIButton helpButton = null!;
    public CommonNGUIButton closeButton = null!;

    public static CommonNGUIUserIconNgDialog CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(CommonNGUIUserIconNgDialog), parentObj).AddComponent<CommonNGUIUserIconNgDialog>();

    public void Init(Action? onClose, Action? onHelp)
    {
        BuildBox(false, 0.8f, 600, 660);
        msgLabel1 = NameDialogParts.Label(dialog, "msg1", LABEL_MSG_1_PARAM);
        msgLabel2 = NameDialogParts.Label(dialog, "msg2", LABEL_MSG_2_PARAM);
        helpButton = NameDialogParts.Button(dialog, "help", CommonNGUIButton.ImageIndex.HELP, BUTTON_HELP_POS, BUTTON_SCALE, onHelp, null);
        closeButton = NameDialogParts.Button(dialog, "close", CommonNGUIButton.ImageIndex.TOJIRU, BUTTON_CLOSE_POS, BUTTON_SCALE, onClose, null);
        SetDepth(0);
        SceneObject.SetActive(false);
    }


}

/// <summary>Building blocks shared by the name, notice and account-transfer dialogs.</summary>
/// <summary>
/// What the name-change confirmation and the two notices are built on: the box, its depth, taps on its
/// buttons only, and its pop-up.
/// </summary>
public abstract class NameDialogBase : Component
{
    public CommonNGUIDialog dialog = null!;

    /// <summary>Makes the box (with the default message label or without) at the size given.</summary>
    protected void BuildBox(bool createDefaultLabelFlg, float alphaLimit, int width, int height)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(createDefaultLabelFlg, alphaLimit);
        dialog.SetSize(width, height, true);
    }

    /// <summary>How long a show or hide of the given time waits.</summary>
    protected virtual float ShowWait(float time) => time;

    public int SetDepth(int depth) => dialog.SetDepth(depth);

    public void SetClickActionEnable(bool enabled)
    {
        if (enabled) NameDialogParts.EnableAll(dialog);
        else dialog.SetClickActionEnableAll(false);
    }

    public IEnumerator Show(float time) => NameDialogParts.Show(SceneObject, dialog, time, ShowWait(time));

    public IEnumerator Hide(float time) => NameDialogParts.Hide(dialog, time, ShowWait(time));
}

internal static class NameDialogParts
{
    public static Dictionary<CommonNGUILabel.ParamType, object> Notice(Vector3 pos, int height, string text) => new()
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Top,
        [CommonNGUILabel.ParamType.POS] = pos,
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.EFFECT_STYLE] = UILabel.Effect.None,
        [CommonNGUILabel.ParamType.WIDTH] = 580,
        [CommonNGUILabel.ParamType.HEIGHT] = height,
        [CommonNGUILabel.ParamType.TEXT] = text,
    };

    public static Dictionary<CommonNGUILabel.ParamType, object> Preset(UIWidget.Pivot pivot, Vector3 pos, int size, int width, int height, string text) => new()
    {
        [CommonNGUILabel.ParamType.PIVOT] = pivot,
        [CommonNGUILabel.ParamType.POS] = pos,
        [CommonNGUILabel.ParamType.SIZE] = size,
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.EFFECT_STYLE] = UILabel.Effect.None,
        [CommonNGUILabel.ParamType.WIDTH] = width,
        [CommonNGUILabel.ParamType.HEIGHT] = height,
        [CommonNGUILabel.ParamType.TEXT] = text,
    };

    public static CommonNGUILabel Label(CommonNGUIDialog dialog, string key, IReadOnlyDictionary<CommonNGUILabel.ParamType, object> param)
    {
        var label = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        foreach (var (k, v) in param) label.SetParam(k, v);
        dialog.AddLabel(key, label);
        return label;
    }

    /// <summary>A caption button placed and scaled on the dialog; a null sound keeps the button's default.</summary>
    public static CommonNGUIButton Button(CommonNGUIDialog dialog, string key, CommonNGUIButton.ImageIndex image, Vector3 pos, float scale,
        Action? action, SoundManager.SeType? se)
    {
        var b = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
        b.SetLabel(image);
        if (se is { } s) b.seType = s;
        b.SetClickAction(action);
        dialog.AddButton(key, b);
        b.Transform.LocalPosition = pos;
        b.Transform.LocalScale = new Vector3(scale, scale, 1);
        return b;
    }

    public static IEnumerator Show(SceneObject owner, CommonNGUIDialog dialog, float time, float wait)
    {
        if (!owner.ActiveSelf) owner.SetActive(true);
        dialog.SetClickActionEnableAll(false);
        dialog.Show(time);
        yield return new WaitSeconds(wait);
        EnableAll(dialog);
    }

    /// <summary>The dialog's box and every button that has an action on; a button without one stays off.</summary>
    public static void EnableAll(CommonNGUIDialog dialog)
    {
        dialog.SetClickActionEnableAll(true);
        foreach (var b in dialog.dicButton.Values)
            if (b.onClickAction == null && b.onClickActionWithObj == null) b.SetClickActionEnable(false);
    }

    public static IEnumerator Hide(CommonNGUIDialog dialog, float time, float wait)
    {
        dialog.SetClickActionEnableAll(false);
        dialog.Hide(time);
        yield return new WaitSeconds(wait);
    }
}
