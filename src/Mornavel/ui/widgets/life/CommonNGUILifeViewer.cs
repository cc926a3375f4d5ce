using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Ui.Widgets.Life;

/// <summary>
/// A row of life slots, one per life up to the recovery maximum, 68 units apart and centred on
/// <see cref="lifeParentObj"/>, with a "+N" bubble at the row's right end for lives held beyond the maximum.
/// Once initialised it follows the held lives every frame, lighting or putting out slots one after another.
/// <code>
/// var row = CommonNGUILifeViewer.CreateObject(panelObj, true);
/// row.Init(UserData.instance.userTicketData.hasTicketNum, GlobalData.instance.serverConstantsData.ticketRecoveryMax);
/// row.SetWidth(360, 1f);
/// row.SetDepth(10);
/// StartRoutine(row.StartLightUp(CommonNGUILifeViewer.LIGHT_UP_DELAY));
/// </code>
/// </summary>
public class CommonNGUILifeViewer : Component
{
    public const float WIDTH_NONE_LIMIT = -1f;
    public const float WIDTH_SCALE_MAX = 1f;
    public const float ADD_NUM_SCALE = 0.5f;
    public static readonly Vector3 ADD_LIFE_BG_OFFSET = new(30, 30, 0);
    public const float LIGHT_UP_DELAY = 0.1f;

    /// <summary>The "+" and the number on the white bubble: a dark ink, read at a glance.</summary>
    public static readonly DrawColor BUBBLE_INK = UiKitObjects.BubbleInk;

    /// <summary>The bubble's body (without its tail) stands this far above the sprite's centre.</summary>
    public const float BUBBLE_BODY_RISE = 4f;

    /// <summary>The room on each side of the "+N" inside the bubble, and the gap between the "+" and the number.</summary>
    public const float BUBBLE_PADDING = 8f;
    public const float BUBBLE_GAP = 1f;
    public const float BUBBLE_FADE_TIME = 0.2f;

    /// <summary>Carries the slots; scaled by <see cref="SetWidth"/>.</summary>
    public SceneObject lifeParentObj = null!;

    /// <summary>The slots, index 0 at the left.</summary>
    public List<CommonNGUILifeObj> lifeObjList = new();

    public CommonNGUISprite? addLifeBgSp;
    public CommonNGUISprite? addSp;
    public CommonNGUINumberSprite? addNumberSp;

    public float widthMax = WIDTH_NONE_LIMIT;
    private Vector3 _bubbleEnd;
    public int baseDepth;

    /// <summary>The count shown.</summary>
    public int lifeNum { get; private set; }

    /// <summary>Follow the held lives every frame.</summary>
    public bool updateFlg { get; set; }

