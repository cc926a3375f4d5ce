namespace Mornavel.Engine.Tests;

public class PlatformTests : EngineTestBase
{
    [Theory]
    [InlineData("https://example.com/help?a=1&b=2")]
    [InlineData("http://example.com/")]
    [InlineData("HTTPS://EXAMPLE.COM/")]
    [InlineData("mailto:support@example.com?subject=Hello&body=line1%0D%0Aline2")]
    public void HttpHttpsAndMailtoAreHandedOverUnchanged(string url)
    {
        Assert.True(EngineApp.OpenURL(url));
        Assert.Equal(new[] { url }, Host.Urls.Opened);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("line://msg/text/hello")]
    [InlineData("relative/page.html")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("https://example.com/\n--help")]
    public void OtherUrlsAreRefusedAndLogged(string? url)
    {
        Assert.False(EngineApp.OpenURL(url));
        Assert.Empty(Host.Urls.Opened);
        Assert.Single(LogsOf(LogType.Warning));
    }

    [Fact]
    public void TheDesktopOpenerReportsAMissingOpenerProgramAsAFailure()
    {
        var failed = new List<string>();
        EngineApp.UrlOpenFailed = failed.Add;
        EngineApp.UrlOpener = new DesktopUrlOpener("/nonexistent/mornavel-opener");
        Assert.False(EngineApp.OpenURL("https://example.com/"));
        Assert.Single(LogsOf(LogType.Error));
        Host.RunFrames(1);
        Assert.Equal(new[] { "https://example.com/" }, failed);
    }

    [SkippableFact]
    public void AnOpenerThatEndsInFailureIsReportedOnTheFrameThreadAndOneThatSucceedsIsNot()
    {
        Skip.IfNot(File.Exists("/bin/false") && File.Exists("/bin/true"), "no /bin/false and /bin/true here");
        var failed = new List<string>();
        EngineApp.UrlOpenFailed = failed.Add;
        EngineApp.UrlOpener = new DesktopUrlOpener("/bin/true");
        Assert.True(EngineApp.OpenURL("https://example.com/ok"));
        EngineApp.UrlOpener = new DesktopUrlOpener("/bin/false");
        // Handed over: whether the desktop could open it is known only when the opener ends.
        Assert.True(EngineApp.OpenURL("mailto:support@example.com"));
        for (var i = 0; i < 500 && failed.Count == 0; i++)
        {
            Thread.Sleep(10);
            Host.RunFrames(1);
        }
        Host.RunFrames(5);
        Assert.Equal(new[] { "mailto:support@example.com" }, failed);
    }

    [Fact]
    public void TheModelNameIsGenericAndTheOsIsDescribed()
    {
        Assert.Equal("Desktop PC", EngineDevice.ModelName);
        Assert.DoesNotContain(Environment.MachineName, EngineDevice.ModelName, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Environment.UserName, EngineDevice.ModelName, StringComparison.OrdinalIgnoreCase);
        Assert.False(string.IsNullOrWhiteSpace(EngineDevice.OperatingSystem));
    }

    [Fact]
    public void TheUniqueIdIsRandomMadeOnceAndKeptAcrossRestarts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mornavel-id-" + Guid.NewGuid().ToString("N"));
        DataFolder.Override(dir);
        try
        {
            EngineDevice.ForgetCachedId();
            var id = EngineDevice.UniqueIdentifier;
            Assert.True(EngineDevice.IsValidId(id), id);
            Assert.Equal(id, File.ReadAllText(Path.Combine(dir, EngineDevice.UniqueIdFileName)));

            EngineDevice.ForgetCachedId(); // a restart
            Assert.Equal(id, EngineDevice.UniqueIdentifier);

            // A damaged file is replaced by a fresh valid id, kept from then on.
            File.WriteAllText(Path.Combine(dir, EngineDevice.UniqueIdFileName), "");
            EngineDevice.ForgetCachedId();
            var fresh = EngineDevice.UniqueIdentifier;
            Assert.True(EngineDevice.IsValidId(fresh));
            Assert.NotEqual(id, fresh);
            EngineDevice.ForgetCachedId();
            Assert.Equal(fresh, EngineDevice.UniqueIdentifier);
        }
        finally
        {
            EngineDevice.ForgetCachedId();
            DataFolder.Override(null);
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheUniqueIdIsNeverEmptyWhenTheDataFolderCannotKeepIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mornavel-id-" + Guid.NewGuid().ToString("N"));
        DataFolder.Override(dir);
        try
        {
            // A directory where the file should be: it can be neither read nor replaced.
            Directory.CreateDirectory(Path.Combine(dir, EngineDevice.UniqueIdFileName));
            EngineDevice.ForgetCachedId();
            Assert.True(EngineDevice.IsValidId(EngineDevice.UniqueIdentifier));
            Assert.NotEmpty(LogsOf(LogType.Warning));
        }
        finally
        {
            EngineDevice.ForgetCachedId();
            DataFolder.Override(null);
            Directory.Delete(dir, recursive: true);
        }
    }
}
