/*
 * Exercises the rule-set editor and the read-only rule viewer by calling their handlers and then
 * reading labels, positions and stored states. Both dialogs build their rows from static tables
 * that depend on two server switches, so a test that needs certain rows sets the switches before
 * creating a dialog. Edits go to the set on the current page of RuleSetDataManager, and Restart is
 * used to check what was really saved. The viewer tests feed rules in as room text and compare
 * them with the player's own set.
 */
using Mornavel.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;
using Mornavel.Rules;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Tests.Settings;

/// <summary>The rule rows, the rule-set editor (pages, names, rules, reset, help) and the viewer with its join title.</summary>
public class RuleDialogTests : OptionScreenTestBase
{
    private readonly SceneObject _panel;

    public RuleDialogTests()
    {
        var cams = SceneCameras.Create();
        _panel = SceneCameras.CreatePanel(cams.Root, "Dialogs", AppConstants.LAYER_NAME_ON_NGUI, 10).SceneObject;
        Host.Step();
    }

    /// <summary>
    /// The order matters: the switches are stored, the rule texts rebuilt from them, then the row
    /// tables of both dialogs. The tables are static, so call this before creating a dialog; one
    /// that already exists isn't rebuilt here.
    /// </summary>
    private static void UseServerSwitches(int roomin, int gamestart)
    {
        GlobalData.instance.serverConstantsData.ruleParentRoominSelect = roomin;
        GlobalData.instance.serverConstantsData.ruleParentGamestartSelect = gamestart;
        Constants.CreateRuleText(roomin, gamestart);
        NGUIRuleSelectDialog.InitContainerData();
        NGUIRuleShowDialog.InitContainerData();
    }

    /// <summary>
    /// Returns only after the opening animation has ended, so callers can tap at once. Show yields
    /// a routine that does nothing by itself; Run starts it and RunUntil steps frames until it is
    /// done.
    /// </summary>
    private NGUIRuleSelectDialog OpenEditor(Action? onBack = null)
    {
        var editor = NGUIRuleSelectDialog.CreateObject(_panel);
        editor.InitTypeInit(onBack);
        editor.SetDepth(101);
        var show = Run(editor.Show(0.3f));
        RunUntil(() => show.IsDone, "the dialog shown");
        return editor;
    }

    /// <summary>
    /// Looked up at each use, so it follows the page: after an arrow tap it is a different set.
    /// Hold the result in a local to keep working on one set.
    /// </summary>
    private static RuleSetData Current => RuleSetDataManager.instance.GetRuleSetData();

    /// <summary>
    /// The cast makes a test fail at once if the rule has no row in this editor or has an on/off
    /// row instead of a list.
    /// </summary>
    private static CommonNGUIRuleSetListSelectContainer List(NGUIRuleSelectDialog d, Constants.Rule r) => (CommonNGUIRuleSetListSelectContainer)d.dicRuleContainer[r];

    private static CommonNGUIRuleSetOnOffContainer OnOff(NGUIRuleSelectDialog d, Constants.Rule r) => (CommonNGUIRuleSetOnOffContainer)d.dicRuleContainer[r];

    private static void Click(CommonNGUIButton b) => b.OnButtonClick(b.SceneObject);

    /// <summary>
    /// Nine rows are fixed and each switch adds one dealer row: 9 + 0 + 1 = 10 for the last case.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 9)]
    [InlineData(1, 1, 11)]
    [InlineData(0, 1, 10)]
    public void TheRowsFollowTheServerSwitches(int roomin, int gamestart, int rows)
    {
        UseServerSwitches(roomin, gamestart);
        var editor = OpenEditor();
        var titles = editor.dicRuleContainer.Values.Select(r => r.titleLabel.textLabel.text).ToList();
        Assert.Equal(rows, titles.Count);
        Assert.Equal("制限時間", titles[0]);
        // The dealer rows sit right after the time limit. With both switches on, the room-entry
        // one comes first, so it is tested before the monthly one.
        Assert.Equal(roomin + gamestart == 0 ? "花見で一杯" : roomin == 1 ? "入室時の親決め" : "各月毎の親決め", titles[1]);
        Assert.Equal(new[] { "あがり縛り", "シャッフル" }, titles.TakeLast(2));
        var ys = editor.dicRuleContainer.Values.Select(r => r.Transform.LocalPosition.Y).ToList();
        // Rows are 65 apart going down from 270: row 0 at 270, row 8 at -250, row 10 at -380. The
        // dictionary's order is the order on screen.
        Assert.Equal(Enumerable.Range(0, rows).Select(k => 270f - 65 * k), ys);

        // The viewer must list the same rows in the same order as the editor, but without arrows
        // on its list rows.
        var viewer = NGUIRuleShowDialog.CreateObject(_panel);
        viewer.InitTypeConfim(new RuleSetData(), null);
        Assert.Equal(titles, viewer.dicRuleContainer.Values.Select(r => r.titleLabel.textLabel.text));
        Assert.All(viewer.dicRuleContainer.Values.OfType<CommonNGUIRuleSetListSelectContainer>(), r => Assert.False(r.arrowViewFlg));
    }