    public static CommonNGUILifeViewer CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(CommonNGUILifeViewer), parentObj);
        go.SetActive(false);
        var c = go.AddComponent<CommonNGUILifeViewer>();
        c.lifeParentObj = UiKitObjects.Child("lifeParentObj", go);
        go.SetActive(activeFlg);
        return c;
    }

    public void Init(int lifeNum, int lifeMax)
    {
        updateFlg = true;
        lifeObjList.Clear();
        baseDepth = 0;
        SetLifeNum(lifeNum, lifeMax);
    }

    /// <summary>Lays out lifeMax slots and the bubble for lifeNum, lighting nothing.</summary>
    public void SetLifeNum(int lifeNum, int lifeMax)
    {
        this.lifeNum = lifeNum;
        for (var i = 0; i < lifeMax; i++)
        {
            CommonNGUILifeObj slot;
            if (i < lifeObjList.Count)
            {
                slot = lifeObjList[i];
            }
            else
            {
                slot = CommonNGUILifeObj.CreateObject(lifeParentObj, true);
                slot.Init(i, false);
                lifeObjList.Add(slot);
            }
            slot.Transform.LocalPosition = new Vector3((1 - lifeMax) * (CommonNGUILifeObj.SIZE_X / 2f) + CommonNGUILifeObj.SIZE_X * i, 0, 0);
        }
        if (lifeNum > lifeMax)
        {
            var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
            if (addLifeBgSp == null)
            {
                addLifeBgSp = CommonNGUISprite.CreateObject(SceneObject, true);
                addLifeBgSp.SetImage(atlas, "life_fukidasi");
                addLifeBgSp.SetColor(UiKitObjects.ClearWhite);
            }
            if (addSp == null)
            {
                addSp = CommonNGUISprite.CreateObject(SceneObject, true);
                addSp.SetImage(atlas, "num_plus");
                addSp.Transform.LocalScale = new Vector3(ADD_NUM_SCALE, ADD_NUM_SCALE, 1);
                addSp.SetColor(BUBBLE_INK with { A = 0 });
            }
            if (addNumberSp == null)
            {
                addNumberSp = CommonNGUINumberSprite.CreateObject(SceneObject, true);
                addNumberSp.Transform.LocalScale = new Vector3(ADD_NUM_SCALE, ADD_NUM_SCALE, 1);
                addNumberSp.Init(lifeNum - lifeMax, UIWidget.Pivot.Left, atlas);
                addNumberSp.SetColor(BUBBLE_INK with { A = 0 });
            }
            else
            {
                var color = addNumberSp.spList.Count > 0 ? addNumberSp.spList[0].GetColor() : BUBBLE_INK with { A = 0 };
                addNumberSp.Init(lifeNum - lifeMax, UIWidget.Pivot.Left, atlas);
                addNumberSp.SetColor(color);
            }
        }
        else
        {
            SetBubbleActive(false);
        }
        SetDepth(baseDepth);
        SetWidth(widthMax, WIDTH_SCALE_MAX);
    }

    /// <summary>Fits the row to a width (−1: no limit), at most at scaleMax, and places the bubble at its right end.</summary>
    public void SetWidth(float widthMax, float scaleMax)
    {
        this.widthMax = widthMax;
        var slots = lifeObjList.Count;
        float scale, rightEnd;
        if (widthMax != WIDTH_NONE_LIMIT && slots > 0)
        {
            scale = MathF.Min(scaleMax, widthMax / (slots * CommonNGUILifeObj.SIZE_X));
            rightEnd = widthMax / 2f;
        }
        else
        {
            scale = MathF.Min(scaleMax, 1f);
            rightEnd = scale * (slots - 1) * (CommonNGUILifeObj.SIZE_X / 2f);
        }
        lifeParentObj.Transform.LocalScale = new Vector3(scale, scale, scale);
        if (lifeNum > slots && addLifeBgSp != null) PlaceBubble(new Vector3(rightEnd, 0, 0));
    }

    /// <summary>
    /// The bubble at the row's right end, as wide as the "+N" needs (never narrower than its picture), with the "+" and
    /// the number side by side in the middle of its body.
    /// </summary>
    private void PlaceBubble(Vector3 end)
    {
        _bubbleEnd = end;
        var bubble = addLifeBgSp!;
        var plusWidth = addSp is { isSetAtlas: true } ? addSp.width * ADD_NUM_SCALE : 0f;
        var digits = addNumberSp?.spList.Where(d => d.isSetAtlas).ToList() ?? new List<CommonNGUISprite>();
        var numberWidth = digits.Sum(d => d.width) * ADD_NUM_SCALE;
        var content = plusWidth + BUBBLE_GAP + numberWidth;
        var picture = bubble.GetSprite().GetAtlasSprite();
        var width = Math.Max(picture?.Width ?? 50, (int)MathF.Ceiling(content + 2 * BUBBLE_PADDING));
        bubble.SetSpriteType(UISprite.Type.Sliced);
        bubble.SetImageSize(width, picture?.Height ?? 54);
        // The bubble keeps its left edge where its picture's would be; it grows to the right.
        var centre = end + ADD_LIFE_BG_OFFSET + new Vector3((width - (picture?.Width ?? 50)) / 2f, 0, 0);
        bubble.Transform.LocalPosition = centre;
        var start = centre.X - content / 2f;
        var y = centre.Y + BUBBLE_BODY_RISE;
        if (addSp != null) addSp.Transform.LocalPosition = new Vector3(start + plusWidth / 2f, y, 0);
        if (addNumberSp != null) addNumberSp.Transform.LocalPosition = new Vector3(start + plusWidth + BUBBLE_GAP, y, 0);
    }

    /// <summary>Moves the display to a new count (negative counts as 0), lighting or putting out slots 0.1 s apart.</summary>
    public void UpdateLight(int updateLifeNum)
    {
        var n = Math.Max(0, updateLifeNum);
        var l = lifeNum;
        var s = lifeObjList.Count;
        if (n > l)
        {
            for (var i = 0; i < n - l && l + i < s; i++)
            {
                var slot = lifeObjList[l + i];
                StartOn(slot, slot.StartLightFlg(true, i * LIGHT_UP_DELAY));
            }
            if (n > s)
            {
                SetLifeNum(n, s);
                SetBubbleActive(true);
                foreach (var part in BubbleParts()) part.Fade(1f, 1f, BUBBLE_FADE_TIME);
            }
        }
        else if (n < l)
        {
            if (l > s && n >= s)
            {
                if (addNumberSp != null)
                {
                    var left = addNumberSp.number - (l - n);
                    addNumberSp.SetNumber(left);
                    if (addLifeBgSp != null) PlaceBubble(_bubbleEnd);
                    if (left <= 0) SetBubbleActive(false);
                }
            }
            else if (l > s)
            {
                SetBubbleActive(false);
                PutOut(Math.Min(l, s), s - n);
            }
            else
            {
                PutOut(Math.Min(l, s), l - n);
            }
        }
        lifeNum = n;
    }

    private void PutOut(int top, int count)
    {
        for (var j = 0; j < count; j++)
        {
            var k = top - 1 - j;
            if (k < 0 || k >= lifeObjList.Count) continue;
            var slot = lifeObjList[k];
            StartOn(slot, slot.StartLightFlg(false, j * LIGHT_UP_DELAY));
        }
    }

    // The slot's own routine when it runs; else the change is applied without its delay.
    private static void StartOn(CommonNGUILifeObj slot, IEnumerator routine)
    {
        if (slot.IsActiveAndEnabled) slot.StartRoutine(routine);
        else while (routine.MoveNext()) { }
    }

    /// <summary>Lights the slots for the current count one by one, then fades the bubble in.</summary>
    public IEnumerator StartLightUp(float lightUpDelay)
    {
        for (var i = 0; i < lifeObjList.Count && i < lifeNum; i++)
        {
            lifeObjList[i].SetLightFlg(true);
            if (lightUpDelay > 0f) yield return new WaitSeconds(lightUpDelay);
        }
        if (lifeNum > lifeObjList.Count && addLifeBgSp != null)
        {
            foreach (var part in BubbleParts()) part.Fade(0f, 1f, BUBBLE_FADE_TIME);
            yield return new WaitSeconds(BUBBLE_FADE_TIME);
        }
    }

    /// <summary>Lights the slots for the current count at once and shows the bubble.</summary>
    public void SetLightUp()
    {
        for (var i = 0; i < lifeObjList.Count && i < lifeNum; i++) lifeObjList[i].SetLightNoneAnime(true);
        if (lifeNum > lifeObjList.Count && addLifeBgSp != null)
        {
            addLifeBgSp.SetColor(DrawColor.White);
            addSp?.SetColor(BUBBLE_INK);
            addNumberSp?.SetColor(BUBBLE_INK);
        }
    }

    /// <summary>Each slot (four depths each), then the bubble, its plus sign and its number; returns the depth reached.</summary>
    public int SetDepth(int depth)
    {
        baseDepth = depth;
        foreach (var slot in lifeObjList) depth = slot.SetDepth(depth);
        if (addLifeBgSp != null) depth = addLifeBgSp.SetDepth(depth);
        if (addSp != null) depth = addSp.SetDepth(depth);
        if (addNumberSp != null) depth = addNumberSp.SetDepth(depth);
        return depth;
    }

    /// <summary>The bubble is showing (its parts exist and are active).</summary>
    public bool isBubbleShown => addLifeBgSp != null && addLifeBgSp.SceneObject.ActiveSelf;

    protected override void LateUpdate()
    {
        if (updateFlg) UpdateLight(UserData.instance.userTicketData.hasTicketNum);
    }

    private void SetBubbleActive(bool active)
    {
        addLifeBgSp?.SceneObject.SetActive(active);
        addSp?.SceneObject.SetActive(active);
        addNumberSp?.SceneObject.SetActive(active);
    }

    private IEnumerable<IFadeable> BubbleParts()
    {
        if (addLifeBgSp != null) yield return new SpriteFade(addLifeBgSp);
        if (addSp != null) yield return new SpriteFade(addSp);
        if (addNumberSp != null) yield return new NumberFade(addNumberSp);
    }

    private interface IFadeable
    {
        void Fade(float from, float to, float time);
    }

    private sealed record SpriteFade(CommonNGUISprite Sp) : IFadeable
    {
        public void Fade(float from, float to, float time) => Sp.Fade(from, to, time);
    }

    private sealed record NumberFade(CommonNGUINumberSprite Sp) : IFadeable
    {
        public void Fade(float from, float to, float time) => Sp.Fade(from, to, time);
    }
}
