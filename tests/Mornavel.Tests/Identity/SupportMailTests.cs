/*
 * Checks the support mail: its exact lines, what must stay out of it, and how it is handed to the
 * mail program. `SetUp` fills the user record and the version and transport sources, and the body
 * is then read from `AppConstants`, which composes it from those on each read. `Lines` and
 * `Expected` turn the comparison into one of whole line lists, so an added, missing or reordered
 * line fails a test.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Storage;

namespace Mornavel.Tests.Identity;

public class SupportMailTests : IdentityTestBase
{
    /// <summary>
    /// Placed in the user record only so that a test can show it does not turn up in the mail.
    /// </summary>
    private const string SecretTransferCode = "XFER-7Q2W-9Z";

    /// <summary>
    /// Fixes each value the body takes from the user and the app. It writes to the current user
    /// record, so it has to run after `NewHost` where a test uses both.
    /// </summary>
    private void SetUp(string transport)
    {
        UserData.instance.userInfo = new UserInfoData("4321", "花子");
        UserData.instance.inheritCode = SecretTransferCode;
        UtilPlugin.VersionNameSource = () => "1.2.3";
        GameHooks.ConstantsVersion.Set(() => 17);
        AppConstants.RealtimeTransportSource = () => transport;
    }

    private static string[] Lines(string body)
    {
        // Takes off just the one closing line break. A further blank line at the end would remain
        // as an empty entry and fail the comparison.
        Assert.EndsWith(Environment.NewLine, body);
        return body.Substring(0, body.Length - Environment.NewLine.Length).Split(Environment.NewLine);
    }

    /// <summary>
    /// The common lines in order, followed by those that depend on build and transport. The
    /// operating system is read at run time because it differs between machines.
    /// </summary>
    private static string[] Expected(params string[] tail) =>
    [
        "この度は「Mornavel」をご遊戯いただき、ありがとうございます。",
        "",
        "OnlineIDは変更せずに、以下をご記入ください。",
        "",
        "あなたのお名前：",
        "",
        "お問い合わせ内容：",
        "",
        "※携帯電話の迷惑メール受信設定などを行っておりますと",
        "返信メールが受け取れないことがございます。",
        "「mornavel.example」からのメールを受け取れるように設定してください。",
        "",
        "ゲーム内のお名前:花子",
        "OnlineID:4321",
        "AppVer:1.2.3/100",
        "ConstVer:17",
        "Device:Desktop PC OS:" + EngineDevice.OperatingSystem,
        .. tail,
    ];

    [Fact]
    public void AReleaseBuildsMailHasNoDataFolderLine()
    {
        SetUp("udp");
        Assert.Equal(Expected("pp:u"), Lines(AppConstants.SUPPORT_MAIL_BODY));
    }

    [Fact]
    public void ADebugBuildsMailAddsTheDataFolder()
    {
        // The mixed case is deliberate input: "Tcp" still gives `pp:t`, so case does not matter.
        // The data folder line goes before the transport line.
        SetUp("Tcp");
        EngineBuild.IsDebugBuild = true;
        Assert.Equal(Expected("sb:" + DataFolder.Path, "pp:t"), Lines(AppConstants.SUPPORT_MAIL_BODY));
    }

    /// <summary>
    /// Only the udp and tcp names yield a line; an unknown or missing name leaves the line out
    /// altogether instead of printing an empty value.
    /// </summary>
    [Theory]
    [InlineData("websocket")]
    [InlineData(null)]
    public void AnOtherTransportGivesNoTransportLine(string? transport)
    {
        SetUp(transport!);
        Assert.Equal(Expected(), Lines(AppConstants.SUPPORT_MAIL_BODY));
    }

    [Fact]
    public void TheMailNamesTheAccountByItsUserIdOnlyAndIsComposedAnewEachTime()
    {
        SetUp("udp");
        var body = AppConstants.SUPPORT_MAIL_BODY;
        Assert.DoesNotContain(SecretTransferCode, body);
        Assert.DoesNotContain(DeviceId, body);
        Assert.DoesNotContain(UserInfoData.m_restoreCode, body);

        // The record is changed in place after a first read, so a body cached by that read would
        // still show the old name. A constants version of 0 is printed like any other number.
        UserData.instance.userInfo.userName = "改名";
        GameHooks.ConstantsVersion.Set(() => 0);
        var lines = Lines(AppConstants.SUPPORT_MAIL_BODY);
        Assert.Contains("ゲーム内のお名前:改名", lines);
        Assert.Contains("ConstVer:0", lines);
    }

    [Fact]
    public void TheMailOpensInTheMailProgramThroughTheUrlOpener()
    {
        using var host = NewHost();
        // Runs after `NewHost`, whose reset would otherwise discard the user set here.
        SetUp("udp");
        Util.MailTo(AppConstants.SUPPORT_MAIL_ADDRESS, AppConstants.SUPPORT_MAIL_SUBJECT, AppConstants.SUPPORT_MAIL_BODY);
        var url = Assert.Single(host.Urls.Opened);
        // The recipient keeps its plain `@`, while subject and body are percent-encoded so that
        // characters in them cannot start a new query field.
        Assert.StartsWith("mailto:support@mornavel.example?subject=" + Uri.EscapeDataString(AppConstants.SUPPORT_MAIL_SUBJECT) + "&body=", url);
        Assert.Contains(Uri.EscapeDataString("OnlineID:4321"), url);
    }

    /// <summary>
    /// Only the recipient of a mailto link is unescaped, that is the part before the question mark,
    /// and there `%40` becomes `@`. The same escape in the subject or in a web address stays, a `+`
    /// is untouched, and an empty recipient is allowed.
    /// </summary>
    [Theory]
    [InlineData("mailto:support%40mornavel.example?subject=a%40b", "mailto:support@mornavel.example?subject=a%40b")]
    [InlineData("mailto:a+b%40c.example", "mailto:a+b@c.example")]
    [InlineData("mailto:?subject=s", "mailto:?subject=s")]
    [InlineData("https://example.com/%40x", "https://example.com/%40x")]
    public void TheEngineOpenerGetsTheMailRecipientAsAnAddress(string url, string handedOver)
    {
        Assert.Equal(handedOver, Util.ForEngineOpener(url));
    }
}
