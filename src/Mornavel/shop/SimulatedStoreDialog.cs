/*
 * Lets a developer decide how a purchase at the local test store ends. Install hooks the store's
 * prompt to the shared instance, which is built under the overlay when first needed. Ask keeps the
 * callback, fills in the product text and starts ShowRoutine, which opens the buttons after the
 * show animation. A button leads to Answer, which closes the dialog and runs the callback. The
 * pending callback is the state these steps share: while it is set, a question is open.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Shop;

/// <summary>
/// The simulated store's purchase dialog of development builds: the product asked for, and "購入" (paid), "キャンセル"
/// (the user cancels) and "失敗" (the store reports an error). Nobody is charged. It answers the local test store's
/// prompt once per purchase, drawn above every screen.
/// </summary>
public sealed class SimulatedStoreDialog : Component
{
    static SimulatedStoreDialog() => RunState.Track(typeof(SimulatedStoreDialog));

    public const string TITLE = "模擬購入（課金は発生しません）";
    public const string FAIL_TEXT = "失敗";
    public const int DIALOG_WIDTH = 600;
    public const int DIALOG_HEIGHT = 460;
    /// <summary>
    /// Seconds for showing and hiding; ShowRoutine waits the same span before it lets taps through.
    /// </summary>
    public const float ANIME_TIME = 0.3f;

    private static SimulatedStoreDialog? _instance;

    /// <summary>
    /// The widgets are null until Build has run, which the instance getter does right after adding
    /// the component.
    /// </summary>
    public CommonNGUIDialog dialog = null!;
    public CommonNGUILabel titleLabel = null!;
    public CommonNGUILabel productLabel = null!;
    public CommonNGUIButton buyButton = null!;
    public CommonNGUIButton cancelButton = null!;
    public CommonNGUIButton failButton = null!;

    private Action<LocalTestStore.PurchaseOutcome>? _answer;

    /// <summary>The product the dialog is asking about; empty while it is closed.</summary>
    public string askedProduct { get; private set; } = string.Empty;

    public bool isAsking => _answer != null;

    public static SimulatedStoreDialog instance
    {
        get
        {
            // A dialog already being destroyed counts as none, so the caller gets a freshly built
            // one.
            if (_instance != null && !_instance.IsBeingDestroyed) return _instance;
            var overlay = StandInOverlay.instance;
            var go = UiKitObjects.Child(nameof(SimulatedStoreDialog), overlay.panel.SceneObject);
            _instance = go.AddComponent<SimulatedStoreDialog>()!;
            _instance.Build();
            return _instance;
        }
    }

    /// <summary>
    /// In a development build whose billing is the local test store, lets this dialog decide each purchase.
    /// Does nothing in other builds or when the store already has a prompt.
    /// </summary>
    public static void Install()
    {
        if (!StandInOverlay.enabled) return;
        // The lambda looks up the instance at each purchase, so the dialog is built on the first
        // ask and replaced if it has since been destroyed.
        if (IABPlugin.getInstance() is LocalTestStore store && store.Prompt == null) store.Prompt = (id, answer) => instance.Ask(id, answer);
    }

    private void Build()
    {
        dialog = CommonNGUIDialog.CreateObject(SceneObject, true);
        dialog.Init(false, 1f);
        dialog.SetSize(DIALOG_WIDTH, DIALOG_HEIGHT, false);
        titleLabel = Label("title", new Vector3(0, 170, 0), 32, new DrawColor(1f, 0.9f, 0.3f, 1f), TITLE);
        productLabel = Label("product", new Vector3(0, 40, 0), 28, DrawColor.White, string.Empty);
        // Replaces the 50 set by Label: a known article gives five lines, which at size 28 need at
        // least 140.
        productLabel.SetParam(CommonNGUILabel.ParamType.HEIGHT, 160);
        buyButton = Button("buy", new Vector3(-180, -150, 0), SoundManager.SeType.SELECT, () => Answer(LocalTestStore.PurchaseOutcome.Complete));
        buyButton.SetLabel(CommonNGUIButton.ImageIndex.KOUNYU);
        cancelButton = Button("cancel", new Vector3(0, -150, 0), SoundManager.SeType.CANCEL, () => Answer(LocalTestStore.PurchaseOutcome.Cancel));
        cancelButton.SetLabel(CommonNGUIButton.ImageIndex.CANCEL);
        failButton = Button("fail", new Vector3(180, -150, 0), SoundManager.SeType.CANCEL, () => Answer(LocalTestStore.PurchaseOutcome.Fail));
        failButton.SetLabel(FAIL_TEXT);
        foreach (var b in new[] { buyButton, cancelButton, failButton }) b.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
        dialog.SetHitSize(UIRoot.manualWidth, UIRoot.manualHeight);
        dialog.SetDepth(10);
        // Only the child dialog object is switched off; this component's own object, which runs
        // ShowRoutine, is left active.
        dialog.SceneObject.SetActive(false);
    }

    private CommonNGUILabel Label(string key, Vector3 pos, int size, DrawColor color, string text)
    {
        var l = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        l.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
        {
            [CommonNGUILabel.ParamType.POS] = pos,
            [CommonNGUILabel.ParamType.SIZE] = size,
            [CommonNGUILabel.ParamType.COLOR] = color,
            [CommonNGUILabel.ParamType.WIDTH] = DIALOG_WIDTH - 40,
            [CommonNGUILabel.ParamType.HEIGHT] = 50,
            [CommonNGUILabel.ParamType.TEXT] = text,
        });
        dialog.AddLabel(key, l);
        return l;
    }

    /// <summary>
    /// Registers the button with the dialog, because ShowRoutine enables taps by walking the
    /// dialog's button map.
    /// </summary>
    private CommonNGUIButton Button(string key, Vector3 pos, SoundManager.SeType se, Action action)
    {
        var b = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
        b.SetSeType(se);
        b.Transform.LocalPosition = pos;
        b.SetClickAction(action);
        dialog.AddButton(key, b);
        return b;
    }

    /// <summary>Asks about a purchase; the answer runs once, when a button is tapped. A second ask cancels the first.</summary>
    public void Ask(string productId, Action<LocalTestStore.PurchaseOutcome> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        // Must come before the new callback is stored, or the earlier purchase would never hear an
        // outcome.
        if (_answer != null) Answer(LocalTestStore.PurchaseOutcome.Cancel);
        _answer = answer;
        askedProduct = productId ?? string.Empty;
        productLabel.SetParam(CommonNGUILabel.ParamType.TEXT, Describe(askedProduct));
        StartRoutine(ShowRoutine());
    }

    private static string Describe(string productId)
    {
        var article = GlobalData.instance.GetServerShopData(productId);
        var line = article == null
            ? productId
            : string.Format(CultureInfo.InvariantCulture, "ライフ {0}個　{1}円\n{2}", article.num, article.price, productId);
        return line + "\n\n開発用の模擬ストアです。\n実際の支払いは行われません。";
    }

    private IEnumerator ShowRoutine()
    {
        dialog.SetClickActionEnableAll(false);
        dialog.Show(ANIME_TIME);
        yield return new WaitSeconds(ANIME_TIME);
        // The question may have been answered during the wait; the buttons of a closing dialog
        // must stay off.
        if (_answer == null) yield break;
        foreach (var b in dialog.dicButton.Values) b.SetClickActionEnable(true);
        // Leaves only the buttons live, so a tap elsewhere on the dialog gives no answer.
        dialog.SetClickActionEnable(false);
    }

    /// <summary>Gives the answer (as a tap would) and closes the dialog.</summary>
    public void Answer(LocalTestStore.PurchaseOutcome outcome)
    {
        // The state is cleared and the hide started before the callback runs, so a callback that
        // asks again at once keeps its new question. A repeated call finds null and reports
        // nothing.
        var answer = _answer;
        _answer = null;
        askedProduct = string.Empty;
        dialog.SetClickActionEnableAll(false);
        dialog.Hide(ANIME_TIME);
        answer?.Invoke(outcome);
    }

    protected override void OnDestroy()
    {
        // A replacement may already be in place when an old dialog is destroyed, and it must not
        // be forgotten.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
