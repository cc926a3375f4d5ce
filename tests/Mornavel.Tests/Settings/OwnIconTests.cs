/*
 * Drives the change of the user's own icon from the tap to the finish callback, with the file
 * chooser replaced by one that returns a path set by the test. A test sets the clock, registration
 * state, server answer and chosen file first, because all of them are consumed while the flow
 * runs. OnIconClick then starts the flow, TapWhenReady answers the dialogs in turn, and
 * MessageShown waits for a closing message. Outcomes are read from the start and finish counters,
 * the recorded requests and the shared UserData. One last test calls the picture fitting directly,
 * without the dialogs.
 */
using SkiaSharp;
using Mornavel.Core;
using Mornavel.Engine.Net;
using Mornavel.Engine.Scene;
using Mornavel.Settings;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;

namespace Mornavel.Tests.Settings;

/// <summary>The own icon change: the warning, the once-a-day rule, the picture picker, fitting the picture and its upload.</summary>
public class OwnIconTests : OptionScreenTestBase
{
    private readonly SceneObject _panel;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mornavel-icon-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken in a field initialiser, which runs before the constructor body swaps the static hooks,
    /// so Dispose has the earlier delegates to put back.
    /// </summary>
    private readonly Func<ChooserCommand?> _locator = AndroidActivity.ChooserLocator;
    private readonly Func<ChooserCommand, Task<string?>> _runner = AndroidActivity.ChooserRunner;
    /// <summary>
    /// Read when the chooser runs, not when it is installed, so a test may set it up to the moment
    /// it confirms the warning. Null plays a user who backs out of the picker.
    /// </summary>
    private string? _chosen;
    private int _starts;
    private int _finishes;

    public OwnIconTests()
    {
        // The folder must exist before Picture or WriteFile puts a file into it; the GUID in its
        // name keeps parallel or repeated runs apart.
        Directory.CreateDirectory(_dir);
        var cams = SceneCameras.Create();
        _panel = SceneCameras.CreatePanel(cams.Root, "Dialogs", AppConstants.LAYER_NAME_ON_NGUI, 10).SceneObject;
        // The desktop picker stand-in, with a chooser that "picks" the file the test names (nothing is started).
        AndroidActivity.ChooserLocator = () => new ChooserCommand("chooser", Array.Empty<string>());
        AndroidActivity.ChooserRunner = _ => Task.FromResult(_chosen);
        Host.Step();
    }

