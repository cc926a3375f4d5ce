using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Mornavel.Engine;

namespace Mornavel;

/// <summary>
/// The three rule dialogs a lobby opens: the rule choice before a room is made (create, back), the rule editor
/// (back) and the viewer of a room's rules before joining (join, back), titled with the matching rate against the
/// player's current rule set. One dialog box serves all three; it lists every rule option with its state.
/// </summary>
public sealed class LobbyRuleDialogs
{
    public const string TITLE_KEY = "title";
    public const string BODY_KEY = "body";
    public const string OK_KEY = "ok";
    public const string BACK_KEY = "back";
    public const string MATCHING_RATE_FORMAT = "あなたのルールマッチング率：{0}%";
    public const string ON_TEXT = "あり";
    public const string OFF_TEXT = "なし";

    public enum Kind
    {
        NONE = 0,
        CHOICE = 1,
        EDITOR = 2,
        VIEWER = 3,
    }

    public readonly CommonNGUIDialog dialog;

    /// <summary>The dialog now shown (NONE while hidden).</summary>
    public Kind shown { get; private set; }

    /// <summary>The rule set the viewer shows.</summary>
    public RuleSetData viewerRules { get; private set; } = new();

    /// <summary>The viewer's matching rate.</summary>
    public int viewerRate { get; private set; }

    public LobbyRuleDialogs(SceneObject parent, int depth)
    {
        dialog = CommonNGUIDialog.CreateObject(parent, false);
        dialog.Init(false, 0.8f);
        dialog.SetSize(600, 760, false);
        dialog.AddLabel(TITLE_KEY, Label(new Vector3(0, 340, 0), 32, 560, 40, DrawColor.FromBytes(0xFF, 0xE0, 0x60), UIWidget.Pivot.Top));
        dialog.AddLabel(BODY_KEY, Label(new Vector3(-270, 290, 0), 24, 540, 520, DrawColor.White, UIWidget.Pivot.TopLeft));
        dialog.AddButton(OK_KEY, Button(SoundManager.SeType.SELECT));
        dialog.AddButton(BACK_KEY, Button(SoundManager.SeType.CANCEL));
        dialog.SetDepth(depth);
        dialog.SetClickActionEnableAll(false);
        CommonNGUILabel Label(Vector3 pos, int size, int w, int h, DrawColor color, UIWidget.Pivot pivot)
        {
            var label = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
            label.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
            {
                [CommonNGUILabel.ParamType.PIVOT] = pivot,
                [CommonNGUILabel.ParamType.POS] = pos,
                [CommonNGUILabel.ParamType.SIZE] = size,
                [CommonNGUILabel.ParamType.WIDTH] = w,
                [CommonNGUILabel.ParamType.HEIGHT] = h,
                [CommonNGUILabel.ParamType.COLOR] = color,
            });
            return label;
        }
        CommonNGUIButton Button(SoundManager.SeType se)
        {
            var b = CommonNGUIButton.CreateObject(dialog.SceneObject, true);
            b.SetSeType(se);
            return b;
        }
    }

    /// <summary>The rule choice over the player's current rule set: create and back.</summary>
    public IEnumerator ShowChoice(Action onCreate, Action onBack) =>
        Show(Kind.CHOICE, RuleSetDataManager.instance.GetRuleSetData(), CurrentName(), CommonNGUIButton.ImageIndex.SAKUSEI, onCreate, onBack);

    /// <summary>The rule editor's view of the current rule set: back only.</summary>
    public IEnumerator ShowEditor(Action onBack) =>
        Show(Kind.EDITOR, RuleSetDataManager.instance.GetRuleSetData(), CurrentName(), null, null, onBack);

    /// <summary>A room's rules before joining: join and back; the title shows the matching rate.</summary>
    public IEnumerator ShowViewer(RuleSetData rules, Action onJoin, Action onBack)
    {
        viewerRules = rules ?? new RuleSetData();
        viewerRate = viewerRules.GetMatchingRate(RuleSetDataManager.instance.GetRuleSetData());
        var title = string.Format(CultureInfo.InvariantCulture, MATCHING_RATE_FORMAT, viewerRate);
        return Show(Kind.VIEWER, viewerRules, title, CommonNGUIButton.ImageIndex.SANKA, onJoin, onBack);
    }

    /// <summary>Hides the shown dialog (taps off at once), waiting for its animation.</summary>
    public IEnumerator Hide(float time)
    {
        shown = Kind.NONE;
        dialog.SetClickActionEnableAll(false);
        dialog.Hide(time);
        yield return new WaitSeconds(time + 0.1f);
        dialog.SceneObject.SetActive(false);
    }

    /// <summary>Shows the current rule set again (after a change of the rule sets).</summary>
    public void UpdateView()
    {
        if (shown is Kind.CHOICE or Kind.EDITOR) SetRules(RuleSetDataManager.instance.GetRuleSetData(), CurrentName());
    }

    /// <summary>The rule options and their states, one per line.</summary>
    public static string RulesText(RuleSetData rules)
    {
        var sb = new StringBuilder();
        var lists = Constants.RULE_SELECT_LIST;
        foreach (var rule in RuleSetData.RULE_LIST)
        {
            var name = Constants.RULE_NAME.TryGetValue(rule, out var n) ? n : rule.ToString();
            string value;
            if (lists != null && lists.TryGetValue(rule, out var choices) && choices.Count > 0)
            {
                value = choices[Math.Clamp(rules.GetRuleIndexRule(rule), 0, choices.Count - 1)];
            }
            else
            {
                value = rules.GetRuleOnOffWithOtherRule(rule) ? ON_TEXT : OFF_TEXT;
            }
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(name).Append('：').Append(value);
        }
        return sb.ToString();
    }

    private static string CurrentName() => TextMarkup.Escape(RuleSetDataManager.instance.GetRuleSetData().ruleName);

    private void SetRules(RuleSetData rules, string title)
    {
        dialog.GetLabel(TITLE_KEY)!.SetParam(CommonNGUILabel.ParamType.TEXT, title);
        dialog.GetLabel(BODY_KEY)!.SetParam(CommonNGUILabel.ParamType.TEXT, RulesText(rules));
    }

    private IEnumerator Show(Kind kind, RuleSetData rules, string title, CommonNGUIButton.ImageIndex? okImage, Action? onOk, Action onBack)
    {
        shown = kind;
        SetRules(rules, title);
        var ok = dialog.GetButton(OK_KEY)!;
        var back = dialog.GetButton(BACK_KEY)!;
        ok.SceneObject.SetActive(okImage != null);
        if (okImage != null) ok.SetLabel(okImage.Value);
        back.SetLabel(CommonNGUIButton.ImageIndex.MODORU);
        var positive = OptionData.instance.positiveButtonPos;
        ok.Transform.LocalPosition = new Vector3(positive ? -150 : 150, -330, 0);
        back.Transform.LocalPosition = new Vector3(okImage == null ? 0 : positive ? 150 : -150, -330, 0);
        ok.SetClickAction(onOk);
        back.SetClickAction(onBack);
        dialog.SetClickActionEnableAll(false);
        dialog.SetAlpha(0f);
        dialog.Show(LobbyScreenBase.DIALOG_ANIMETION_TIME);
        yield return new WaitSeconds(LobbyScreenBase.DIALOG_ANIMETION_TIME + 0.1f);
        if (shown != kind) yield break;
        if (onOk != null) ok.SetClickActionEnable(true);
        back.SetClickActionEnable(true);
    }
}
