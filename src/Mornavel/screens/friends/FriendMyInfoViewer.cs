/*
 * Shows the player's own icon, name and friend code on a plate, beside a button that calls the
 * callback given to Init. CreateObject only makes the component; Init must follow before SetDepth
 * or SetHitEnable, which use its widgets. UserData is read once, in Init, so a later change of
 * name or code does not reach the labels by itself.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Engine.Ui;
using Mornavel.Screens.Ranking;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.Friends;

/// <summary>The user's icon, name and friend code at the top of the friend screen, with the invite button.</summary>
public class FriendMyInfoViewer : Component
{
    public static readonly Vector3 VIEWER_POS = new(0, 270, 0);
    public static readonly Vector3 ICON_POS = new(-236, 0, 0);
    // Inside the panel's rim, right of the friend code.
    public static readonly Vector3 INVITA_BUTTON_POS = new(200, 0, 0);
    public const float INVITA_BUTTON_SCALE = 0.65f;

    public CommonNGUISprite bgSp = null!;
    public NGUIUserIcon userIcon = null!;
    public CommonNGUILabel userNameLabel = null!, userFriendCode = null!;
    public CommonNGUIButton invitaButton = null!;

    public static FriendMyInfoViewer CreateObject(SceneObject parent) =>
        UiKitObjects.Child(nameof(FriendMyInfoViewer), parent).AddComponent<FriendMyInfoViewer>();

    public void Init(Action? onInvita)
    {
        var own = UserData.instance.userInfo;
        Transform.LocalPosition = VIEWER_POS;
        bgSp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, "nameplate_0", UIWidget.Pivot.Center, Vector3.Zero, 1f);
        bgSp.SetImageSize(600, 146);
        userIcon = NGUIUserIcon.CreateObject(SceneObject);
        userIcon.Init(own.userId, NGUIUserIcon.FrameType.NORMAL);
        userIcon.SetClickEnable(false);
        userIcon.Transform.LocalPosition = ICON_POS;
        // Escaped so that markup characters in a name show as typed. Both labels start at x = -80
        // and are 200 wide, so they end at 120, short of the button's centre at 200.
        userNameLabel = RankingRowParts.Label(SceneObject, UIWidget.Pivot.Left, new Vector3(-80, 28, 0), 30, 200, 35, TextMarkup.Escape(own.GetUserName()));
        // The label holds the converted view of the code, so take the code itself from userInfo,
        // not from here.
        userFriendCode = RankingRowParts.Label(SceneObject, UIWidget.Pivot.Left, new Vector3(-80, -32, 0), 30, 200, 35, FriendData.ConvertViewCode(own.friendCode));
        invitaButton = MenuScreenLayout.CreateButton(SceneObject, CommonNGUIButton.ImageIndex.SYOUTAI, INVITA_BUTTON_POS, INVITA_BUTTON_SCALE,
            SoundManager.SeType.SELECT, onInvita, 0);
        SetDepth(0);
    }

    /// <summary>
    /// Stacks plate, icon, name, code and button in that order. From depth 0 the plate gets 0 and
    /// the icon starts at 5; the labels and the button follow from the icon's result.
    /// </summary>
    public int SetDepth(int depth)
    {
        bgSp.SetDepth(depth);
        var d = userIcon.SetDepth(depth + 5);
        userNameLabel.textLabel.depth = d;
        userFriendCode.textLabel.depth = d + 1;
        return invitaButton.SetDepth(d + 2);
    }

    /// <summary>
    /// The button is the only part to switch, as Init already turned off clicks on the icon.
    /// </summary>
    public void SetHitEnable(bool enabled) => invitaButton.SetClickActionEnable(enabled);
}
