using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;

namespace Mornavel.Ui.Scenes;

/// <summary>
/// A developer scene that shows the drawing at work, for review and for the window tests: all 48 cards on
/// the table, a Japanese label with an outline, a sliced dialog frame, a clipped scroll list and a strip of
/// 30 small labels. Every place is a constant here, so a test can look for each at known pixels.
/// Positions are design units (origin at the screen centre, y up).
/// </summary>
public static partial class ShowcaseScene
{
    public const string SceneName = "WindowShowcase";

    public const float CardScale = 0.48f;
    public const float CardStepX = 52f;
    public const float CardStepY = 84f;
    public const float CardTopY = 420f;
    public static readonly DrawColor TableColor = DrawColor.FromBytes(0x1E, 0x4A, 0x34);

    public const string LabelText = "花札 こいこい";
    public static readonly Vector2 LabelPosition = new(0, 70);
    public const int LabelSize = 56;
    public static readonly DrawColor LabelColor = DrawColor.FromBytes(0xFF, 0xE0, 0x20);
    public static readonly DrawColor LabelOutline = DrawColor.FromBytes(0x10, 0x08, 0x40);

    /// <summary>The dialog frame: centre and size.</summary>
    public static readonly Vector2 DialogCenter = new(-160, -160);
    public static readonly Vector2 DialogSize = new(280, 200);

    /// <summary>The scroll list's clip: centre and size; rows of <see cref="RowHeight"/> from its top.</summary>
    public static readonly Vector2 ListCenter = new(165, -180);
    public static readonly Vector2 ListSize = new(250, 240);
    public const int RowHeight = 70;
    public const int RowCount = 8;

    public static readonly DrawColor[] RowColors =
    {
        DrawColor.FromBytes(0xE0, 0x30, 0x30), DrawColor.FromBytes(0x30, 0xC0, 0x40), DrawColor.FromBytes(0x30, 0x60, 0xE0),
        DrawColor.FromBytes(0xE0, 0xC0, 0x30), DrawColor.FromBytes(0xC0, 0x30, 0xC0), DrawColor.FromBytes(0x30, 0xC0, 0xC0),
        DrawColor.FromBytes(0xF0, 0x90, 0x30), DrawColor.FromBytes(0x90, 0x90, 0x90),
    };

    public const int StripLabels = 30;

    public static void Register() => Engine.Scene.Scenes.Register(SceneName, () => Build());

    /// <summary>The centre of card k (0 to 47: month k / 4 + 1, index k % 4 + 1), twelve to a row.</summary>
    public static Vector2 CardCenter(int k) =>
        new(-CardStepX * 5.5f + CardStepX * (k % 12), CardTopY - CardStepY * (k / 12));

