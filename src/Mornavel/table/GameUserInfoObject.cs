using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Layout;

namespace Mornavel.Table;

/// <summary>
/// The icon panel of one member of the room: user icon, name, friend and hidden-user badges and the dealer mark.
/// The local player's panel sits at the lower left, the opponent's at the upper right, the spectators' in a row
/// along the top (as the players see them) or the bottom (as a spectator sees them); the panel slides between
/// these places whenever the member's role or slot changes.
/// <code>
/// var panel = GameUserInfoObject.CreateObject(uiPanelObj);
/// panel.Init(userInfo, GameUserInfoObject.Type.NONE, 0, 0);
/// panel.SetDepth(5);
/// panel.SetUserType(GameUserInfoObject.Type.MY, 0);
/// </code>
/// </summary>
public class GameUserInfoObject : Component
{
    public enum Type
    {
        NONE = 0,
        MY = 1,
        ENEMY = 2,
        PLAYER_SPECTOR = 3,
        SPECTOR_SPECTOR = 4,
    }

    public const float ICON_MOVE_TIME = 0.2f;
    public const int SPECTOR_ICON_MAX = 6;
    public const int ICON_SIZE = 140;
    public const float PLAYER_ICON_SCALE = 0.8f;
    public const float SPECTOR_ICON_SCALE = 0.6f;
    public const int PLAYER_SPECTOR_OFFSET_X = 84;
    public const int SPECTOR_SPECTOR_OFFSET_X = 84;
    public static readonly Vector3 PARENT_ICON_POS = new(40, -40, 0);
    public const float PARENT_ICON_SCALE = 1f;
    public static readonly Vector3 USER_ICON_ADD_SP_POS = new(-22, -40, 0);
    public const int USER_ICON_ADD_SP_OFFSET_Y = 33;
    public static readonly Vector3 TYPE_OUT_POS = new(0, -2000, 0);
    public static readonly Vector3 NAME_LABEL_POS = new(0, 70, 0);

    /// <summary>How far beyond the side edges a player's panel enters and leaves.</summary>
    public const int PLAYER_OUT_OFFSET_X = 112;

    private static int HalfW => UIRoot.manualWidth / 2;
    private static int HalfH => UIRoot.manualHeight / 2;

    public static Vector3 TYPE_MY_POS => new(54 - HalfW, -140, 0);
    public static Vector3 TYPE_ENEMY_POS => new(HalfW - 54, 268, 0);
    public static Vector3 TYPE_PLAY_SPECTOR_POS => new(60 - HalfW, UIMyAnchor.GetTopAnchorY() - 42, 0);
    public static Vector3 TYPE_SPECTOR_SPECTOR_POS => new(60 - HalfW, UIMyAnchor.GetBottomAnchorY() + 72, 0);
    public static float SPECTOR_ICON_OFFSET => (UIRoot.manualWidth - 504) / 7f;

    public Type type = Type.NONE;
    public int typeIndex;
    public UserInfoData userInfo = null!;
    public NGUIUserIcon userIcon = null!;
    public CommonNGUISprite? ngSp;
    public CommonNGUISprite? friendSp;
    public CommonNGUILabel nameLabel = null!;
    public CommonNGUISprite parentIconSp = null!;
    public int baseDepth;

    /// <summary>A new panel under the parent, parked below the screen until its first type change.</summary>
    public static GameUserInfoObject CreateObject(SceneObject parentObj)
    {
        ArgumentNullException.ThrowIfNull(parentObj);
        var go = new SceneObject(nameof(GameUserInfoObject), parentObj) { Layer = AppConstants.LAYER_NAME_NGUI };
        go.Transform.LocalPosition = TYPE_OUT_POS;
        return go.AddComponent<GameUserInfoObject>();
    }

