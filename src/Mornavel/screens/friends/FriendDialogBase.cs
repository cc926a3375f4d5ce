/*
 * Builds the pieces of a friend dialog and fades them in and out together. A subclass calls
 * CreateFrame first, because Plate, Text, Button and Icon parent their widgets to the dialog it
 * creates. Icon must also have run before SetDepth, Show or Hide, which use userIcon without a
 * null check. Show and Hide are coroutines that keep the buttons disabled while the fade runs.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Screens.Ranking;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Screens.Friends;

/// <summary>Shared parts of the friend screen's dialogs: a frame, plates, labels, buttons; shown and hidden alike.</summary>
public abstract class FriendDialogBase : Component
{
    public CommonNGUIDialog dialog = null!;
    public NGUIUserIcon userIcon = null!;
    public CommonNGUILabel nameLabel = null!, codeLabel = null!;

    protected void CreateFrame(int width, int height)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        // Opaque: the screen behind never shows through the dialog's text.
        dialog.Init(false, 1f);
        dialog.SetSize(width, height, true);
    }

    protected CommonNGUISprite Plate(string key, string sprite, Vector3 pos, bool sliced)
    {
        var sp = CommonNGUISprite.CreateObject(dialog.SceneObject, true);
        sp.Init(UiArt.AtlasName, sprite);
        if (sliced)
        {
            sp.SetSpriteType(UISprite.Type.Sliced);
            // Only a sliced plate is stretched to this fixed size; a caption sprite is left as
            // Init made it.
            sp.SetImageSize(260, 56);
        }
        sp.Transform.LocalPosition = pos;
        dialog.AddSprite(key, sp);
        return sp;
    }

    protected CommonNGUILabel Text(string key, UIWidget.Pivot pivot, Vector3 pos, int size, int width, int height, string text)
    {
        var l = RankingRowParts.Label(dialog.SceneObject, pivot, pos, size, width, height, text);
        dialog.AddLabel(key, l);
        return l;
    }

    protected CommonNGUIButton Button(string key, CommonNGUIButton.ImageIndex caption, Vector3 pos, float scale, SoundManager.SeType se, Action? onClick)
    {
        var b = MenuScreenLayout.CreateButton(dialog.SceneObject, caption, pos, scale, se, onClick, 0);
        dialog.AddButton(key, b);
        return b;
    }

    protected void Icon(Vector3 pos, float scale)
    {
        userIcon = NGUIUserIcon.CreateObject(dialog.SceneObject);
        // Starts with the no-user id, so a subclass has to call Init on the icon again once it
        // knows the player.
        userIcon.Init(AppConstants.NONE_SET_USER_ID, NGUIUserIcon.FrameType.NORMAL);
        userIcon.SetClickEnable(false);
        userIcon.Transform.LocalPosition = pos;
        userIcon.Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>A placeholder profile for a player with no cached profile: icon state 1, version 0.</summary>
    protected static UserInfoData ProfileOf(string userId) => GlobalData.instance.GetUserInfo(userId) ?? new UserInfoData(userId, 1, 0);

    /// <summary>
    /// The icon starts from the depth the dialog returns, and the icon's own result goes back to
    /// the caller.
    /// </summary>
    public virtual int SetDepth(int depth) => userIcon.SetDepth(dialog.SetDepth(depth));

    public void SetButtonsEnable(bool enabled)
    {
        foreach (var b in dialog.dicButton.Values) b.SetClickActionEnable(enabled);
    }

    public virtual IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetButtonsEnable(false);
        dialog.Show(time);
        // Fade gets only a target here, so the alpha is zeroed first to start from transparent.
        userIcon.SetAlpha(0f);
        userIcon.Fade(1f, time);
        // Waits a little past the fade: with time 0.3 the buttons come on after 0.4 seconds.
        yield return new WaitSeconds(time + 0.1f);
        SetButtonsEnable(true);
    }

    public virtual IEnumerator Hide(float time)
    {
        SetButtonsEnable(false);
        dialog.Hide(time);
        userIcon.Fade(0f, time);
        yield return new WaitSeconds(time + 0.1f);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// With x = 150, the side equal to the player's option lands at -150 and the other at 150, so
    /// calls with true and false never overlap.
    /// </summary>
    protected static Vector3 Side(bool positiveSide, float x, float y) =>
        new(OptionData.instance.positiveButtonPos == positiveSide ? -x : x, y, 0);
}
