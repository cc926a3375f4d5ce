/*
 * Drives the customer-code, transfer input and transfer menu dialogs through taps and typed text,
 * and checks the transfer request against a scripted transport. Each test builds its dialog on the
 * shared panel, calls Init with callbacks that record what happened, and runs the Show routine to
 * its end before it taps. The saved options and the user record are shared singletons, so the
 * order of setting an option, Init and Show decides which value a dialog picks up.
 */
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Net;
using Mornavel.Server;
using Mornavel.Settings;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Tests.Settings;

/// <summary>The customer-code, transfer menu and transfer input dialogs, the EXEC_INHERIT request and the code's secrecy.</summary>
public class AccountTransferTests : SettingsTestBase
{
    /// <summary>
    /// Twelve characters, distinctive enough that finding this text anywhere in the log means the
    /// code itself was written there.
    /// </summary>
    private const string Code = "ZQ7K4M2P9X1R";

    /// <summary>
    /// True puts the confirming button on the left and false on the right; a dialog already built
    /// moves its buttons only at its next Show.
    /// </summary>
    private void PositiveLeft(bool left) => OptionData.instance.SetOptionParam(OptionData.OptionType.POSITIVE_BUTTON_POS, left);

    /// <summary>
    /// Steps frames until the routine ends. It serves Hide as well as Show, so a timeout while
    /// hiding also reports "the dialog shown".
    /// </summary>
    private void ShowAndWait(System.Collections.IEnumerator show)
    {
        var routine = Run(show);
        RunUntil(() => routine.IsDone, "the dialog shown");
    }

