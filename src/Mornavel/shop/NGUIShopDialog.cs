/*
 * Builds and drives a modal list of purchasable articles, taking its rows from the shop data
 * already held in GlobalData and doing no purchase itself. CreateObject only makes the component;
 * Init must follow, because it creates the frame, title, back button and rows that the other
 * instance methods use. Init then lays everything out, gives it depths and leaves the frame
 * inactive. Show and Hide are routines the caller has to start, and both shut off clicks while the
 * fade runs. A click on a row leads through its OnClick to the callback given to Init, with the
 * product code as the only data passed.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Shop;

/// <summary>
/// The shop of lives: the life packs the game server sells, cheapest first, each with its size, price and a buy
/// button, and a back button. A buy button only hands the pack's product id to the screen, which hides the shop
/// and buys through the purchase flow (<see cref="InAppPurchaseManager"/>).
/// <code>
/// var shop = NGUIShopDialog.CreateObject(panel.SceneObject, true);
/// shop.Init(code => StartRoutine(Buy(code)), () => StartRoutine(shop.Hide(0.3f)), 0.8f);
/// shop.SetDepth(100);
/// StartRoutine(shop.Show(0.3f));
/// </code>
/// </summary>
public class NGUIShopDialog : Component
{
    /// <summary>
    /// Acts as a filter on the server's shop data: an article whose product code is not listed gets
    /// no row, and a listed code the server does not sell is simply absent. ArticlesOnSale reads
    /// only key 1. The order of the codes here does not matter, since the rows are sorted by price.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, IReadOnlyList<string>> VIEW_PRODUCT_CODE = new Dictionary<int, IReadOnlyList<string>>
    {
        [1] = new[] { AppConstants.SHOP_PRODUCT_CODE_LIFE_03, AppConstants.SHOP_PRODUCT_CODE_LIFE_15, AppConstants.SHOP_PRODUCT_CODE_LIFE_30 },
        [2] = new[] { AppConstants.SHOP_PRODUCT_CODE_LIFE_03, AppConstants.SHOP_PRODUCT_CODE_LIFE_15, AppConstants.SHOP_PRODUCT_CODE_LIFE_30 },
    };

    public const int DIALOG_WIDTH = 600;
    public const int TOP_MARGIN = 30;
    public const int CONTAINER_MARGIN = 40;
    public const int BOT_MARGIN = 30;
    public const int TITLE_HEIGHT = 45;
    public const float BACK_BUTTON_SCALE = 0.8f;

    /// <summary>
    /// The Top pivot makes the title's position its upper edge, which is why Layout subtracts
    /// TITLE_HEIGHT to get below it.
    /// </summary>
    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> TITILE_LABEL_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.TEXT] = "ライフの購入",
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Top,
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 40,
        [CommonNGUILabel.ParamType.WIDTH] = 500,
        [CommonNGUILabel.ParamType.HEIGHT] = TITLE_HEIGHT,
    };

    /// <summary>One row: a life pack with its icon, size, price and buy button.</summary>
    public sealed class ShopViewContainer
    {
        public const int CONTAINER_HEIGHT = 70;
        public const float ICON_SCALE = 1.0f;
        public const float NUM_SP_SCALE = 0.8f;
        public const float PRICE_SP_SCALE = 0.8f;
        public const float BUY_BUTTON_SCALE = 0.8f;

        public ServerShopData shopData;
        public SceneObject rootGo;
        public CommonNGUISprite iconSp;
        public CommonNGUINumberSprite numSp;
        public CommonNGUILabel numLabel;
        public CommonNGUINumberSprite priceSp;
        public CommonNGUILabel priceLabel;
        public CommonNGUIButton buyButton;
        public Action<string>? onBuyAction;

        /// <summary>
        /// Builds the row's widgets under a root of its own, so Layout moves the whole row by
        /// setting one position. Each number is pivoted right and its unit label left at the same x
        /// (-120 for the size, 40 for the price), so the digits grow leftwards and the unit stays
        /// against them whatever their count. The size and price are read once here; later changes
        /// to the shop data do not reach an existing row.
        /// </summary>
        public ShopViewContainer(SceneObject parent, ServerShopData shopData, SpriteAtlas? atlas, Action<string>? onBuyAction)
        {
            this.shopData = shopData;
            this.onBuyAction = onBuyAction;
            rootGo = UiKitObjects.Child("ShopViewData", parent);
            iconSp = CommonNGUISprite.CreateObject(rootGo, true);
            iconSp.Init(atlas, "life_on");
            iconSp.Transform.LocalPosition = new Vector3(-240, 0, 0);
            iconSp.Transform.LocalScale = new Vector3(ICON_SCALE, ICON_SCALE, 1);
            numSp = Number(shopData.num, new Vector3(-120, 2, 0), NUM_SP_SCALE, atlas);
            numLabel = Unit("個", new Vector3(-120, -4, 0));
            priceSp = Number(shopData.price, new Vector3(40, 2, 0), PRICE_SP_SCALE, atlas);
            priceLabel = Unit("円", new Vector3(40, -4, 0));
            buyButton = CommonNGUIButton.CreateObject(rootGo, true);
            buyButton.SetLabel(CommonNGUIButton.ImageIndex.KOUNYU);
            buyButton.SetSeType(SoundManager.SeType.SELECT);
            buyButton.SetBgSize(200, 84, false);
            buyButton.Transform.LocalPosition = new Vector3(200, 0, 0);
            buyButton.Transform.LocalScale = new Vector3(BUY_BUTTON_SCALE, BUY_BUTTON_SCALE, 1);
            buyButton.SetClickAction(OnClick);
            SetDepth(0);
        }

        private CommonNGUINumberSprite Number(int value, Vector3 pos, float scale, SpriteAtlas? atlas)
        {
            var n = CommonNGUINumberSprite.CreateObject(rootGo, true);
            n.Init(value, UIWidget.Pivot.Right, atlas);
            n.Transform.LocalPosition = pos;
            n.Transform.LocalScale = new Vector3(scale, scale, 1);
            return n;
        }

        private CommonNGUILabel Unit(string text, Vector3 pos)
        {
            var l = CommonNGUILabel.CreateObject(rootGo, true);
            l.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
            {
                [CommonNGUILabel.ParamType.TEXT] = text,
                [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Left,
                [CommonNGUILabel.ParamType.POS] = pos,
                [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
                [CommonNGUILabel.ParamType.SIZE] = 32,
                [CommonNGUILabel.ParamType.WIDTH] = 70,
                [CommonNGUILabel.ParamType.HEIGHT] = 35,
            });
            return l;
        }

        /// <summary>
        /// Reads the callback at the moment of the click, so replacing onBuyAction takes effect at
        /// once; with null the click does nothing.
        /// </summary>
        public void OnClick() => onBuyAction?.Invoke(shopData.productCode);

        /// <summary>
        /// Stacks the row's parts from the given depth and returns the value the next row starts
        /// from. Each sprite's returned depth feeds the next part, while the two labels take fixed
        /// steps: if the icon returns 1, the labels get 1 and 2 and the size number starts at 3. A
        /// new part must be put into this chain, or it may share a depth with another.
        /// </summary>
        public int SetDepth(int depth)
        {
            var d = iconSp.SetDepth(depth);
            numLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, d);
            priceLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, d + 1);
            var next = numSp.SetDepth(d + 2);
            next = priceSp.SetDepth(next);
            return buyButton.SetDepth(next);
        }

        public void SetHitEnable(bool enabled) => buyButton.SetClickActionEnable(enabled);

        /// <summary>
        /// Makes all six parts transparent before fading them in, so the fade starts from nothing
        /// even if the row was visible before.
        /// </summary>
        public void Show(float time)
        {
            iconSp.SetColor(UiKitObjects.ClearWhite);
            numSp.SetColor(UiKitObjects.ClearWhite);
            priceSp.SetColor(UiKitObjects.ClearWhite);
            buyButton.SetColor(UiKitObjects.ClearWhite);
            numLabel.SetAlpha(0f);
            priceLabel.SetAlpha(0f);
            Fade(1f, time);
        }

        public void Hide(float time) => Fade(0f, time);

        private void Fade(float alpha, float time)
        {
            iconSp.Fade(alpha, time);
            numSp.Fade(alpha, time);
            priceSp.Fade(alpha, time);
            buyButton.Fade(alpha, time);
            numLabel.Fade(alpha, time);
            priceLabel.Fade(alpha, time);
        }
    }

    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel titleLabel = null!;
    public CommonNGUIButton backButton = null!;
    /// <summary>
    /// Keyed by product code and kept in insertion order, which is by price, so Layout places the
    /// cheapest row at the top.
    /// </summary>
    public readonly OrderedDictionary<string, ShopViewContainer> dicShopViewContainers = new(StringComparer.Ordinal);

    /// <summary>Makes the shop under the parent; the flag has no effect (the frame stays hidden until <see cref="Show"/>).</summary>
    public static NGUIShopDialog CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(NGUIShopDialog), parentObj);
        return go.AddComponent<NGUIShopDialog>()!;
    }

    /// <summary>The articles shown: the server's life packs (list 1), cheapest first.</summary>
    public static List<ServerShopData> ArticlesOnSale() =>
        GlobalData.instance.dicServerShopData.Values
            .Where(a => VIEW_PRODUCT_CODE[1].Contains(a.productCode))
            .OrderBy(a => a.price)
            .ToList();

    /// <summary>
    /// The order of the steps matters: the frame must exist before its children, the rows before
    /// Layout, which sizes the frame by their count, and before SetDepth, which walks them. The
    /// articles are picked once here, so a later change in the shop data adds no row. With no
    /// article on sale the dialog still opens with its title and back button.
    /// </summary>
    public void Init(Action<string>? onBuyAction, Action? onBack, float dialogMaxAlpha)
    {
        SimulatedStoreDialog.Install();
        var articles = ArticlesOnSale();
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, dialogMaxAlpha);
        titleLabel = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        titleLabel.SetParam(TITILE_LABEL_PARAM);
        // The title and the back button are registered with the frame; this class itself sets
        // depths and starts fades only on the frame and the rows.
        dialog.AddLabel("title", titleLabel);
        backButton = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
        backButton.SetLabel(CommonNGUIButton.ImageIndex.CANCEL);
        backButton.SetSeType(SoundManager.SeType.CANCEL);
        backButton.Transform.LocalScale = new Vector3(BACK_BUTTON_SCALE, BACK_BUTTON_SCALE, 1);
        backButton.SetClickAction(onBack);
        dialog.AddButton("back", backButton);

        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        foreach (var article in articles)
            dicShopViewContainers[article.productCode] = new ShopViewContainer(dialog.SceneObject, article, atlas, onBuyAction);

        Layout();
        SetDepth(0);
        dialog.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Works downwards from the frame's centre as y = 0, and each row takes 110 (35 above its
    /// centre, 75 below), matching the 110 * n in the height. With three rows the height is 543,
    /// the title sits at 241, the rows at 121, 11 and -99, and the back button at -214, above the
    /// lower edge at about -271. Changing the row step means changing both places.
    /// </summary>
    private void Layout()
    {
        var n = dicShopViewContainers.Count;
        var height = 68 + 110 * n + TITLE_HEIGHT + 100;
        dialog.SetSize(DIALOG_WIDTH, height, true);
        var titleY = height / 2 - 30;
        titleLabel.Transform.LocalPosition = new Vector3(0, titleY, 0);
        var y = titleY - (TITLE_HEIGHT + CONTAINER_MARGIN);
        foreach (var row in dicShopViewContainers.Values)
        {
            y -= 35;
            row.rootGo.Transform.LocalPosition = new Vector3(0, y, 0);
            y -= 75;
        }
        backButton.Transform.LocalPosition = new Vector3(0, y - 40, 0);
    }

    /// <summary>
    /// Depths run from the frame through the rows in display order; the returned value is where a
    /// caller can go on stacking.
    /// </summary>
    public int SetDepth(int depth)
    {
        depth = dialog.SetDepth(depth);
        foreach (var row in dicShopViewContainers.Values) depth = row.SetDepth(depth);
        return depth;
    }

    /// <summary>
    /// Clicks come back only after the fade plus 0.1 seconds, so 0.3 gives a wait of 0.4, and a
    /// half-visible button cannot start a purchase.
    /// </summary>
    public IEnumerator Show(float time)
    {
        SetHitEnable(false);
        dialog.Show(time);
        foreach (var row in dicShopViewContainers.Values) row.Show(time);
        yield return new WaitSeconds(time + 0.1f);
        SetHitEnable(true);
    }

    /// <summary>
    /// Leaves clicks disabled at the end; the next Show enables them again. A caller that waits for
    /// this routine goes on only once the fade time has passed.
    /// </summary>
    public IEnumerator Hide(float time)
    {
        SetHitEnable(false);
        dialog.Hide(time);
        foreach (var row in dicShopViewContainers.Values) row.Hide(time);
        yield return new WaitSeconds(time + 0.1f);
    }

    public void SetHitEnable(bool enabled)
    {
        backButton.SetClickActionEnable(enabled);
        foreach (var row in dicShopViewContainers.Values) row.SetHitEnable(enabled);
    }
}