    [Fact]
    public void PagingWrapsAtBothEndsMovesTheDotAndSavesThePage()
    {
        var editor = OpenEditor();
        Assert.Equal(0, RuleSetDataManager.instance.viewIndex);
        Assert.True(editor.pointers[0].activeFlg);
        // There are five pages, index 0 to 4, so left from 0 lands on 4 and right from 4 returns
        // to 0.
        editor.OnArrowButton(CommonNGUIArrowObject.ArrowType.LEFT);
        Assert.Equal(4, RuleSetDataManager.instance.viewIndex);
        Assert.Equal("ルールセット5", editor.ruleNameInput.GetText());
        Assert.Equal(new[] { false, false, false, false, true }, editor.pointers.Select(p => p.activeFlg));
        editor.OnArrowButton(CommonNGUIArrowObject.ArrowType.RIGHT);
        Assert.Equal(0, RuleSetDataManager.instance.viewIndex);
        editor.OnArrowButton(CommonNGUIArrowObject.ArrowType.RIGHT);
        editor.OnArrowButton(CommonNGUIArrowObject.ArrowType.RIGHT);
        // Two more steps right lead from 0 to 2. The restart shows that the page was stored by
        // paging alone, with no call to Save.
        Restart();
        Assert.Equal(2, RuleSetDataManager.instance.viewIndex);
    }

    [Fact]
    public void RenamingSavesANewNameOnlyAndTypedTextIsReplacedWhenPaging()
    {
        var editor = OpenEditor();
        var before = Prefs.GetString(RuleSetDataManager.SAVE_LABEL + ".body");
        // Entering the name the set already has must not write: the stored body stays as it was.
        // Only the different name below reaches storage.
        editor.OnInputRuleName("ルールセット1");
        Assert.Equal(before, Prefs.GetString(RuleSetDataManager.SAVE_LABEL + ".body"));
        editor.OnInputRuleName("こいこい派");
        Restart();
        Assert.Equal("こいこい派", RuleSetDataManager.instance.GetRuleSetData(0).ruleName);

        // SetText fills the field without submitting it, as when the player types and then pages
        // away. The field takes the new page's name and the typed text is stored nowhere.
        editor.ruleNameInput.SetText("未送信");
        editor.OnArrowButton(CommonNGUIArrowObject.ArrowType.RIGHT);
        Assert.Equal("ルールセット2", editor.ruleNameInput.GetText());
        Assert.Equal("こいこい派", RuleSetDataManager.instance.GetRuleSetData(0).ruleName);
    }