    /// <summary>
    /// The chooser hooks are static and outlive this instance, so they are restored before the rest
    /// is torn down; otherwise later tests would get this test's chooser. A folder that can't be
    /// deleted because of an IOException is left behind and doesn't fail the test.
    /// </summary>
    public override void Dispose()
    {
        AndroidActivity.ChooserLocator = _locator;
        AndroidActivity.ChooserRunner = _runner;
        base.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The two callbacks only count, which lets a test tell "finished" from "finished twice". One
    /// frame is stepped after Init, before the test touches the icon.
    /// </summary>
    private NGUISetUserIcon NewIcon()
    {
        var icon = NGUISetUserIcon.CreateObject(_panel);
        icon.Init(_panel, () => _starts++, () => _finishes++, 101, 0.8f);
        Host.Step();
        return icon;
    }

    /// <summary>
    /// Paints the left half crimson and the right half blue, so a crop that is off centre or
    /// squeezed moves the seam and shows up in sampled pixels.
    /// </summary>
    private string Picture(string name, int w, int h, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.CornflowerBlue);
        using (var c = new SKCanvas(bmp)) c.DrawRect(0, 0, w / 2f, h, new SKPaint { Color = SKColors.Crimson });
        using var image = SKImage.FromBitmap(bmp);
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, image.Encode(format, 90).ToArray());
        return path;
    }

    private static void Click(CommonNGUIButton b) => b.OnButtonClick(b.SceneObject);

    /// <summary>
    /// Click calls the button's handler directly, without a hit test, so this first waits until the
    /// dialog is shown and the button accepts clicks, as a real tap would need.
    /// </summary>
    private void TapWhenReady(CommonNGUIDialog dialog, string key)
    {
        var b = dialog.GetButton(key)!;
        RunUntil(() => dialog.showFlg && b.GetClickActionEnable(), "the dialog's button");
        Click(b);
    }

    /// <summary>
    /// Returns only once the message can take a tap, so a caller may dismiss it with OnDialogClick
    /// straight afterwards.
    /// </summary>
    private string MessageShown(NGUISetUserIcon icon)
    {
        RunUntil(() => icon.messageDialog.hitCollider.Enabled, "the icon message to take a tap");
        return icon.messageDialog.GetMessage();
    }

    /// <summary>
    /// The tests use 0 for a user who hasn't registered and 2 for one who has. It must be set
    /// before the tap, since it decides whether the once-a-day rule applies.
    /// </summary>
    private void SetRegistered(int initFlg) => UserData.instance.dicSaveParam[UserData.SaveType.INIT_FLG] = initFlg;

    [Fact]
    public void AnUnregisteredUserPicksAPictureThatIsCroppedScaledAndUploadedWithoutADateLeftBehind()
    {
        Host.Clock.Now = new DateTime(2025, 6, 1, 10, 0, 0);
        SetRegistered(0);
        Transport.Enqueue(FakeHttpAnswer.Ok(CodeOnly(200)));
        _chosen = Picture("wide.png", 400, 200);
        var icon = NewIcon();
        icon.OnIconClick();
        // No frame has run since the tap, so the start callback fires inside OnIconClick, and the
        // icon's collider is already off against a second tap.
        Assert.Equal(1, _starts);
        Assert.False(icon.hitCollider.Enabled);
        TapWhenReady(icon.warningDialog, "confirm");
        RunUntil(() => _finishes == 1, "the icon change to finish");

        var request = Transport.Requests.Single();
        Assert.EndsWith("index.php/user/cicon", request.Url);
        Assert.Equal(OwnId, request.Fields.First(f => f.Name == "userid").Text);
        Assert.Contains(request.Fields, f => f.Name == "appver");
        var sent = request.Fields.Single(f => f.Name == "icon");
        Assert.Equal("image/png", sent.ContentType);
        // The centre square of 400x200 spans x 100 to 300, with the colour seam at 200, its
        // middle. Scaled to 128 the seam falls at x 64, so 10 and 118 lie well inside either half.
        // Crimson has little blue and the cornflower blue little red, so swapped halves would
        // fail.
        using (var decoded = SKBitmap.Decode(sent.Data!))
        {
            Assert.Equal((128, 128), (decoded.Width, decoded.Height));
            // The centre square of the wide picture: red on the left half, blue on the right.
            Assert.True(decoded.GetPixel(10, 64).Red > 180);
            Assert.True(decoded.GetPixel(118, 64).Blue > 180);
        }
        Assert.Equal(AppConstants.USER_ICON_STATE_NONE_CHECK, UserData.instance.userInfo.iconState);
        Assert.Equal(128, icon.iconPicture!.Width);
        Assert.NotSame(UserIconCache.instance!.GetDefaultIcon(), icon.iconPicture);
        // A successful upload by an unregistered user doesn't use up the day's change.
        Assert.True(UserData.instance.CheckCanChangeUserIcon());
        Assert.False(icon.onedayDialog.SceneObject.ActiveSelf && icon.onedayDialog.showFlg);
    }

    [Fact]
    public void ARegisteredUserWhoChangedTodayGetsOnlyTheOnceADayMessage()
    {
        Host.Clock.Now = new DateTime(2025, 6, 1, 10, 0, 0);
        SetRegistered(2);
        // Marks today's change as spent while the clock is fixed, so the tap falls on the same
        // day.
        UserData.instance.SetChangeUserIcon();
        var icon = NewIcon();
        icon.OnIconClick();
        Assert.Equal("アイコンの変更は１日１回です。\n日付が変わるまでお待ち下さい。", MessageShown(icon));
        Assert.False(icon.warningDialog.showFlg);
        icon.messageDialog.OnDialogClick(null);
        RunUntil(() => _finishes == 1, "the icon change to finish");
        Assert.Empty(Transport.Requests);
    }

    [Fact]
    public void ANgIconIsReplacedTheSameDayAfterTheOnceADayQuestionAndTheDayIsRecorded()
    {
        Host.Clock.Now = new DateTime(2025, 6, 1, 10, 0, 0);
        SetRegistered(2);
        UserData.instance.SetChangeUserIcon();
        // The setup differs from the refused case above in this state: a rejected icon lifts the
        // same-day bar, and the flow goes on through the warning and then the once-a-day question.
        UserData.instance.userInfo.iconState = AppConstants.USER_ICON_STATE_NG;
        Transport.Enqueue(FakeHttpAnswer.Ok(CodeOnly(200)));
        _chosen = Picture("photo.jpg", 300, 300, SKEncodedImageFormat.Jpeg);
        var icon = NewIcon();
        icon.OnIconClick();
        TapWhenReady(icon.warningDialog, "confirm");
        TapWhenReady(icon.onedayDialog, "yes");
        RunUntil(() => _finishes == 1, "the icon change to finish");
        Assert.Single(Transport.Requests);
        // The upload has moved the state off NG, so the exemption is gone and the day counts as
        // used.
        Assert.False(UserData.instance.CheckCanChangeUserIcon());
        Assert.Equal(AppConstants.USER_ICON_STATE_NONE_CHECK, UserData.instance.userInfo.iconState);
    }

    [Theory]
    [InlineData("cancel", "画像の選択が行えない場合には\niPhoneの設定をご確認ください。\n\n[設定]→[プライバシー]→\n[写真]から「Mornavel」の\n設定をオンにしてください。")]
    [InlineData("text", "エラーが発生しました。\n\nアイコンの設定に\n失敗しました。\nicon error")]
    [InlineData("gif", "エラーが発生しました。\n\nアイコンの設定に\n失敗しました。\nicon error")]
    [InlineData("huge", NGUISetUserIcon.TOO_LARGE_MSG)]
    public void APictureThatCannotBeUsedEndsWithAClearMessageAndNoRequest(string kind, string message)
    {
        // Unregistered, so the once-a-day question doesn't come between the warning and the
        // picker.
        SetRegistered(0);
        // The text file carries a .png name, so the refusal must come from its content. The huge
        // file is one byte past the limit and holds only zeros; getting the size message rather
        // than "icon error" shows that size is judged before decoding.
        _chosen = kind switch
        {
            "cancel" => null,
            "text" => WriteFile("notes.png", "これは画像ではありません"u8.ToArray()),
            "gif" => WriteFile("anim.gif", "GIF89a\x01\x00\x01\x00\x80\x00\x00\xff\xff\xff\x00\x00\x00!\xf9\x04\x00\x00\x00\x00\x00,\x00\x00\x00\x00\x01\x00\x01\x00\x00\x02\x02D\x01\x00;"u8.ToArray()),
            _ => WriteFile("huge.png", new byte[OwnIconPicture.MAX_FILE_BYTES + 1]),
        };
        var icon = NewIcon();
        // Kept by reference, so the later Same check proves that the picture object itself was not
        // replaced.
        var before = icon.iconPicture;
        icon.OnIconClick();
        TapWhenReady(icon.warningDialog, "confirm");
        Assert.Equal(message, MessageShown(icon));
        icon.messageDialog.OnDialogClick(null);
        RunUntil(() => _finishes == 1, "the icon change to finish");
        Assert.Empty(Transport.Requests);
        Assert.Same(before, icon.iconPicture);
        Assert.Equal(1, _finishes);
    }

    private string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void AFailedUploadChangesNothingAndSaysSo()
    {
        SetRegistered(2);
        // The HTTP exchange succeeds and the refusal is the code in the body, so the flow has to
        // read the answer and not just the transport status.
        Transport.Enqueue(FakeHttpAnswer.Ok(CodeOnly(430)));
        _chosen = Picture("ok.png", 128, 128);
        var icon = NewIcon();
        var before = icon.iconPicture;
        var state = UserData.instance.userInfo.iconState;
        icon.OnIconClick();
        TapWhenReady(icon.warningDialog, "confirm");
        TapWhenReady(icon.onedayDialog, "yes");
        Assert.Equal("エラーが発生しました。\n\nアイコンの設定に\n失敗しました。\nconnect error", MessageShown(icon));
        Assert.Same(before, icon.iconPicture);
        Assert.Equal(state, UserData.instance.userInfo.iconState);
        // A failed attempt leaves the day's change available.
        Assert.True(UserData.instance.CheckCanChangeUserIcon());
    }

    [Fact]
    public void CancelEndsTheFlowOnceAndHelpOpensThePageAndStaysUp()
    {
        // Set before the icon is created, because the button positions are checked right after
        // creation. False puts confirm on the right at 150 and cancel on the left at -150.
        OptionData.instance.SetOptionParam(OptionData.OptionType.POSITIVE_BUTTON_POS, false);
        var icon = NewIcon();
        Assert.Equal(150, icon.warningDialog.GetButton("confirm")!.Transform.LocalPosition.X);
        Assert.Equal(-150, icon.warningDialog.GetButton("cancel")!.Transform.LocalPosition.X);
        icon.OnIconClick();
        TapWhenReady(icon.warningDialog, "help");
        Assert.EndsWith("help/99.html#99", Host.Urls.Opened.Single());
        // Help is blocked right after its tap, but the dialog stays up and the flow is unfinished,
        // so cancel can still end it.
        Assert.False(icon.warningDialog.GetButton("help")!.GetClickActionEnable());
        Assert.Equal(0, _finishes);
        TapWhenReady(icon.warningDialog, "cancel");
        RunUntil(() => _finishes == 1, "the icon change to finish");
        // Runs another second to catch a finish callback that fires twice.
        Host.RunSeconds(1);
        Assert.Equal(1, _finishes);
    }

    /// <summary>
    /// The short sides, 10 and 16, are below 128, so the picture has to be enlarged as well as made
    /// square, once from a wide shape and once from a tall one.
    /// </summary>
    [Theory]
    [InlineData(1000, 10, 128)]
    [InlineData(16, 64, 128)]
    public void OwnIconPictureFitsAnySizeIntoTheIconSquare(int w, int h, int side)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.Green);
        using var image = SKImage.FromBitmap(bmp);
        using var fitted = OwnIconPicture.Fit(image.Encode(SKEncodedImageFormat.Png, 100).ToArray(), out var why);
        Assert.Equal(OwnIconPicture.Refusal.None, why);
        Assert.Equal((side, side), (fitted!.Width, fitted.Height));
    }
}
