/*
 * Tests what the engine asks of the desktop: opening links, describing the device and keeping a
 * random device id. Links go through EngineApp.OpenURL, which checks them before handing them to
 * the current opener, and failures come back through a callback during a frame. The id is kept in
 * two files in the data folder, so that either can restore the other. The id tests share static
 * state (the folder override and the cached id), so each one resets both when it ends.
 */
using Mornavel.Engine.Core;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Storage;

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
        // The scheme is compared without regard to letter case, but the opener receives the text
        // exactly as given, with query and escapes untouched.
        Assert.True(EngineApp.OpenURL(url));
        Assert.Equal(new[] { url }, Host.Urls.Opened);
    }

    /// <summary>
    /// Everything but the last case lacks an accepted scheme. The last has a good one but contains
    /// a line break, which is enough for a refusal.
    /// </summary>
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
    public void TheDesktopOpenerReportsAMissingOpenerProgramAsAFailureWithAWarningNotAnError()
    {
        var failed = new List<string>();
        EngineApp.UrlOpenFailed = failed.Add;
        EngineApp.UrlOpener = new DesktopUrlOpener("/nonexistent/mornavel-opener");
        // A program that cannot be started is known at once, so the call itself returns false. The
        // callback is checked after a frame has run.
        Assert.False(EngineApp.OpenURL("https://example.com/"));
        Assert.Empty(LogsOf(LogType.Error));
        Assert.Single(LogsOf(LogType.Warning));
        Host.RunFrames(1);
        Assert.Equal(new[] { "https://example.com/" }, failed);
    }

    [SkippableFact]
    public void AnOpenerThatEndsInFailureIsReportedOnTheFrameThreadAndOneThatSucceedsIsNot()
    {
        // The test needs two real programs with known exit codes, one for success and one for
        // failure, and is skipped where they are missing.
        Skip.IfNot(File.Exists("/bin/false") && File.Exists("/bin/true"), "no /bin/false and /bin/true here");
        var failed = new List<string>();
        EngineApp.UrlOpenFailed = failed.Add;
        EngineApp.UrlOpener = new DesktopUrlOpener("/bin/true");
        Assert.True(EngineApp.OpenURL("https://example.com/ok"));
        EngineApp.UrlOpener = new DesktopUrlOpener("/bin/false");
        // Handed over: whether the desktop could open it is known only when the opener ends.
        Assert.True(EngineApp.OpenURL("mailto:support@example.com"));
        // The opener ends at a time of its own, so the test polls: up to 500 rounds of 10 ms,
        // about five seconds, with a frame in each to deliver the report.
        for (var i = 0; i < 500 && failed.Count == 0; i++)
        {
            Thread.Sleep(10);
            Host.RunFrames(1);
        }
        // A few more frames give a wrong report for the successful opener, or a second one for the
        // failed opener, the chance to show up.
        Host.RunFrames(5);
        Assert.Equal(new[] { "mailto:support@example.com" }, failed);
    }

    [Fact]
    public void TheModelNameIsGenericAndTheOsIsDescribed()
    {
        // The name is a fixed text, and the checks below make sure that it reveals neither the
        // machine nor the user.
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
            // The id is cached in the process, so it must be forgotten after the folder is
            // switched. Otherwise an id from an earlier test would be returned and no file would
            // be written here.
            EngineDevice.ForgetCachedId();
            var id = EngineDevice.UniqueIdentifier;
            Assert.True(EngineDevice.IsValidId(id), id);
            Assert.Equal(id, File.ReadAllText(Path.Combine(dir, EngineDevice.UniqueIdFileName)));

            Assert.Equal(id, File.ReadAllText(Path.Combine(dir, EngineDevice.UniqueIdCopyFileName)));

            EngineDevice.ForgetCachedId(); // a restart
            Assert.Equal(id, EngineDevice.UniqueIdentifier);
            Assert.False(EngineDevice.UniqueIdLost);
        }
        finally
        {
            EngineDevice.ForgetCachedId();
            // Passing null ends the override. The cached id is dropped as well, so later tests do
            // not go on using an id whose folder is deleted.
            DataFolder.Override(null);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The last two rows mark the difference that matters: files that are there but unreadable mean
    /// an id was lost, while no files at all look like a first start, so a new id is made without a
    /// mark.
    /// </summary>
    public static TheoryData<string, bool, bool> IdDamage => new()
    {
        // What happened to the files between two runs; whether the id is the same after; whether it is marked lost.
        { "the file left empty by a crash", true, false },
        { "junk in the file", true, false },
        { "the copy damaged", true, false },
        { "the file deleted", true, false },
        { "both damaged", false, true },
        { "both deleted", false, false },
    };

    [Theory]
    [MemberData(nameof(IdDamage))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void EitherIdFileBringsTheIdBackAndOnlyTheLossOfBothIsMarked(string damage, bool same, bool lost)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mornavel-id-" + Guid.NewGuid().ToString("N"));
        DataFolder.Override(dir);
        var primary = Path.Combine(dir, EngineDevice.UniqueIdFileName);
        var copy = Path.Combine(dir, EngineDevice.UniqueIdCopyFileName);
        try
        {
            EngineDevice.ForgetCachedId();
            var id = EngineDevice.UniqueIdentifier;
            switch (damage)
            {
                case "the file left empty by a crash": File.WriteAllText(primary, ""); break;
                case "junk in the file": File.WriteAllBytes(primary, new byte[] { 0, 0xff, 0x13, 0x37 }); break;
                // The first 20 characters of the id are too few to be valid, as after a write that
                // was cut short. The main file is intact and must win.
                case "the copy damaged": File.WriteAllText(copy, id[..20]); break;
                case "the file deleted": File.Delete(primary); break;
                // One file has the wrong length, the other the right length of 32 but letters that
                // an id cannot contain, so both checks are exercised.
                case "both damaged": File.WriteAllText(primary, "x"); File.WriteAllText(copy, new string('z', 32)); break;
                default: File.Delete(primary); File.Delete(copy); break;
            }
            EngineDevice.ForgetCachedId(); // a restart
            var after = EngineDevice.UniqueIdentifier;
            Assert.True(EngineDevice.IsValidId(after));
            // When one file is good the id must be the old one. When neither is, a new random id
            // is made, and it differs from the old.
            Assert.Equal(same, after == id);
            Assert.Equal(lost, EngineDevice.UniqueIdLost);
            // Both files hold the id in force again, the owner's only; the damaged ones of a loss are kept aside.
            Assert.Equal(after, File.ReadAllText(primary));
            Assert.Equal(after, File.ReadAllText(copy));
            // Files are set aside only when the id is lost. If one file could be restored from the
            // other, no damaged copy is left behind.
            Assert.Equal(lost, File.Exists(primary + EngineDevice.DamagedSuffix));
            Assert.Equal(lost, File.Exists(copy + EngineDevice.DamagedSuffix));
            // No temporary file may remain in the folder once the id has been written.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            Assert.Equal(PrivateFiles.OwnerFileMode, File.GetUnixFileMode(primary));
            Assert.Equal(PrivateFiles.OwnerFileMode, File.GetUnixFileMode(copy));
            Assert.Equal(PrivateFiles.OwnerFolderMode, File.GetUnixFileMode(dir));

            // The mark stays over restarts until the game has dealt with the loss.
            EngineDevice.ForgetCachedId();
            Assert.Equal(after, EngineDevice.UniqueIdentifier);
            Assert.Equal(lost, EngineDevice.UniqueIdLost);
            // Clears the mark without changing the id, which was already compared above.
            EngineDevice.ForgetUniqueIdLoss();
            Assert.False(EngineDevice.UniqueIdLost);
        }
        finally
        {
            EngineDevice.ForgetCachedId();
            DataFolder.Override(null);
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AnExistingWiderDataFolderAndIdFileAreNarrowedToTheOwner()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mornavel-id-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The bits are rwxr-xr-x, so other users can list and enter the folder. They are set
        // explicitly, because the mode of a new folder depends on the process's umask.
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        var primary = Path.Combine(dir, EngineDevice.UniqueIdFileName);
        File.WriteAllText(primary, new string('a', 32));
        // The bits are rw-r--r--, readable by everyone. Reading the id must narrow this to the
        // owner.
        File.SetUnixFileMode(primary, (UnixFileMode)0b110_100_100);
        DataFolder.Override(dir);
        try
        {
            EngineDevice.ForgetCachedId();
            // The 32 letters are a valid id, so the existing value must be kept while the rights
            // change, and not be replaced by a new one.
            Assert.Equal(new string('a', 32), EngineDevice.UniqueIdentifier);
            Assert.Equal(PrivateFiles.OwnerFolderMode, File.GetUnixFileMode(dir));
            Assert.Equal(PrivateFiles.OwnerFileMode, File.GetUnixFileMode(primary));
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
            // With its main file blocked the engine still gives a valid id for this run, and a
            // warning in the log tells of the trouble.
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
