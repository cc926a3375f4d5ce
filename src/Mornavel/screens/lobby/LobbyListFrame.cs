using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Lists;

namespace Mornavel.Screens.Lobby;

/// <summary>
/// The clipped, vertically scrolling area a lobby's room list lives in, drawn with the screen's widgets (under the
/// dialogs): a dark backing, a gold frame and a vertical scroll bar bound to the scroll view.
/// </summary>
public sealed class LobbyListFrame
{
    public const int WIDTH = 620;
    public const int HEIGHT = 430;
    public static readonly Vector3 CENTER = new(0, -95, 0);
    public static readonly Vector3 TAB_POS = new(0, 150, 0);

    public required UIPanel panelScroll { get; init; }
    public required UIScrollView scrollView { get; init; }
    public required CommonNGUIVarticalScrollBar scrollBar { get; init; }

    /// <summary>Builds the area: its panel (depth 5) under the root, the backing and frame on the screen's panel.</summary>
    public static LobbyListFrame Create(SceneObject root, SceneObject screenPanel)
    {
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        var backing = CommonNGUISprite.CreateObject(screenPanel, true);
        backing.Init(atlas, "fade");
        backing.SetSpriteType(UISprite.Type.Sliced);
        backing.SetImageSize(WIDTH - 6, HEIGHT - 6);
        backing.SetColor(new DrawColor(0, 0, 0, 0.55f));
        backing.Transform.LocalPosition = CENTER;
        backing.SetDepth(1);

        var obj = new SceneObject("PanelScroll", root) { Layer = AppConstants.LAYER_NAME_NGUI };
        obj.Transform.LocalPosition = CENTER;
        var panel = obj.AddComponent<UIPanel>();
        panel.depth = 5;
        panel.clipping = UIPanel.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, WIDTH, HEIGHT);
        var scroll = obj.AddComponent<UIScrollView>();
        scroll.movement = UIScrollView.Movement.Vertical;
        scroll.disableDragIfFits = true;
        scroll.momentumAmount = 15;

        var frameObj = new SceneObject("PanelScrollFrame", root) { Layer = AppConstants.LAYER_NAME_NGUI };
        frameObj.Transform.LocalPosition = CENTER;
        frameObj.AddComponent<UIPanel>().depth = 6;
        var frame = CommonNGUISprite.CreateObject(frameObj, true);
        frame.Init(atlas, "input_field_frame");
        frame.SetSpriteType(UISprite.Type.Sliced);
        frame.SetImageSize(WIDTH, HEIGHT);
        frame.SetDepth(0);
        var bar = CommonNGUIVarticalScrollBar.CreateObject(frameObj);
        bar.SetVarticalSize((int)MathF.Ceiling(HEIGHT - 10));
        bar.Transform.LocalPosition = new Vector3(WIDTH / 2f - 10, 0, 0);
        bar.SetDepth(1);
        scroll.verticalScrollBar = bar.scrollBar;
        scroll.showScrollBars = UIScrollView.ShowCondition.OnlyIfNeeded;
        return new LobbyListFrame { panelScroll = panel, scrollView = scroll, scrollBar = bar };
    }

    /// <summary>Where the list's grid starts so that the first row sits at the top of the area.</summary>
    public Vector3 FirstRowPos() => new(0, HEIGHT / 2f - LobbyRoomListBase<LobbyRoomListContainer2>.CELL_HEIGHT / 2f - 5, 0);

    /// <summary>The no-room label: centred in the list area, white, size 32, 580 × 160.</summary>
    public static Dictionary<CommonNGUILabel.ParamType, object> NoneRoomParam(string text) => new()
    {
        [CommonNGUILabel.ParamType.TEXT] = text,
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = CENTER,
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.WIDTH] = 580,
        [CommonNGUILabel.ParamType.HEIGHT] = 160,
        [CommonNGUILabel.ParamType.DEPTH] = 10,
    };
}
