/*
 * Builds and runs a push button whose background, caption and touch area are separate parts kept
 * in step by the setters. CreateObject wires the parts while the object is inactive; the owner
 * then picks a caption, a sound and an action. The collider's enabled flag holds the on or off
 * state, while the UIImageButton holds the picture names for the touch states and bgSp shows one
 * of them. A tap enters at OnButtonClick, which turns the collider off before anything else, so
 * the owner must call SetClickAction or SetClickActionEnable to accept another. Caption changes
 * resize the background but not the touch area, which has its own setters.
 */
using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;

namespace Mornavel.Ui.Widgets.Common;

/// <summary>
/// The push button of every screen: a background that swaps its picture with the touch state, a caption
/// picture from the fixed catalogue (<see cref="ImageIndex"/>) or a plain text, a sound and an action on a
/// tap. A tap switches the button off until its owner switches it on again.
/// Built in code as: the button object (touch area, image button) with the children "Bg" (background
/// sprite), "TextSp" (caption picture) and "TextLabel" (caption text).
/// </summary>
public class CommonNGUIButton : Component
{
    /// <summary>
    /// A new value needs a pair in BG_RES_NAME_MAP, because SetBgImage indexes the map directly and
    /// a missing key throws.
    /// </summary>
    public enum BgIndex
    {
        BG_1 = 0,
        BG_2_P = 1,
        BG_2_R = 2,
        BG_3_BIG_P = 3,
        BG_3_BIG_R = 4,
        BG_4 = 5,
        BG_5 = 6,
        BG_6 = 7,
    }

    /// <summary>
    /// A new value needs a name in IMAGE_RES_NAME_MAP, or SetLabel logs in debug builds and leaves
    /// the old picture. If its picture is in the second atlas, IsSecondTextAtlas must list it too.
    /// </summary>
    public enum ImageIndex
    {
        AGARI = 0, CANCEL = 1, KOUSIN = 2, DASU = 3, GAME_START = 4, HAI = 5, IIE = 6, JIKKOU = 7, KAKUNIN = 8,
        KOIKOI = 9, MODORU = 10, MODORU2 = 11, SUSUMU = 12, TUGIHE = 13, TOJIRU = 14, OFF = 15, ON = 16, OK = 17,
        MIGI = 18, HIDARI = 19, ARI = 20, NASHI = 21, SYURYOU = 22, KENSAKU = 23, KETTEI = 24, KOUNYU = 25,
        MENU = 26, SYOUTAI = 27, KONGETU = 28, SENGETU = 29, SENSENGETU = 30, TUUSAN = 31, KONKAI = 32,
        ZENKAI = 33, ZENZENKAI = 34, SAKUSEI = 35, HEYAWO_TUKURU = 36, TAISYUTU = 37, TAISITU = 38,
        JYUNBI_OK = 39, ASOBU = 40, ASOBANAI = 41, SYOUNIN = 42, SINSEI = 43, BLOCK = 44, HORYU = 45,
        ZENSENTAKU = 46, KAIJYO = 47, ZENKAIJYO = 48, BLOCK_KAIJYO = 49, TOMODATI_KAIJYO = 50, TORIKESHI = 51,
        SAKUJYO = 52, SANKA = 53, NG_SETTEI = 54, NG_KAIJYO = 55, TEFUDA_KOUKAI = 56, TEFUDA_HIKOUKAI = 57,
        OTOIAWASE = 58, SAISEN = 59, HELP = 60, DOUGA_SICHOU = 61, SYOUSAI = 62, SETTEI = 63, SYOKIKA = 64,
        RULE = 65, JYOUHOU = 66, HIKITUGI_NI_TUITE = 67, HIKITUGI = 68, CODE_KAKUNIN = 69, CODE_NYURYOKU = 70,
        KAKANAI = 71, ATODE = 72, KAKU = 73, OMOSIROI = 74, MADA_ATO = 75, UKETORU = 76, ASONDE = 77,
        ATODE_KANGAERU = 78, OSUSUME_SITAKUNAI = 79, ROUND_3 = 80, ROUND_6 = 81, ROUND_12 = 82,
    }

