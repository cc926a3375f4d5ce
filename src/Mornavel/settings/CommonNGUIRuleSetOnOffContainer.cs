/*
 * Shows one on/off rule as two buttons of which only the one for the other state takes taps. A tap
 * runs the closure set in MakeButton, then OnClickOnOffButton, then the handler in onClickOnOff,
 * which stores the state and calls UpdateView to redraw the row. The row keeps no copy of the
 * state: UpdateView, Tint and _SetHitEnable each ask the shown rule set, so a change has to be
 * stored there before the row is refreshed.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Settings;

/// <summary>An on/off row of a rule-set dialog: the ON and OFF buttons; the one of the current state cannot be tapped.</summary>
public class CommonNGUIRuleSetOnOffContainer : CommonNGUIRuleSetBaseContainer
{
    /// <summary>Row parameter keys of an on/off row.</summary>
    public new enum ParamType
    {
        /// <summary>The on/off handler.</summary>
        ON_OFF_ACTION = 0,
    }

    /// <summary>The handler of a tap: the row, its rule, and the state asked for.</summary>
    public delegate void OnRuleOnOffButtonDelegate(CommonNGUIRuleSetBaseContainer row, Constants.Rule rule, bool onFlg);

    public static readonly Vector3 BUTTON_ON_POS = new(60, 0, 0);
    public static readonly Vector3 BUTTON_OFF_POS = new(200, 0, 0);
    public const float BUTTON_SCALE = 0.5f;

    public CommonNGUIButton onClickButton = null!;
    public CommonNGUIButton offClickButton = null!;
    public OnRuleOnOffButtonDelegate? onClickOnOff;

    public static CommonNGUIRuleSetOnOffContainer CreateObject(SceneObject parent) =>
        Make<CommonNGUIRuleSetOnOffContainer>(parent, nameof(CommonNGUIRuleSetOnOffContainer));

    /// <summary>
    /// Both buttons must exist before SetDepth and UpdateView, which use them without a null check.
    /// </summary>
    protected override void _Init()
    {
        onClickButton = MakeButton(CommonNGUIButton.ImageIndex.ON, BUTTON_ON_POS, true);
        offClickButton = MakeButton(CommonNGUIButton.ImageIndex.OFF, BUTTON_OFF_POS, false);
        SetDepth(0);
        UpdateView();
    }

    private CommonNGUIButton MakeButton(CommonNGUIButton.ImageIndex image, Vector3 pos, bool onFlg)
    {
        var button = CommonNGUIButton.CreateObject(SceneObject, true);
        button.SetLabel(image);
        button.Transform.LocalPosition = pos;
        button.Transform.LocalScale = new Vector3(BUTTON_SCALE, BUTTON_SCALE, 1);
        button.ReverseButtonImage();
        // The button's own sound is switched off because OnClickOnOffButton plays a different one
        // for each state; otherwise two could sound at once.
        button.SetSeType(SoundManager.SeType.NONE);
        // The closure captures this call's onFlg, so each button keeps asking for its own state.
        button.SetClickAction(() => OnClickOnOffButton(onFlg));
        return button;
    }

    /// <summary>
    /// Without a handler it returns before the sound, so a tap that changes nothing is also silent.
    /// </summary>
    public void OnClickOnOffButton(bool onFlg)
    {
        if (onClickOnOff == null) return;
        SoundManager.instance.PlaySe(onFlg ? SoundManager.SeType.SELECT : SoundManager.SeType.CANCEL, 1f, 0f, true);
        onClickOnOff(this, rule, onFlg);
    }

    protected override void _SetParam(Dictionary<object, object> dicParam)
    {
        // A value of another type turns into null and so clears the handler; a missing key keeps
        // the present one.
        if (dicParam.TryGetValue(ParamType.ON_OFF_ACTION, out var action)) onClickOnOff = action as OnRuleOnOffButtonDelegate;
    }

    /// <summary>
    /// Opens only the button that would change something: with the rule on, ON is closed and OFF is
    /// open. Linked rows are refreshed last, after this row's own state is settled.
    /// </summary>
    public override void UpdateView()
    {
        var on = shownSet.GetRuleOnOff(rule);
        onClickButton.SetClickActionEnableWithViewUpdate(!on);
        offClickButton.SetClickActionEnableWithViewUpdate(on);
        CheckOff();
        UpdateLinkedRows();
    }

    /// <summary>The button of the current state is drawn bright, the other one dimmed (both grey on a dark row).</summary>
    private void Tint()
    {
        var on = shownSet.GetRuleOnOff(rule);
        var grey = UiKitObjects.ToColor(AppConstants.COLOR_HI_GRAY);
        // The dark flag is tested first and greys both buttons. On a row that is not dark, a rule
        // that is off gives ON the unselected colour and OFF white.
        onClickButton.SetColor(offFlg ? grey : on ? DrawColor.White : OptionListOnOffContainer.UNSELECTED_COLOR);
        offClickButton.SetColor(offFlg ? grey : on ? OptionListOnOffContainer.UNSELECTED_COLOR : DrawColor.White);
    }

    /// <summary>
    /// Applies the same one-button rule as UpdateView, with two more conditions: the dialog allows
    /// taps and the row is not switched off. With enabled false both buttons close.
    /// </summary>
    protected override void _SetHitEnable(bool enabled)
    {
        var on = shownSet.GetRuleOnOff(rule);
        onClickButton.SetClickActionEnableWithViewUpdate(enabled && !on && !offFlg);
        offClickButton.SetClickActionEnableWithViewUpdate(enabled && on && !offFlg);
    }

    protected override void _SetDark(bool darkFlg)
    {
        // Stored before Tint is called, because Tint picks the colours from offFlg.
        offFlg = darkFlg;
        Tint();
    }

    protected override void _SetLayer(string layer)
    {
        // Set recursively because a button is made of several objects, its background and text
        // among them.
        onClickButton.SceneObject.SetLayerRecursively(layer);
        offClickButton.SceneObject.SetLayerRecursively(layer);
    }

    /// <summary>
    /// Numbers only the background and help sprite; the buttons get their depths from the two
    /// methods below, one for backgrounds and one for texts.
    /// </summary>
    public override int SetDepthSp(int depth) => helpSp.SetDepth(bgSp.SetDepth(depth));

    /// <summary>
    /// The inner call runs first, so ON is numbered before OFF and OFF starts where ON ended.
    /// </summary>
    public override int SetDepthButtonBg(int depth) => offClickButton.SetDepthBg(onClickButton.SetDepthBg(depth));

    public override int SetDepthButtonText(int depth) => offClickButton.SetDepthText(onClickButton.SetDepthText(depth));

    public override int SetDepthLabel(int depth)
    {
        titleLabel.SetParam(CommonNGUILabel.ParamType.DEPTH, depth);
        return depth + 1;
    }

    /// <summary>
    /// Taps return 0.1 seconds after the fade has ended; SetHitEnable then opens only the button
    /// that fits the current state.
    /// </summary>
    public override IEnumerator Show(float time)
    {
        SetHitEnable(false);
        FadeCommon(0f, 1f, time);
        onClickButton.Fade(1f, time);
        offClickButton.Fade(1f, time);
        yield return new WaitSeconds(time + 0.1f);
        SetHitEnable(true);
    }

    public override IEnumerator Hide(float time)
    {
        // Taps go off before the fade starts, so a half-faded button cannot change the rule; they
        // are not turned back on here.
        SetHitEnable(false);
        FadeCommonOut(time);
        onClickButton.Fade(0f, time);
        offClickButton.Fade(0f, time);
        yield return new WaitSeconds(time + 0.1f);
    }
}
