/*
 * Builds and runs the picker from which a member chooses a stamp to send. Init creates the frame,
 * makes one container for each stamp that has data and may be sent, sorts, places and layers them,
 * and leaves the whole object inactive. Show activates and fades it in, and Hide fades it out;
 * both block taps while they run. A tap on a picture calls the handler given to Init, and closing
 * is left to the owner, who has to run Hide.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;

namespace Mornavel.MatchDialogs;

/// <summary>One stamp of the selection dialog: its plate, its picture (which takes the tap) and its caption.</summary>
public sealed class GameStampSelectContainer : Component
{
    /// <summary>
    /// These sizes apply before the dialog shrinks each container to 0.5, so the caption's width of
    /// 140 comes out as 70, inside the column step of 94.
    /// </summary>
    public static readonly IReadOnlyDictionary<LP, object> LABEL_TEXT_PARAM = new Dictionary<LP, object>
    {
        [LP.PIVOT] = UIWidget.Pivot.Bottom,
        [LP.POS] = new Vector3(0, -100, 0),
        [LP.COLOR] = DrawColor.White,
        [LP.SIZE] = 30,
        [LP.WIDTH] = 140,
        [LP.HEIGHT] = 35,
    };

    public StampData stampData = null!;
    public CommonNGUISprite bgSp = null!;
    public CommonNGUISprite iconSp = null!;
    public CommonNGUILabel textLabel = null!;
    public Action<StampData.StampType>? onClickAction;
    private BoxCollider _collider = null!;

    public BoxCollider hitCollider => _collider;

    public static GameStampSelectContainer CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(GameStampSelectContainer), parentObj).AddComponent<GameStampSelectContainer>();

    public void Init(SpriteAtlas? bgAtlas, StampData data, Action<StampData.StampType>? onClickAction)
    {
        stampData = data ?? throw new ArgumentNullException(nameof(data));
        this.onClickAction = onClickAction;
        bgSp = CommonNGUISprite.CreateObject(SceneObject, true);
        bgSp.Init(bgAtlas, StampArt.BasePlate);
        iconSp = CommonNGUISprite.CreateObject(SceneObject, true);
        // The plate's atlas is reused when the stamp's picture lives in it too; otherwise the
        // stamp's own atlas is loaded.
        var atlas = bgAtlas != null && bgAtlas.Name == data.atlasName ? bgAtlas : HanafudaUtil.LoadResourceAtlas(data.atlasName);
        iconSp.Init(atlas, data.spName);
        textLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        textLabel.SetParam(LABEL_TEXT_PARAM);
        textLabel.SetParam(LP.TEXT, data.text);
        // Collider and click listener sit on the picture's object, so the plate and the caption
        // don't react to taps. The size is read after iconSp.Init, when the picture has been set.
        _collider = iconSp.SceneObject.AddComponent<BoxCollider>();
        _collider.size = new Vector3(iconSp.width, iconSp.height, 1);
        UIEventListener.Get(iconSp.SceneObject).onClick = _ => this.onClickAction?.Invoke(stampData.type);
        SetDepth(0);
    }

    /// <summary>
    /// Kept apart from the sprites' depths so that the dialog can number all captions as one block.
    /// </summary>
    public int SetDepthText(int depth)
    {
        textLabel.SetParam(LP.DEPTH, depth);
        return depth + 1;
    }

    /// <summary>
    /// The plate is numbered first and the depth it returns goes to the picture, which therefore
    /// lies above it.
    /// </summary>
    public int SetDepthSprite(int depth) => iconSp.SetDepth(bgSp.SetDepth(depth));

    public int SetDepth(int depth) => SetDepthSprite(SetDepthText(depth));

    /// <summary>
    /// Fades the plate and the picture; the caption is not touched here, nor in Hide.
    /// </summary>
    public void Show(float time)
    {
        foreach (var s in new[] { bgSp, iconSp }) s.Fade(0f, 1f, time);
    }

    public void Hide(float time)
    {
        foreach (var s in new[] { bgSp, iconSp }) s.Fade(0f, time);
    }

    public void SetHitClickEnable(bool enabled) => _collider.Enabled = enabled;

    /// <summary>
    /// The layer arrives as a number but objects store its name, hence the lookup. It is set on
    /// both the wrapper and the inner sprite object.
    /// </summary>
    public void SetLayer(int layer)
    {
        var name = ObjectLayers.LayerToName(layer);
        bgSp.SceneObject.Layer = name;
        iconSp.SceneObject.Layer = name;
        bgSp.sp.SceneObject.Layer = name;
        iconSp.sp.SceneObject.Layer = name;
    }
}

/// <summary>
/// Every sendable stamp in rows of five with captions, under the message asking which stamp to send, and a back
/// button. Opened by the stamp bar's CONFIG button; a tap on a picture hands its stamp to the choice handler.
/// <code>
/// var select = GameStampSelectDialog.CreateObject(overlayPanelObj);
/// select.Init(OnStampChosen, OnStampSelectBack);
/// select.SetDepth(300);
/// StartRoutine(select.Show(0.3f));
/// </code>
/// </summary>
public sealed class GameStampSelectDialog : Component
{
    public const int DIALOG_WIDTH = 560;
    public const int ONE_LINE_ICON_NUM = 5;
    public const float ICON_SCALE = 0.5f;
    public const int ICON_SIZE = 64;
    public const int ICON_MARGIN_HEIGHT = 20;
    public const int ICON_MARGIN_WIDTH = 30;
    public const string MESSAGE = "送信するスタンプを選択してください";

    public static readonly IReadOnlyDictionary<LP, object> LABEL_MSG_PARAM = new Dictionary<LP, object>
    {
        [LP.PIVOT] = UIWidget.Pivot.Center,
        [LP.COLOR] = DrawColor.White,
        [LP.SIZE] = 32,
        [LP.WIDTH] = 580,
        [LP.HEIGHT] = 35,
        [LP.TEXT] = MESSAGE,
    };

    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel msgLabel = null!;
    public CommonNGUIButton backButton = null!;
    public CommonNGUISprite stampBgSp = null!;
    public readonly List<GameStampSelectContainer> containers = new();

    public static GameStampSelectDialog CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(GameStampSelectDialog), parentObj).AddComponent<GameStampSelectDialog>();

    /// <summary>
    /// Meant to run once per dialog, since it creates new children and appends to containers
    /// without clearing it.
    /// </summary>
    public void Init(Action<StampData.StampType>? onClick, Action? onBack)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, CommonNGUIDialog.BG_ALPHA_LIMIT);
        msgLabel = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        msgLabel.SetParam(LABEL_MSG_PARAM);
        dialog.AddLabel("msg", msgLabel);
        backButton = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
        backButton.SetLabel(CommonNGUIButton.ImageIndex.MODORU);
        backButton.seType = SoundManager.SeType.CANCEL;
        backButton.SetClickAction(onBack);
        dialog.AddButton("back", backButton);
        stampBgSp = CommonNGUISprite.CreateObject(dialog.SceneObject, true);
        stampBgSp.Init(UiArt.AtlasName, "tab_frame");
        stampBgSp.SetSpriteType(UISprite.Type.Sliced);
        dialog.AddSprite("stampBg", stampBgSp);

        var atlas = HanafudaUtil.LoadResourceAtlas(StampData.ATLAS_NAME);
        var layer = ObjectLayers.NameToLayer(SceneObject.Layer);
        foreach (var type in Enum.GetValues<StampData.StampType>())
        {
            var data = StampDataManager.instance.GetStampData(type);
            // isPushStamp is also what GameStampManager checks before sending, so every picture
            // offered here passes that check later.
            if (data == null || !StampDataManager.isPushStamp(type)) continue;
            var c = GameStampSelectContainer.CreateObject(dialog.SceneObject);
            c.Init(atlas, data, onClick);
            c.SetLayer(layer);
            c.Transform.LocalScale = new Vector3(ICON_SCALE, ICON_SCALE, 1);
            containers.Add(c);
        }
        // Must come before ResetPosition and SetDepth, which go by list index. Stamps with equal
        // viewIndex may end up in either order, as List.Sort is not stable.
        containers.Sort((a, b) => a.stampData.viewIndex.CompareTo(b.stampData.viewIndex));
        dialog.SetLayer(SceneObject.Layer);
        ResetPosition();
        SetDepth(0);
        SceneObject.SetActive(false);
    }

    /// <summary>The frame's depths; then all captions, then plate and picture of each stamp; returns the next free depth.</summary>
    public int SetDepth(int depth)
    {
        // If the dialog returns 310 and there are three stamps, the captions get 310 to 312, the
        // plates 313, 315 and 317, the pictures 314, 316 and 318, and 319 is returned.
        var a = dialog.SetDepth(depth);
        var n = containers.Count;
        for (var i = 0; i < n; i++)
        {
            containers[i].SetDepthText(a + i);
            containers[i].SetDepthSprite(a + n + 2 * i);
        }
        return a + 3 * n;
    }

    public IEnumerator Show(float time)
    {
        // Init leaves the object inactive and Hide doesn't deactivate it, so it may be in either
        // state here.
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetHitClickEnable(false);
        dialog.Show(time);
        // The stamps fade in over a fixed 0.3 s whatever time is. With time = 0.3 taps come back
        // after 0.4 s, when both fades are over.
        foreach (var c in containers) c.Show(0.3f);
        yield return new WaitSeconds(time + 0.1f);
        SetHitClickEnable(true);
    }

    /// <summary>
    /// Taps stay off afterwards until the next Show turns them on.
    /// </summary>
    public IEnumerator Hide(float time)
    {
        SetHitClickEnable(false);
        dialog.Hide(time);
        foreach (var c in containers) c.Hide(0.3f);
        yield return new WaitSeconds(time + 0.1f);
    }

    /// <summary>
    /// The frame's buttons and the stamp pictures have separate switches, so both must be set to
    /// block or free the whole dialog.
    /// </summary>
    public void SetHitClickEnable(bool enabled)
    {
        dialog.SetClickActionEnableAll(enabled);
        foreach (var c in containers) c.SetHitClickEnable(enabled);
    }

    /// <summary>Rows of five from the top left, 94 apart across and 84 down; the frame fits around them.</summary>
    public void ResetPosition()
    {
        var n = containers.Count;
        // Rounds up: 12 stamps give (12 + 4) / 5 = 3 rows.
        var rows = (n + ONE_LINE_ICON_NUM - 1) / ONE_LINE_ICON_NUM;
        // Gaps lie only between rows, so one margin is taken off again: three rows give 3 × 84 -
        // 20 = 232.
        var h = rows * (ICON_SIZE + ICON_MARGIN_HEIGHT) - ICON_MARGIN_HEIGHT;
        for (var i = 0; i < n; i++)
        {
            // The columns stand at -188, -94, 0, 94 and 188, so a full row is centred; a shorter
            // last row still starts at the left.
            var x = -188 + (ICON_SIZE + ICON_MARGIN_WIDTH) * (i % ONE_LINE_ICON_NUM);
            // The 32 is half an icon, as positions are centres. With h = 232 the rows lie at 84, 0
            // and -84.
            var y = h / 2 - 32 - (ICON_SIZE + ICON_MARGIN_HEIGHT) * (i / ONE_LINE_ICON_NUM);
            containers[i].Transform.LocalPosition = new Vector3(x, y, 0);
        }
        // Everything below follows from h. At 232 the frame is 262 high, the message stands at
        // 176, the back button at -183 after integer division, and the dialog is 472 high.
        stampBgSp.SetImageSize(544, h + 30);
        msgLabel.Transform.LocalPosition = new Vector3(0, (h + 120) / 2, 0);
        backButton.Transform.LocalPosition = new Vector3(0, (-h - 135) / 2, 0);
        dialog.SetSize(DIALOG_WIDTH, h + 240, false);
    }
}
