/*
 * Checks the player's name from typing to storage: the input field, the confirmation and notice
 * dialogs, and the request that sends the new name. Field tests tap to focus, type through Input
 * and step a frame so the text arrives; a newline submits it to the callback. Dialog tests wait
 * for the Show routine to end, since buttons react only from then on. Request tests queue an
 * answer, then prepare, connect, wait and apply the result, with the name 花子 from the base class
 * as the starting value.
 */
using Mornavel.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Ui;
using Mornavel.Screens.BootTitle;
using Mornavel.Server;
using Mornavel.Settings;

namespace Mornavel.Tests.Settings;

/// <summary>The own-name field, the name confirmation and notices, the once-a-day rule and the CHANGE_NAME request.</summary>
public class UserNameTests : SettingsTestBase
{
    /// <summary>
    /// A null onSubmit is allowed and leaves the field without a handler. The step at the end lets
    /// the field go through one frame before a test taps it.
    /// </summary>
    private NGUIUserNameInput NewField(string start, Action<string>? onSubmit)
    {
        var field = NGUIUserNameInput.CreateObject(Panel.SceneObject);
        field.Init(start, onSubmit);
        Host.Step();
        return field;
    }

    [Fact]
    public void TypingStopsAtEightCharactersAndSubmitReportsTheText()
    {
        var reported = new List<string>();
        var field = NewField("花子", reported.Add);
        Assert.Equal("花子", field.uiInput.defaultText);
        // Setting the name from code must not count as a submit. It also empties the field, so the
        // typed text starts from nothing.
        field.SetName("");
        Assert.Empty(reported);
        Tap(0, 0);
        // Ten characters are typed and the first eight are kept; the newline still submits
        // although the field is full.
        Input.Type("こいこい花札はいいぞ\n");
        Host.Step();
        Assert.Equal(new[] { "こいこい花札はい" }, reported);
        Assert.Equal(new[] { SelectClip }, Sounds());
    }

    [Fact]
    public void TheRegistrationFieldStartsEmptyUnderItsPlaceholderAndTakesANameAtOnce()
    {
        var reported = new List<string>();
        var field = NGUIUserNameInput.CreateObject(Panel.SceneObject);
        field.Init("", BootInitUserInfoChangeDialog.LABEL_INPUT_DEFAULT_TEXT, reported.Add);
        Host.Step();
        Assert.Equal("", field.GetName());
        // The request shows, greyed, while nothing is typed.
        Assert.Equal("ニックネーム入力", field.nameLabel.text);
        // Alpha is forced to 1 before comparing, so the placeholder has to differ in its colour
        // itself and not merely be more transparent.
        Assert.NotEqual(field.uiInput.activeTextColor, field.nameLabel.color with { A = 1 });
        Tap(0, 0);
        Input.Type("たろう\n");
        Host.Step();
        Assert.Equal(new[] { "たろう" }, reported);
    }

    [Fact]
    public void ATapOnAFieldWithANameSelectsItSoTypingReplacesItAndBackspaceClearsIt()
    {
        var reported = new List<string>();
        var field = NewField("花子", reported.Add);
        Tap(0, 0);
        Assert.True(field.uiInput.isAllSelected);
        Assert.Equal("花子", field.nameLabel.text);
        Input.Type("太郎\n");
        Host.Step();
        Assert.Equal(new[] { "太郎" }, reported);

        Tap(0, 0);
        // With the whole name selected, one backspace removes all of it. Were it to delete a
        // single character, the report would be 太次郎.
        Input.Type("\b次郎\n");
        Host.Step();
        Assert.Equal("次郎", reported[^1]);
        // Once something is typed, the rest is typed after it as usual.
        Tap(0, 0);
        // Typing is split over two frames: "a" replaces the selected name, and "b" must then be
        // added after it, not replace it.
        Input.Type("a");
        Host.Step();
        Input.Type("b\n");
        Host.Step();
        Assert.Equal("ab", reported[^1]);
    }

