using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Life;

namespace Mornavel.Screens.BootTitle;

/// <summary>
/// The title's user panel: the own icon (tap to change), the name field, the lives as a row of slots and the
/// countdown to the next restored life. While it exists it keeps the life count up to date with the clock.
/// </summary>
public partial class TitleUserInfoViewer : Component
{
    public const int PANEL_WIDTH = 560;
    public const int PANEL_HEIGHT = 170;
    public const float LIFE_ROW_WIDTH = 280f;
    public const int LIFE_SLOT_WIDTH = 68;
    public static readonly Vector3 ICON_POS = new(-150, 0, 0);
    public static readonly Vector3 NAME_POS = new(66, 36, 0);
    public static readonly Vector3 LIFE_POS = new(66, -40, 0);
    public static readonly Vector3 LIFE_TIME_POS = new(68, -2, 0);

    public UISprite bgSp = null!;
    public NGUISetUserIcon userIcon = null!;
    public NGUIUserNameInput userNameInput = null!;
    public string userName = string.Empty;
    public CommonNGUILifeViewer lifeViewer = null!;
    public CommonNGUILifeTimeViewer lifeTimeViewer = null!;

    public static TitleUserInfoViewer CreateObject(SceneObject parentObj)
    {
        var obj = UiKitObjects.Child(nameof(TitleUserInfoViewer), parentObj);
        obj.Layer = parentObj.Layer;
        var bg = UiKitObjects.Child("Bg", obj).AddComponent<UISprite>();
        bg.atlas = HanafudaUtil.LoadResourceAtlas(BootTitleArt.TitleAtlasName);
        bg.spriteName = BootTitleArt.UserPanelBg;
        bg.type = UISprite.Type.Sliced;
        bg.SetDimensions(PANEL_WIDTH, PANEL_HEIGHT);
        var viewer = obj.AddComponent<TitleUserInfoViewer>();
        viewer.bgSp = bg;
        return viewer;
    }

    public void Init(UIPanel uiPanel, Action? onStartIcon, Action? onEndIcon, int dialogDepth, Action<string>? onInputName)
    {
        userName = UserData.instance.userInfo.GetUserName();
        userIcon = NGUISetUserIcon.CreateObject(SceneObject);
        userIcon.Init(uiPanel.SceneObject, onStartIcon, onEndIcon, dialogDepth, 0.8f);
        userIcon.Transform.LocalPosition = ICON_POS;
        userNameInput = NGUIUserNameInput.CreateObject(SceneObject);
        userNameInput.Init(userName, onInputName);
        userNameInput.Transform.LocalPosition = NAME_POS;
        var max = Math.Max(1, GlobalData.instance.serverConstantsData.ticketRecoveryMax);
        lifeViewer = CommonNGUILifeViewer.CreateObject(SceneObject, true);
        lifeViewer.Init(UserData.instance.userTicketData.hasTicketNum, max);
        lifeViewer.SetWidth(LIFE_ROW_WIDTH, LifeRowScale(max));
        lifeViewer.Transform.LocalPosition = LIFE_POS;
        lifeTimeViewer = CommonNGUILifeTimeViewer.CreateObject(SceneObject, true);
        lifeTimeViewer.Init();
        lifeTimeViewer.Transform.LocalPosition = LIFE_TIME_POS;
        SetDepth(0);
        userIcon.SetDialogDepth(dialogDepth);
    }

    protected override void Update() => UserData.instance.userTicketData.UpdateRecoveryTime();

    /// <summary>
    /// The life row's scale: the row of <paramref name="slots"/> fitted into <see cref="LIFE_ROW_WIDTH"/>, but never
    /// larger than a slot's own size. Fitting four slots or fewer would enlarge them past the panel (one slot, as
    /// before the server's constants are known, stood 280 units high over the whole panel).
    /// </summary>
    public static float LifeRowScale(int slots) => MathF.Min(CommonNGUILifeViewer.WIDTH_SCALE_MAX, LIFE_ROW_WIDTH / (Math.Max(1, slots) * LIFE_SLOT_WIDTH));

    public int SetDepth(int depth)
    {
        bgSp.depth = depth;
        var next = lifeTimeViewer.SetDepth(depth + 1);
        next = lifeViewer.SetDepth(next);
        next = userNameInput.SetDepth(next);
        return userIcon.SetDepth(next);
    }

    public int SetDialogDepth(int depth) => userIcon.SetDialogDepth(depth);

    public void SetClickActionEnable(bool enabled)
    {
        userIcon.SetClickActionEnable(enabled);
        userNameInput.SetClickActionEnable(enabled);
    }

    public void SetName(string name) => userNameInput.SetName(name);

    public IEnumerator StartLifeLightUp() => lifeViewer.StartLightUp(CommonNGUILifeViewer.LIGHT_UP_DELAY);
}