    /// <summary>Builds the scene; returns the cameras.</summary>
    public static SceneCameras Build(int stripLabels = StripLabels)
    {
        var cams = SceneCameras.Create();
        cams.TableCamera.camera.backgroundColor = TableColor;

        var table = new SceneObject("Table");
        var atlas = ArtLibrary.LoadAtlas(CardArt.AtlasName);
        for (var k = 0; k < 48; k++)
        {
            var card = new SceneObject($"card_{k / 4 + 1}_{k % 4 + 1}", table);
            card.Transform.LocalPosition = new Vector3(CardCenter(k), 0);
            card.Transform.LocalScale = new Vector3(CardScale, CardScale, 1);
            var sr = card.AddComponent<SpriteRenderer>();
            sr.sprite = atlas.Get(CardArt.FaceName(k / 4 + 1, k % 4 + 1));
            sr.pixelsPerUnit = CardArt.Resolution;
            sr.sortingLayerName = ConstantsSortingLayerName.FIELD_CARDS;
            sr.sortingOrder = k;
            var box = card.AddComponent<BoxCollider2D>();
            box.size = AppConstants.DEFAULT_CARD_SCALE;
        }

        var panel = SceneCameras.CreatePanel(cams.Root, "Panel", AppConstants.LAYER_NAME_NGUI, 0);
        var basic = ArtLibrary.LoadAtlas(WidgetArt.AtlasName);

        var labelObj = new SceneObject("Label", panel.SceneObject) { Layer = AppConstants.LAYER_NAME_NGUI };
        labelObj.Transform.LocalPosition = new Vector3(LabelPosition, 0);
        var label = labelObj.AddComponent<UILabel>();
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.fontSize = LabelSize;
        label.color = LabelColor;
        label.effectStyle = UILabel.Effect.Outline;
        label.effectColor = LabelOutline;
        label.effectDistance = new Vector2(3, 3);
        label.text = LabelText;
        label.depth = 5;

        var frameObj = new SceneObject("DialogFrame", panel.SceneObject) { Layer = AppConstants.LAYER_NAME_NGUI };
        frameObj.Transform.LocalPosition = new Vector3(DialogCenter, 0);
        var frame = frameObj.AddComponent<UISprite>();
        frame.atlas = basic;
        frame.spriteName = WidgetArt.DialogFrame;
        frame.type = UISprite.Type.Sliced;
        frame.SetDimensions((int)DialogSize.X, (int)DialogSize.Y);
        frame.depth = 1;

        BuildList(cams.Root, basic);

        var strip = new SceneObject("Strip", panel.SceneObject) { Layer = AppConstants.LAYER_NAME_NGUI };
        for (var i = 0; i < stripLabels; i++)
        {
            var o = new SceneObject("StripLabel" + i, strip) { Layer = AppConstants.LAYER_NAME_NGUI };
            o.Transform.LocalPosition = new Vector3(-288 + 64 * (i % 10), -330 - 36 * (i / 10), 0);
            var l = o.AddComponent<UILabel>();
            l.overflowMethod = UILabel.Overflow.ResizeFreely;
            l.fontSize = 20;
            l.color = DrawColor.White;
            l.effectStyle = UILabel.Effect.Shadow;
            l.text = $"{i % 12 + 1}月";
            l.depth = 10 + i;
        }
        return cams;
    }

    private static void BuildList(SceneObject root, SpriteAtlas basic)
    {
        var listObj = new SceneObject("List", root) { Layer = AppConstants.LAYER_NAME_NGUI };
        listObj.Transform.LocalPosition = new Vector3(ListCenter, 0);
        var panel = listObj.AddComponent<UIPanel>();
        panel.depth = 10;
        panel.clipping = UIPanel.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, ListSize.X, ListSize.Y);
        var scroll = listObj.AddComponent<UIScrollView>();
        scroll.movement = UIScrollView.Movement.Vertical;
        scroll.momentumAmount = 15;
        scroll.disableDragIfFits = true;

        var gridObj = new SceneObject("Grid", listObj) { Layer = AppConstants.LAYER_NAME_NGUI };
        gridObj.Transform.LocalPosition = new Vector3(0, ListSize.Y / 2f - RowHeight / 2f, 0);
        var grid = gridObj.AddComponent<UIGrid>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellHeight = RowHeight;
        grid.cellWidth = ListSize.X;
        for (var i = 0; i < RowCount; i++)
        {
            var row = new SceneObject("Row" + i, gridObj) { Layer = AppConstants.LAYER_NAME_NGUI };
            var sp = row.AddComponent<UISprite>();
            sp.atlas = basic;
            sp.spriteName = WidgetArt.White;
            sp.type = UISprite.Type.Sliced;
            sp.SetDimensions((int)ListSize.X, RowHeight);
            sp.color = RowColors[i % RowColors.Length];
            sp.depth = 0;
            var box = row.AddComponent<BoxCollider>();
            box.size = new Vector3(ListSize.X, RowHeight, 1);
            row.AddComponent<UIDragScrollView>().scrollView = scroll;
        }
        grid.Reposition();
    }
}
