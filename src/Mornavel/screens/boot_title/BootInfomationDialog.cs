/*
 * Shows a news item split into pages, with one page's text visible at a time. Init builds the
 * widgets hidden and must run first, as the widget fields are null until then. SetData splits the
 * message into msgList and draws page one, and Show fades the dialog in. The arrow buttons move
 * nowPage between 1 and maxPage and redraw through SetPageData. Show and Hide are routines that
 * keep taps off while they animate; closing is left to the owner's onConfirm action.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Screens.BootTitle;

/// <summary>
/// One unread news item or notice at start-up, in pages: the title, the page's text, back and next buttons, the
/// page counter, and on the last page the close button.
/// </summary>
public partial class BootInfomationDialog : Component
{
    /// <summary>
    /// Matched literally in the message: "A$改ページ$B" gives two pages, and a tag at the very end
    /// gives an empty last page.
    /// </summary>
    public const string NEXT_PAGE_TAG = "$改ページ$";
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 600;
    public const float BUTTON_SCALE = 0.6f;
    public const float PAGE_NUM_SCALE = 0.6f;

    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel titleLabel = null!;
    public CommonNGUILabel msgLabel = null!;
    public CommonNGUIButton confirmButton = null!;
    public CommonNGUIButton leftButton = null!;
    public CommonNGUIButton rightButton = null!;
    public CommonNGUINumberSprite nowPageNumSp = null!;
    public CommonNGUINumberSprite maxPageNumSp = null!;
    public CommonNGUISprite topBgSp = null!;
    public CommonNGUISprite botBgSp = null!;
    public CommonNGUISprite slashSp = null!;
    public ServerInfomationData? infoData;
    public List<string> msgList = new();

    private bool _hitEnabled;

    /// <summary>
    /// Counts from 1, so the text of page n is msgList[n - 1].
    /// </summary>
    public int nowPage { get; private set; } = 1;

    /// <summary>
    /// Zero until SetData has received an item, and at least 1 afterwards, since splitting even an
    /// empty text yields one piece.
    /// </summary>
    public int maxPage => msgList.Count;

    public static BootInfomationDialog CreateObject(SceneObject parentObj)
    {
        var obj = UiKitObjects.Child(nameof(BootInfomationDialog), parentObj);
        obj.Layer = parentObj.Layer;
        return obj.AddComponent<BootInfomationDialog>();
    }

    public void Init(Action? onConfirm)
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, true);

        // Both bands use the same sprite; the top one is turned by 180 degrees so that it mirrors
        // the bottom one.
        topBgSp = Band("top", new Vector3(0, 260, 0), 80, 180f);
        botBgSp = Band("bot", new Vector3(0, -266, 0), 64, 0f);

        titleLabel = NameDialogParts.Label(dialog, "title", NameDialogParts.Preset(UIWidget.Pivot.Center, new Vector3(0, 262, 0), 40, 500, 45, string.Empty));
        titleLabel.SetParam(CommonNGUILabel.ParamType.COLOR, DrawColor.FromBytes(0xFF, 0xFF, 0x00));
        msgLabel = NameDialogParts.Label(dialog, "msg", NameDialogParts.Preset(UIWidget.Pivot.TopLeft, new Vector3(-280, 205, 0), 32, 560, 420, string.Empty));

        leftButton = PageButton("left", CommonNGUIButton.ImageIndex.MODORU, CommonNGUIButton.BgIndex.BG_2_R, new Vector3(-160, -268, 0),
            () => OnClickArrow(CommonNGUIArrowObject.ArrowType.LEFT));
        rightButton = PageButton("right", CommonNGUIButton.ImageIndex.TUGIHE, CommonNGUIButton.BgIndex.BG_2_R, new Vector3(160, -268, 0),
            () => OnClickArrow(CommonNGUIArrowObject.ArrowType.RIGHT));
        // Sits exactly where the next button does, so the two must not be active together;
        // SetPageData and Show choose between them by whether the page is the last.
        confirmButton = PageButton("confirm", CommonNGUIButton.ImageIndex.TOJIRU, CommonNGUIButton.BgIndex.BG_2_P, new Vector3(160, -268, 0), onConfirm);

        // The two page numbers are not added to the dialog as the slash is, so SetDepth, Show and
        // Hide have to handle them separately.
        nowPageNumSp = CommonNGUINumberSprite.CreateObject(dialog.SceneObject, true);
        nowPageNumSp.Init(1, UIWidget.Pivot.Right, UiArt.AtlasName);
        nowPageNumSp.Transform.LocalPosition = new Vector3(-10, -268, 0);
        nowPageNumSp.Transform.LocalScale = new Vector3(PAGE_NUM_SCALE, PAGE_NUM_SCALE, 1);
        maxPageNumSp = CommonNGUINumberSprite.CreateObject(dialog.SceneObject, true);
        maxPageNumSp.Init(1, UIWidget.Pivot.Left, UiArt.AtlasName);
        maxPageNumSp.Transform.LocalPosition = new Vector3(10, -268, 0);
        maxPageNumSp.Transform.LocalScale = new Vector3(PAGE_NUM_SCALE, PAGE_NUM_SCALE, 1);
        slashSp = CommonNGUISprite.CreateObject(dialog.SceneObject, true);
        slashSp.Init(UiArt.AtlasName, "num_slash");
        slashSp.Transform.LocalPosition = new Vector3(0, -268, 0);
        slashSp.Transform.LocalScale = new Vector3(PAGE_NUM_SCALE, PAGE_NUM_SCALE, 1);
        dialog.AddSprite("slash", slashSp);

        SetDepth(0);
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Needs the dialog to exist already. The width of 730 at scale 0.8 comes to 584, just inside
    /// the 600-wide dialog; a new dialog width needs both numbers revisited.
    /// </summary>
    private CommonNGUISprite Band(string key, Vector3 pos, int height, float angle)
    {
        var sp = CommonNGUISprite.CreateObject(dialog.SceneObject, true);
        sp.Init(UiArt.AtlasName, "footer");
        sp.SetSpriteType(UISprite.Type.Sliced);
        sp.SetImageSize(730, height);
        sp.Transform.LocalPosition = pos;
        sp.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        sp.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        dialog.AddSprite(key, sp);
        return sp;
    }

    /// <summary>
    /// The collider is set to twice the background size in both directions, 360 by 160 against 180
    /// by 80, so change the two sizes together.
    /// </summary>
    private CommonNGUIButton PageButton(string key, CommonNGUIButton.ImageIndex caption, CommonNGUIButton.BgIndex bg, Vector3 pos, Action? action)
    {
        var b = NameDialogParts.Button(dialog, key, caption, pos, BUTTON_SCALE, action, SoundManager.SeType.SELECT);
        b.SetBgImage(bg);
        b.SetBgSize(180, 80, true);
        b.SetColliderSize(360, 160);
        return b;
    }

    /// <summary>Keeps the item and shows its first page; the text is split into pages on every page tag (an empty piece is a page too).</summary>
    public void SetData(ServerInfomationData? infoData)
    {
        this.infoData = infoData;
        // A null item clears only the field; the title, pages and page number already shown stay
        // as they were.
        if (infoData == null) return;
        titleLabel.SetParam(CommonNGUILabel.ParamType.TEXT, infoData.title ?? string.Empty);
        msgList = (infoData.msg ?? string.Empty).Split(NEXT_PAGE_TAG).ToList();
        // Must be reset before SetPageData, or a reused dialog would open the new item at the page
        // where the old one was left.
        nowPage = 1;
        maxPageNumSp.SetNumber(maxPage);
        SetPageData();
    }

    public void SetPageData()
    {
        // A page outside the list gives empty text instead of an exception, as happens when no
        // item has been set.
        var text = nowPage >= 1 && nowPage <= msgList.Count ? msgList[nowPage - 1] : string.Empty;
        msgLabel.SetParam(CommonNGUILabel.ParamType.TEXT, text);
        nowPageNumSp.SetNumber(nowPage);
        leftButton.SceneObject.SetActive(nowPage > 1);
        if (nowPage > 1) leftButton.SetAlpha(1f);
        // Comparing with >= also covers an empty list: page 1 of 0 counts as the last, so the
        // close button appears and the next button does not.
        var last = nowPage >= maxPage;
        rightButton.SceneObject.SetActive(!last);
        confirmButton.SceneObject.SetActive(last);
        if (last) confirmButton.SetColor(DrawColor.White);
        // Drawing a page turns taps on as a side effect, so Show has to switch them off again when
        // it follows SetData.
        SetHitEnable(true);
    }

    public void OnClickArrow(CommonNGUIArrowObject.ArrowType arrowType)
    {
        // The limits are checked before moving: with three pages, next goes 1, 2, 3 and then stays
        // at 3, merely redrawing it.
        if (arrowType == CommonNGUIArrowObject.ArrowType.LEFT && nowPage >= 2) nowPage--;
        else if (arrowType == CommonNGUIArrowObject.ArrowType.RIGHT && nowPage < maxPage) nowPage++;
        SetPageData();
    }

    public void SetHitEnable(bool enabled)
    {
        _hitEnabled = enabled;
        dialog.SetClickActionEnable(enabled);
        confirmButton.SetClickActionEnable(enabled);
        // The arrows take taps only when there is more than one page, while the close button
        // follows the flag alone.
        var paged = enabled && maxPage > 1;
        leftButton.SetClickActionEnable(paged);
        rightButton.SetClickActionEnable(paged);
    }

    public bool hitEnabled => _hitEnabled;

    /// <summary>
    /// Hands the depth from the dialog to the current page number and then to the page total, and
    /// returns the next value after them so that a caller can continue from it.
    /// </summary>
    public int SetDepth(int depth)
    {
        depth = dialog.SetDepth(depth);
        depth = nowPageNumSp.SetDepth(depth) + 1;
        return maxPageNumSp.SetDepth(depth) + 1;
    }

    public IEnumerator Show(float time)
    {
        SceneObject.SetActive(true);
        SetHitEnable(false);
        // Applies the same button visibility rules as SetPageData without redrawing the text or
        // enabling taps; keep the two places in step.
        var last = nowPage >= maxPage;
        leftButton.SceneObject.SetActive(nowPage > 1);
        rightButton.SceneObject.SetActive(!last);
        confirmButton.SceneObject.SetActive(last);
        nowPageNumSp.Fade(0f, 1f, time);
        maxPageNumSp.Fade(0f, 1f, time);
        dialog.Show(time);
        // Waits 0.1 seconds longer than the fade, so taps come back only after the animation time
        // has passed.
        yield return new WaitSeconds(time + 0.1f);
        SetHitEnable(true);
    }

    public IEnumerator Hide(float time)
    {
        // Taps go off before the fade starts and are not restored here; the next Show or
        // SetPageData turns them on.
        SetHitEnable(false);
        nowPageNumSp.Fade(0f, time);
        maxPageNumSp.Fade(0f, time);
        dialog.Hide(time);
        yield return new WaitSeconds(time + 0.1f);
    }
}
