using System.Collections;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;

namespace Mornavel.Ui.Widgets.Common;

/// <summary>
/// A single-line text input: the toolkit input with its text label and a touch area sized to the text. The text
/// typed is reported through <see cref="onInputFinish"/> when the player submits it (Enter).
/// <code>
/// var input = CommonNGUIInput.CreateObject(panelObj, true);
/// input.Init("", 32, 8, UIWidget.Pivot.Center, DrawColor.White, name => Rename(name));
/// input.SetDepth(10);
/// </code>
/// </summary>
public class CommonNGUIInput : Component
{
    /// <summary>The toolkit text input.</summary>
    public UIInput uiInput = null!;

    /// <summary>Run with the input's text when the player submits it.</summary>
    public Action<string>? onInputFinish;

    private BoxCollider _collider = null!;
    private bool _submitHooked;

    /// <summary>The input's touch area.</summary>
    public BoxCollider hitCollider => _collider;

    /// <summary>The text label of the input.</summary>
    public UILabel textLabel => uiInput.label!;

    /// <summary>Makes an input (an input object with its touch area and text label) under the parent, active or hidden.</summary>
    public static CommonNGUIInput CreateObject(SceneObject parentObj, bool activeFlg)
    {
        var go = UiKitObjects.Child(nameof(CommonNGUIInput), parentObj);
        go.SetActive(false);
        var inputObj = UiKitObjects.Child("Input", go);
        var collider = inputObj.AddComponent<BoxCollider>();
        var label = UiKitObjects.Child("Label", inputObj).AddComponent<UILabel>();
        label.fontSize = 32;
        label.color = DrawColor.White;
        label.effectStyle = UILabel.Effect.Outline;
        label.effectColor = DrawColor.Black;
        var input = inputObj.AddComponent<UIInput>();
        input.label = label;
        var c = go.AddComponent<CommonNGUIInput>();
        c.uiInput = input;
        c._collider = collider;
        go.SetActive(activeFlg);
        return c;
    }

    /// <summary>
    /// Sets the character limit, the text's pivot, size and colour and the start text, sizes the text box and the
    /// touch area to limit × (size + 3) by (size + 3) over the text, and keeps the submit action.
    /// </summary>
    public void Init(string startText, int textSize, int charLimit, UIWidget.Pivot textPivot, DrawColor textColor, Action<string>? onInputFinish)
    {
        if (charLimit < 0) throw new ArgumentOutOfRangeException(nameof(charLimit), charLimit, "the character limit may not be negative");
        uiInput.characterLimit = charLimit;
        var label = textLabel;
        label.pivot = textPivot;
        label.Transform.LocalPosition = Vector3.Zero;
        label.fontSize = textSize;
        var s = textSize + 3;
        var width = charLimit * s;
        label.SetDimensions(width, s);
        uiInput.activeTextColor = textColor;
        uiInput.value = startText ?? string.Empty;
        SizeBox(width, s, textPivot);
        this.onInputFinish = onInputFinish;
        if (!_submitHooked)
        {
            uiInput.onSubmit.Add(OnSubmit);
            _submitHooked = true;
        }
    }

    private void SizeBox(int width, int height, UIWidget.Pivot textPivot)
    {
        _collider.size = new Vector3(width, height, 0);
        _collider.center = textPivot switch
        {
            UIWidget.Pivot.TopLeft or UIWidget.Pivot.Left or UIWidget.Pivot.BottomLeft => new Vector3(width / 2f, 0, 0),
            UIWidget.Pivot.TopRight or UIWidget.Pivot.Right or UIWidget.Pivot.BottomRight => new Vector3(-width / 2f, 0, 0),
            _ => Vector3.Zero,
        };
    }

    /// <summary>
    /// Makes the text box and its touch area <paramref name="width"/> wide, from the same anchor side: for a field
    /// whose characters are narrower than the full-width box <see cref="Init"/> reserves (digits of a friend code),
    /// so that the touch area ends where the field's frame does and leaves the button beside it to its own taps.
    /// </summary>
    public void SetBoxWidth(int width)
    {
        var label = textLabel;
        label.SetDimensions(width, label.height);
        SizeBox(width, label.height, label.pivot);
    }

    /// <summary>The text label's depth; returns depth + 1.</summary>
    public int SetDepth(int depth)
    {
        textLabel.depth = depth;
        return depth + 1;
    }

    public void SetHitEnable(bool enabled) => _collider.Enabled = enabled;

    public void SetText(string text) => uiInput.value = text ?? string.Empty;

    /// <summary>The input's current text.</summary>
    public string GetText() => uiInput.value;

    public IEnumerator Show(float time)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        SetHitEnable(false);
        MyTween.Add(textLabel.SceneObject, time, 0f, MyTween.Loop.ONCE).FadeUIWidget(0f, 1f, MyTween.EaseLiner);
        yield return new WaitSeconds(time + 0.1f);
        SetHitEnable(true);
    }

    /// <summary>Fades the text out; the object stays active and the touch area off.</summary>
    public IEnumerator Hide(float time)
    {
        SetHitEnable(false);
        MyTween.Add(textLabel.SceneObject, time, 0f, MyTween.Loop.ONCE).FadeUIWidget(textLabel.alpha, 0f, MyTween.EaseLiner);
        yield return new WaitSeconds(time + 0.1f);
    }

    private void OnSubmit()
    {
        var action = onInputFinish;
        if (action != null) action(uiInput.value);
    }
}