    [Fact]
    public void ListRowsHideTheArrowAtTheirEndsOrWrapWhenTheyRepeat()
    {
        var editor = OpenEditor();
        var limit = List(editor, Constants.Rule.LIMIT_TIME);
        Current.SetRuleState(Constants.Rule.LIMIT_TIME, 0);
        // Setting the state directly doesn't redraw the row, so UpdateView has to follow before
        // labels and arrows are read.
        limit.UpdateView();
        Assert.Equal("20秒", limit.selectLabel.textLabel.text);
        Assert.False(limit.IsArrowShown(CommonNGUIArrowObject.ArrowType.LEFT));
        Assert.True(limit.IsArrowShown(CommonNGUIArrowObject.ArrowType.RIGHT));
        // Two taps go from state 0 (20 seconds) through 1 (15) to 2 (10), the last choice. This
        // list doesn't repeat, so the right arrow disappears there.
        limit.OnClickArrow(CommonNGUIArrowObject.ArrowType.RIGHT);
        limit.OnClickArrow(CommonNGUIArrowObject.ArrowType.RIGHT);
        Assert.Equal("10秒", limit.selectLabel.textLabel.text);
        Assert.Equal(2, Current.GetRuleState(Constants.Rule.LIMIT_TIME));
        Assert.True(limit.IsArrowShown(CommonNGUIArrowObject.ArrowType.LEFT));
        Assert.False(limit.IsArrowShown(CommonNGUIArrowObject.ArrowType.RIGHT));

        var shuffle = List(editor, Constants.Rule.SHUFFLE_PATTERN);
        // State 2 is the last choice here as well, but this list repeats: the right arrow stays
        // and the next tap goes to 0.
        Current.SetRuleState(Constants.Rule.SHUFFLE_PATTERN, 2);
        shuffle.UpdateView();
        Assert.Equal("セパレート", shuffle.selectLabel.textLabel.text);
        Assert.True(shuffle.IsArrowShown(CommonNGUIArrowObject.ArrowType.RIGHT));
        shuffle.OnClickArrow(CommonNGUIArrowObject.ArrowType.RIGHT);
        Assert.Equal("ランダム", shuffle.selectLabel.textLabel.text);
        // The test never calls Save, so the states found after the restart were stored by the
        // arrow taps.
        Restart();
        Assert.Equal(0, RuleSetDataManager.instance.GetRuleSetData().GetRuleState(Constants.Rule.SHUFFLE_PATTERN));
        Assert.Equal(2, RuleSetDataManager.instance.GetRuleSetData().GetRuleState(Constants.Rule.LIMIT_TIME));
        // The room text the edited set gives a room: each rule's code and state, in code order.
        var text = RuleSetDataManager.instance.GetRuleSetData().GetRoomRuleData();
        Assert.Contains("31:2", text.Split(','));
        Assert.Contains("91:0", text.Split(','));
        // Reads the text back into a fresh set. Full agreement with the edited set shows that
        // nothing the rate compares is lost on the way.
        var room = new RuleSetData();
        Assert.True(room.SetRoomRuleData(text));
        Assert.Equal(100, room.GetMatchingRate(RuleSetDataManager.instance.GetRuleSetData()));
    }

    [Theory]
    [InlineData(5, "セパレート")]
    [InlineData(-3, "ランダム")]
    public void AStoredChoiceOutsideTheListShowsTheNearestEnd(int state, string shown)
    {
        var editor = OpenEditor();
        var row = List(editor, Constants.Rule.SHUFFLE_PATTERN);
        // Puts the state straight into the dictionary, past SetRuleState, as a damaged or outdated
        // save might. The list runs from 0 to 2, so 5 shows the last choice and -3 the first.
        Current.dicRuleState[Constants.Rule.SHUFFLE_PATTERN] = new RuleData { state = state };
        row.UpdateView();
        Assert.Equal(shown, row.selectLabel.textLabel.text);
    }

    [Fact]
    public void WithBothViewingYakuOffTheNullificationRowsGreyWithoutChangingTheirStates()
    {
        var editor = OpenEditor();
        var ame = OnOff(editor, Constants.Rule.AME_NAGARE);
        Current.SetRuleOnOff(Constants.Rule.AME_NAGARE, true);
        // One viewing yaku is still on, which is enough to keep the nullification rows lit.
        Current.SetRuleOnOff(Constants.Rule.TUKIMI, false);
        Current.SetRuleOnOff(Constants.Rule.HANAMI, true);
        editor.UpdateView();
        Assert.False(ame.offFlg);

        var hanami = OnOff(editor, Constants.Rule.HANAMI);
        Assert.True(hanami.offClickButton.GetClickActionEnable());
        // The tap alone has to refresh the other rows; UpdateView isn't called again after it.
        Click(hanami.offClickButton);
        Assert.False(Current.GetRuleOnOff(Constants.Rule.HANAMI));
        Assert.True(ame.offFlg);
        Assert.True(OnOff(editor, Constants.Rule.KIRI_NAGARE).offFlg);
        // A dark row refuses both buttons, and its title is dimmed to 0.4. The stored state stays
        // on, so turning a viewing yaku back on brings the earlier choice back.
        Assert.False(ame.onClickButton.GetClickActionEnable());
        Assert.False(ame.offClickButton.GetClickActionEnable());
        Assert.Equal(0.4f, ame.titleLabel.textLabel.color.R, 3);
        Assert.True(Current.GetRuleOnOff(Constants.Rule.AME_NAGARE));
        // A dark row's help mark still takes taps.
        editor.SetHitEnable(true);
        Assert.True(ame.helpCollider.Enabled);

        Click(OnOff(editor, Constants.Rule.TUKIMI).onClickButton);
        Assert.False(ame.offFlg);
        Assert.True(ame.offClickButton.GetClickActionEnable());
        // The row lights up with its kept state, on, so just the off button, the one that would
        // change something, accepts a tap.
        Assert.False(ame.onClickButton.GetClickActionEnable());
    }

