/*
 * Builds and animates the panel where the player types a password, and passes the typed text to
 * its owner through a callback. CreateObject makes the component, Init then builds the widgets,
 * and the owner runs Show and Hide as coroutines for each appearance. Both switch input off before
 * fading, and only Show switches it on again, once its wait is over. The text is not checked here,
 * so the search callback has to deal with an empty password.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Screens.Lobby;

/// <summary>
/// The password input of the friend lobby's password mode: a message, the password field (filled with the last
/// searched password) and the search and back buttons. The field shows what was typed literally (no colour codes).
/// </summary>
public sealed class FriendLobbyPassInputDialog : Component
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 420;

    /// <summary>The longest password the field takes.</summary>
    public const int PASSWORD_CHAR_LIMIT = 12;

    public static readonly Vector3 INPUT_POS = new(-200, 0, 0);

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> MSG_LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.TEXT] = "友達と取り決めた合言葉を入力して\n「検索」を押してください。",
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Top,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, 140, 0),
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.WIDTH] = 560,
        [CommonNGUILabel.ParamType.HEIGHT] = 80,
    };

    /// <summary>
    /// Null until Init has run, as are the two widgets below, so depth, input, Show and Hide all
    /// depend on Init.
    /// </summary>
    public CommonNGUIInput passInput = null!;
    public CommonNGUISprite inputBgSp = null!;
    public CommonNGUIDialog dialog = null!;
    public Action<string>? onSearch;

    /// <summary>The search button at x −150 and the back button at x 150 while the positive button sits left.</summary>
    public static Vector3 SEARCH_BUTTON_POS => new(OptionData.instance.positiveButtonPos ? -150 : 150, -140, 0);
    public static Vector3 BACK_BUTTON_POS => new(OptionData.instance.positiveButtonPos ? 150 : -150, -140, 0);

    public static FriendLobbyPassInputDialog CreateObject(SceneObject parent, bool activeFlg)
    {
        var go = new SceneObject(nameof(FriendLobbyPassInputDialog), parent) { Layer = parent.Layer };
        var c = go.AddComponent<FriendLobbyPassInputDialog>();
        go.SetActive(activeFlg);
        return c;
    }

    /// <summary>
    /// Call once per object, since each call adds a new set of child widgets. The button positions
    /// are read here, so a later change of the positive button option does not move them.
    /// </summary>
    public void Init(Action<string> onSearch, Action onBack)
    {
        this.onSearch = onSearch;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 0.8f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);
        var msg = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        msg.SetParam(MSG_LABEL_PARAM);
        dialog.AddLabel("msg", msg);
        dialog.AddButton("search", Button(CommonNGUIButton.ImageIndex.KENSAKU, SoundManager.SeType.SELECT, SEARCH_BUTTON_POS, OnSearchButton));
        // FriendLobbyController looks this button up by the name "back" for the back key, so the
        // two must stay equal.
        dialog.AddButton("back", Button(CommonNGUIButton.ImageIndex.MODORU, SoundManager.SeType.CANCEL, BACK_BUTTON_POS, onBack));

        inputBgSp = CommonNGUISprite.CreateObject(dialog.SceneObject, true);
        inputBgSp.Init(UiArt.AtlasName, UiArt.InputFieldBgName);
        inputBgSp.SetSpriteType(UISprite.Type.Sliced);
        inputBgSp.SetImageSize(440, 64);
        inputBgSp.SceneObject.Name = "Background";
        // The x is -200 + 12 * 35 / 2 = 10. It moves with the character limit, but the width of
        // 440 set above does not.
        inputBgSp.Transform.LocalPosition = new Vector3(INPUT_POS.X + PASSWORD_CHAR_LIMIT * 35 / 2f, 0, 0);
        passInput = CommonNGUIInput.CreateObject(dialog.SceneObject, true);
        passInput.Transform.LocalPosition = INPUT_POS;
        // A missing or non-string option gives an empty field. Show does not read the option
        // again.
        var saved = OptionData.instance.GetOptionParam(OptionData.OptionType.PASSWORD) as string ?? string.Empty;
        passInput.Init(saved, 32, PASSWORD_CHAR_LIMIT, UIWidget.Pivot.Left, DrawColor.White, null);
        // Typing [FFFF00] therefore shows those characters instead of colouring the text.
        passInput.textLabel.supportEncoding = false;
        SetDepth(0);
        SetHitEnable(false);

        CommonNGUIButton Button(CommonNGUIButton.ImageIndex image, SoundManager.SeType se, Vector3 pos, Action action)
        {
            var b = CommonNGUIButton.CreateCaptioned(dialog.SceneObject, image, se, pos, 1f);
            b.SetClickAction(action);
            return b;
        }
    }

    /// <summary>The dialog's depths, then the field's background and text; returns the next free depth.</summary>
    public int SetDepth(int depth)
    {
        // Each part starts at the depth the previous one returned, which keeps the text above its
        // background.
        depth = dialog.SetDepth(depth);
        depth = inputBgSp.SetDepth(depth);
        return passInput.SetDepth(depth);
    }

    /// <summary>The dialog's box, its buttons and the field together.</summary>
    public void SetHitEnable(bool enabled)
    {
        dialog.SetClickActionEnableAll(enabled);
        // Has to follow the call for all, which would otherwise leave the dialog's own click
        // action on beside the buttons.
        if (enabled) dialog.SetClickActionEnable(false);
        passInput.SetHitEnable(enabled);
    }

    public void OnSearchButton() => onSearch?.Invoke(passInput.GetText());

    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetHitEnable(false);
        dialog.SetAlpha(0f);
        dialog.Show(time);
        inputBgSp.Fade(0f, 1f, time);
        StartRoutine(passInput.Show(time));
        // The fades are only started above, not awaited, so this wait covers them with 0.1 seconds
        // to spare before input opens.
        yield return new WaitSeconds(time + 0.1f);
        SetHitEnable(true);
    }

    public IEnumerator Hide(float time)
    {
        SetHitEnable(false);
        dialog.Hide(time);
        inputBgSp.Fade(0f, time);
        StartRoutine(passInput.Hide(time));
        yield return new WaitSeconds(time + 0.1f);
        // Deactivating before the wait ends would cut the fade-out short.
        SceneObject.SetActive(false);
    }
}
