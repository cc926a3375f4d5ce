using System.Numerics;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;

namespace Mornavel.Screens.Lobby;

/// <summary>
/// A row of four length tabs over a strip: all rooms, 3, 6 and 12 months (tab numbers 0 to 3). The chosen tab takes
/// no taps and is drawn with its chosen picture over the strip; the other three take taps and lie under it.
/// <typeparamref name="TTab"/> is the screen's tab enumeration (ALL 0, ROUND3 1, ROUND6 2, ROUND12 3).
/// </summary>
public abstract class LengthTabStrip<TSelf, TTab> : Component
    where TSelf : LengthTabStrip<TSelf, TTab>, new()
    where TTab : struct, Enum
{
    public static readonly Vector3 BASE_POS = Vector3.Zero;
    public const int TAB_COUNT = 4;
    public const int TAB_WIDTH = 150;
    public const int TAB_HEIGHT = 56;
    public const int TAB_SPACING = 152;

    /// <summary>The tabs' images, in tab order.</summary>
    public readonly UIImageButton[] tabSp = new UIImageButton[TAB_COUNT];

    /// <summary>The tabs' text pictures, in tab order.</summary>
    public readonly UISprite[] tabTextSp = new UISprite[TAB_COUNT];

    public UISprite bgSp = null!;
    public int baseDepth;

    /// <summary>The chosen tab's number.</summary>
    protected int selected;

    /// <summary>Called with the tab after a tap on it.</summary>
    public Action<TTab>? onTabClick;

    /// <summary>The chosen tab.</summary>
    public TTab tabType => ToTab(selected);

    /// <summary>Makes the strip under the parent at <see cref="BASE_POS"/>.</summary>
    public static TSelf CreateObject(SceneObject parent)
    {
        var go = new SceneObject(typeof(TSelf).Name, parent) { Layer = parent.Layer };
        go.Transform.LocalPosition = BASE_POS;
        return go.AddComponent<TSelf>();
    }

    /// <summary>Binds the taps, chooses <paramref name="tab"/> and sets the depths from 0.</summary>
    public void Init(TTab tab, Action<TTab>? onTabClick)
    {
        Build();
        this.onTabClick = onTabClick;
        SelectTabType(tab);
        SetDepth(0);
    }

    public void SelectTabType(TTab tab) => Select(Convert.ToInt32(tab, System.Globalization.CultureInfo.InvariantCulture));

    public void OnClickAll() => OnClickTab(0);
    public void OnClickRound3() => OnClickTab(1);
    public void OnClickRound6() => OnClickTab(2);
    public void OnClickRound12() => OnClickTab(3);

    private static TTab ToTab(int tab) => (TTab)Enum.ToObject(typeof(TTab), tab);

    private void Build()
    {
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        bgSp = new SceneObject("bgSp", SceneObject) { Layer = SceneObject.Layer }.AddComponent<UISprite>();
        bgSp.atlas = atlas;
        bgSp.spriteName = LobbyArt.TAB_STRIP;
        bgSp.type = UISprite.Type.Sliced;
        bgSp.SetDimensions(620, 12);
        bgSp.Transform.LocalPosition = new Vector3(0, -TAB_HEIGHT / 2f + 4, 0);
        for (var i = 0; i < TAB_COUNT; i++)
        {
            var tab = new SceneObject("tab" + i, SceneObject) { Layer = SceneObject.Layer };
            tab.Transform.LocalPosition = new Vector3((i - 1.5f) * TAB_SPACING, 0, 0);
            var sp = tab.AddComponent<UISprite>();
            sp.atlas = atlas;
            sp.type = UISprite.Type.Sliced;
            sp.spriteName = LobbyArt.TAB_OFF;
            sp.SetDimensions(TAB_WIDTH, TAB_HEIGHT);
            tab.AddComponent<BoxCollider>().size = new Vector3(TAB_WIDTH, TAB_HEIGHT, 0);
            var image = tab.AddComponent<UIImageButton>();
            image.target = sp;
            image.normalSprite = image.hoverSprite = image.pressedSprite = LobbyArt.TAB_OFF;
            image.disabledSprite = LobbyArt.TAB_ON;
            image.canMakePixelPerfectFlg = false;
            var index = i;
            UIEventListener.Get(tab).onClick = _ => OnClickTab(index);
            tabSp[i] = image;

            var text = new SceneObject("text" + i, tab) { Layer = SceneObject.Layer }.AddComponent<UISprite>();
            text.atlas = atlas;
            text.spriteName = LobbyArt.TAB_TEXTS[i];
            var pic = text.GetAtlasSprite();
            if (pic != null) text.SetDimensions(pic.Width, pic.Height);
            tabTextSp[i] = text;
        }
    }

    /// <summary>Chooses the tab: its tap box off, the others on, every image redrawn, the depths applied again.</summary>
    protected void Select(int tab)
    {
        selected = Math.Clamp(tab, 0, TAB_COUNT - 1);
        for (var i = 0; i < TAB_COUNT; i++)
        {
            var box = tabSp[i].GetComponent<BoxCollider>();
            if (box != null) box.Enabled = i != selected;
            tabSp[i].UpdateImage();
        }
        SetDepth(baseDepth);
    }

    /// <summary>
    /// Tabs at depth to depth + 3, the chosen one raised to depth + 5, the strip at depth + 4, the text pictures at
    /// depth + 6 to depth + 9; returns depth + 10.
    /// </summary>
    public int SetDepth(int depth)
    {
        baseDepth = depth;
        for (var i = 0; i < TAB_COUNT; i++) tabSp[i].target!.depth = depth + i;
        tabSp[selected].target!.depth = depth + 5;
        bgSp.depth = depth + 4;
        for (var i = 0; i < TAB_COUNT; i++) tabTextSp[i].depth = depth + 6 + i;
        return depth + 10;
    }

    /// <summary>True when the tab takes taps (tests and diagnostics).</summary>
    public bool TakesTaps(int tab) => tabSp[tab].GetComponent<BoxCollider>()?.Enabled == true;

    /// <summary>A tap on a tab: it becomes the chosen one and <see cref="onTabClick"/> hears of it.</summary>
    private void OnClickTab(int tab)
    {
        Select(tab);
        onTabClick?.Invoke(ToTab(tab));
    }
}