    /// <summary>Builds the panel for the member, then takes the type and slot, the NG badge and the depths.</summary>
    public void Init(UserInfoData userInfo, Type type, int typeIndex, int depth)
    {
        ArgumentNullException.ThrowIfNull(userInfo);
        this.userInfo = userInfo;
        userIcon = NGUIUserIcon.CreateObject(SceneObject);
        userIcon.Init(userInfo.userId, NGUIUserIcon.FrameType.NORMAL);

        var atlas = HanafudaUtil.LoadResourceAtlas("UI");
        var badgePos = USER_ICON_ADD_SP_POS;
        var friend = FriendDataManager.instance.GetFrinedData(userInfo.userId);
        if (friend != null && friend.friendState == AppConstants.FriendState.OK)
        {
            friendSp = CommonNGUISprite.CreateObject(userIcon.SceneObject, true);
            friendSp.Init(atlas, "firend");
            friendSp.Transform.LocalPosition = badgePos;
            userIcon.AddSprite("friend", friendSp);
            badgePos.Y += USER_ICON_ADD_SP_OFFSET_Y;
        }
        ngSp = CommonNGUISprite.CreateObject(userIcon.SceneObject, false);
        ngSp.Init(atlas, "ng");
        ngSp.Transform.LocalPosition = badgePos;
        userIcon.AddSprite("ng", ngSp);

        nameLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        nameLabel.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
        {
            [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
            [CommonNGUILabel.ParamType.POS] = NAME_LABEL_POS,
            [CommonNGUILabel.ParamType.COLOR] = DrawColor.Black,
            [CommonNGUILabel.ParamType.EFFECT_STYLE] = UILabel.Effect.None,
            [CommonNGUILabel.ParamType.SIZE] = 18,
            [CommonNGUILabel.ParamType.WIDTH] = 120,
            [CommonNGUILabel.ParamType.HEIGHT] = 30,
            [CommonNGUILabel.ParamType.TEXT] = TextMarkup.Escape(userInfo.GetUserName(GlobalData.instance.gameMode)),
        });

        parentIconSp = CommonNGUISprite.CreateObject(SceneObject, false);
        parentIconSp.Init(TableArt.GameAtlasName, "icon_oya");
        parentIconSp.Transform.LocalPosition = PARENT_ICON_POS;
        parentIconSp.Transform.LocalScale = Vector3.One * PARENT_ICON_SCALE;

        SetUserType(type, typeIndex);
        SetNg();
        SetDepth(depth);
    }