    [Fact]
    public void ARowWithoutAHandlerPlaysNothingAndChangesNothing()
    {
        // Built straight from the factory, outside a dialog, so that it can be given null
        // handlers.
        var row = (CommonNGUIRuleSetOnOffContainer)CommonNGUIRuleSetBaseContainer.CreateObject(_panel, CommonNGUIRuleSetBaseContainer.Type.ON_OFF)!;
        row.Init(Constants.Rule.KUTTUKI, null, null);
        var sounds = Sounds().Count;
        var before = Current.GetRuleOnOff(Constants.Rule.KUTTUKI);
        // Picks the button for the opposite state. The one matching the current state would change
        // nothing even with a handler, and the test would prove nothing.
        var tappable = before ? row.offClickButton : row.onClickButton;
        Click(tappable);
        Assert.Equal(sounds, Sounds().Count);
        Assert.Equal(before, Current.GetRuleOnOff(Constants.Rule.KUTTUKI));
        // The factory answers an undefined type with null instead of throwing.
        Assert.Null(CommonNGUIRuleSetBaseContainer.CreateObject(_panel, (CommonNGUIRuleSetBaseContainer.Type)7));
    }

    [Fact]
    public void ResetAsksThenRestoresTheDefaultsOfThatPageOnlyAndBackingOutChangesNothing()
    {
        var editor = OpenEditor();
        // Two steps right reach index 2, the third set. Page 0 gets its own time limit below as a
        // control that the reset must leave alone.
        editor.OnArrowButton(CommonNGUIArrowObject.ArrowType.RIGHT);
        editor.OnArrowButton(CommonNGUIArrowObject.ArrowType.RIGHT);
        editor.OnInputRuleName("三番");
        Current.SetRuleState(Constants.Rule.LIMIT_TIME, 2);
        RuleSetDataManager.instance.GetRuleSetData(0).SetRuleState(Constants.Rule.LIMIT_TIME, 1);
        // The states were set directly and not through a row, so they have to be saved by hand to
        // survive the restart.
        RuleSetDataManager.instance.Save();

        Click(editor.initButton!);
        // The question names the set by its current, edited name. The editor is hidden while the
        // question is up.
        Assert.Equal("三番を\n初期化します。\nよろしいでしょうか？", editor.initConfirmDialog!.dialog.GetLabel(NGUIConfirmDialog.MSG_KEY)!.textLabel.text);
        Assert.False(editor.dialog.SceneObject.ActiveSelf);
        var back = editor.initConfirmDialog.dialog.GetButton(NGUIConfirmDialog.BACK_KEY)!;
        // Both conditions are needed: the button must accept clicks and the confirmation must be
        // fully shown. The editor's return then marks the end of backing out.
        RunUntil(() => back.GetClickActionEnable() && editor.initConfirmDialog.dialog.showFlg, "the reset confirmation's back");
        Click(back);
        RunUntil(() => editor.dialog.SceneObject.ActiveSelf, "the rule editor back");
        Assert.Equal("三番", Current.ruleName);

        Click(editor.initButton!);
        var confirm = editor.initConfirmDialog.dialog.GetButton(NGUIConfirmDialog.CONFIRM_KEY)!;
        RunUntil(() => confirm.GetClickActionEnable() && editor.initConfirmDialog.dialog.showFlg, "the reset confirmation's yes");
        Click(confirm);
        RunUntil(() => editor.msgDialog.hitCollider.Enabled, "the editor's message to take a tap");
        Assert.Equal("初期化しました。", editor.msgDialog.GetMessage());
        // Closing the message is what brings the editor back; until then it stays hidden.
        editor.msgDialog.OnDialogClick(null);
        RunUntil(() => editor.dialog.SceneObject.ActiveSelf, "the rule editor back");
        Restart();
        // The default name is the index plus one, so index 2 becomes set 3. Reading after the
        // restart shows the reset was saved too.
        Assert.Equal("ルールセット3", RuleSetDataManager.instance.GetRuleSetData(2).ruleName);
        Assert.Equal(RuleSetData.DEFAULT_RULE![Constants.Rule.LIMIT_TIME].state, RuleSetDataManager.instance.GetRuleSetData(2).GetRuleState(Constants.Rule.LIMIT_TIME));
        Assert.Equal(1, RuleSetDataManager.instance.GetRuleSetData(0).GetRuleState(Constants.Rule.LIMIT_TIME));
    }

