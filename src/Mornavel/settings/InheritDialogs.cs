/*
 * Builds the dialogs for moving an account: a menu, a view of the player's own code and name, and
 * a form for another account's code and name. Each is used in the same order: CreateObject
 * attaches it to a parent, Init makes its widgets and leaves it inactive, and the Show and Hide
 * coroutines fade it while taps are off. What a button leads to is decided by the actions given to
 * Init; no transfer is carried out here, and the form only hands the typed texts to its callback.
 * The last class has the same outline but builds nothing.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Settings;

/// <summary>The account-transfer menu of the options screen: help page, show my code, enter a code, back.</summary>
public class NGUIInheritSelectDialog : Component
{
    public const int DIALOG_WIDTH = 400;
    public const int DIALOG_HEIGHT = 440;
    public const int BUTTON_WIDTH = 282;
    public const int BUTTON_HEIGHT = 102;
    public const float BUTTON_SCALE = 0.65f;
    /// <summary>
    /// The four buttons step down by 100 from y 150 to -150, which keeps the column centred in the
    /// dialog.
    /// </summary>
    public static readonly Vector3 BUTTON_HELP_POS = new(0, 150, 0);
    public static readonly Vector3 BUTTON_CONFIRM_POS = new(0, 50, 0);
    public static readonly Vector3 BUTTON_INPUT_POS = new(0, -50, 0);
    public static readonly Vector3 BUTTON_BACK_POS = new(0, -150, 0);

    public CommonNGUIDialog dialog = null!;
    public CommonNGUIButton helpButton = null!;
    public CommonNGUIButton confirmButton = null!;
    public CommonNGUIButton inputButton = null!;
    public CommonNGUIButton backButton = null!;

    public static NGUIInheritSelectDialog CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(NGUIInheritSelectDialog), parentObj).AddComponent<NGUIInheritSelectDialog>();

    /// <summary>
    /// Has to run once before the other methods, since all of them work on the dialog made here.
    /// The three forward buttons use the select sound and back uses the cancel sound.
    /// </summary>
    public void Init(Action? onHelp, Action? onConfirm, Action? onInput, Action? onBack)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(true, 0.8f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, true);
        helpButton = MenuButton("help", CommonNGUIButton.ImageIndex.HELP, BUTTON_HELP_POS, SoundManager.SeType.SELECT, onHelp);
        confirmButton = MenuButton("confirm", CommonNGUIButton.ImageIndex.CODE_KAKUNIN, BUTTON_CONFIRM_POS, SoundManager.SeType.SELECT, onConfirm);
        inputButton = MenuButton("input", CommonNGUIButton.ImageIndex.CODE_NYURYOKU, BUTTON_INPUT_POS, SoundManager.SeType.SELECT, onInput);
        backButton = MenuButton("back", CommonNGUIButton.ImageIndex.MODORU, BUTTON_BACK_POS, SoundManager.SeType.CANCEL, onBack);
        SetDepth(0);
        // Switched off only after everything is built, so the menu stays unseen until Show.
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// The shared helper makes the button; the background is then resized so that the four menu
    /// entries have one size.
    /// </summary>
    private CommonNGUIButton MenuButton(string key, CommonNGUIButton.ImageIndex image, Vector3 pos, SoundManager.SeType se, Action? action)
    {
        var b = NameDialogParts.Button(dialog, key, image, pos, BUTTON_SCALE, action, se);
        b.SetBgSize(BUTTON_WIDTH, BUTTON_HEIGHT, false);
        return b;
    }

    public int SetDepth(int depth) => dialog.SetDepth(depth);

    /// <summary>
    /// Turning taps on goes through the shared helper, while turning them off is done directly on
    /// the dialog.
    /// </summary>
    public void SetHitEnable(bool enabled)
    {
        if (enabled) NameDialogParts.EnableAll(dialog);
        else dialog.SetClickActionEnableAll(false);
    }

    /// <summary>
    /// The second length is the fade plus a 0.1 second margin: a time of 0.3 passes 0.3 and 0.4.
    /// </summary>
    public IEnumerator Show(float time) => NameDialogParts.Show(SceneObject, dialog, time, time + 0.1f);

    public IEnumerator Hide(float time) => NameDialogParts.Hide(dialog, time, time + 0.1f);
}

/// <summary>
/// Shows the own customer code and user name, can put both into a mail and, when given a transfer action, offers
/// the way to enter another account's code. The code is a secret: it is shown, never logged.
/// </summary>
public class NGUIInheritCodeDialog : Component
{
    public const int DIALOG_WIDTH = 560;
    public const int DIALOG_HEIGHT = 600;
    /// <summary>
    /// Equal to the position in LABEL_CODE_PARAM, as NAME_BG_POS is to the one in LABEL_NAME_PARAM;
    /// a frame and its text have to be moved together.
    /// </summary>
    public static readonly Vector3 CODE_BG_POS = new(0, -20, 0);
    public static readonly Vector3 NAME_BG_POS = new(0, -110, 0);
    /// <summary>
    /// Size of the mail icon's tap area before scaling. The collider sits on the sprite's object,
    /// which is scaled by MAIL_SCALE, so 152 comes to 76 in the dialog's units.
    /// </summary>
    public const int MAIL_WIDTH = 152;
    public const int MAIL_HEIGHT = 152;
    public const float MAIL_SCALE = 0.5f;
    public static readonly Vector3 MAIL_POS = new(200, -110, 0);
    public const float BUTTON_SCALE = 0.8f;
    public static readonly Vector3 BUTTON_BACK_POS = new(0, -240, 0);

    /// <summary>
    /// Place of the back button when the inherit button stands beside it. Worked out at each read,
    /// so a changed option counts from the next read on: with the option set, back is at 135 and
    /// inherit at -135, otherwise they trade sides.
    /// </summary>
    public static Vector3 BUTTON_BACK_POS_2 => OptionData.instance.positiveButtonPos ? new Vector3(135, -240, 0) : new Vector3(-135, -240, 0);
    public static Vector3 BUTTON_INHERIT_POS => OptionData.instance.positiveButtonPos ? new Vector3(-135, -240, 0) : new Vector3(135, -240, 0);

    public readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_MSG_PARAM = NameDialogParts.Preset(UIWidget.Pivot.Top, new Vector3(0, 270, 0), 32, 520, 220,
        "★お客様コード★\n\n引き継ぎやデータの復元などに\n使用するため大切に保管し\n第三者へ教えたり公開したり\nしないでください。");
    /// <summary>
    /// The text starts empty because the code is supplied later through SetCode.
    /// </summary>
    public readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_CODE_PARAM = NameDialogParts.Preset(UIWidget.Pivot.Center, new Vector3(0, -20, 0), 26, 300, 30, string.Empty);
    /// <summary>
    /// The text starts empty because Show fills in the current user name each time.
    /// </summary>
    public readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_NAME_PARAM = NameDialogParts.Preset(UIWidget.Pivot.Center, new Vector3(0, -110, 0), 26, 300, 30, string.Empty);
    public readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_MAIL_PARAM = NameDialogParts.Preset(UIWidget.Pivot.Center, new Vector3(0, -170, 0), 21, 500, 25,
        "右のアイコンからメールで送信できます");
    public readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_CODE_TITLE_PARAM = NameDialogParts.Preset(UIWidget.Pivot.Center, new Vector3(0, 20, 0), 21, 300, 25, "お客様コード");
    public readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_NAME_TITLE_PARAM = NameDialogParts.Preset(UIWidget.Pivot.Center, new Vector3(0, -70, 0), 21, 300, 25, "ユーザ名");

    public CommonNGUISprite mailSp = null!;
    public CommonNGUISprite codeBgSp = null!;
    public CommonNGUISprite nameBgSp = null!;
    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel msgLabel = null!;
    public CommonNGUILabel codeLabel = null!;
    public CommonNGUILabel nameLabel = null!;
    public CommonNGUILabel codeTitleLabel = null!;
    public CommonNGUILabel nameTitleLabel = null!;
    public CommonNGUILabel mailLabel = null!;
    public CommonNGUIButton backButton = null!;
    /// <summary>
    /// Stays null when Init gets no transfer action; UpdateButtonPos takes that as the sign for the
    /// one-button layout.
    /// </summary>
    public CommonNGUIButton? inheritButton;
    public Action? onMail;

    /// <summary>
    /// The mail icon is a sprite with its own collider and not one of the dialog's buttons, so
    /// SetHitEnable has to switch it separately.
    /// </summary>
    private BoxCollider _mailCollider = null!;

    public BoxCollider mailCollider => _mailCollider;

    public static NGUIInheritCodeDialog CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(NGUIInheritCodeDialog), parentObj).AddComponent<NGUIInheritCodeDialog>();

    /// <summary>
    /// The onInherit argument decides the layout: null leaves a single centred back button,
    /// anything else gives back and inherit side by side. The widgets come first, then layer,
    /// collider and depth, which need them to exist.
    /// </summary>
    public void Init(Action? onBack, Action? onMail, CommonNGUIButton.ImageIndex backButtonTextImg, float dialogAlpha, Action? onInherit)
    {
        this.onMail = onMail;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, dialogAlpha);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, true);
        var atlas = HanafudaUtil.LoadResourceAtlas("UI");
        mailSp = Sprite(atlas, "mail", "mail", MAIL_POS);
        mailSp.Transform.LocalScale = new Vector3(MAIL_SCALE, MAIL_SCALE, 1);
        codeBgSp = Sprite(atlas, "codeBg", "name_frame", CODE_BG_POS);
        nameBgSp = Sprite(atlas, "nameBg", "name_frame", NAME_BG_POS);
        foreach (var sp in new[] { codeBgSp, nameBgSp })
        {
            // Sliced drawing stretches the middle of the frame and keeps its borders, so it can be
            // set to 286 by 45 without distorted edges.
            sp.SetSpriteType(UISprite.Type.Sliced);
            sp.SetImageSize(286, 45);
        }
        mailLabel = NameDialogParts.Label(dialog, "mail", LABEL_MAIL_PARAM);
        msgLabel = NameDialogParts.Label(dialog, "msg", LABEL_MSG_PARAM);
        codeLabel = NameDialogParts.Label(dialog, "code", LABEL_CODE_PARAM);
        nameLabel = NameDialogParts.Label(dialog, "name", LABEL_NAME_PARAM);
        codeTitleLabel = NameDialogParts.Label(dialog, "codeTitle", LABEL_CODE_TITLE_PARAM);
        nameTitleLabel = NameDialogParts.Label(dialog, "nameTitle", LABEL_NAME_TITLE_PARAM);
        backButton = NameDialogParts.Button(dialog, "back", backButtonTextImg, BUTTON_BACK_POS, BUTTON_SCALE, onBack, SoundManager.SeType.CANCEL);
        if (onInherit != null)
        {
            // The button was made at the centred position and moves aside only now that a second
            // one shares the row.
            backButton.Transform.LocalPosition = BUTTON_BACK_POS_2;
            inheritButton = NameDialogParts.Button(dialog, "inherit", CommonNGUIButton.ImageIndex.HIKITUGI, BUTTON_INHERIT_POS, BUTTON_SCALE, onInherit, SoundManager.SeType.SELECT);
        }
        // Called after the sprites, labels and buttons have been added, so that they take the
        // layer along with the dialog.
        dialog.SetLayer(SceneObject.Layer);
        _mailCollider = mailSp.SceneObject.AddComponent<BoxCollider>();
        _mailCollider.size = new Vector3(MAIL_WIDTH, MAIL_HEIGHT, 0);
        // The listener calls OnClickMail, which reads the onMail field at the time of the tap; an
        // action assigned after Init is therefore used too.
        UIEventListener.Get(mailSp.SceneObject).onClick = _ => OnClickMail();
        SetDepth(0);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Besides making the sprite, this registers it with the dialog under the key, so the dialog
    /// can handle it together with its other parts.
    /// </summary>
    private CommonNGUISprite Sprite(SpriteAtlas? atlas, string key, string spName, Vector3 pos)
    {
        var sp = CommonNGUISprite.CreateObject(dialog.SceneObject, true);
        sp.Init(atlas, spName);
        dialog.AddSprite(key, sp);
        sp.Transform.LocalPosition = pos;
        return sp;
    }

    /// <summary>
    /// Needs Init to have made the label. A null code is shown as empty text.
    /// </summary>
    public void SetCode(string code) => codeLabel.SetParam(CommonNGUILabel.ParamType.TEXT, code ?? string.Empty);

    /// <summary>
    /// Reads the code back from the label, the one place this dialog keeps it; before SetCode the
    /// result is empty.
    /// </summary>
    public string GetCode() => codeLabel.textLabel.text;

    /// <summary>The mail sprite's tap: select sound and the mail action; the dialog stays and the sprite stays tappable.</summary>
    public void OnClickMail()
    {
        // Without an action the tap is silent as well, since the sound comes after this test.
        if (onMail == null) return;
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        onMail();
    }

    /// <summary>Places the buttons by the positive-button option as it is now.</summary>
    public void UpdateButtonPos()
    {
        if (inheritButton != null)
        {
            backButton.Transform.LocalPosition = BUTTON_BACK_POS_2;
            inheritButton.Transform.LocalPosition = BUTTON_INHERIT_POS;
        }
        else
        {
            // With no second button, back stands in the middle whatever the option says.
            backButton.Transform.LocalPosition = BUTTON_BACK_POS;
        }
    }

    public int SetDepth(int depth) => dialog.SetDepth(depth);

    public void SetHitEnable(bool enabled)
    {
        if (enabled) NameDialogParts.EnableAll(dialog);
        else dialog.SetClickActionEnableAll(false);
        // The dialog's own switch does not know this collider; without this line the mail icon
        // could be tapped during the fades.
        _mailCollider.Enabled = enabled;
    }

    /// <summary>
    /// Name and button places are refreshed at each showing, because the user name and the option
    /// may have changed since Init.
    /// </summary>
    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        // Escaped so that characters in the name which look like label markup are drawn as text
        // and not read as formatting.
        nameLabel.SetParam(CommonNGUILabel.ParamType.TEXT, TextMarkup.Escape(UserData.instance.userInfo.userName));
        SetHitEnable(false);
        UpdateButtonPos();
        dialog.Show(time);
        yield return new WaitSeconds(time + 0.1f);
        SetHitEnable(true);
    }

    /// <summary>
    /// Hands over this class's SetHitEnable and not the dialog's own switch, so the mail icon
    /// follows along with the buttons.
    /// </summary>
    public IEnumerator Hide(float time) => dialog.HideWithTaps(time, SetHitEnable);
}

/// <summary>Where the code and the user name of the account to take over are typed (code at most 16, name at most 8 characters).</summary>
public class NGUIInheritInputDialog : Component
{
    public const int DIALOG_WIDTH = 500;
    public const int DIALOG_HEIGHT = 560;
    public const int NAME_LIMIT = 8;
    public const int CODE_LIMIT = 16;
    /// <summary>
    /// The name field stands below the code field, -110 against 10, although Init sets it up first.
    /// </summary>
    public static readonly Vector3 INPUT_NAME_POS = new(0, -110, 0);
    public static readonly Vector3 INPUT_CODE_POS = new(0, 10, 0);
    public const float BUTTON_SCALE = 0.8f;

    /// <summary>
    /// With the option set, the exec button is on the left at -120 and cancel on the right at 120;
    /// otherwise they trade sides. Read afresh at each access, like the positions of the code
    /// dialog.
    /// </summary>
    public static Vector3 BUTTON_EXEC_POS => OptionData.instance.positiveButtonPos ? new Vector3(-120, -200, 0) : new Vector3(120, -200, 0);
    public static Vector3 BUTTON_CANCEL_POS => OptionData.instance.positiveButtonPos ? new Vector3(120, -200, 0) : new Vector3(-120, -200, 0);

    public readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_MSG_PARAM = NameDialogParts.Preset(UIWidget.Pivot.Top, new Vector3(0, 230, 0), 32, 460, 140,
        "データ引き継ぎを行います。\n\n予め発行したお客様コードと\nユーザ名を入力してください。");
    public readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_CODE_PARAM = NameDialogParts.Preset(UIWidget.Pivot.Center, new Vector3(0, 50, 0), 21, 400, 24,
        "下記にお客様コードを入力してください");
    public readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_NAME_PARAM = NameDialogParts.Preset(UIWidget.Pivot.Center, new Vector3(0, -70, 0), 21, 300, 24,
        "下記にユーザ名を入力してください");

    public static readonly DrawColor INPUT_TEXT_COLOR = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly DrawColor TYPING_COLOR = new(1f, 1f, 0f, 1f);

    public CommonNGUIInput uiInputName = null!;
    public CommonNGUIInput uiInputCode = null!;
    public CommonNGUISprite inputNameBgSp = null!;
    /// <summary>
    /// Refers to the input's own text label and not to a second one, so colour or alpha set through
    /// it changes the typed text; the same holds for inputCodeLabel.
    /// </summary>
    public UILabel inputNameLabel = null!;
    public CommonNGUISprite inputCodeBgSp = null!;
    public UILabel inputCodeLabel = null!;
    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel msgLabel = null!;
    public CommonNGUILabel nameLabel = null!;
    public CommonNGUILabel codeLabel = null!;
    public CommonNGUIButton execButton = null!;
    public CommonNGUIButton cancelButton = null!;
    public Action<string, string>? onInputFinish;

    /// <summary>Makes the dialog with its two text inputs under the parent.</summary>
    public static NGUIInheritInputDialog CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(NGUIInheritInputDialog), parentObj);
        var c = go.AddComponent<NGUIInheritInputDialog>();
        // The inputs are made here and not in Init, so a component added without CreateObject
        // would reach Init with both of them null. Init later moves them under the dialog.
        c.uiInputName = CommonNGUIInput.CreateObject(go, true);
        c.uiInputCode = CommonNGUIInput.CreateObject(go, true);
        return c;
    }

    /// <summary>
    /// The exec button is bound to OnInputFinish and not straight to the callback, so the texts are
    /// read when it is tapped. The dialog has to be made before SetupInput, which hangs the inputs
    /// under it.
    /// </summary>
    public void Init(Action<string, string>? onInputFinish, Action? onCancel, float dialogAlpha)
    {
        this.onInputFinish = onInputFinish;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, dialogAlpha);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, true);
        msgLabel = NameDialogParts.Label(dialog, "msg", LABEL_MSG_PARAM);
        nameLabel = NameDialogParts.Label(dialog, "name", LABEL_NAME_PARAM);
        codeLabel = NameDialogParts.Label(dialog, "code", LABEL_CODE_PARAM);
        execButton = NameDialogParts.Button(dialog, "exec", CommonNGUIButton.ImageIndex.JIKKOU, BUTTON_EXEC_POS, BUTTON_SCALE, OnInputFinish, SoundManager.SeType.SELECT);
        cancelButton = NameDialogParts.Button(dialog, "cancel", CommonNGUIButton.ImageIndex.CANCEL, BUTTON_CANCEL_POS, BUTTON_SCALE, onCancel, SoundManager.SeType.CANCEL);
        var atlas = HanafudaUtil.LoadResourceAtlas("UI");
        inputNameBgSp = SetupInput(uiInputName, INPUT_NAME_POS, NAME_LIMIT, atlas);
        inputCodeBgSp = SetupInput(uiInputCode, INPUT_CODE_POS, CODE_LIMIT, atlas);
        inputNameLabel = uiInputName.textLabel;
        inputCodeLabel = uiInputCode.textLabel;
        // Comes after both SetupInput calls because it numbers the frames they return.
        SetDepth(0);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Places one input in the dialog, gives it a frame and a length limit, and returns the frame
    /// so the caller can set its depth and fade it.
    /// </summary>
    private CommonNGUISprite SetupInput(CommonNGUIInput input, Vector3 pos, int limit, SpriteAtlas? atlas)
    {
        // Moved under the dialog first, so that the position set next is measured from the dialog.
        input.Transform.SetParent(dialog.Transform, false);
        input.Transform.LocalPosition = pos;
        // The frame is a child of the input and therefore moves with it; 320 wide, it leaves 10 on
        // either side of the 300 wide text.
        var frame = CommonNGUISprite.CreateObject(input.SceneObject, true);
        frame.Init(atlas, "name_frame");
        frame.SetSpriteType(UISprite.Type.Sliced);
        frame.SetImageSize(320, 45);
        input.Init(string.Empty, 26, limit, UIWidget.Pivot.Center, TYPING_COLOR, null);
        // Set after Init, which was given TYPING_COLOR, so that the label starts out grey.
        input.textLabel.color = INPUT_TEXT_COLOR;
        input.textLabel.SetDimensions(300, 30);
        input.SetText(string.Empty);
        return frame;
    }

    /// <summary>Hands over the code first, then the name, as typed.</summary>
    public void OnInputFinish() => onInputFinish?.Invoke(uiInputCode.GetText(), uiInputName.GetText());

    /// <summary>
    /// Init has already placed the buttons, but the option can change between two showings, so Show
    /// calls this again.
    /// </summary>
    public void UpdateButtonPos()
    {
        execButton.Transform.LocalPosition = BUTTON_EXEC_POS;
        cancelButton.Transform.LocalPosition = BUTTON_CANCEL_POS;
    }

    /// <summary>The dialog's chain, then name frame and text, code frame and text, then the exec button once more.</summary>
    public int SetDepth(int depth)
    {
        // Each returned depth is the next part's start, so a frame is numbered just before its
        // text and lies behind it.
        depth = dialog.SetDepth(depth);
        depth = inputNameBgSp.SetDepth(depth);
        depth = uiInputName.SetDepth(depth);
        depth = inputCodeBgSp.SetDepth(depth);
        depth = uiInputCode.SetDepth(depth);
        return execButton.SetDepth(depth);
    }

    /// <summary>
    /// The two inputs are not covered by the dialog's button switch and have to be turned on and
    /// off by themselves.
    /// </summary>
    public void SetClickActionEnable(bool enabled)
    {
        uiInputName.SetHitEnable(enabled);
        uiInputCode.SetHitEnable(enabled);
        if (enabled) NameDialogParts.EnableAll(dialog);
        else dialog.SetClickActionEnableAll(false);
    }

    /// <summary>
    /// Runs the dialog's fade and, beside it, a separate one for the code text and its frame, then
    /// waits 0.1 seconds longer than the fade before taking input.
    /// </summary>
    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetClickActionEnable(false);
        UpdateButtonPos();
        dialog.Show(time);
        // The text is made transparent before its fade starts, so it does not flash at full
        // strength; the next line does the same for the frame and keeps its other colour parts.
        inputCodeLabel.alpha = 0f;
        inputCodeBgSp.SetColor(inputCodeBgSp.GetColor() with { A = 0f });
        MyTween.Add(inputCodeLabel.SceneObject, time, 0f, MyTween.Loop.ONCE).FadeUIWidget(0f, 1f, MyTween.EaseLiner);
        inputCodeBgSp.Fade(0f, 1f, time);
        yield return new WaitSeconds(time + 0.1f);
        SetClickActionEnable(true);
    }

    /// <summary>
    /// Takes input away first, so nothing can be typed or sent during the fade, and leaves it off
    /// for the next Show to restore.
    /// </summary>
    public IEnumerator Hide(float time)
    {
        SetClickActionEnable(false);
        dialog.Hide(time);
        // Starts from the alpha the text has now and not from 1, so hiding in the middle of a
        // fade-in, at 0.4 for example, goes on from there without a jump.
        MyTween.Add(inputCodeLabel.SceneObject, time, 0f, MyTween.Loop.ONCE).FadeUIWidget(inputCodeLabel.alpha, 0f, MyTween.EaseLiner);
        inputCodeBgSp.Fade(0f, time);
        yield return new WaitSeconds(time + 0.1f);
    }
}

/// <summary>An empty customer-code dialog kept for completeness; no screen creates it.</summary>
public class CommonNGUIInheritCodeDialog : Component
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 480;

    /// <summary>
    /// Stays null along with the two fields below, since Init assigns nothing; code that uses them
    /// has to test first.
    /// </summary>
    public CommonNGUIDialog? dialog;
    public CommonNGUILabel? msgLabel;
    public CommonNGUIButton? closeButton;

    public static CommonNGUIInheritCodeDialog CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(CommonNGUIInheritCodeDialog), parentObj).AddComponent<CommonNGUIInheritCodeDialog>();

    public void Init() { }

    /// <summary>
    /// Returns the depth unchanged, so it can stand in a chain of depth calls without taking a
    /// place.
    /// </summary>
    public int SetDepth(int depth) => depth;

    /// <summary>
    /// Yields once and ends, whatever time is given; a caller can still wait on it like on the
    /// other dialogs.
    /// </summary>
    public IEnumerator Show(float time)
    {
        yield return null;
    }

    public IEnumerator Hide(float time)
    {
        yield return null;
    }
}
