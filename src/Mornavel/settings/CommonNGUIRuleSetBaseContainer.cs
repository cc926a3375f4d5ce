using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Settings;

/// <summary>
/// One line of a rule-set dialog: the background, a help mark, the rule's name, and the kind's own parts (an ON
/// and an OFF button, or a choice between two arrows). A row shows one rule set (its own, or the current page of
/// the rule-set store) and reports taps to the handlers its dialog gives it; it never changes a rule set itself.
/// </summary>
public class CommonNGUIRuleSetBaseContainer : Component
{
    /// <summary>Which kind of row.</summary>
    public enum Type
    {
        ON_OFF = 0,
        LIST_SELECT = 1,
    }

    /// <summary>Row parameter keys of every row.</summary>
    public enum ParamType
    {
        /// <summary>List of rows refreshed after this one.</summary>
        WITH_UPDATE_VIEW_LIST = 0,
    }

    public const int SP_BG_WIDTH = 590;
    public const int SP_BG_HEIGHT = 70;
    public const string SP_BG_NAME = "settei_p";
    public const string SP_HELP_NAME = "settei_question";
    public static readonly Vector3 SP_HELP_POS = new(-260, 0, 0);

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_TITLE_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Left,
        [CommonNGUILabel.ParamType.POS] = new Vector3(-220, 0, 0),
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.WIDTH] = 200,
        [CommonNGUILabel.ParamType.HEIGHT] = 35,
    };

    public Type type;
    public CommonNGUISprite bgSp = null!;
    public CommonNGUILabel titleLabel = null!;
    public CommonNGUISprite helpSp = null!;
    public Constants.Rule rule;
    public RuleSetData? ruleSetData;
    public Action<Constants.Rule>? onHelp;
    public bool offFlg;
    public List<CommonNGUIRuleSetBaseContainer>? withUpdateViewList;

    private BoxCollider _helpBox = null!;

    /// <summary>The help mark's tap area.</summary>
    public BoxCollider helpCollider => _helpBox;

    /// <summary>A choice row, an on/off row, or none for any other kind.</summary>
    public static CommonNGUIRuleSetBaseContainer? CreateObject(SceneObject parent, Type type)
    {
        CommonNGUIRuleSetBaseContainer? row = type switch
        {
            Type.LIST_SELECT => CommonNGUIRuleSetListSelectContainer.CreateObject(parent),
            Type.ON_OFF => CommonNGUIRuleSetOnOffContainer.CreateObject(parent),
            _ => null,
        };
        if (row != null) row.type = type;
        return row;
    }

    internal static T Make<T>(SceneObject parent, string name) where T : CommonNGUIRuleSetBaseContainer, new()
    {
        var go = UiKitObjects.Child(name, parent);
        return go.AddComponent<T>()!;
    }

    /// <summary>The rule set the row shows: its own, else the store's current page.</summary>
    public RuleSetData shownSet => ruleSetData ?? RuleSetDataManager.instance.GetRuleSetData();

    public void Init(Constants.Rule rule, Action<Constants.Rule>? onHelp, RuleSetData? ruleSetData)
    {
        this.rule = rule;
        this.ruleSetData = ruleSetData;
        this.onHelp = onHelp;
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        bgSp = CommonNGUISprite.CreateObject(SceneObject, true);
        bgSp.Init(atlas, SP_BG_NAME);
        bgSp.SetSpriteType(UISprite.Type.Sliced);
        bgSp.SetImageSize(SP_BG_WIDTH, SP_BG_HEIGHT);
        helpSp = CommonNGUISprite.CreateObject(SceneObject, true);
        helpSp.Init(atlas, SP_HELP_NAME);
        helpSp.Transform.LocalPosition = SP_HELP_POS;
        _helpBox = helpSp.sp.SceneObject.AddComponent<BoxCollider>();
        _helpBox.size = new Vector3(helpSp.width, helpSp.height, 1);
        UIEventListener.Get(helpSp.sp.SceneObject).onClick = OnHelpButton;
        titleLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        titleLabel.SetParam(LABEL_TITLE_PARAM);
        titleLabel.SetParam(CommonNGUILabel.ParamType.TEXT, Constants.RULE_NAME.TryGetValue(rule, out var name) ? name : string.Empty);
        _Init();
    }

    public void OnHelpButton(SceneObject? tapped)
    {
        if (onHelp == null) return;
        SoundManager.instance.PlaySe(SoundManager.SeType.SELECT, 1f, 0f, true);
        onHelp(rule);
    }

    protected virtual void _Init()
    {
    }

    protected virtual void _SetParam(Dictionary<object, object> dicParam)
    {
    }

    protected virtual void _SetHitEnable(bool enabled)
    {
    }

    protected virtual void _SetLayer(string layer)
    {
    }

    protected virtual void _SetDark(bool darkFlg)
    {
    }

    public virtual void SetParam(Dictionary<object, object> dicParam)
    {
        ArgumentNullException.ThrowIfNull(dicParam);
        if (dicParam.TryGetValue(ParamType.WITH_UPDATE_VIEW_LIST, out var list) && list is IEnumerable<CommonNGUIRuleSetBaseContainer> rows)
            withUpdateViewList = rows.ToList();
        _SetParam(dicParam);
    }

    public void SetRuleSetData(RuleSetData? ruleSetData)
    {
        this.ruleSetData = ruleSetData;
        UpdateView();
    }

    public void SetHitEnable(bool enabled)
    {
        _helpBox.Enabled = enabled;
        _SetHitEnable(enabled);
    }

    public void SetLayer(string layer)
    {
        SceneObject.Layer = layer;
        foreach (var o in new[] { bgSp.SceneObject, bgSp.sp.SceneObject, titleLabel.SceneObject, titleLabel.textLabel.SceneObject, helpSp.SceneObject, helpSp.sp.SceneObject })
            o.Layer = layer;
        _SetLayer(layer);
    }

    /// <summary>Greys the row and takes its taps away while its rule cannot take effect under the shown set.</summary>
    public void CheckOff() => SetDark(!shownSet.GetRuleOtherRule(rule));

    public void SetDark(bool darkFlg)
    {
        var c = darkFlg ? UiKitObjects.ToColor(AppConstants.COLOR_HI_GRAY) : DrawColor.White;
        bgSp.SetColor(c);
        titleLabel.textLabel.color = c;
        helpSp.SetColor(c);
        _SetDark(darkFlg);
        offFlg = darkFlg;
        SetHitEnable(!darkFlg);
    }

    public virtual int SetDepth(int depth) => SetDepthLabel(SetDepthButtonText(SetDepthButtonBg(SetDepthSp(depth))));

    public virtual int SetDepthSp(int depth) => depth;

    public virtual int SetDepthButtonBg(int depth) => depth;

    public virtual int SetDepthButtonText(int depth) => depth;

    public virtual int SetDepthLabel(int depth) => depth;

    public virtual IEnumerator Show(float time)
    {
        yield return null;
    }

    public virtual IEnumerator Hide(float time)
    {
        yield return null;
    }

    public virtual void UpdateView()
    {
    }

    /// <summary>Refreshes the rows linked to this one.</summary>
    protected void UpdateLinkedRows()
    {
        if (withUpdateViewList == null) return;
        foreach (var row in withUpdateViewList) row.UpdateView();
    }

    /// <summary>Fades the common parts (background, help mark, title) from their alpha to the target.</summary>
    protected void FadeCommon(float from, float to, float time)
    {
        bgSp.Fade(from, to, time);
        helpSp.Fade(from, to, time);
        FadeLabel(titleLabel, to, time);
    }

    /// <summary>Fades the common parts (background, help mark, title) out from their alpha now.</summary>
    protected void FadeCommonOut(float time)
    {
        bgSp.Fade(0f, time);
        helpSp.Fade(0f, time);
        FadeLabel(titleLabel, 0f, time);
    }

    internal static void FadeLabel(CommonNGUILabel label, float to, float time) =>
        MyTween.Add(label.textLabel.SceneObject, time, 0f, MyTween.Loop.ONCE).FadeUIWidget(label.textLabel.alpha, to, MyTween.EaseLiner);
}
