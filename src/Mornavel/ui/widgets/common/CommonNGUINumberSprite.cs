using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Ui.Widgets.Common;

/// <summary>
/// A number of zero or more drawn as a row of digit sprites ("num_0" … "num_9" of one atlas), 30 pixels
/// apart, anchored at the object's origin by the pivot. The digits share one depth. A negative number is
/// shown as 0.
/// </summary>
public class CommonNGUINumberSprite : Component
{
    public const int SP_WIDTH = 30;
    public const string SP_NAME_FORMAT = "num_{0}";

    /// <summary>The digit sprites, least significant first; only grows.</summary>
    public List<CommonNGUISprite> spList = new();

    /// <summary>The digits of the number, least significant first.</summary>
    public List<int> numList = new();

    public SpriteAtlas? uiAtlas;

    public int baseDepth;

    public UIWidget.Pivot pivot = UIWidget.Pivot.Right;

    public int number { get; private set; }

    public static CommonNGUINumberSprite CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(CommonNGUINumberSprite), parentObj);
        var c = go.AddComponent<CommonNGUINumberSprite>();
        go.SetActive(activeFlg);
        return c;
    }

    public void Init(int num, UIWidget.Pivot pivot, SpriteAtlas? atlas)
    {
        uiAtlas = atlas;
        SetPivot(pivot);
        SetNumber(num);
        SetDepth(0);
    }

    public void Init(int num, UIWidget.Pivot pivot, string atlasName) => Init(num, pivot, HanafudaUtil.LoadResourceAtlas(atlasName));

    public void SetNumber(int num)
    {
        if (num < 0) num = 0;
        number = num;
        numList.Clear();
        var i = 0;
        while (true)
        {
            var digit = num % 10;
            numList.Add(digit);
            var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, SP_NAME_FORMAT, digit);
            if (i < spList.Count)
            {
                spList[i].SetImage(uiAtlas, name);
            }
            else
            {
                var s = CommonNGUISprite.CreateObject(SceneObject, true);
                s.SetImage(uiAtlas, name);
                spList.Add(s);
            }
            i++;
            if (num <= 9) break;
            num /= 10;
        }
        for (var k = i; k < spList.Count; k++) spList[k].SetImage(null, string.Empty);
        SetDepth(baseDepth);
        Layout();
    }

    /// <summary>Re-lays the row when the pivot changes.</summary>
    public void SetPivot(UIWidget.Pivot pivot)
    {
        if (pivot == this.pivot) return;
        this.pivot = pivot;
        Layout();
    }

    /// <summary>Every digit gets the same depth; returns depth itself (the digits do not use it up).</summary>
    public int SetDepth(int depth)
    {
        baseDepth = depth;
        foreach (var s in spList) s.SetDepth(depth);
        return depth;
    }

    public void SetColor(DrawColor color)
    {
        foreach (var s in spList) s.SetColor(color);
    }

    public void Fade(float endAlpha, float time)
    {
        foreach (var s in spList) s.Fade(endAlpha, time);
    }

    public void Fade(float startAlpha, float endAlpha, float time)
    {
        foreach (var s in spList) s.Fade(startAlpha, endAlpha, time);
    }

    public int GetNumLength() => numList.Count;

    private void Layout()
    {
        var shown = spList.Where(s => s.isSetAtlas).ToList();
        var n = shown.Count;
        var column = (int)pivot % 3;
        float start = column == 0 ? SP_WIDTH * (n - 1) : column == 1 ? SP_WIDTH / 2f * (n - 1) : 0f;
        for (var k = 0; k < n; k++)
        {
            var s = shown[k];
            var p = s.Transform.LocalPosition;
            s.Transform.LocalPosition = new Vector3(start - SP_WIDTH * k, p.Y, p.Z);
            s.SetPivot(pivot);
        }
    }
}
