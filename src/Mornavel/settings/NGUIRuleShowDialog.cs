/*
 * Builds a dialog that lists the rules of one rule set for viewing, either with a single confirm
 * button or with join and back buttons plus a match percentage in the title. CreateObject only
 * attaches the component; InitTypeConfim or InitTypeJoinRoom must follow, because they build the
 * box, rows and help panel that the other methods use. Both set the type first, build the shared
 * parts through Init, add their buttons, and pass the rules to the rows through SetRuleSetData.
 * Row definitions come from the static CONTAINER_DATA table, which is read while the rows are
 * built, so replacing it leaves dialogs that are already built unchanged.
 */
using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Settings;

/// <summary>
/// The read-only rule-set viewer: the rule rows of one set without arrows and without effect on taps. As CONFIRM
/// (title "ルール", one confirm button) it shows the rules of the current room; as JOIN it shows a room's rules
/// with how far they agree with the player's own selected set, and join and back buttons.
/// </summary>
public class NGUIRuleShowDialog : RuleRowsDialog
{
    /// <summary>
    /// A static constructor runs before the first instance is created or static member is used, so
    /// the type is handed to RunState before CONTAINER_DATA can be changed.
    /// </summary>
    static NGUIRuleShowDialog() => RunState.Track(typeof(NGUIRuleShowDialog));

    public enum Type
    {
        CONFIRM = 0,
        JOIN = 1,
    }

    public const int DIALOG_WIDTH = 620;
    public const int DIALOG_HEIGHT = 830;
    public const string TITLE_CONFIRM = "ルール";
    public const string TITLE_JOIN_FORMAT = "あなたのルールマッチング率：{0}%";
    public static readonly Vector3 DIALOG_POS = new(0, -50, 0);
    public static readonly Vector3 BUTTON_CONFIRM_POS = new(0, -370, 0);
    /// <summary>
    /// With positiveButtonPos true, join sits left at x = -130 and back right at x = 130; otherwise
    /// they swap. The option is read on each access, but a built dialog keeps the positions it was
    /// given.
    /// </summary>
    public static Vector3 BUTTON_JOIN_POS => OptionData.instance.positiveButtonPos ? new Vector3(-130, -370, 0) : new Vector3(130, -370, 0);
    public static Vector3 BUTTON_BACK_POS => OptionData.instance.positiveButtonPos ? new Vector3(130, -370, 0) : new Vector3(-130, -370, 0);

