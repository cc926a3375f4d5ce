/*
 * Opens the options screen headlessly and works its rows, dialogs and requests, mostly by calling
 * the click handlers directly. OpenOptions returns the controller once it is in WAIT, the state
 * from which rows can open something; a test then acts, checks the new state, and usually closes
 * the dialog and waits for WAIT again. Options, user record and scripted transport are shared
 * through singletons that the base class resets around each test. Answers are queued before the
 * request that uses them, and Restart drops the loaded records so that the next read comes from
 * the store.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Tests.Settings;

/// <summary>The options screen: its rows and what each changes in the saved options, the dispatch, its dialogs and requests.</summary>
public class OptionScreenTests : OptionScreenTestBase
{
    /// <summary>
    /// Finds a row by its kind and visible title. Single makes a missing title or two rows with the
    /// same one fail at once.
    /// </summary>
    private static T Row<T>(OptionController c, string title) where T : OptionListBaseContainer =>
        c.scrollViewer.containers.OfType<T>().Single(r => r.titleLabel?.textLabel.text == title);

    /// <summary>
    /// Null for a row without a title label, such as the icon row.
    /// </summary>
    private static string? Title(OptionListBaseContainer r) => r.titleLabel?.textLabel.text;

    /// <summary>
    /// Takes the smallest and largest x of the widget's corners in world space, so widgets under
    /// different parents can be compared.
    /// </summary>
    private static (float MinX, float MaxX) Span(UIWidget w)
    {
        var c = w.worldCorners;
        return (c.Min(p => p.X), c.Max(p => p.X));
    }

    [Fact]
    public void EveryRowsTitleEndsBeforeItsButtonsAndTheButtonsStayInsideTheRow()
    {
        EngineBuild.IsDebugBuild = false;
        var c = OpenOptions();
        foreach (var row in c.scrollViewer.containers.Where(r => r.titleLabel != null && r.bgSp != null))
        {
            var title = row.titleLabel!.textLabel;
            // Measures the printed text, not the label widget, which may be wider than its text. A
            // title starting at -200 and printed 120 wide ends at -80, so its button may begin no
            // further left than -74.
            var titleEnd = Span(title).MinX + title.printedSize.X;
            var (bgMin, bgMax) = Span(row.bgSp!.sp);
            foreach (var button in row.SceneObject.GetComponentsInChildren<CommonNGUIButton>())
            {
                // The first sprite found under the button stands for the button's whole extent.
                var (bMin, bMax) = Span(button.SceneObject.GetComponentsInChildren<UISprite>().First());
                Assert.True(bMin >= titleEnd + 6, $"\"{title.text}\" (to {titleEnd:F0}) runs under its button (from {bMin:F0})");
                Assert.True(bMax <= bgMax, $"a button of \"{title.text}\" (to {bMax:F0}) leaves the row (to {bgMax:F0})");
            }
        }
    }

    [Fact]
    public void AReleaseBuildHasElevenRowsInTableOrderAndADebugBuildAppendsItsRowsOnce()
    {
        EngineBuild.IsDebugBuild = false;
        var c = OpenOptions();
        var rows = c.scrollViewer.containers;
        var production = BuildConst.APP_ENV == BuildConst.ENV.PRODUCTION;
        // Outside the production environment one more row follows the eleven, so the comparisons
        // below take only the ten rows after the icon row.
        Assert.Equal(production ? 11 : 12, rows.Count);
        Assert.IsType<OptionListIconNameContainer>(rows[0]);
        Assert.Equal(new[] { "ルール設定", "ヘルプ", "お問い合わせ", "引き継ぎ", "BGM", "SE", "振動", "手札の公開", "スタンプの表示", "ボタン位置" },
            rows.Skip(1).Take(10).Select(Title));
        Assert.Equal(new[] { OptionListBaseContainer.Type.EXEC, OptionListBaseContainer.Type.EXEC, OptionListBaseContainer.Type.EXEC,
            OptionListBaseContainer.Type.EXEC, OptionListBaseContainer.Type.SELECT, OptionListBaseContainer.Type.SELECT,
            OptionListBaseContainer.Type.ON_OFF, OptionListBaseContainer.Type.ON_OFF, OptionListBaseContainer.Type.ON_OFF,
            OptionListBaseContainer.Type.ON_OFF }, rows.Skip(1).Take(10).Select(r => r.type));
        // Every row but the icon row has a help button; the rows are a cell apart.
        Assert.All(rows.Take(11), r => Assert.NotNull(r.helpButton));
        // Rows run downwards, so the earlier row has the larger y and the difference is positive.
        Assert.Equal(100, rows[1].Transform.LocalPosition.Y - rows[2].Transform.LocalPosition.Y, 3);

        // The row table is static and was filled by the release build above; it must be emptied
        // before a debug build can fill it with its own rows.
        OptionListScrollViewer.ResetTable();
        EngineBuild.IsDebugBuild = true;
        var debugCount = OptionListScrollViewer.CreateObject(new SceneObject("a")).containers.Count;
        var tableCount = OptionListScrollViewer.CONTAINER_DATA.Count;
        // A second list built from the same table must leave its size alone, or debug rows would
        // pile up with each opening of the screen.
        OptionListScrollViewer.CreateObject(new SceneObject("b"));
        Assert.Equal(tableCount, OptionListScrollViewer.CONTAINER_DATA.Count);
        Assert.Contains(OptionListScrollViewer.CONTAINER_DATA, d => d.dicParam.TryGetValue(OptionListBaseContainer.BaseParamKey.TITLE_NAME, out var t) && (string)t == "　【DEBUG】広告Scene");
        // CreateObject fills the table but makes no rows yet, so the container count is still 0.
        Assert.Equal(0, debugCount);
    }

    /// <summary>
    /// The flag is the value to switch to, the opposite of each default: the open hand starts off
    /// and is switched on, while the other three start on and are switched off.
    /// </summary>
    public static TheoryData<string, bool, OptionData.OptionType> OnOffRows => new()
    {
        { "振動", false, OptionData.OptionType.VIBRATION },
        { "手札の公開", true, OptionData.OptionType.CARD_OPEN_FLG },
        { "スタンプの表示", false, OptionData.OptionType.VIEW_STAMP_FLG },
        { "ボタン位置", false, OptionData.OptionType.POSITIVE_BUTTON_POS },
    };

    [Theory]
    [MemberData(nameof(OnOffRows))]
    public void EachOnOffRowStoresItsOptionAtOnceAndTheValueSurvivesARestart(string title, bool tapOn, OptionData.OptionType type)
    {
        var c = OpenOptions();
        var row = Row<OptionListOnOffContainer>(c, title);
        var before = (bool)OptionData.instance.GetOptionParam(type)!;
        Assert.Equal(before, row.isOnFlg);
        // Only the button of the value not selected takes taps. With the option on, the on button
        // is disabled and the off button enabled.
        Assert.Equal(!before, row.onClickButton.GetClickActionEnable());
        Assert.Equal(before, row.offClickButton.GetClickActionEnable());
        var button = tapOn ? row.onClickButton : row.offClickButton;
        Assert.True(button.GetClickActionEnable(), "the tapped button is the tappable one");
        button.OnButtonClick(button.SceneObject);
        Assert.Equal(tapOn, row.isOnFlg);
        Assert.Equal(!tapOn, row.onClickButton.GetClickActionEnable());
        Assert.Equal(tapOn, row.offClickButton.GetClickActionEnable());
        Assert.Equal(tapOn, OptionData.instance.GetOptionParam(type));

        // The first read after this must come from the store, which shows that the tap saved the
        // value and did not only change the loaded object.
        Restart();
        Assert.Equal(tapOn, OptionData.instance.GetOptionParam(type));
        // Leaving for another scene and coming back builds new rows, so the row state checked
        // below is derived from the reloaded option.
        Scenes.Load("Title");
        Host.Step();
        var again = OpenOptions();
        Assert.Equal(tapOn, Row<OptionListOnOffContainer>(again, title).isOnFlg);
    }

    [Fact]
    public void ButtonPositionShowsLeftAsTheSelectedValueByDefault()
    {
        var c = OpenOptions();
        var row = Row<OptionListOnOffContainer>(c, "ボタン位置");
        // On means left in this row, so its two buttons carry the sprites for left and right in
        // place of on and off.
        Assert.True(row.isOnFlg);
        Assert.Equal("txt_hidari", row.onClickButton.textSp.spriteName);
        Assert.Equal("txt_migi", row.offClickButton.textSp.spriteName);
        Assert.False(row.onClickButton.GetClickActionEnable());
    }

    [Fact]
    public void VibrationOnVibratesOnceAndOffDoesNot()
    {
        var c = OpenOptions();
        var row = Row<OptionListOnOffContainer>(c, "振動");
        // Vibration is on by default, so it is switched off first; that must not vibrate, and the
        // switch back on must do so once.
        row.offClickButton.OnButtonClick(row.offClickButton.SceneObject);
        Assert.Equal(0, VibrationManager.vibrationCount);
        row.onClickButton.OnButtonClick(row.onClickButton.SceneObject);
        Assert.Equal(1, VibrationManager.vibrationCount);
    }

    [Fact]
    public void VolumeRowsShowTheStoredLevelStepToOffKeepingTheVolumeAndBackOnAtTheLowest()
    {
        // The stored volume counts from 0 and the label from 1, so 2 shows as "3". The list has
        // OFF in front, which puts volume 0 at list index 1.
        OptionData.instance.SetOptionParam(OptionData.OptionType.BGM_VOLUME, 2);
        var c = OpenOptions();
        var bgm = Row<OptionListSelectContainer>(c, "BGM");
        Assert.Equal("3", bgm.selectLabel.textLabel.text);
        Assert.Equal("5", Row<OptionListSelectContainer>(c, "SE").selectLabel.textLabel.text);
        Assert.True(SoundManager.instance.isBgmPlaying);

        bgm.OnClickArrow(CommonNGUIArrowObject.ArrowType.LEFT);
        Assert.Equal(1, OptionData.instance.GetOptionParam(OptionData.OptionType.BGM_VOLUME));
        bgm.OnClickArrow(CommonNGUIArrowObject.ArrowType.LEFT);
        Assert.Equal(0, OptionData.instance.GetOptionParam(OptionData.OptionType.BGM_VOLUME));
        // The stored volume is changed behind the row, which still stands at "1". The step to OFF
        // must then leave this 2 untouched, since OFF is kept in a flag of its own.
        OptionData.instance.SetOptionParam(OptionData.OptionType.BGM_VOLUME, 2);
        bgm.OnClickArrow(CommonNGUIArrowObject.ArrowType.LEFT);
        Assert.Equal("OFF", bgm.selectLabel.textLabel.text);
        Assert.Equal(false, OptionData.instance.GetOptionParam(OptionData.OptionType.BGM));
        Assert.Equal(2, OptionData.instance.GetOptionParam(OptionData.OptionType.BGM_VOLUME));
        // Gives the music time to stop before it is checked.
        Host.RunSeconds(0.3);
        Assert.False(SoundManager.instance.isBgmPlaying);

        // No step past the ends, also after the screen's touches went off and on again.
        Assert.False(bgm.IsArrowTappable(CommonNGUIArrowObject.ArrowType.LEFT));
        c.SetClickActionEnable(false);
        c.SetClickActionEnable(true);
        Assert.False(bgm.IsArrowTappable(CommonNGUIArrowObject.ArrowType.LEFT));
        // Calling the handler directly goes round the disabled arrow, so the step itself has to
        // stop at the end of the list.
        bgm.OnClickArrow(CommonNGUIArrowObject.ArrowType.LEFT);
        Assert.Equal("OFF", bgm.selectLabel.textLabel.text);

        // Coming back from OFF starts at the lowest level and overwrites the kept volume: 2
        // becomes 0, shown as "1".
        bgm.OnClickArrow(CommonNGUIArrowObject.ArrowType.RIGHT);
        Assert.Equal("1", bgm.selectLabel.textLabel.text);
        Assert.Equal(true, OptionData.instance.GetOptionParam(OptionData.OptionType.BGM));
        Assert.Equal(0, OptionData.instance.GetOptionParam(OptionData.OptionType.BGM_VOLUME));
        Host.RunSeconds(0.2);
        Assert.True(SoundManager.instance.isBgmPlaying);

        Restart();
        // The volume 0 just stored maps to list index 1, because index 0 is OFF.
        Assert.Equal(1, OptionListScrollViewer.SetSelectIndexVolumeBGM());
        // Four steps lead from "1" to "5"; the two left over must change nothing.
        for (var i = 0; i < 6; i++) bgm.OnClickArrow(CommonNGUIArrowObject.ArrowType.RIGHT);
        Assert.Equal("5", bgm.selectLabel.textLabel.text);
        Assert.False(bgm.IsArrowTappable(CommonNGUIArrowObject.ArrowType.RIGHT));
    }

    /// <summary>
    /// The volume list has indexes 0 to 5, from OFF to "5". An index of 9 is brought down to 5 and
    /// -1 up to 0.
    /// </summary>
    [Theory]
    [InlineData(9, "5")]
    [InlineData(-1, "OFF")]
    public void ASelectRowClampsTheIndexItsHandlerGives(int index, string shown)
    {
        OpenOptions();
        var row = (OptionListSelectContainer)OptionListBaseContainer.CreateObject(new SceneObject("r"), OptionListBaseContainer.Type.SELECT)!;
        row.Init(null, false, false);
        // The start index is given as a delegate that SetParam asks for, so a value outside the
        // list can be fed in here.
        row.SetParam(new Dictionary<Enum, object>
        {
            [OptionListSelectContainer.ParamKey.SELECT_LIST] = OptionData.SOUND_VOLUME_SELECT_OPTION_LIST,
            [OptionListSelectContainer.ParamKey.SELECT_INDEX] = new OptionListSelectContainer.DelegeteSetSelectIndex(() => index),
        });
        Assert.Equal(shown, row.selectLabel.textLabel.text);
    }

    [Fact]
    public void AWrappingSelectRowStepsFromTheLastToTheFirstAndReportsIt()
    {
        OpenOptions();
        var reported = new List<int>();
        var row = (OptionListSelectContainer)OptionListBaseContainer.CreateObject(new SceneObject("r"), OptionListBaseContainer.Type.SELECT)!;
        row.Init(null, false, false);
        // The list starts at its last index 2. A step right wraps to 0 and a step left from there
        // wraps back to 2, and both are reported to the change handler.
        row.SetParam(new Dictionary<Enum, object>
        {
            [OptionListSelectContainer.ParamKey.SELECT_LIST] = new List<string> { "a", "b", "c" },
            [OptionListSelectContainer.ParamKey.LIST_REPEAT_FLG] = true,
            [OptionListSelectContainer.ParamKey.SELECT_INDEX] = new OptionListSelectContainer.DelegeteSetSelectIndex(() => 2),
            [OptionListSelectContainer.ParamKey.DELEGATE_CHANGE_SELECT] = new OptionListSelectContainer.DelegateOnChangeSelect((_, i) => reported.Add(i)),
        });
        // With repeat on, the right arrow stays tappable at the last entry, where a list without
        // repeat disables it.
        Assert.True(row.IsArrowTappable(CommonNGUIArrowObject.ArrowType.RIGHT));
        row.OnClickArrow(CommonNGUIArrowObject.ArrowType.RIGHT);
        row.OnClickArrow(CommonNGUIArrowObject.ArrowType.LEFT);
        Assert.Equal(new[] { 0, 2 }, reported);
    }

    [Fact]
    public void KeysOfDifferentRowKindsNeverCollide()
    {
        // Enum keys are equal only if type and value both match, so keys of two enums with the
        // same number stay apart. If they did collide, the second entry would silently replace the
        // first and the count would be 1.
        var p = new Dictionary<Enum, object>
        {
            [OptionListBaseContainer.BaseParamKey.HELP_INDEX] = AppConstants.HelpIndex.OPTION_RULE,
            [OptionListExecContainer.ParamKey.DELEGATE] = new OptionListExecContainer.DelegateOnExec(_ => { }),
        };
        Assert.Equal(2, p.Count);
    }

    [Fact]
    public void WithNoScreenEveryDispatchDoesNothingAndASecondScreenReplacesTheFirst()
    {
        // Dispatch goes through the static listener list, which is empty until a screen is built.
        Assert.Null(OptionController.GetOptionUIPanel());
        OptionController.ShowOptionMsgDialog("x");
        OptionController.ShowOptionRuleSelect();
        // The callback throws, so the test fails if it is run although no screen is there to take
        // the request.
        OptionController.StartOptionConnect(ConnectObject.CreateObject(), () => throw new InvalidOperationException(), "m");

        var row = (OptionListIconNameContainer)OptionListBaseContainer.CreateObject(new SceneObject("r"), OptionListBaseContainer.Type.USER_INFO)!;
        // Without an options panel to build on, the row leaves out its icon and name input.
        row.Init(null, true, false);
        Assert.Null(row.userIcon);
        Assert.Null(row.userName);

        var first = OpenOptions();
        Assert.Same(first.uiPanel, OptionController.GetOptionUIPanel());
        // The first screen is still registered when the second is built; only the newer may stay
        // in the list, or a dispatch would reach both.
        var second = OptionController.BuildScene();
        Assert.Same(second, OptionController.eventListnerList.Single());
    }

    [Fact]
    public void TheScreenTakesTapsOnlyAfterItsFadeAndBackLeavesToThePreviousScene()
    {
        // Sets the scene that back returns to, since this test did not come from one.
        TransitonController.DebugSetPrevScene("Title");
        Scenes.Load(OptionController.SCENE_NAME);
        Host.Step();
        var c = FindController();
        // After 0.3 seconds the fade is still running; another 0.35 are enough to end it, so the
        // screen opens to taps between the two checks.
        Host.RunSeconds(0.3);
        Assert.NotEqual(OptionController.State.WAIT, c.state);
        Assert.False(c.buttonBack!.GetClickActionEnable());
        Host.RunSeconds(0.35);
        Assert.Equal(OptionController.State.WAIT, c.state);
        Assert.True(c.buttonBack.GetClickActionEnable());

        // The back button stands 110 above the bottom edge of the design area, at y -370.
        Tap(0, -480 + 110);
        Assert.Equal(OptionController.State.TO_BACK, c.state);
        Assert.Contains(CancelClipName, Sounds());
        // The scene changes only once the closing fade is over, so the options scene is still
        // current after 0.4 seconds.
        Host.RunSeconds(0.4);
        Assert.Equal(OptionController.SCENE_NAME, Scenes.CurrentName);
        RunUntil(() => Scenes.CurrentName == "Title", "the title scene", 300);
    }

    private const string CancelClipName = "se_cancel01";

    [Fact]
    public void HelpButtonsOpenTheirEntryOnlyWhileIdleAndNoneOpensNothing()
    {
        var c = OpenOptions();
        var rule = Row<OptionListExecContainer>(c, "ルール設定");
        rule.helpButton!.OnClickAction();
        Assert.Equal(OptionController.State.SHOW_HELP_DIALOG, c.state);
        Assert.Equal("ルール設定", c.helpDialog.titleLabel.textLabel.text);
        Host.Step();
        Assert.True(c.helpDialog.confirmButton.GetClickActionEnable());
        // The handler is called directly although a dialog covers the row, so only the screen's
        // own state can refuse it; the title of the first entry must stay.
        Row<OptionListExecContainer>(c, "ヘルプ").helpButton!.OnClickAction();
        Assert.Equal("ルール設定", c.helpDialog.titleLabel.textLabel.text);
        c.helpDialog.confirmButton.OnButtonClick(c.helpDialog.confirmButton.SceneObject);
        RunUntil(() => c.state == OptionController.State.WAIT, "the option screen to wait");

        var none = OptionHelpButton.CreateObject(new SceneObject("h"));
        none.Init(AppConstants.HelpIndex.NONE);
        // Counts the sounds first: a button without a help entry still plays its click sound but
        // leaves the screen idle.
        var sounds = Sounds().Count;
        none.OnClickAction();
        Assert.Equal(sounds + 1, Sounds().Count);
        Assert.Equal(OptionController.State.WAIT, c.state);
    }

    [Fact]
    public void TheRuleRowOpensTheEditorAndItsBackReturnsToIdle()
    {
        var c = OpenOptions();
        var row = Row<OptionListExecContainer>(c, "ルール設定");
        row.execButton.OnButtonClick(row.execButton.SceneObject);
        // The state changes within the click, before the dialog has finished opening, which blocks
        // other rows at once.
        Assert.Equal(OptionController.State.SHOW_RULE_SELECT, c.state);
        RunUntil(() => Ready(c.selectRuleDialog.dialog, c.selectRuleDialog.backButton), "the rule set choice");
        // The row stays disabled while the rule editor is open and is given back only when the
        // screen returns to WAIT.
        Assert.False(row.execButton.GetClickActionEnable());
        c.selectRuleDialog.backButton.OnButtonClick(c.selectRuleDialog.backButton.SceneObject);
        RunUntil(() => c.state == OptionController.State.WAIT, "the option screen to wait");
        Assert.True(row.execButton.GetClickActionEnable());
    }

    [Fact]
    public void WebHelpAndSupportOpenTheirAddressesAndGiveTheRowBack()
    {
        var c = OpenOptions();
        var help = Row<OptionListExecContainer>(c, "ヘルプ");
        help.execButton.OnButtonClick(help.execButton.SceneObject);
        Assert.EndsWith("help/index.html", Host.Urls.Opened.Last());
        // Opening an address shows no dialog, so the button must take taps again without a frame
        // in between.
        Assert.True(help.execButton.GetClickActionEnable());
        var support = Row<OptionListExecContainer>(c, "お問い合わせ");
        support.execButton.OnButtonClick(support.execButton.SceneObject);
        Assert.StartsWith("mailto:", Host.Urls.Opened.Last());
        // The subject is percent-encoded in the address, so the expected text is encoded the same
        // way before comparing.
        Assert.Contains(Uri.EscapeDataString("お問い合わせ（Mornavel）"), Host.Urls.Opened.Last());
    }

    /// <summary>
    /// The icon and name row has no title to search for, so it is found by its type alone.
    /// </summary>
    private OptionListIconNameContainer NameRow(OptionController c) => c.scrollViewer.containers.OfType<OptionListIconNameContainer>().Single();

    [Fact]
    public void AnUnchangedNameSendsNothingAndASecondChangeTheSameDayIsRefusedAndReverts()
    {
        // A fixed clock keeps both changes on the same day, whatever the time of the run.
        Host.Clock.Now = new DateTime(2025, 3, 1, 12, 0, 0);
        var c = OpenOptions();
        var row = NameRow(c);
        row.OnExecNameInput("花子");
        Assert.Equal(OptionController.State.WAIT, c.state);
        Assert.True(Transport.Requests.Count == 0, string.Join(",", Transport.Requests.Select(r => r.Url)));

        // Records a change for today, which uses up the daily allowance without sending a request.
        UserData.instance.SetChangeUserName();
        // Puts the new name into the field as typing would, so the return to the old name can be
        // seen when the change is refused.
        row.userName!.SetName("次郎");
        row.OnExecNameInput("次郎");
        Assert.Equal(OptionController.State.SHOW_MSG_DIALOG, c.state);
        Assert.Equal("名前の変更は１日１回です。\n日付が変わるまでお待ち下さい。", c.msgDialog.GetMessage());
        Assert.Equal("花子", row.userName.GetName());
        Assert.Empty(Transport.Requests);

        // The name the server replaced can be changed at once.
        RunUntil(() => c.msgDialog.hitCollider.Enabled, "the message to take a tap");
        c.msgDialog.OnDialogClick(null);
        RunUntil(() => c.state == OptionController.State.WAIT, "the option screen to wait");
        // A name marked NG is exempt from the daily limit, so the same input now reaches the
        // confirmation.
        UserData.instance.userInfo.nameState = AppConstants.USER_NAME_STATE_NG;
        row.OnExecNameInput("次郎");
        Assert.Equal(OptionController.State.SHOW_USER_NAME_CONFIRM, c.state);
    }

    [Fact]
    public void ANameChangeAsksSendsAndShowsTheCustomerCodeWithTheNewName()
    {
        Host.Clock.Now = new DateTime(2025, 3, 1, 12, 0, 0);
        UserData.instance.inheritCode = "ABCD1234";
        Transport.Enqueue(FakeHttpAnswer.Ok(CodeOnly(200)));
        var c = OpenOptions();
        NameRow(c).OnExecNameInput("次郎");
        Assert.Equal(OptionController.State.SHOW_USER_NAME_CONFIRM, c.state);
        RunUntil(() => Ready(c.userNameChangeDialog.dialog, c.userNameChangeDialog.yesButton), "the name change confirmation");
        c.userNameChangeDialog.yesButton.OnButtonClick(c.userNameChangeDialog.yesButton.SceneObject);
        RunUntil(() => Ready(c.inheritCodeDialog.dialog, c.inheritCodeDialog.backButton), "the transfer code dialog");
        // The screen stays in the connecting state while the customer code is shown, so no row can
        // open anything behind the dialog.
        Assert.Equal(OptionController.State.CONNECTING_USER_NAME_CHANGE, c.state);
        var request = Transport.Requests.Single();
        Assert.EndsWith("index.php/user/cname", request.Url);
        Assert.Equal("次郎", request.Fields.Single(f => f.Name == "username").Text);
        Assert.Equal("次郎", c.inheritCodeDialog.nameLabel.textLabel.text);
        Assert.Equal("次郎", UserData.instance.userInfo.userName);
        Assert.Equal("ABCD1234", c.inheritCodeDialog.GetCode());
        // A successful change uses up the allowance for the day; the check is repeated after
        // Restart to prove that the date was saved.
        Assert.False(UserData.instance.CheckCanChangeUserName());

        Restart();
        Assert.Equal(AppConstants.USER_NAME_STATE_NONE_CHECK, UserData.instance.userInfo.nameState);
        Assert.False(UserData.instance.CheckCanChangeUserName());

        // Sending the mail also ends the dialog: the screen returns to WAIT without a press of the
        // back button.
        c.inheritCodeDialog.OnClickMail();
        Assert.StartsWith("mailto:?", Host.Urls.Opened.Last());
        RunUntil(() => c.state == OptionController.State.WAIT, "the option screen to wait");
    }

    /// <summary>
    /// 208 has a message of its own, while 500 has none and falls back to the general error text.
    /// </summary>
    [Theory]
    [InlineData(208, "存在しないコードが入力されたため\n正常に引き継げませんでした。")]
    [InlineData(500, "エラーが発生しました。")]
    public void AFailedTransferShowsItsMessageAndTheListIsUsableAfterTheTap(int code, string message)
    {
        Transport.Enqueue(FakeHttpAnswer.Ok(CodeOnly(code)));
        var c = OpenOptions();
        var row = Row<OptionListExecContainer>(c, "引き継ぎ");
        row.execButton.OnButtonClick(row.execButton.SceneObject);
        Assert.Equal(OptionController.State.SHOW_INHERIT_DIALOG, c.state);
        RunUntil(() => Ready(c.inheritSelectDialog.dialog, c.inheritSelectDialog.inputButton), "the transfer choice");
        c.inheritSelectDialog.inputButton.OnButtonClick(c.inheritSelectDialog.inputButton.SceneObject);
        RunUntil(() => Ready(c.inheritInputDialog.dialog, c.inheritInputDialog.execButton), "the transfer code input");
        // The fields are filled and the finish handler is called directly, which skips the tap on
        // the exec button but follows the same path from there.
        c.inheritInputDialog.uiInputCode.SetText("CODE");
        c.inheritInputDialog.uiInputName.SetText("太郎");
        c.inheritInputDialog.OnInputFinish();
        RunUntil(() => c.state == OptionController.State.SHOW_MSG_DIALOG, "the option message state");
        Assert.Equal(message, c.msgDialog.GetMessage());
        RunUntil(() => c.msgDialog.hitCollider.Enabled, "the message to take a tap");
        c.msgDialog.OnDialogClick(null);
        RunUntil(() => c.state == OptionController.State.WAIT, "the option screen to wait");
        // The transfer row was disabled when its dialog opened; a failure must give it back, or
        // the player could not try again.
        Assert.True(row.execButton.GetClickActionEnable());
        Assert.True(Transport.Requests.Count >= 1);
    }

    [Fact]
    public void ASuccessfulTransferEndsOnAMessageWhoseTapQuits()
    {
        Transport.Enqueue(FakeHttpAnswer.Ok(CodeOnly(200)));
        var c = OpenOptions();
        // Starts the transfer on the controller itself, without going through the row.
        c.ShowInherit();
        RunUntil(() => Ready(c.inheritSelectDialog.dialog, c.inheritSelectDialog.inputButton), "the transfer choice");
        c.inheritSelectDialog.inputButton.OnButtonClick(c.inheritSelectDialog.inputButton.SceneObject);
        RunUntil(() => Ready(c.inheritInputDialog.dialog, c.inheritInputDialog.execButton), "the transfer code input");
        // The fields are left as they are, since the scripted 200 alone decides the outcome here.
        c.inheritInputDialog.OnInputFinish();
        RunUntil(() => c.msgDialog.hitCollider.Enabled, "the message to take a tap");
        Assert.Equal(AccountTransferRequest.SUCCESS_MSG, c.msgDialog.GetMessage());
        // Unlike a failure, success does not switch to the message state, and its tap asks the
        // application to quit instead of returning to the list.
        Assert.Equal(OptionController.State.SHOW_INHERIT_DIALOG, c.state);
        c.msgDialog.OnDialogClick(null);
        Assert.True(EngineApp.IsQuitRequested);
    }

    [Fact]
    public void AnErrorInTheLogLeadsThroughItsMessageAboveEverythingToTheTitle()
    {
        var c = OpenOptions();
        c.ShowRuleSelect();
        // The error is raised while the rule choice is still opening, so the screen must be able
        // to break off a dialog half way.
        Host.RunSeconds(0.1);
        // An entry of type Error in the engine log is enough; the screen picks it up within the
        // next frame.
        EngineLog.Emit("boom", "at X", LogType.Error);
        Host.Step();
        Assert.Equal(OptionController.State.ERROR_COMMON, c.state);
        RunUntil(() => c.msgDialog.hitCollider.Enabled, "the message to take a tap");
        Assert.Equal("エラーが発生しました。\nタイトルに戻ります。", c.msgDialog.GetMessage());
        // The message is moved to the panel above the other dialogs and given depth 999, so it can
        // be read and tapped whatever was open.
        Assert.Equal(999, c.msgDialog.bgSp.depth);
        Assert.Same(c.uiPanelOnNGUI.SceneObject, c.msgDialog.SceneObject.Parent);
        c.msgDialog.OnDialogClick(null);
        RunUntil(() => Scenes.CurrentName == "Title", "the title scene", 600);
    }

    [Fact]
    public void ADebugRequestRowRunsThroughTheScreenAndShowsItsMessage()
    {
        Transport.Enqueue(FakeHttpAnswer.Ok(CodeOnly(200)));
        var c = OpenOptions();
        var hits = 0;
        var connector = ConnectObject.CreateObject();
        connector.Init(ConnectType.WRITE_REVIEW);
        OptionController.StartOptionConnect(connector, () => hits++, "レビューしました");
        // The request is taken at once because the screen is in WAIT; from here on a further
        // request is ignored.
        Assert.Equal(OptionController.State.CONNECTING, c.state);
        RunUntil(() => c.state == OptionController.State.SHOW_MSG_DIALOG, "the option message state");
        // The callback runs once, on success, and has already run when the message appears.
        Assert.Equal(1, hits);
        Assert.Equal("レビューしました", c.msgDialog.GetMessage());
        // Outside WAIT another request is not taken.
        OptionController.StartOptionConnect(ConnectObject.CreateObject(), () => hits++, "x");
        Assert.Equal(1, hits);
    }
}