    public const string TEXT_ATLAS_NAME = "ButtonText";
    public const string TEXT_ATLAS_NAME_2 = "ButtonText2";

    /// <summary>The smallest background (width, height).</summary>
    public static readonly Vector2 BUTTON_FRAME_MIN_SCALE = new(234, 84);

    /// <summary>Added to the caption's width to give the background's width.</summary>
    public const int BUTTON_FRAME_MARGIN_WIDTH = 74;

    /// <summary>
    /// The sprite names follow no single pattern (HORYU is "buttun_txt_hryuu", KAKU is
    /// "txt_review"), so they cannot be built from the enum names and must match the atlas exactly,
    /// odd spellings included.
    /// </summary>
    public static readonly IReadOnlyDictionary<ImageIndex, string> IMAGE_RES_NAME_MAP = new Dictionary<ImageIndex, string>
    {
        [ImageIndex.AGARI] = "txt_agari", [ImageIndex.CANCEL] = "txt_cancel", [ImageIndex.KOUSIN] = "buttun_txt_kousin",
        [ImageIndex.DASU] = "txt_dasu", [ImageIndex.GAME_START] = "txt_gamestart", [ImageIndex.HAI] = "txt_hai",
        [ImageIndex.IIE] = "txt_iie", [ImageIndex.JIKKOU] = "txt_jikkou", [ImageIndex.KAKUNIN] = "txt_kakunin",
        [ImageIndex.KOIKOI] = "txt_koikoi", [ImageIndex.MODORU] = "txt_modoru", [ImageIndex.MODORU2] = "title_buttun_modoru",
        [ImageIndex.SUSUMU] = "buttun_txt_susumu", [ImageIndex.TUGIHE] = "txt_tugihe", [ImageIndex.TOJIRU] = "buttun_txt_tojiru",
        [ImageIndex.OFF] = "txt_off", [ImageIndex.ON] = "txt_on", [ImageIndex.OK] = "txt_ok",
        [ImageIndex.MIGI] = "txt_migi", [ImageIndex.HIDARI] = "txt_hidari", [ImageIndex.ARI] = "buttun_txt_ari",
        [ImageIndex.NASHI] = "buttun_txt_nasi", [ImageIndex.SYURYOU] = "txt_syuryou", [ImageIndex.KENSAKU] = "buttun_txt_kensaku",
        [ImageIndex.KETTEI] = "buttun_txt_kettei", [ImageIndex.KOUNYU] = "txt_kounyu", [ImageIndex.MENU] = "buttun_txt_menu",
        [ImageIndex.SYOUTAI] = "buttun_txt_syoutai", [ImageIndex.KONGETU] = "title_buttun_kongetu",
        [ImageIndex.SENGETU] = "title_buttun_sengetu", [ImageIndex.SENSENGETU] = "title_buttun_sensengetu",
        [ImageIndex.TUUSAN] = "title_buttun_tuusan", [ImageIndex.KONKAI] = "buttun_txt_konkai",
        [ImageIndex.ZENKAI] = "buttun_txt_zenkai", [ImageIndex.ZENZENKAI] = "buttun_txt_zenzenkai",
        [ImageIndex.SAKUSEI] = "buttun_txt_sakusei", [ImageIndex.HEYAWO_TUKURU] = "buttun_txt_room",
        [ImageIndex.TAISYUTU] = "buttun_txt_taisyutu", [ImageIndex.TAISITU] = "buttun_txt_taisitu",
        [ImageIndex.JYUNBI_OK] = "buttun_txt_ok", [ImageIndex.ASOBU] = "buttun_txt_asobu",
        [ImageIndex.ASOBANAI] = "buttun_txt_asobanai", [ImageIndex.SYOUNIN] = "buttun_txt_syounin",
        [ImageIndex.SINSEI] = "buttun_txt_sinsei", [ImageIndex.BLOCK] = "buttun_txt_block", [ImageIndex.HORYU] = "buttun_txt_hryuu",
        [ImageIndex.ZENSENTAKU] = "buttun_txt_zensentaku", [ImageIndex.KAIJYO] = "buttun_txt_kaijyo",
        [ImageIndex.ZENKAIJYO] = "buttun_txt_zenkaijyo", [ImageIndex.BLOCK_KAIJYO] = "buttun_txt_blockkaijyo",
        [ImageIndex.TOMODATI_KAIJYO] = "buttun_txt_tomodatikaijyo", [ImageIndex.TORIKESHI] = "buttun_txt_torikesi",
        [ImageIndex.SAKUJYO] = "buttun_txt_sakujyo", [ImageIndex.SANKA] = "buttun_txt_sanka",
        [ImageIndex.NG_SETTEI] = "buttun_txt_NGsettei", [ImageIndex.NG_KAIJYO] = "buttun_txt_NGkaijyo",
        [ImageIndex.TEFUDA_KOUKAI] = "buttun_txt_tefudakoukai", [ImageIndex.TEFUDA_HIKOUKAI] = "buttun_txt_hikoukai",
        [ImageIndex.OTOIAWASE] = "buttun_txt_otoiawase", [ImageIndex.SAISEN] = "buttun_txt_saisen",
        [ImageIndex.HELP] = "buttun_txt_help", [ImageIndex.DOUGA_SICHOU] = "buttun_txt_dougasityou",
        [ImageIndex.SYOUSAI] = "title_buttun_syousai", [ImageIndex.SETTEI] = "buttun_txt_settei",
        [ImageIndex.SYOKIKA] = "buttun_txt_syokika", [ImageIndex.RULE] = "buttun_txt_rule",
        [ImageIndex.JYOUHOU] = "buttun_txt_jyouhou", [ImageIndex.HIKITUGI_NI_TUITE] = "buttun_txt_hikituginituite",
        [ImageIndex.HIKITUGI] = "buttun_txt_hikitugi", [ImageIndex.CODE_KAKUNIN] = "buttun_txt_codekakunin",
        [ImageIndex.CODE_NYURYOKU] = "buttun_txt_codenyuryoku", [ImageIndex.KAKANAI] = "txt_kakanai",
        [ImageIndex.ATODE] = "txt_atode", [ImageIndex.KAKU] = "txt_review", [ImageIndex.OMOSIROI] = "buttun_txt_omosiroi",
        [ImageIndex.MADA_ATO] = "buttun_txt_madaatode", [ImageIndex.UKETORU] = "buttun_txt_uketoru",
        [ImageIndex.ASONDE] = "buttun_txt_asondehosiikara", [ImageIndex.ATODE_KANGAERU] = "buttun_txt_atodekangaeru",
        [ImageIndex.OSUSUME_SITAKUNAI] = "buttun_txt_osusumesitakunai", [ImageIndex.ROUND_3] = "title_buttun_3month",
        [ImageIndex.ROUND_6] = "title_buttun_6month", [ImageIndex.ROUND_12] = "title_buttun_12month",
    };

