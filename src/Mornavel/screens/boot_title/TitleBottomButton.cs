/*
 * Builds and runs one picture button of the title's bottom row. CreateObject assembles the scene
 * object with its hit box, background, text and image button, and must be followed by Init, which
 * takes the pictures and the place in the row from BUTTON_DATA and wires the click. A click goes
 * through OnButtonClick, which locks the button and hands its type to the callback. The owner
 * unlocks it again with SetClickActionEnable(true).
 */
using System.Numerics;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.BootTitle;

/// <summary>One of the five picture buttons along the title's bottom edge: shop, friends, records, options, rankings.</summary>
public partial class TitleBottomButton : Component
{
    public enum ButtonType
    {
        SHOP = 0,
        FRIEND = 1,
        RECORD = 2,
        OPTION = 3,
        RANKING = 4,
    }

    public sealed class ButtonData
    {
        public ButtonData(ButtonType type, string textSpName, string bgSpName, int viewIndex)
        {
            this.type = type;
            this.textSpName = textSpName;
            this.bgSpName = bgSpName;
            this.viewIndex = viewIndex;
        }

        public readonly ButtonType type;
        public readonly string textSpName;
        public readonly string bgSpName;
        public readonly int viewIndex;
    }

    public static readonly IReadOnlyDictionary<ButtonType, ButtonData> BUTTON_DATA = new Dictionary<ButtonType, ButtonData>
    {
        [ButtonType.SHOP] = new(ButtonType.SHOP, "txt_shop", "title_buttun_purple", 0),
        [ButtonType.FRIEND] = new(ButtonType.FRIEND, "title_buttun_tomodati", "title_buttun_red", 1),
        [ButtonType.RECORD] = new(ButtonType.RECORD, "txt_senseki", "title_buttun_red", 2),
        [ButtonType.OPTION] = new(ButtonType.OPTION, "txt_option", "title_buttun_red", 3),
        [ButtonType.RANKING] = new(ButtonType.RANKING, "txt_ranking", "title_buttun_red", 4),
    };

    public static readonly Vector3 BUTTON_SCALE = new(126, 72, 1);
    public const string SUFFIX_BUTTON_PUSH = "_push";
    /// <summary>
    /// A count, not the highest index: the viewIndex values in BUTTON_DATA run from 0 to 4.
    /// </summary>
    public const int VIEW_INDEX_MAX = 5;
    public static readonly Vector3 SP_TEXT_POS = new(0, -3, 0);

    public UIImageButton uiImagebutton = null!;
    public UISprite bgSp = null!;
    public UISprite textSp = null!;
    public ButtonType buttonType;
    public Action<ButtonType>? onClick;

    private BoxCollider _collider = null!;

    public BoxCollider hitCollider => _collider;

    public static TitleBottomButton CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(TitleBottomButton), parentObj);
        go.Layer = parentObj.Layer;
        // Half the height of 72 is 36, which lifts the centre so that the lower edge lies on the
        // parent's origin; Init later sets x and keeps this y.
        go.Transform.LocalPosition = new Vector3(0, BUTTON_SCALE.Y / 2, 0);
        var collider = go.AddComponent<BoxCollider>();
        collider.size = BUTTON_SCALE;
        var bg = UiKitObjects.Child("Bg", go).AddComponent<UISprite>();
        bg.atlas = HanafudaUtil.LoadResourceAtlas(UiKitArt.ButtonAtlasName);
        bg.type = UISprite.Type.Sliced;
        var text = UiKitObjects.Child("Text", go).AddComponent<UISprite>();
        text.atlas = HanafudaUtil.LoadResourceAtlas(BootTitleArt.TitleAtlasName);
        text.depth = 1;
        var image = go.AddComponent<UIImageButton>();
        image.target = bg;
        image.canMakePixelPerfectFlg = false;
        var button = go.AddComponent<TitleBottomButton>();
        button.uiImagebutton = image;
        button.bgSp = bg;
        button.textSp = text;
        button._collider = collider;
        return button;
    }

    /// <summary>The x of a button in the row: six equal gaps around five buttons on the design width.</summary>
    public static float PositionX(int viewIndex)
    {
        // The result is the button's centre, measured from the middle of the row. On a width of
        // 720, for example, gap is (720 - 630) / 6 = 15, so index 0 gives 15 - 360 + 63 = -282 and
        // index 4 gives 75 - 360 + 504 + 63 = 282.
        float w = UIRoot.SCREEN_WIDTH, bw = BUTTON_SCALE.X;
        var gap = (w - VIEW_INDEX_MAX * bw) / (VIEW_INDEX_MAX + 1);
        return gap * (viewIndex + 1) - (int)(w / 2) + bw * viewIndex + (int)(bw / 2);
    }

    public void Init(ButtonType buttonType, Action<ButtonType>? onClick)
    {
        this.buttonType = buttonType;
        this.onClick = onClick;
        UIEventListener.Get(SceneObject).onClick = _ => OnButtonClick();
        var data = BUTTON_DATA[buttonType];
        textSp.spriteName = data.textSpName;
        textSp.MakePixelPerfect();
        textSp.Transform.LocalPosition = SP_TEXT_POS;
        bgSp.SetDimensions((int)BUTTON_SCALE.X, (int)BUTTON_SCALE.Y);
        // The disabled picture equals the normal one, so a locked button looks unchanged.
        uiImagebutton.normalSprite = uiImagebutton.disabledSprite = data.bgSpName;
        uiImagebutton.pressedSprite = uiImagebutton.hoverSprite = data.bgSpName + SUFFIX_BUTTON_PUSH;
        bgSp.spriteName = data.bgSpName;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(PositionX(data.viewIndex), p.Y, p.Z);
    }

    public void SetClickActionEnable(bool enabled)
    {
        _collider.Enabled = enabled;
        // Puts back the normal picture when locking as well as unlocking, because a press may have
        // left the pushed one showing. Init must have filled normalSprite before.
        bgSp.spriteName = uiImagebutton.normalSprite;
    }

    public int SetDepth(int depth)
    {
        // Takes two depths and returns the next free one: SetDepth(4) puts the background at 4 and
        // the text at 5, and returns 6.
        bgSp.depth = depth;
        textSp.depth = depth + 1;
        return depth + 2;
    }

    public void OnButtonClick()
    {
        // Locks before anything else, so that a second tap cannot start the action twice; without
        // a callback the button stays locked and silent.
        SetClickActionEnable(false);
        if (onClick == null) return;
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        onClick(buttonType);
    }
}