    /// <summary>The row list and the help text take the template scroll bar, bound to their scroll views; the long help text shows it.</summary>
    [Fact]
    public void TheRowListAndTheHelpTextScrollWithTheTemplateScrollBar()
    {
        // Both switches are on, so the room-entry dealer row exists; its long help text is what
        // needs the scroll bar.
        UseServerSwitches(1, 1);
        var editor = OpenEditor();
        var rows = editor.commonNGUIScrollBar;
        // The editor owns two separate bars, one for the rows and one for the help text, and each
        // must be the very object its scroll view drives.
        Assert.Same(rows.scrollbar, editor.rowList.scrollView.verticalScrollBar);

        editor.dicRuleContainer[Constants.Rule.PARENT_SELECT_ROOMIN].OnHelpButton(null);
        RunUntil(() => editor.help.confirmButton.GetClickActionEnable(), "the rule help");
        var help = editor.commonNGUIScrollBar_2;
        Assert.True(help.SceneObject.ActiveSelf);
        Assert.Same(help.scrollbar, editor.help.scrollView.verticalScrollBar);
        Assert.InRange(help.barSp.sp.alpha, 0.99f, 1f);
    }

    [Theory]
    [InlineData(Constants.Rule.PARENT_SELECT_ROOMIN, true)]
    [InlineData(Constants.Rule.PARENT_SELECT_GAMESTART, true)]
    [InlineData(Constants.Rule.HANAMI, false)]
    public void OnlyTheDealerRulesHelpScrolls(Constants.Rule rule, bool scrolls)
    {
        // Without the switches the two dealer rules would have no rows whose help could be asked
        // for.
        UseServerSwitches(1, 1);
        var editor = OpenEditor();
        editor.dicRuleContainer[rule].OnHelpButton(null);
        // The editor is hidden as soon as help is asked for, before a frame runs, and comes back
        // only after help is confirmed.
        Assert.False(editor.dialog.SceneObject.ActiveSelf);
        RunUntil(() => editor.help.confirmButton.GetClickActionEnable(), "the rule help");
        Assert.Equal(Constants.RULE_NAME[rule], editor.help.titleLabel.textLabel.text);
        Assert.Equal(Constants.RULE_HELP_TEXT![rule], editor.help.textLabel.textLabel.text);
        Assert.Equal(scrolls, editor.help.scrollView.Enabled);
        Click(editor.help.confirmButton);
        RunUntil(() => editor.dialog.SceneObject.ActiveSelf, "the rule editor back");
    }

    [Theory]
    [InlineData(true, -130, 130)]
    [InlineData(false, 130, -130)]
    public void ThePositiveButtonSideIsTakenAgainAtEveryShow(bool left, float resetX, float backX)
    {
        var editor = OpenEditor();
        // The option changes while the editor is already open. Its buttons are checked only after
        // a hide and a new show, since that is when the side is read: with true, reset goes left
        // to -130 and back goes right to 130.
        OptionData.instance.SetOptionParam(OptionData.OptionType.POSITIVE_BUTTON_POS, left);
        var hide = Run(editor.Hide(0.3f));
        RunUntil(() => hide.IsDone, "the editor hidden");
        var show = Run(editor.Show(0.3f));
        RunUntil(() => show.IsDone, "the dialog shown");
        Assert.Equal(resetX, editor.initButton!.Transform.LocalPosition.X);
        Assert.Equal(backX, editor.backButton.Transform.LocalPosition.X);
        Assert.Equal(-388, editor.backButton.Transform.LocalPosition.Y);
    }

    [Fact]
    public void ARoomCreationEditorHasCreateAndBackAndReportsOnlyTheTap()
    {
        var created = 0;
        var editor = NGUIRuleSelectDialog.CreateObject(_panel);
        editor.InitTypeConfim(() => created++, null);
        // This form has no reset button; the create button takes its place beside back. A tap on
        // it calls the handler once.
        Assert.Null(editor.initButton);
        var show = Run(editor.Show(0.3f));
        RunUntil(() => show.IsDone, "the dialog shown");
        Click(editor.confirmButton!);
        Assert.Equal(1, created);
        Assert.Equal("buttun_txt_sakusei", editor.confirmButton!.textSp.spriteName);
    }

