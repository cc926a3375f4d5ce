/*
 * Builds the dialog where a player is looked up by code or picked from recent opponents. Init
 * creates the frame, the code field and the two buttons, and must run before the other methods,
 * which use them. SetBattleUserIcon rebuilds the opponents' icons and name labels in two
 * dictionaries with the same keys, and SetDepth, Show and Hide walk both. Results leave through
 * callbacks: onInput gets the typed text, and onClickUserIcon is handed to each icon. Show and
 * Hide are coroutines that block the buttons and the field while the dialog opens or closes.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Engine.Ui;
using Mornavel.Screens.Ranking;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Screens.Friends;

/// <summary>The friend code search and the recent opponents.</summary>
public class FriendSearchDialog : Component
{
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 800;
    public const string INPUT_MSG = "友達申請するプレイヤーを\n検索します。";
    public const string BATTLE_MSG = "最近対戦したプレイヤーに\n友達申請します。";
    public static readonly Vector3 INPUT_POS = new(-200, 200, 0);

    /// <summary>
    /// The code field's frame and touch area: from the text's start to 20 units short of the search button's left
    /// edge (the button of 0.6 scale reaches from 74 to 226), wide enough for the 11 characters of a dotted code.
    /// </summary>
    public const int INPUT_BOX_WIDTH = 250;
    /// <summary>
    /// Icons in a row are at x -220, -110, 0, 110 and 220; the next row is 160 lower.
    /// </summary>
    public static readonly Vector3 BATTLE_USER_ICON_BASE_POS = new(-220, -20, 0);
    public const float BATTLE_USER_ICON_OFFSET_X = 110;
    public const float BATTLE_USER_ICON_OFFSET_Y = 160;
    public static readonly Vector3 BATTLE_USER_ICON_NAME_OFFSET = new(0, -52, 0);

    public CommonNGUIDialog dialog = null!;
    public CommonNGUIInput uiCodeInput = null!;
    public CommonNGUISprite inputBgSp = null!;
    public Action<string>? onInput;
    public Action<string>? onClickUserIcon;
    /// <summary>
    /// Keeps the order of adding, so depths are given out in the order the icons were placed.
    /// </summary>
    public readonly OrderedDictionary<string, NGUIUserIcon> dicUserIcon = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, CommonNGUILabel> dicNameLabel = new(StringComparer.Ordinal);
    public int baseDepth;

    public static FriendSearchDialog CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = new SceneObject(nameof(FriendSearchDialog), parentObj) { Layer = parentObj.Layer };
        go.SetActive(activeFlg);
        return go.AddComponent<FriendSearchDialog>();
    }

    public void Init(Action<string>? onInput, Action<string>? onClickUserIcon, Action? onBack)
    {
        this.onInput = onInput;
        this.onClickUserIcon = onClickUserIcon;
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, true);
        dialog.AddLabel("input", RankingRowParts.Label(dialog.SceneObject, UIWidget.Pivot.Top, new Vector3(0, 340, 0), 32, 560, 100, INPUT_MSG));
        dialog.AddLabel("btl", RankingRowParts.Label(dialog.SceneObject, UIWidget.Pivot.Top, new Vector3(0, 120, 0), 32, 560, 100, BATTLE_MSG));
        var search = MenuScreenLayout.CreateButton(dialog.SceneObject, CommonNGUIButton.ImageIndex.KENSAKU, new Vector3(150, 200, 0), 0.6f,
            SoundManager.SeType.SELECT, OnInputAction, 0);
        dialog.AddButton("search", search);
        var back = MenuScreenLayout.CreateButton(dialog.SceneObject, CommonNGUIButton.ImageIndex.MODORU, new Vector3(0, -340, 0), 1f,
            SoundManager.SeType.CANCEL, onBack, 0);
        dialog.AddButton("back", back);
        // The field shows where to type, and its touch area ends at its frame, before the search button.
        inputBgSp = CommonNGUISprite.CreateObject(dialog.SceneObject, true);
        inputBgSp.Init(UiArt.AtlasName, UiArt.InputFieldBgName);
        inputBgSp.SetSpriteType(UISprite.Type.Sliced);
        inputBgSp.SetImageSize(INPUT_BOX_WIDTH + 20, 56);
        inputBgSp.SceneObject.Name = "Background";
        // Centre at -200 + 125 - 5 = -80; with the width of 270 the frame runs from -215 to 55, a
        // little outside the field on both sides.
        inputBgSp.Transform.LocalPosition = INPUT_POS + new Vector3(INPUT_BOX_WIDTH / 2f - 5, 0, 0);
        uiCodeInput = CommonNGUIInput.CreateObject(dialog.SceneObject, true);
        uiCodeInput.Init(string.Empty, 32, 11, UIWidget.Pivot.Left, DrawColor.White, null);
        uiCodeInput.SetBoxWidth(INPUT_BOX_WIDTH);
        uiCodeInput.Transform.LocalPosition = INPUT_POS;
        // Both dictionaries are still empty on a first Init, so only the dialog, the field
        // background and the input get depths.
        SetDepth(0);
    }

    /// <summary>
    /// Reads the callback and the text at the moment of the click and passes the text on as typed;
    /// with no callback nothing happens.
    /// </summary>
    public void OnInputAction() => onInput?.Invoke(uiCodeInput.GetText());

    /// <summary>
    /// Stacks the parts from back to front, each starting at the depth the one before returned:
    /// dialog, field background, input, icons, then labels. Returns the next free depth.
    /// </summary>
    public int SetDepth(int depth)
    {
        baseDepth = depth;
        var d = dialog.SetDepth(depth);
        d = inputBgSp.SetDepth(d);
        d = uiCodeInput.SetDepth(d);
        foreach (var icon in dicUserIcon.Values) d = icon.SetDepth(d);
        foreach (var label in dicNameLabel.Values) label.textLabel.depth = d++;
        return d;
    }

    /// <summary>The recent opponents with a cached profile, five to a row, oldest first.</summary>
    public void SetBattleUserIcon()
    {
        // Scene objects go first, since clearing the dictionaries drops the references this class
        // has to them.
        foreach (var icon in dicUserIcon.Values) icon.SceneObject.Destroy();
        foreach (var label in dicNameLabel.Values) label.SceneObject.Destroy();
        dicUserIcon.Clear();
        dicNameLabel.Clear();
        var pos = BATTLE_USER_ICON_BASE_POS;
        foreach (var id in GameBattleSaveData.instance.battleUserIdList)
        {
            // Skipped ids use no cell: pos moves only after an icon is added, so there are no
            // gaps.
            if (GlobalData.instance.GetUserInfo(id) is not { } profile || dicUserIcon.ContainsKey(id)) continue;
            var icon = NGUIUserIcon.CreateObject(dialog.SceneObject);
            icon.Init(id, NGUIUserIcon.FrameType.WITH_NAME_BOT);
            icon.Transform.LocalPosition = pos;
            icon.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
            icon.SetClickAction(onClickUserIcon);
            dicUserIcon[id] = icon;
            dicNameLabel[id] = RankingRowParts.Label(dialog.SceneObject, UIWidget.Pivot.Center, pos + BATTLE_USER_ICON_NAME_OFFSET, 20, 80, 25, TextMarkup.Escape(profile.GetUserName()));
            // Count already includes the new icon: after the fifth, pos goes back to x -220 and
            // from y -20 to -180.
            pos = dicUserIcon.Count % 5 == 0
                ? new Vector3(BATTLE_USER_ICON_BASE_POS.X, pos.Y - BATTLE_USER_ICON_OFFSET_Y, 0)
                : pos + new Vector3(BATTLE_USER_ICON_OFFSET_X, 0, 0);
        }
        // The new icons and labels have no place in the stack until this runs.
        SetDepth(baseDepth);
    }

    public void SetHitEnable(bool enabled)
    {
        foreach (var b in dialog.dicButton.Values) b.SetClickActionEnable(enabled);
        uiCodeInput.SetHitEnable(enabled);
    }

    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetHitEnable(false);
        dialog.Show(time);
        foreach (var icon in dicUserIcon.Values)
        {
            icon.SetUpdateIcon();
            // Set to 0 first, because Fade is given only the target alpha.
            icon.SetAlpha(0f);
            icon.Fade(1f, 0.3f);
        }
        foreach (var label in dicNameLabel.Values)
        {
            label.SetAlpha(0f);
            label.Fade(1f, 0.3f);
        }
        yield return new WaitSeconds(time + 0.1f);
        SetHitEnable(true);
    }

    public IEnumerator Hide(float time)
    {
        SetHitEnable(false);
        dialog.Hide(time);
        foreach (var icon in dicUserIcon.Values) icon.Fade(0f, 0.3f);
        foreach (var label in dicNameLabel.Values) label.Fade(0f, 0.3f);
        // The wait gives the fades time to run before the object is switched off, which would cut
        // them short.
        yield return new WaitSeconds(time + 0.1f);
        SceneObject.SetActive(false);
    }
}