    [Fact]
    public void CodeDialogWithoutTransferCentresBackAndReadsTheNameAtEachShow()
    {
        var backs = 0;
        var dialog = NGUIInheritCodeDialog.CreateObject(Panel.SceneObject);
        // The last argument is the transfer callback; with null no transfer button is made and the
        // back button takes the centre at x 0.
        dialog.Init(() => backs++, null, CommonNGUIButton.ImageIndex.MODORU, 0.8f, null);
        dialog.SetCode(Code);
        Assert.Null(dialog.inheritButton);
        ShowAndWait(dialog.Show(0.3f));
        Assert.Equal(new Vector3(0, -240, 0), dialog.backButton.Transform.LocalPosition);
        Assert.Equal((Code, "花子"), (dialog.GetCode(), dialog.nameLabel.textLabel.text));

        ShowAndWait(dialog.Hide(0.3f));
        // The name changes while the dialog is hidden and Init is not repeated, so only a Show
        // that reads the user record again can display it.
        UserData.instance.userInfo.userName = "太郎";
        ShowAndWait(dialog.Show(0.3f));
        Assert.Equal("太郎", dialog.nameLabel.textLabel.text);
        Tap(0, -240);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void TransferButtonsFollowThePositiveOptionAtTheNextShow()
    {
        PositiveLeft(true);
        var dialog = NGUIInheritCodeDialog.CreateObject(Panel.SceneObject);
        dialog.Init(() => { }, null, CommonNGUIButton.ImageIndex.TOJIRU, 1f, () => { });
        Assert.Equal(-135, dialog.inheritButton!.Transform.LocalPosition.X);
        Assert.Equal(135, dialog.backButton.Transform.LocalPosition.X);
        // The option flips after Init has placed the buttons at -135 and 135, so the swap seen
        // below can only come from Show.
        PositiveLeft(false);
        ShowAndWait(dialog.Show(0.3f));
        Assert.Equal(135, dialog.inheritButton.Transform.LocalPosition.X);
        Assert.Equal(-135, dialog.backButton.Transform.LocalPosition.X);

        var input = NGUIInheritInputDialog.CreateObject(Panel.SceneObject);
        // Init runs here while the option is still false; the change to true comes before Show,
        // which must then put exec at -120 and cancel at 120.
        input.Init(null, null, 0.8f);
        PositiveLeft(true);
        ShowAndWait(input.Show(0.3f));
        Assert.Equal((-120f, 120f), (input.execButton.Transform.LocalPosition.X, input.cancelButton.Transform.LocalPosition.X));
    }

    [Fact]
    public void MailSpriteSendsCodeAndNameAndStaysTappable()
    {
        var mails = 0;
        var dialog = NGUIInheritCodeDialog.CreateObject(Panel.SceneObject);
        dialog.Init(() => { }, () => { mails++; AccountTransferRequest.SendMail(Code, "花子"); }, CommonNGUIButton.ImageIndex.MODORU, 0.8f, null);
        ShowAndWait(dialog.Show(0.3f));
        // Both taps hit the same spot with nothing in between, so a mail sprite that switched
        // itself off after the first would leave the count at 1.
        Tap(200, -110);
        Tap(200, -110);
        Assert.Equal(2, mails);
        var url = Host.Urls.Opened.Last();
        Assert.StartsWith("mailto:?", url);
        // The mail text is percent-encoded in the address, so it is decoded before the Japanese
        // text and the line break are compared.
        var body = Uri.UnescapeDataString(url);
        Assert.Contains("Mornavel お客様コード", body);
        Assert.Contains("お客様コードは「" + Code + "」で、\nユーザ名は「花子」です。", body);
    }

    [Fact]
    public void InputDialogHandsOverCodeThenNameWithinTheLimitsAndKeepsThem()
    {
        var got = new List<(string, string)>();
        var dialog = NGUIInheritInputDialog.CreateObject(Panel.SceneObject);
        dialog.Init((code, name) => got.Add((code, name)), () => { }, 0.8f);
        Assert.Equal((16, 8), (dialog.uiInputCode.uiInput.characterLimit, dialog.uiInputName.uiInput.characterLimit));
        Assert.Equal((string.Empty, string.Empty), (dialog.uiInputCode.GetText(), dialog.uiInputName.GetText()));
        ShowAndWait(dialog.Show(0.3f));
        Tap(0, 10);
        // Twenty letters against a limit of 16: A to P stay and Q to T are dropped.
        Input.Type("ABCDEFGHIJKLMNOPQRST");
        Host.Step();
        Tap(0, -110);
        // Ten characters against a limit of 8, so the last two are cut.
        Input.Type("こいこい花札はいいぞ");
        Host.Step();
        // Hiding and showing again between typing and confirming proves that Show does not clear
        // the fields.
        ShowAndWait(dialog.Hide(0.3f));
        ShowAndWait(dialog.Show(0.3f));
        // The exec button stands at x -120 while the positive option is left, which this test
        // takes from the default instead of setting it.
        Tap(-120, -200);
        Assert.Equal(new[] { ("ABCDEFGHIJKLMNOP", "こいこい花札はい") }, got);
    }

    [Fact]
    public void MenuRunsEachButtonOnce()
    {
        var calls = new List<string>();
        var menu = NGUIInheritSelectDialog.CreateObject(Panel.SceneObject);
        menu.Init(() => calls.Add("help"), () => calls.Add("confirm"), () => calls.Add("input"), () => calls.Add("back"));
        ShowAndWait(menu.Show(0.3f));
        // The fifth tap repeats the back position; it must add nothing, so "back" appears once in
        // the list.
        foreach (var y in new[] { 150f, 50f, -50f, -150f, -150f }) Tap(0, y);
        Assert.Equal(new[] { "help", "confirm", "input", "back" }, calls);
    }

    /// <summary>
    /// Only 200 counts as success. 900 sets the error flag yet has no message of its own, and 203
    /// shares its text with the name change request.
    /// </summary>
    [Theory]
    [InlineData(200, null)]
    [InlineData(207, AccountTransferRequest.ERROR_USED_INHERIT_CODE_MSG)]
    [InlineData(208, AccountTransferRequest.ERROR_NONE_INHERIT_DATA_MSG)]
    [InlineData(209, AccountTransferRequest.ERROR_NONE_INHERIT_USER_MSG)]
    [InlineData(203, UserNameChangeRequest.ERROR_NAME_OVER_MSG)]
    [InlineData(900, null)]
    public void TransferRequestSendsItsFieldsInOrderAndNeverLogsTheCode(int code, string? message)
    {
        EngineBuild.IsDebugBuild = true;
        UserData.instance.inheritCode = Code;
        // The first send fails and the second gets the code under test, so the result also shows
        // that the request is repeated after a failure.
        Transport.Enqueue(FakeHttpAnswer.Fail(), FakeHttpAnswer.Ok(CodeOnly(code)));
        var connect = ConnectObject.CreateObject();
        AccountTransferRequest.Prepare(connect, Code, "花子");
        connect.Connect(3);
        RunUntil(() => connect.isDone, "the request's answer", 5000);

        var request = Transport.Requests.Last();
        Assert.EndsWith("index.php/trans/top", request.Url);
        var names = request.Fields.Select(f => f.Name).ToList();
        var order = new[] { "appid", "appver", "code", "username", "os", "osver", "device" };
        // Other fields are filtered out before comparing, so additions do not matter, but a
        // missing, doubled or reordered field from this list fails.
        Assert.Equal(order, names.Where(order.Contains));
        Assert.Equal(Code, request.Fields.Single(f => f.Name == "code").Text);
        Assert.Equal("1", request.Fields.Single(f => f.Name == "os").Text);
        Assert.Equal(code != 200, connect.errorFlg);
        Assert.Equal(message, AccountTransferRequest.ErrorMessage(connect.responseCode));

        // The code is also shown in a dialog, so the log check below covers displaying it as well
        // as sending it.
        var dialog = NGUIInheritCodeDialog.CreateObject(Panel.SceneObject);
        dialog.Init(() => { }, null, CommonNGUIButton.ImageIndex.MODORU, 0.8f, null);
        dialog.SetCode(UserData.instance.inheritCode);
        ShowAndWait(dialog.Show(0.3f));
        // Finding "Connect" first proves that the log was captured; without it the absence of the
        // code would pass on an empty log.
        Assert.Contains("Connect", AllLogged());
        Assert.DoesNotContain(Code, AllLogged());
    }

    [Fact]
    public void EmptyShellDialogDoesNothing()
    {
        var shell = CommonNGUIInheritCodeDialog.CreateObject(Panel.SceneObject);
        shell.Init();
        // With no inner dialog the depth comes back as it was given, and the Show routine above
        // must still end.
        Assert.Equal(7, shell.SetDepth(7));
        ShowAndWait(shell.Show(0.3f));
        Assert.Null(shell.dialog);
    }
}