    [Fact]
    public void SelectAllInTheNameFieldMakesTheNextTypingReplaceTheName()
    {
        var reported = new List<string>();
        NewField("Aki", reported.Add);
        Tap(0, 0);
        // Typed after the name first (the selection from the tap is given up), then Ctrl+A, then a new name.
        Input.Type("ko");
        Host.Step();
        // The select-all key comes first in the same input, so "Ren" replaces what is there
        // instead of following it. The earlier typing had no newline, hence the single report.
        Input.Type(UIInput.SelectAllKey + "Ren\n");
        Host.Step();
        Assert.Equal(new[] { "Ren" }, reported);
    }

    /// <summary>
    /// A field without a handler accepts Submit silently: no sound is played and the text stays as
    /// it was.
    /// </summary>
    [Fact]
    public void WithoutAHandlerSubmitDoesNothing()
    {
        var field = NewField("ニックネーム入力", null);
        field.uiInput.Submit();
        Assert.Empty(Sounds());
        Assert.Equal("ニックネーム入力", field.GetName());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ConfirmationKeepsOkOnTheLeftAndRunsEachChoiceOnce(bool positiveLeft)
    {
        // Both values of the button-position option are tried because this dialog ignores it: yes
        // stays at -130 and no at 130.
        OptionData.instance.SetOptionParam(OptionData.OptionType.POSITIVE_BUTTON_POS, positiveLeft);
        var yes = 0;
        var no = 0;
        var dialog = NGUIUserNameChangeConfirmDialog.CreateObject(Panel.SceneObject);
        dialog.Init(() => yes++, () => no++, 0.8f);
        dialog.SetMessage(string.Format(NGUIUserNameChangeConfirmDialog.LABEL_INIT_SET_TEXT, "太郎"));
        Assert.Equal(-130, dialog.yesButton.Transform.LocalPosition.X);
        Assert.Equal(130, dialog.noButton.Transform.LocalPosition.X);
        var show = Run(dialog.Show(0.3f));
        // 0.35 seconds is already past the 0.3 given to Show, yet the button must still be off; it
        // turns on when the routine has finished.
        Host.RunSeconds(0.35);
        Assert.False(dialog.yesButton.GetClickActionEnable());
        RunUntil(() => show.IsDone, "the dialog shown");
        Assert.True(dialog.yesButton.GetClickActionEnable());
        Assert.Equal("太郎\nで名前登録を行います。\n\nよろしいでしょうか？", dialog.label.textLabel.text);
        // The same spot is tapped twice, and the second tap must not run the action again, which
        // would name the player twice.
        Tap(-130, -110);
        Tap(-130, -110);
        Assert.Equal((1, 0), (yes, no));
    }

    [Fact]
    public void AMissingActionLeavesItsButtonOffAfterShow()
    {
        var dialog = NGUIUserNameChangeConfirmDialog.CreateObject(Panel.SceneObject);
        // A null action is how a caller switches a choice off: finishing Show enables the no
        // button but leaves yes disabled.
        dialog.Init(null, () => { }, 1f);
        var show = Run(dialog.Show(0.3f));
        RunUntil(() => show.IsDone, "the dialog shown");
        Assert.False(dialog.yesButton.GetClickActionEnable());
        Assert.True(dialog.noButton.GetClickActionEnable());
    }

    [Fact]
    public void NoticesShowTheirTextsAndWaitExactlyTheTime()
    {
        var closed = 0;
        var name = CommonNGUIUserNameNgDialog.CreateObject(Panel.SceneObject);
        name.Init(() => closed++);
        Assert.StartsWith("使用できない文字が検出されたため", name.msgLabel.textLabel.text);
        var icon = CommonNGUIUserIconNgDialog.CreateObject(Panel.SceneObject);
        // Both notices count into the same variable, but the name notice is neither shown nor
        // clicked, so the final 1 comes from this dialog's close button.
        icon.Init(() => closed++, () => { });
        Assert.StartsWith("悪質な場合には", icon.msgLabel2.textLabel.text);
        var show = Run(icon.Show(0.3f));
        RunUntil(() => show.IsDone, "the dialog shown");
        Assert.True(icon.closeButton.GetClickActionEnable());
        icon.closeButton.OnButtonClick(icon.closeButton.SceneObject);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void OneNameChangeADayUnlessTheIconIsNg()
    {
        Host.Clock.Now = new DateTime(2024, 5, 1, 23, 0, 0);
        Assert.True(UserNameChangeRequest.CanChangeName());
        // Records the change under the clock's current day, which uses up that day's change.
        UserData.instance.SetChangeUserName();
        Assert.False(UserNameChangeRequest.CanChangeName());
        // An NG icon state lifts the daily limit. It is set back to OK afterwards so that the next
        // check depends on the date alone.
        UserData.instance.userInfo.iconState = AppConstants.USER_ICON_STATE_NG;
        Assert.True(UserNameChangeRequest.CanChangeName());
        UserData.instance.userInfo.iconState = AppConstants.USER_ICON_STATE_OK;
        // Only 61 minutes have passed since the change, so the rule goes by calendar day and not
        // by 24 hours.
        Host.Clock.Now = new DateTime(2024, 5, 2, 0, 1, 0);
        Assert.True(UserNameChangeRequest.CanChangeName());
        Assert.False(UserNameChangeRequest.IsNewName("花子"));
        Assert.True(UserNameChangeRequest.IsNewName("花子2"));
    }

    [Theory]
    [InlineData(200, null)]
    [InlineData(202, UserNameChangeRequest.ERROR_NAME_EMPTY_MSG)]
    [InlineData(203, UserNameChangeRequest.ERROR_NAME_OVER_MSG)]
    [InlineData(204, UserNameChangeRequest.ERROR_NAME_NG_MSG)]
    public void NameChangeRequestCarriesTheNameAndOnlySuccessStoresIt(int code, string? message)
    {
        Host.Clock.Now = new DateTime(2024, 5, 1, 12, 0, 0);
        // Starting from OK makes both outcomes visible: success moves the state to NONE_CHECK, a
        // refusal leaves it at OK.
        UserData.instance.userInfo.nameState = AppConstants.USER_ICON_STATE_OK;
        // The answer has to be queued before Connect so that the fake transport has something to
        // return.
        Transport.Enqueue(FakeHttpAnswer.Ok(CodeOnly(code)));
        var connect = ConnectObject.CreateObject();
        UserNameChangeRequest.Prepare(connect, "太郎");
        connect.Connect(3);
        RunUntil(() => connect.isDone, "the request's answer");

        var request = Assert.Single(Transport.Requests);
        Assert.EndsWith("index.php/user/cname", request.Url);
        Assert.Contains(request.Fields, f => f.Name == "username" && f.Text == "太郎");
        // ApplyResult reads the response code from the finished connection, so it comes after
        // isDone. With 200 it stores the name; with 202 to 204 it returns false and the old name
        // stays.
        var stored = UserNameChangeRequest.ApplyResult(connect, "太郎");
        Assert.Equal(code == 200, stored);
        Assert.Equal(message, UserNameChangeRequest.ErrorMessage(connect.responseCode));
        Assert.Equal(code == 200 ? "太郎" : "花子", UserData.instance.userInfo.userName);
        Assert.Equal(code == 200 ? AppConstants.USER_NAME_STATE_NONE_CHECK : AppConstants.USER_ICON_STATE_OK, UserData.instance.userInfo.nameState);
        // A stored name uses up the day's change, while a refused one leaves the player free to
        // try again.
        Assert.Equal(code != 200, UserData.instance.CheckCanChangeUserName());
    }
}
