/*
 * Builds one row of the friend or block list from a short slice of players and switches its touch
 * input on and off. CreateObject adds the row's collider and drag component, then Init names the
 * row by its index, links it to the scroll view and creates the players' icons, names and request
 * marks. FriendScrollViewer owns the rows, passes each a slice of its list, and calls
 * DestroyObject to discard them.
 */
using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Engine.Ui;
using Mornavel.Screens.Ranking;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.Friends;

/// <summary>One row of up to five players: icon, name and the mark of a pending request.</summary>
public class FriendScrollContainer : Component
{
    public const int CONTAINER_WIDTH = 600;
    public const int CONTAINER_HEIGHT = 140;
    public static readonly Vector3 ICON_BASE_POS = new(-230, 10, 0);
    public const float ICON_STEP = 110;
    public static readonly Vector3 NAME_OFFSET = new(0, -52, 0);
    public static readonly Vector3 STATE_SP_OFFSET = new(16, 28, 0);
    public const float STATE_SP_SCALE = 0.7f;
    public const string SINSEI_SP_NAME = "sinsei";
    public const string HORYU_SP_NAME = "horyuu";

    public readonly List<NGUIUserIcon> userIconList = new();
    public readonly List<CommonNGUILabel> userNameList = new();
    /// <summary>
    /// Holds marks only for players with a pending request, so its indexes don't match those of
    /// userIconList.
    /// </summary>
    public readonly List<CommonNGUISprite> userStateSpList = new();
    private BoxCollider _box = null!;

    public static FriendScrollContainer CreateObject(SceneObject parent)
    {
        var go = UiKitObjects.Child(nameof(FriendScrollContainer), parent);
        var c = go.AddComponent<FriendScrollContainer>();
        c._box = go.AddComponent<BoxCollider>();
        c._box.size = new Vector3(CONTAINER_WIDTH, CONTAINER_HEIGHT, 1);
        // Together with the collider this lets a drag that starts between the icons scroll the
        // list.
        go.AddComponent<UIDragScrollView>();
        return c;
    }

    public void Init(UIScrollView? uiScrollView, List<FriendData> players, int index, Action<string>? onUserIconClick)
    {
        SceneObject.Name = index.ToString(CultureInfo.InvariantCulture);
        SceneObject.GetComponent<UIDragScrollView>()!.scrollView = uiScrollView;
        for (var i = 0; i < players.Count; i++)
        {
            var record = players[i];
            // A player without a cached profile still gets a name, taken from the friend record.
            var profile = GlobalData.instance.GetUserInfo(record.userId) ?? new UserInfoData { userId = record.userId, userName = record.userName };
            // Five players land at x -230, -120, -10, 100 and 210.
            var pos = ICON_BASE_POS + new Vector3(ICON_STEP * i, 0, 0);
            var icon = NGUIUserIcon.CreateObject(SceneObject);
            icon.Init(record.userId, NGUIUserIcon.FrameType.WITH_NAME_BOT);
            icon.Transform.LocalPosition = pos;
            icon.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
            icon.SetClickAction(onUserIconClick);
            icon.SetClickSize(90, 120);
            // The returned depth goes to the name and the next one to the mark, so both draw over
            // the icon.
            var d = icon.SetDepth(1);
            userIconList.Add(icon);
            var name = RankingRowParts.Label(SceneObject, UIWidget.Pivot.Center, pos + NAME_OFFSET, 20, 80, 25, TextMarkup.Escape(profile.GetUserName()));
            name.textLabel.depth = d;
            userNameList.Add(name);
            var mark = record.friendState switch
            {
                AppConstants.FriendState.REQUEST => SINSEI_SP_NAME,
                AppConstants.FriendState.REQUESTED => HORYU_SP_NAME,
                _ => null,
            };
            if (mark == null) continue;
            var sp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, mark, UIWidget.Pivot.Center, pos + STATE_SP_OFFSET, STATE_SP_SCALE);
            sp.SetDepth(d + 1);
            userStateSpList.Add(sp);
        }
    }

    public void SetHitEnable(bool enabled)
    {
        _box.Enabled = enabled;
        foreach (var i in userIconList) i.SetClickEnable(enabled);
    }

    public void DestroyObject()
    {
        userIconList.Clear();
        // Inactive at once, so a grid that hides inactive children leaves the row out of its
        // layout.
        SceneObject.SetActive(false);
        SceneObject.Destroy();
    }
}