    /// <summary>Icon, frame, badges, name, dealer mark; returns the depth after the dealer mark.</summary>
    public int SetDepth(int depth)
    {
        baseDepth = depth;
        depth = userIcon.SetDepthIcon(depth);
        depth = userIcon.SetDepthFrame(depth);
        depth = userIcon.SetDepthAddSp(depth);
        nameLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, depth);
        parentIconSp.SetDepth(depth + 1);
        return depth + 2;
    }

    public Type GetUserType() => type;

    /// <summary>The resting place of a type and slot.</summary>
    public static Vector3 RestPos(Type type, int typeIndex) => type switch
    {
        Type.MY => TYPE_MY_POS,
        Type.ENEMY => TYPE_ENEMY_POS,
        Type.PLAYER_SPECTOR => TYPE_PLAY_SPECTOR_POS + new Vector3((SPECTOR_ICON_OFFSET + PLAYER_SPECTOR_OFFSET_X) * typeIndex, 0, 0),
        Type.SPECTOR_SPECTOR => TYPE_SPECTOR_SPECTOR_POS + new Vector3((SPECTOR_ICON_OFFSET + SPECTOR_SPECTOR_OFFSET_X) * typeIndex, 0, 0),
        _ => TYPE_OUT_POS,
    };

    public static float TypeScale(Type type) => type is Type.MY or Type.ENEMY ? PLAYER_ICON_SCALE : SPECTOR_ICON_SCALE;

    /// <summary>Where a panel of the type starts its entry.</summary>
    public static Vector3 EntryPos(Type type, int typeIndex)
    {
        var rest = RestPos(type, typeIndex);
        return type switch
        {
            Type.MY => rest with { X = -HalfW - PLAYER_OUT_OFFSET_X },
            Type.ENEMY => rest with { X = HalfW + PLAYER_OUT_OFFSET_X },
            _ => rest + new Vector3(UIRoot.manualWidth, 0, 0),
        };
    }

    /// <summary>Where a panel of the type slides to when it leaves, from its current place.</summary>
    public static Vector3 ExitPos(Type type, Vector3 place) => type switch
    {
        Type.MY => place with { X = -HalfW - PLAYER_OUT_OFFSET_X },
        Type.ENEMY => place with { X = HalfW + PLAYER_OUT_OFFSET_X },
        Type.PLAYER_SPECTOR => place with { Y = HalfH + 84 },
        Type.SPECTOR_SPECTOR => place with { Y = -HalfH - 84 },
        _ => place,
    };

    /// <summary>Takes a new role and slot: applies its look and slides there (an exit first where the table asks for one).</summary>
    public void SetUserType(Type type, int typeIndex)
    {
        if (type == this.type && typeIndex == this.typeIndex) return;
        var prevType = this.type;
        this.type = type;
        this.typeIndex = typeIndex;
        ApplyVisibility(type);
        if (type == Type.NONE) return;

        var exitFirst = (type, prevType) switch
        {
            (Type.MY, Type.SPECTOR_SPECTOR) => true,
            (Type.ENEMY, Type.MY or Type.PLAYER_SPECTOR or Type.SPECTOR_SPECTOR) => true,
            (Type.PLAYER_SPECTOR, Type.SPECTOR_SPECTOR) => true,
            _ => false,
        };
        if (type == Type.SPECTOR_SPECTOR && prevType == Type.SPECTOR_SPECTOR)
        {
            SlideTo(RestPos(type, typeIndex));
            return;
        }
        if (!exitFirst)
        {
            Enter();
            return;
        }
        var tween = SlideTo(ExitPos(prevType, Transform.LocalPosition));
        tween.OnFinish += Enter;
    }

    private MyTween SlideTo(Vector3 pos)
    {
        _placedForWidth = UIRoot.manualWidth;
        return MyTween.Move(SceneObject, pos, ICON_MOVE_TIME, 0f);
    }

    private int _placedForWidth = -1;

    /// <summary>The canvas width the panel's place was last taken for (-1 before its first slide).</summary>
    internal int placedForWidth => _placedForWidth;

    /// <summary>
    /// A resized window moves the canvas's side edges: once no slide runs, a seated panel stands at its type's place
    /// beside the new edges, as it would had the screen opened at that size.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_placedForWidth < 0 || _placedForWidth == UIRoot.manualWidth || type == Type.NONE
            || SceneObject.GetComponent<MyTween>() is { Enabled: true }) return;
        _placedForWidth = UIRoot.manualWidth;
        Transform.LocalPosition = RestPos(type, typeIndex);
    }

    /// <summary>Jumps to the entry start of the current type with its scale and slides to its resting place.</summary>
    private void Enter()
    {
        if (type == Type.NONE) return;
        var tween = SceneObject.GetComponent<MyTween>();
        tween?.Clear();
        Transform.LocalPosition = EntryPos(type, typeIndex);
        var s = TypeScale(type);
        Transform.LocalScale = new Vector3(s, s, 1);
        SlideTo(RestPos(type, typeIndex));
    }

    private void ApplyVisibility(Type type)
    {
        switch (type)
        {
            case Type.MY:
            case Type.ENEMY:
                SceneObject.SetActive(true);
                userIcon.SetFrameType(NGUIUserIcon.FrameType.WITH_NAME_TOP);
                nameLabel.SceneObject.SetActive(true);
                break;
            case Type.PLAYER_SPECTOR:
            case Type.SPECTOR_SPECTOR:
                SceneObject.SetActive(true);
                userIcon.SetFrameType(NGUIUserIcon.FrameType.NORMAL);
                nameLabel.SceneObject.SetActive(false);
                break;
            default:
                SceneObject.SetActive(false);
                break;
        }
    }

    /// <summary>Shows the NG badge for a hidden user, hides it otherwise, and lays the depths out again.</summary>
    public void SetNg()
    {
        ngSp?.SceneObject.SetActive(GlobalData.instance.isNgUser(userInfo.userId));
        SetDepth(baseDepth);
    }

    /// <summary>The dealer mark on (true) or off.</summary>
    public void SetParent(bool parentFlg)
    {
        if (parentIconSp.SceneObject.ActiveSelf != parentFlg) parentIconSp.SceneObject.SetActive(parentFlg);
    }

    public void SetClickAction(Action<string>? onClickAction) => userIcon.SetClickAction(onClickAction);

    public void SetClickActionEnable(bool enabled) => userIcon.SetClickEnable(enabled);

    /// <summary>Grey (true) or white icon and dealer mark.</summary>
    public void SetDark(bool darkFlg)
    {
        var c = darkFlg ? new DrawColor(0.5f, 0.5f, 0.5f, 1f) : DrawColor.White;
        userIcon.SetColor(c);
        parentIconSp.SetColor(c);
    }

    /// <summary>Removes the panel: at once when it is not shown, else after it has slid out.</summary>
    public void Destroy()
    {
        if (type == Type.NONE)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var tween = SlideTo(ExitPos(type, Transform.LocalPosition));
        tween.OnFinish = () => SceneObject.Destroy(SceneObject);
    }

    public void SetPosMy() => PlaceAt(Type.MY, 0, true);

    public void SetPosEnemy() => PlaceAt(Type.ENEMY, 0, true);

    public void SetPosPlayerSpector() => PlaceAt(Type.PLAYER_SPECTOR, typeIndex, true);

    public void SetPosSpectorSpector() => PlaceAt(Type.SPECTOR_SPECTOR, typeIndex, false);

    /// <summary>Slides a top-row panel to its slot.</summary>
    public void SetPosPlayerSpectorIndexRefresh() => SlideTo(RestPos(Type.PLAYER_SPECTOR, typeIndex));

    private void PlaceAt(Type type, int index, bool withScale)
    {
        UiKitObjects.ClearTween(SceneObject);
        Transform.LocalPosition = RestPos(type, index);
        if (!withScale) return;
        var s = TypeScale(type);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
