using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Realtime;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Lists;

namespace Mornavel.Screens.Lobby;

/// <summary>
/// The parts both lobbies' room rows share: the background, the owner's icon, the owner's name, the member count,
/// the info line (streak, length and matching rate) and the join button. The row object's name is its sort key in
/// decimal ("0" until its first update); the list orders its rows by these names.
/// </summary>
public abstract class LobbyRoomRowBase : BaseScrollContainer
{
    public const int ROW_WIDTH = 600;
    public const int ROW_HEIGHT = 130;
    public static readonly Vector3 ICON_POS = new(-254, 6, 0);
    public const float ICON_SCALE = 0.7f;
    // 8 units higher than the first layout, so that the member count fits under the button beside the info's
    // first line (the second line, "ルールマッチング率：100%", reaches 150 units past the info's start).
    public static readonly Vector3 BUTTON_POS = new(200, 32, 0);
    public const float BUTTON_SCALE = 0.7f;

    public RoomInfo roomInfo = new();
    public Constants.RoundType roundType = Constants.RoundType.ROUND_3;
    public RuleSetData ruleSetData = new();
    public CommonNGUIButton joinButton = null!;
    public NGUIUserIcon userIcon = null!;
    public CommonNGUILabel userNameLabel = null!;
    public CommonNGUILabel playerNumLabel = null!;
    public CommonNGUILabel roomInfoLabel = null!;

    /// <summary>The last sort key (also the object's name).</summary>
    public int sortKey { get; protected set; }

    /// <summary>The matching rate of the last update.</summary>
    public int matchingRate { get; protected set; }

    /// <summary>The owner's user id of the last update ("-1" when the room names none).</summary>
    public string ownerUserId { get; protected set; } = AppConstants.NONE_SET_USER_ID;

    public override int width => ROW_WIDTH;
    public override int height => ROW_HEIGHT;

    /// <summary>Builds the parts; <see cref="UpdateRoomInfo"/> then fills them for <paramref name="room"/>.</summary>
    public void Init(UIScrollView? scrollView, RoomInfo room)
    {
        SceneObject.Name = "0";
        base.Init(scrollView);
        spBg!.SetImage(LobbyArt.ROOM_ROW_BG);
        spBg.SetSpriteType(UISprite.Type.Sliced);
        spBg.SetImageSize(ROW_WIDTH, ROW_HEIGHT);
        roomInfo = room ?? new RoomInfo();

        userNameLabel = Label(new Vector3(-190, 38, 0), 28, 380, 34, DrawColor.White);
        roomInfoLabel = Label(new Vector3(-190, -24, 0), 22, 380, 60, DrawColor.FromBytes(0xFF, 0xF0, 0xC0));
        // Right-aligned at the row's right end, under the join button and above the rate line's height.
        playerNumLabel = Label(new Vector3(290, -18, 0), 22, 200, 26, DrawColor.White);
        playerNumLabel.SetParam(CommonNGUILabel.ParamType.PIVOT, UIWidget.Pivot.Right);

        userIcon = NGUIUserIcon.CreateObject(SceneObject);
        userIcon.Init(AppConstants.NONE_SET_USER_ID, NGUIUserIcon.FrameType.NORMAL);
        userIcon.Transform.LocalPosition = ICON_POS;
        userIcon.Transform.LocalScale = new Vector3(ICON_SCALE, ICON_SCALE, 1);
        userIcon.SetClickEnable(false);
        InitExtraParts();

        joinButton = CommonNGUIButton.CreateCaptioned(SceneObject, CommonNGUIButton.ImageIndex.SANKA, SoundManager.SeType.SELECT, BUTTON_POS, BUTTON_SCALE);
        joinButton.SetClickAction(OnClickJoinButton);
        joinButton.SceneObject.AddComponent<UIDragScrollView>().scrollView = scrollView;

        SetDepth(0);
        roundType = PhotonGameManager.GetRoundType(roomInfo);
        UpdateRoomInfo();
    }

    /// <summary>Parts a row adds beside the shared ones (made after the icon).</summary>
    protected virtual void InitExtraParts()
    {
    }

    /// <summary>Background 0, owner name 1, member count 2, info 3, the icon from 4, then the extra parts and the join button.</summary>
    public override int SetDepth(int depth)
    {
        depth = SetDepthBgSp(depth);
        userNameLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, depth++);
        playerNumLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, depth++);
        roomInfoLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, depth++);
        depth = userIcon.SetDepth(depth);
        depth = SetDepthExtraParts(depth);
        return joinButton.SetDepth(depth);
    }

    protected virtual int SetDepthExtraParts(int depth) => depth;

    /// <summary>Reads the listing again: texts, rules, rate and sort key (the object's name).</summary>
    public abstract void UpdateRoomInfo();

    /// <summary>Replaces the listing and updates the texts.</summary>
    public void SetRoomInfo(RoomInfo room)
    {
        roomInfo = room ?? new RoomInfo();
        UpdateRoomInfo();
    }

    /// <summary>Shows the owner's icon (only rows that are shown ask for it).</summary>
    public void SetUserIcon() => userIcon.SetUserId(PhotonGameManager.GetUserIdPropertie(roomInfo) is { Length: > 0 } id ? id : AppConstants.NONE_SET_USER_ID);

    /// <summary>The row's own touch box and its join button.</summary>
    public void SetClickActionEnable(bool enabled)
    {
        SetHitEnable(enabled);
        joinButton.SetClickActionEnable(enabled);
    }

    /// <summary>A tap on the join button: the row's taps go off, then the live screen is asked to join.</summary>
    public void OnClickJoinButton()
    {
        SetClickActionEnable(false);
        NotifyJoin(roomInfo);
    }

    protected abstract void NotifyJoin(RoomInfo room);

    /// <summary>Stores the key and names the object after it.</summary>
    protected void SetSortKey(int key)
    {
        sortKey = key;
        SceneObject.Name = key.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The rules, the rate against the player's current set, and the turn-limit closeness.</summary>
    protected int ReadRules(out int closeness)
    {
        ruleSetData = LobbyRoomInfoText.RoomRules(roomInfo);
        var player = LobbyRoomInfoText.PlayerRules();
        matchingRate = ruleSetData.GetMatchingRate(player);
        closeness = LobbyRoomInfoText.LimitTimeCloseness(player, ruleSetData);
        return matchingRate;
    }

    private CommonNGUILabel Label(Vector3 pos, int size, int w, int h, DrawColor color)
    {
        var label = CommonNGUILabel.CreateObject(SceneObject, true);
        label.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
        {
            [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Left,
            [CommonNGUILabel.ParamType.POS] = pos,
            [CommonNGUILabel.ParamType.SIZE] = size,
            [CommonNGUILabel.ParamType.WIDTH] = w,
            [CommonNGUILabel.ParamType.HEIGHT] = h,
            [CommonNGUILabel.ParamType.COLOR] = color,
        });
        return label;
    }

    /// <summary>The label's text (tests and diagnostics).</summary>
    public static string TextOf(CommonNGUILabel label) => label.textLabel.text;
}