    public static readonly IReadOnlyDictionary<CommonNGUILabel.ParamType, object> LABEL_TILE_PARAM = new Dictionary<CommonNGUILabel.ParamType, object>
    {
        [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
        [CommonNGUILabel.ParamType.POS] = new Vector3(0, 365, 0),
        [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
        [CommonNGUILabel.ParamType.SIZE] = 32,
        [CommonNGUILabel.ParamType.WIDTH] = 540,
        [CommonNGUILabel.ParamType.HEIGHT] = 35,
    };

    /// <summary>The rows that viewers built from now on show, in order.</summary>
    public static List<ContainerData> CONTAINER_DATA = new();

    public Type type;
    public RuleSetData ruleSetData = new();
    public CommonNGUILabel titleLabel = null!;
    public CommonNGUIButton? confirmButton;
    public CommonNGUIButton? joinButton;
    public CommonNGUIButton? backButton;
    public CommonNGUISprite containerBgSp = null!;

    public static NGUIRuleShowDialog CreateObject(SceneObject parent)
    {
        var go = UiKitObjects.Child(nameof(NGUIRuleShowDialog), parent);
        return go.AddComponent<NGUIRuleShowDialog>()!;
    }

    /// <summary>
    /// Rebuilds the row table with the editor's rows and conditions; choice rows show their choices
    /// without arrows, on/off rows take no parameters.
    /// </summary>
    public static void InitContainerData()
    {
        // ToList runs the query here, so the table is a finished new list and not a query
        // evaluated again on each read.
        CONTAINER_DATA = RuleRowOrder.Rows()
            .Select(r => r.listRow ? ListRow(r.rule) : OnOffRow(r.rule))
            .ToList();
    }

    private static ContainerData ListRow(Constants.Rule rule)
    {
        var row = new ContainerData(CommonNGUIRuleSetBaseContainer.Type.LIST_SELECT, rule);
        // The choices come from the selection dialog's own list, so a rule's options stay the same
        // in both places.
        row.dicParam[CommonNGUIRuleSetListSelectContainer.ParamType.SELECT_LIST] = NGUIRuleSelectDialog.SelectListOf(rule);
        row.dicParam[CommonNGUIRuleSetListSelectContainer.ParamType.ARROW_VIEW_FLG] = false;
        return row;
    }

    private static ContainerData OnOffRow(Constants.Rule rule) =>
        new(CommonNGUIRuleSetBaseContainer.Type.ON_OFF, rule);

    /// <summary>
    /// Passes a getter and not the list itself, because InitContainerData replaces the list object
    /// and a reference taken earlier would still point to the old one.
    /// </summary>
    private static List<ContainerData> TableForBuild() => TableForBuild(() => CONTAINER_DATA);

    public void InitTypeConfim(RuleSetData ruleSetData, Action? onConfirm)
    {
        // The type must be set before SetRuleSetData runs, since that method decides by it whether
        // to overwrite the title.
        type = Type.CONFIRM;
        Init();
        titleLabel.SetParam(CommonNGUILabel.ParamType.TEXT, TITLE_CONFIRM);
        confirmButton = AddButton("confirm", CommonNGUIButton.ImageIndex.KAKUNIN, SoundManager.SeType.SELECT, BUTTON_CONFIRM_POS, onConfirm);
        SetRuleSetData(ruleSetData);
        FinishBuild(DIALOG_POS);
    }

    /// <summary>
    /// No title is set here: SetRuleSetData fills it with the percentage, which needs the label
    /// that Init creates.
    /// </summary>
    public void InitTypeJoinRoom(RuleSetData ruleSetData, Action? onJoin, Action? onBack)
    {
        type = Type.JOIN;
        Init();
        joinButton = AddButton("join", CommonNGUIButton.ImageIndex.SANKA, SoundManager.SeType.SELECT, BUTTON_JOIN_POS, onJoin);
        backButton = AddButton("back", CommonNGUIButton.ImageIndex.MODORU, SoundManager.SeType.CANCEL, BUTTON_BACK_POS, onBack);
        SetRuleSetData(ruleSetData);
        FinishBuild(DIALOG_POS);
    }

    private void Init()
    {
        // The box comes first because the label, the background sprite and the buttons are
        // attached to the dialog it provides.
        BuildBox(DIALOG_WIDTH, DIALOG_HEIGHT);
        titleLabel = CommonNGUILabel.CreateObject(dialog.SceneObject, true);
        titleLabel.SetParam(LABEL_TILE_PARAM);
        dialog.AddLabel("title", titleLabel);
        BuildRows(TableForBuild(), new Vector2(-6, 0), 290, 0);
        var atlas = HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName);
        containerBgSp = CommonNGUISprite.CreateObject(dialog.SceneObject, true);
        containerBgSp.Init(atlas, "tab_frame");
        containerBgSp.SetSpriteType(UISprite.Type.Sliced);
        containerBgSp.SetImageSize(606, 666);
        dialog.AddSprite("containerBg", containerBgSp);
        // The help panel hangs under this component's object and not under the dialog box, which
        // is why layer and position are set for it separately.
        help = RuleHelpPanel.Build(SceneObject, -270, 540, () => StartRoutine(HideHelpDialog(0.3f)));
    }

    /// <summary>Shows another set; the JOIN title is filled with its agreement with the player's selected set.</summary>
    public void SetRuleSetData(RuleSetData ruleSetData)
    {
        // A null set is replaced by a new one, so the field, the rows and the rate calculation
        // below never receive null.
        this.ruleSetData = ruleSetData ?? new RuleSetData();
        foreach (var row in rowList.rows.Values) row.SetRuleSetData(this.ruleSetData);
        if (type == Type.JOIN)
        {
            // The rate is worked out once per call and does not follow later changes to the
            // player's selected set. A rate of 75 gives a title ending in "75%".
            var rate = this.ruleSetData.GetMatchingRate(RuleSetDataManager.instance.GetRuleSetData());
            titleLabel.SetParam(CommonNGUILabel.ParamType.TEXT, string.Format(CultureInfo.InvariantCulture, TITLE_JOIN_FORMAT, rate));
        }
    }

    /// <summary>
    /// Hands out depths kind by kind across the whole dialog, not row by row: sprites, then button
    /// backgrounds, then labels, then button texts, with the help panel last. Each call takes the
    /// next depth and returns the one to continue from, so the order of these lines is the drawing
    /// order, and the return value is where the caller goes on.
    /// </summary>
    public override int SetDepth(int depth)
    {
        depth = dialog.SetDepthDialog(depth);
        depth = dialog.SetDepthAddSp(depth);
        depth = rowList.scrollBar.SetDepth(depth);
        foreach (var row in rowList.rows.Values) depth = row.SetDepthSp(depth);
        depth = dialog.SetDepthAddButtonBg(depth);
        foreach (var row in rowList.rows.Values) depth = row.SetDepthButtonBg(depth);
        depth = dialog.SetDepthAddLabel(depth);
        foreach (var row in rowList.rows.Values) depth = row.SetDepthLabel(depth);
        depth = dialog.SetDepthAddButtonText(depth);
        foreach (var row in rowList.rows.Values) depth = row.SetDepthButtonText(depth);
        return help.SetDepth(depth);
    }

    protected override void ShowParts(float time)
    {
        base.ShowParts(time);
        // The row list has its own show and hide calls, so it is started with the same time as the
        // base parts to keep both in step.
        rowList.StartShow(time);
    }

    protected override void HideParts(float time)
    {
        base.HideParts(time);
        rowList.StartHide(time);
    }

    public void SetLayer(string layer)
    {
        dialog.SetLayer(layer);
        // The scroll panel's object is given the layer directly, besides the dialog, the rows and
        // the help panel.
        rowList.panel.SceneObject.Layer = layer;
        foreach (var row in rowList.rows.Values) row.SetLayer(layer);
        help.dialog.SetLayer(layer);
    }

    /// <summary>
    /// Only Y changes; X and Z keep their present values.
    /// </summary>
    public void SetPosYRuleDialog(int posY) => dialog.Transform.LocalPosition = dialog.Transform.LocalPosition with { Y = posY };

    public void SetPosYHelpDialog(int posY) => help.dialog.Transform.LocalPosition = help.dialog.Transform.LocalPosition with { Y = posY };
}
