/*
 * Shows a dialog with one buy button per listed shop pack and reports taps through two callbacks.
 * CreateObject makes the object and its inner dialog, and Init must run before Show, because Show
 * and Hide work on the back button and callbacks that Init sets up. Show and Hide are routines:
 * each turns taps off first and waits for the dialog's fade. The pack buttons are made anew by
 * each Show, so they follow the shop data of that moment.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Engine;

namespace Mornavel;

/// <summary>
/// The life shop as the lobbies open it: one button per life pack of the server's shop (its name, lives and
/// price) and a back button. A tap on a pack reports its store product code; the screen makes the purchase.
/// </summary>
public sealed class LobbyShopDialog : Component
{
    public const string TITLE = "ライフショップ";
    public const string BACK_KEY = "back";
    public const int MAX_ITEMS = 5;

    public CommonNGUIDialog dialog = null!;
    public readonly List<CommonNGUIButton> itemButtons = new();
    private Action<string>? _onBuy;
    private Action? _onBack;

    public static LobbyShopDialog CreateObject(SceneObject parent)
    {
        var go = new SceneObject(nameof(LobbyShopDialog), parent) { Layer = parent.Layer };
        var c = go.AddComponent<LobbyShopDialog>();
        c.dialog = CommonNGUIDialog.CreateObject(go, false);
        return c;
    }

    public void Init(Action<string> onBuy, Action onBack, float dialogAlpha)
    {
        _onBuy = onBuy;
        _onBack = onBack;
        dialog.Init(true, dialogAlpha);
        dialog.SetSize(560, 640, false);
        dialog.GetLabel(CommonNGUIDialog.DEFAULT_MSG_LABEL_KEY)!.SetParam(CommonNGUILabel.ParamType.POS, new Vector3(0, 260, 0));
        dialog.SetMessage(TITLE);
        var back = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
        back.SetLabel(CommonNGUIButton.ImageIndex.MODORU);
        back.SetSeType(SoundManager.SeType.CANCEL);
        back.Transform.LocalPosition = new Vector3(0, -250, 0);
        back.SetClickAction(() => _onBack?.Invoke());
        dialog.AddButton(BACK_KEY, back);
        dialog.SetClickActionEnableAll(false);
    }

    public int SetDepth(int depth) => dialog.SetDepth(depth);

    /// <summary>Lists the packs of the server's shop now (at most five), then shows the dialog and turns its taps on.</summary>
    public IEnumerator Show(float time)
    {
        // Packs of an earlier Show are destroyed first; otherwise the new buttons would be stacked
        // on the old ones.
        foreach (var b in itemButtons) SceneObject.Destroy(b.SceneObject);
        itemButtons.Clear();
        var items = GlobalData.instance.dicServerShopData.Values.Take(MAX_ITEMS).ToList();
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var b = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
            b.SetLabel(TextMarkup.Escape(item.itemName) + " " + item.price.ToString(CultureInfo.InvariantCulture) + "円");
            b.SetBgSize(420, 76, true);
            // Rows go down in steps of 90 from 170, so five packs stand at 170, 80, -10, -100 and
            // -190. A sixth would land at -280, past the back button at -250, which is why a
            // higher MAX_ITEMS needs a new layout.
            b.Transform.LocalPosition = new Vector3(0, 170 - i * 90, 0);
            var code = item.productCode;
            b.SetClickAction(() => _onBuy?.Invoke(code));
            itemButtons.Add(b);
        }
        // Pack buttons are not registered through AddButton, so their depths are chained on from
        // the dialog's here and their taps are switched separately below.
        var depth = dialog.SetDepth(dialog.bgSp.depth);
        foreach (var b in itemButtons) depth = b.SetDepth(depth);
        dialog.SetClickActionEnableAll(false);
        foreach (var b in itemButtons) b.SetClickActionEnable(false);
        dialog.SetAlpha(0f);
        dialog.Show(time);
        // Waits 0.1 s longer than the fade, so taps come on only after it.
        yield return new WaitSeconds(time + 0.1f);
        dialog.GetButton(BACK_KEY)!.SetClickActionEnable(true);
        foreach (var b in itemButtons) b.SetClickActionEnable(true);
    }

    public IEnumerator Hide(float time)
    {
        dialog.SetClickActionEnableAll(false);
        foreach (var b in itemButtons) b.SetClickActionEnable(false);
        dialog.Hide(time);
        yield return new WaitSeconds(time + 0.1f);
        dialog.SceneObject.SetActive(false);
    }
}