    /// <summary>The background pairs: [normal and disabled, hover and pressed].</summary>
    public static readonly IReadOnlyDictionary<BgIndex, string[]> BG_RES_NAME_MAP = new Dictionary<BgIndex, string[]>
    {
        [BgIndex.BG_1] = new[] { "buttun_0", "buttun_1" },
        [BgIndex.BG_2_P] = new[] { "title_buttun_purple", "title_buttun_purple_push" },
        [BgIndex.BG_2_R] = new[] { "title_buttun_red", "title_buttun_red_push" },
        [BgIndex.BG_3_BIG_P] = new[] { "title_buttun_b_purple", "title_buttun_b_purple_push" },
        [BgIndex.BG_3_BIG_R] = new[] { "title_buttun_b_red", "title_buttun_b_red_push" },
        [BgIndex.BG_4] = new[] { "icon_menu_on", "icon_menu_off" },
        [BgIndex.BG_5] = new[] { "icon_rule_off", "icon_rule_on" },
        [BgIndex.BG_6] = new[] { "icon_present_off", "icon_present_on" },
    };

    public UISprite bgSp = null!;
    public UISprite textSp = null!;
    public UILabel textLabel = null!;
    public UIImageButton uiImagebutton = null!;
    /// <summary>
    /// Name of the atlas that textSp uses now. SetLabel compares against it to skip a reload, so it
    /// must change whenever textSp.atlas does.
    /// </summary>
    public string nowAtrasName = string.Empty;
    public Action? onClickAction;
    /// <summary>
    /// Used only while onClickAction is null and actionWithObj is not null; see OnButtonClick.
    /// </summary>
    public Action<object>? onClickActionWithObj;
    public object? actionWithObj;
    public SoundManager.SeType seType = SoundManager.SeType.SELECT;