    // ---------------------------------------------------------------- viewer

    [Theory]
    [InlineData(null, 100)]
    [InlineData("31:2", 90)]
    public void TheJoinTitleGivesTheRoomsAgreementWithThePlayersSet(string? change, int rate)
    {
        // The room starts as a copy of the player's set made through the room text, so the null
        // case agrees fully. "31:2" changes the time limit alone, and that one difference lowers
        // the rate from 100 to 90.
        var own = Current;
        var room = new RuleSetData();
        room.SetRoomRuleData(own.GetRoomRuleData());
        if (change != null)
        {
            var parts = change.Split(':');
            room.SetRuleState((Constants.Rule)int.Parse(parts[0]), int.Parse(parts[1]));
        }
        var viewer = NGUIRuleShowDialog.CreateObject(_panel);
        // Opened with the player's own set, the title compares that set with itself and gives 100.
        // SetRuleSetData must then work the rate out again for the room's rules.
        viewer.InitTypeJoinRoom(own, null, null);
        Assert.Equal("あなたのルールマッチング率：100%", viewer.titleLabel.textLabel.text);
        viewer.SetRuleSetData(room);
        Assert.Equal($"あなたのルールマッチング率：{rate}%", viewer.titleLabel.textLabel.text);
    }

    [Fact]
    public void TheViewerShowsTheRoomsRulesGreysNullificationAndTakesNoTaps()
    {
        UseServerSwitches(1, 0);
        var room = new RuleSetData();
        // The room text lists only some of the codes, and it is still accepted. The pair 31:1 is
        // the time limit's middle choice, shown below as 15 seconds.
        Assert.True(room.SetRoomRuleData("0:0,1:0,2:1,3:1,31:1"));
        var joined = 0;
        var viewer = NGUIRuleShowDialog.CreateObject(_panel);
        viewer.InitTypeJoinRoom(room, () => joined++, null);
        var show = Run(viewer.Show(0.3f));
        RunUntil(() => show.IsDone, "the dialog shown");
        var ame = (CommonNGUIRuleSetOnOffContainer)viewer.dicRuleContainer[Constants.Rule.AME_NAGARE];
        Assert.True(ame.offFlg);
        Assert.Equal("15秒", ((CommonNGUIRuleSetListSelectContainer)viewer.dicRuleContainer[Constants.Rule.LIMIT_TIME]).selectLabel.textLabel.text);
        var roomin = (CommonNGUIRuleSetListSelectContainer)viewer.dicRuleContainer[Constants.Rule.PARENT_SELECT_ROOMIN];
        Assert.Equal("挑戦者が親", roomin.selectLabel.textLabel.text);
        Assert.False(roomin.IsArrowTappable(CommonNGUIArrowObject.ArrowType.LEFT));
        Assert.False(roomin.IsArrowTappable(CommonNGUIArrowObject.ArrowType.RIGHT));

        var kuttuki = (CommonNGUIRuleSetOnOffContainer)viewer.dicRuleContainer[Constants.Rule.KUTTUKI];
        var before = room.GetRuleOnOff(Constants.Rule.KUTTUKI);
        // Taps the button that would flip the state, as only that one can show that the viewer
        // ignores taps on its rows.
        var b = before ? kuttuki.offClickButton : kuttuki.onClickButton;
        Click(b);
        Assert.Equal(before, room.GetRuleOnOff(Constants.Rule.KUTTUKI));
        Assert.Equal(-130, viewer.joinButton!.Transform.LocalPosition.X);
        // Joining still works although the rows are locked, and the handler is called once per
        // tap.
        Click(viewer.joinButton);
        Assert.Equal(1, joined);
        Assert.Equal(-370, viewer.joinButton.Transform.LocalPosition.Y);
    }

    [Fact]
    public void TheConfirmViewerIsTitledRulesWithOneButton()
    {
        var viewer = NGUIRuleShowDialog.CreateObject(_panel);
        viewer.InitTypeConfim(new RuleSetData(), null);
        Assert.Equal("ルール", viewer.titleLabel.textLabel.text);
        // The single button is centred at x 0, whereas the join form puts its button at -130 to
        // leave room for back. Init alone doesn't show the viewer; it stays inactive until Show
        // runs.
        Assert.Equal(Vector(0, -370), viewer.confirmButton!.Transform.LocalPosition);
        Assert.False(viewer.SceneObject.ActiveSelf);
    }

    private static System.Numerics.Vector3 Vector(float x, float y) => new(x, y, 0);
}
