/*
 * Shows an integer as outlined text, with the label's own text as the store of the value: SetValue
 * writes it and GetValue parses it back. CreateObject sets the look but no number, so Init follows
 * to set pivot, value and depth.
 */
using System.Globalization;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Ui.Widgets.Common;

/// <summary>A number drawn as text, 30 pixels of width per character; the label sits on a child of the wrapper.</summary>
public class CommonNGUINumberLabel : Component
{
    public UILabel numberLabel = null!;

    public static CommonNGUINumberLabel CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(CommonNGUINumberLabel), parentObj);
        var label = UiKitObjects.Child("Label", go).AddComponent<UILabel>();
        label.fontSize = 40;
        label.height = 44;
        label.color = DrawColor.White;
        label.effectStyle = UILabel.Effect.Outline;
        label.effectColor = DrawColor.Black;
        label.overflowMethod = UILabel.Overflow.ClampContent;
        var c = go.AddComponent<CommonNGUINumberLabel>();
        c.numberLabel = label;
        go.SetActive(activeFlg);
        return c;
    }

    public void Init(UIWidget.Pivot pivot, int val)
    {
        SetPivot(pivot);
        SetValue(val);
        SetDepth(0);
    }

    public void SetPivot(UIWidget.Pivot pivot)
    {
        numberLabel.pivot = pivot;
        // Puts the label back at the wrapper's origin, so the text's pivot point sits where the
        // wrapper is placed.
        numberLabel.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    public void SetValue(int val)
    {
        numberLabel.text = val.ToString(CultureInfo.InvariantCulture);
        // Needs the new text already set, as its length gives the width; a minus sign counts too,
        // so -15 takes 3 × 30 = 90 pixels.
        numberLabel.width = 30 * numberLabel.text.Length;
    }

    /// <summary>The text as a number; 0 when it is empty (or not a number).</summary>
    public int GetValue() =>
        int.TryParse(numberLabel.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public int GetNumLength() => numberLabel.text.Length;

    /// <summary>
    /// Returns the next depth, so a caller can pass it on to the widget drawn above.
    /// </summary>
    public int SetDepth(int depth)
    {
        numberLabel.depth = depth;
        return depth + 1;
    }

    public void SetColor(DrawColor color) => numberLabel.color = color;

    public void SetAlpha(float alpha) => numberLabel.alpha = alpha;

    /// <summary>
    /// Starts from the current alpha, so a label already half faded doesn't jump.
    /// </summary>
    public MyTween Fade(float endAlpha, float time) => Fade(numberLabel.alpha, endAlpha, time);

    public MyTween Fade(float startAlpha, float endAlpha, float time) =>
        MyTween.Add(numberLabel.SceneObject, time, 0f, MyTween.Loop.ONCE).FadeUIWidget(startAlpha, endAlpha, MyTween.EaseLiner);
}