    /// <summary>
    /// Its enabled flag is the button's on or off state, which GetClickActionEnable reads back; no
    /// separate field has to be kept in step.
    /// </summary>
    private BoxCollider _collider = null!;

    /// <summary>Whether the normal and disabled background pictures are swapped.</summary>
    public bool reverseFlg { get; private set; }

    /// <summary>Whether the caption picture of the index lives in the second caption atlas.</summary>
    public static bool IsSecondTextAtlas(ImageIndex index) => index is ImageIndex.ASONDE or ImageIndex.ATODE_KANGAERU or ImageIndex.OSUSUME_SITAKUNAI;

    /// <summary>An active button under the parent with a caption picture and a sound, placed and scaled (uniformly); no action yet.</summary>
    public static CommonNGUIButton CreateCaptioned(SceneObject parentObj, ImageIndex image, SoundManager.SeType se, Vector3 pos, float scale)
    {
        var b = CreateObject(parentObj, true);
        b.SetLabel(image);
        b.SetSeType(se);
        b.Transform.LocalPosition = pos;
        b.Transform.LocalScale = new Vector3(scale, scale, 1);
        return b;
    }

    /// <summary>Makes a button under the parent (the default background, no caption), active or hidden.</summary>
    public static CommonNGUIButton CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(CommonNGUIButton), parentObj);
        // Kept inactive until the parts are made and wired; the requested state is applied as the
        // last step.
        go.SetActive(false);
        var collider = go.AddComponent<BoxCollider>();
        collider.size = new Vector3(BUTTON_FRAME_MIN_SCALE.X, BUTTON_FRAME_MIN_SCALE.Y, 1);

        var bg = UiKitObjects.Child("Bg", go).AddComponent<UISprite>();
        bg.atlas = HanafudaUtil.LoadResourceAtlas(UiKitArt.ButtonAtlasName);
        bg.type = UISprite.Type.Sliced;
        bg.spriteName = BG_RES_NAME_MAP[BgIndex.BG_1][0];
        bg.SetDimensions((int)BUTTON_FRAME_MIN_SCALE.X, (int)BUTTON_FRAME_MIN_SCALE.Y);

        var textSp = UiKitObjects.Child("TextSp", go).AddComponent<UISprite>();
        textSp.atlas = HanafudaUtil.LoadResourceAtlas(TEXT_ATLAS_NAME);
        textSp.depth = 1;

        var label = UiKitObjects.Child("TextLabel", go).AddComponent<UILabel>();
        label.fontSize = 32;
        label.color = DrawColor.White;
        label.effectStyle = UILabel.Effect.Outline;
        label.effectColor = DrawColor.FromBytes(0x3A, 0x1C, 0x16);
        label.SetDimensions(200, 40);
        label.depth = 2;
        // The picture caption is the default, so the text starts hidden. The two SetLabel
        // overloads each show one caption and hide the other.
        label.SceneObject.SetActive(false);

        var image = go.AddComponent<UIImageButton>();
        image.target = bg;
        // Normal and disabled share one picture, hover and pressed the other, so by default a
        // disabled button looks like an idle one.
        image.normalSprite = image.disabledSprite = BG_RES_NAME_MAP[BgIndex.BG_1][0];
        image.hoverSprite = image.pressedSprite = BG_RES_NAME_MAP[BgIndex.BG_1][1];

        var button = go.AddComponent<CommonNGUIButton>();
        button.bgSp = bg;
        button.textSp = textSp;
        button.textLabel = label;
        button.uiImagebutton = image;
        button._collider = collider;
        button.nowAtrasName = TEXT_ATLAS_NAME;
        image.canMakePixelPerfectFlg = false;
        UIEventListener.Get(go).onClick = button.OnButtonClick;
        button.reverseFlg = false;
        go.SetActive(activeFlg);
        return button;
    }

    protected override void OnEnable()
    {
        // Starts again from the normal picture, so a button hidden while pressed does not come
        // back looking pressed. The null checks cover a call before CreateObject has assigned the
        // fields.
        if (bgSp != null && uiImagebutton != null) bgSp.spriteName = uiImagebutton.normalSprite;
    }

    /// <summary>Shows the caption picture of the index and sizes the background to it (the touch area stays).</summary>
    public void SetLabel(ImageIndex index)
    {
        textSp.SceneObject.SetActive(true);
        textLabel.SceneObject.SetActive(false);
        var atlasName = IsSecondTextAtlas(index) ? TEXT_ATLAS_NAME_2 : TEXT_ATLAS_NAME;
        // The atlas is switched before the sprite name is set, because the size lookup below needs
        // the picture from the right atlas.
        if (atlasName != nowAtrasName)
        {
            textSp.atlas = HanafudaUtil.LoadResourceAtlas(atlasName);
            nowAtrasName = atlasName;
        }
        var name = IMAGE_RES_NAME_MAP.TryGetValue(index, out var n) ? n : string.Empty;
        if (string.IsNullOrEmpty(name))
        {
            if (EngineBuild.IsDebugBuild) EngineLog.Log("@CommonNGUIButton SetLabel imgSp null index:" + index);
            return;
        }
        // The same picture again leaves the sizes alone, so a background size set through
        // SetBgSize survives a repeated call.
        if (textSp.spriteName == name) return;
        textSp.spriteName = name;
        var pic = textSp.GetAtlasSprite();
        // If the atlas has no such sprite, the caption keeps its earlier size and the background
        // is worked out from that.
        if (pic != null) textSp.SetDimensions(pic.Width, pic.Height);
        var w = textSp.width + BUTTON_FRAME_MARGIN_WIDTH;
        // A wide caption scales the height by the same ratio, rounded up. A 200 wide caption gives
        // w = 274 and a height of 84 * 274 / 234 = 98.4, so 99. A 160 wide one gives exactly 234,
        // which is not above the minimum, so the background is 234 by 84.
        if (w > BUTTON_FRAME_MIN_SCALE.X)
            bgSp.SetDimensions(w, (int)Math.Ceiling(BUTTON_FRAME_MIN_SCALE.Y * (double)w / BUTTON_FRAME_MIN_SCALE.X));
        else
            bgSp.SetDimensions((int)BUTTON_FRAME_MIN_SCALE.X, (int)BUTTON_FRAME_MIN_SCALE.Y);
    }

    /// <summary>Shows a plain text caption on the smallest background.</summary>
    public void SetLabel(string text)
    {
        // Unlike the picture caption, the text is not measured: a long one does not widen the
        // background. Null is shown as an empty caption.
        textSp.SceneObject.SetActive(false);
        textLabel.SceneObject.SetActive(true);
        textLabel.text = text ?? string.Empty;
        bgSp.SetDimensions((int)BUTTON_FRAME_MIN_SCALE.X, (int)BUTTON_FRAME_MIN_SCALE.Y);
    }

    /// <summary>
    /// Scales both captions, so that changing between picture and text keeps the look. The
    /// background is not resized to match.
    /// </summary>
    public void SetTextScale(float scale)
    {
        textSp.Transform.LocalScale = new Vector3(scale, scale, 1);
        textLabel.Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    public void SetTextPos(Vector3 pos)
    {
        textSp.Transform.LocalPosition = pos;
        textLabel.Transform.LocalPosition = pos;
    }

    /// <summary>
    /// Replaces the four picture names and refreshes the view at once. Size and touch area stay, so
    /// a background of other proportions also needs SetBgSize.
    /// </summary>
    public void SetBgImage(BgIndex bgIndex)
    {
        var pair = BG_RES_NAME_MAP[bgIndex];
        uiImagebutton.normalSprite = uiImagebutton.disabledSprite = pair[0];
        uiImagebutton.hoverSprite = uiImagebutton.pressedSprite = pair[1];
        uiImagebutton.UpdateImage();
    }

    /// <summary>
    /// Goes back to the smallest background and, unlike SetLabel, brings the touch area along.
    /// </summary>
    public void SetBgSize()
    {
        bgSp.SetDimensions((int)BUTTON_FRAME_MIN_SCALE.X, (int)BUTTON_FRAME_MIN_SCALE.Y);
        SetColliderSize();
    }

    /// <summary>
    /// Sets exactly the given size, with no minimum applied, and fits the touch area to it. A later
    /// SetLabel with a different picture, or with text, sizes the background anew.
    /// </summary>
    public void SetBgSize(int width, int height, bool sliceFlg)
    {
        bgSp.type = sliceFlg ? UISprite.Type.Sliced : UISprite.Type.Simple;
        bgSp.SetDimensions(width, height);
        SetColliderSize();
    }

    public void SetBgSpType(UISprite.Type type) => bgSp.type = type;

    /// <summary>
    /// Fits the touch area to the background as it is now. Call it after SetLabel if a widened
    /// background should be tappable over its whole width.
    /// </summary>
    public void SetColliderSize() => SetColliderSize(bgSp.width, bgSp.height);

    /// <summary>
    /// The casts drop fractions: 99.9 becomes 99.
    /// </summary>
    public void SetColliderSize(Vector2 size) => SetColliderSize((int)size.X, (int)size.Y);

    public void SetColliderSize(int width, int height) => _collider.size = new Vector3(width, height, 1);

    /// <summary>
    /// Adds to the background's size, not to the current touch area, so repeated calls do not pile
    /// up: 20 and 10 on a 234 by 84 background give 254 by 94 each time. Negative values shrink the
    /// area.
    /// </summary>
    public void SetColliderSizeWithAddScale(int addWidth, int addHeight) => SetColliderSize(bgSp.width + addWidth, bgSp.height + addHeight);

    /// <summary>Stores the action; the button is on exactly when one is given.</summary>
    public void SetClickAction(Action? onClickAction)
    {
        // A plain action takes precedence over one with an object, so pass null here before
        // relying on the other overload.
        this.onClickAction = onClickAction;
        SetClickActionEnable(onClickAction != null);
    }

    /// <summary>
    /// Only the action decides whether the button is on, but a tap runs it only with a non-null
    /// object, so callers must supply one. The plain action must be null as well, since it is tried
    /// first.
    /// </summary>
    public void SetClickAction(Action<object>? onClickActionWithObj, object? actionWithObj)
    {
        this.onClickActionWithObj = onClickActionWithObj;
        this.actionWithObj = actionWithObj;
        SetClickActionEnable(onClickActionWithObj != null);
    }

    /// <summary>Touch area on or off; the background keeps showing the normal picture.</summary>
    public void SetClickActionEnable(bool enable)
    {
        _collider.Enabled = enable;
        uiImagebutton.UpdateImage();
        // Comes after UpdateImage so that it has the last word: a button switched off here, as
        // after each tap, does not change to its disabled picture.
        bgSp.spriteName = uiImagebutton.normalSprite;
    }

    /// <summary>Touch area on or off; the background shows the picture of the new state.</summary>
    public void SetClickActionEnableWithViewUpdate(bool enable)
    {
        _collider.Enabled = enable;
        uiImagebutton.UpdateImage();
    }

    public bool GetClickActionEnable() => _collider.Enabled;

    /// <summary>
    /// Swaps the stored names only, without refreshing the view; the change shows at the next
    /// update of the background. A second call restores the names and the flag.
    /// </summary>
    public void ReverseButtonImage()
    {
        (uiImagebutton.normalSprite, uiImagebutton.disabledSprite) = (uiImagebutton.disabledSprite, uiImagebutton.normalSprite);
        reverseFlg = !reverseFlg;
    }

    /// <summary>Background at depth, caption picture at depth + 1, caption text at depth + 2; returns depth + 3.</summary>
    public int SetDepth(int depth)
    {
        bgSp.depth = depth;
        textSp.depth = depth + 1;
        textLabel.depth = depth + 2;
        return depth + 3;
    }

    /// <summary>
    /// With SetDepthText, this lets other widgets sit between background and caption: SetDepthBg(5)
    /// returns 6, a sprite can take 6, and SetDepthText(7) then uses 7 and 8 and returns 9.
    /// </summary>
    public int SetDepthBg(int depth)
    {
        bgSp.depth = depth;
        return depth + 1;
    }

    public int SetDepthText(int depth)
    {
        textSp.depth = depth;
        textLabel.depth = depth + 1;
        return depth + 2;
    }

    /// <summary>
    /// Sets the hidden caption too, so that a later switch between picture and text shows the same
    /// alpha.
    /// </summary>
    public void SetAlpha(float alpha)
    {
        bgSp.alpha = alpha;
        textSp.alpha = alpha;
        textLabel.alpha = alpha;
    }

    /// <summary>
    /// The colour's own alpha is applied with it, so call SetAlpha afterwards if the button should
    /// keep a different one.
    /// </summary>
    public void SetColor(DrawColor color)
    {
        bgSp.color = color;
        textSp.color = color;
        textLabel.color = color;
    }

    /// <summary>A one-shot linear fade of the background and of each shown caption; nothing on an inactive button.</summary>
    public void Fade(float alpha, float duration)
    {
        if (!SceneObject.ActiveSelf) return;
        FadeWidget(bgSp, alpha, duration);
        // A hidden caption is left out and keeps its old alpha. If the caption kind changes after
        // a fade, SetAlpha brings the parts back in line.
        if (textSp.SceneObject.ActiveSelf) FadeWidget(textSp, alpha, duration);
        if (textLabel.SceneObject.ActiveSelf) FadeWidget(textLabel, alpha, duration);
    }

    public void SetSeType(SoundManager.SeType seType) => this.seType = seType;

    /// <summary>A tap: the button switches itself off, plays its sound and runs its action.</summary>
    public void OnButtonClick(SceneObject go)
    {
        // Switched off first, so a second tap cannot start the action again while it runs. Nothing
        // below touches the collider, so an action that switches the button back on has its way.
        // With no action stored, the tap still plays the sound and leaves the button off.
        SetClickActionEnable(false);
        if (seType != SoundManager.SeType.NONE) SoundManager.instance.PlaySe(seType, 1f, 0f, true);
        if (onClickAction != null) onClickAction();
        else if (onClickActionWithObj != null && actionWithObj != null) onClickActionWithObj(actionWithObj);
    }

    /// <summary>
    /// Starts from the widget's current alpha, so a fade begun partway through another continues
    /// from there without a jump. Each widget has a tween on its own object, which lets the parts
    /// start from different values.
    /// </summary>
    private static void FadeWidget(UIWidget w, float alpha, float duration) =>
        MyTween.Add(w.SceneObject, duration, 0f, MyTween.Loop.ONCE).FadeUIWidget(w.alpha, alpha, MyTween.EaseLiner);
}
