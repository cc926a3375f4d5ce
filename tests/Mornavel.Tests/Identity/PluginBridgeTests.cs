/*
 * Exercises the platform bridges behind a desktop build: device identity and version, digests and
 * text encodings, the delayed end of the app, and the picture picker. Each test runs on the launch
 * state its base class sets up, then swaps one or more static seams, such as the device id source,
 * the timer scheduler or the chooser runner, to steer a bridge without a real device. Tests that
 * need frames call `NewHost` first and set their seams afterwards, because creating the host
 * resets those seams again. Answers reach callbacks through frames or through messages sent to a
 * named scene object, so the tests step the host or send the message themselves before asserting.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Host;
using Mornavel.Engine.Platform;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Storage;

namespace Mornavel.Tests.Identity;

public class PluginBridgeTests : IdentityTestBase
{
    // ------------------------------------------------------------ unique id and version

    [Fact]
    public void AValidDeviceIdIsTheUniqueIdUnchanged()
    {
        Assert.Equal(DeviceId, PluginUtility.instance.GetUniqueId());
        Assert.Equal(Cipher.hash_md5(DeviceId).Length, PluginUtility.instance.GetUniqueId().Length);
        // The fallback key is written only when a random id has to be kept, so its absence shows
        // that the device id itself was used.
        Assert.False(Store.HasKey(PluginUtility.FALLBACK_ID_KEY));
    }

    /// <summary>
    /// The first two ids are on the invalid list. The empty one is not, since `checkInvalid("")` is
    /// false, so it reaches the random fallback by a separate condition.
    /// </summary>
    [Theory]
    [InlineData("cd9e459ea708a948d5c2f5a6ca8838cf")]
    [InlineData("5c1329565a23732695e07684dffe80a8")]
    [InlineData("")]
    public void AnInvalidOrEmptyDeviceIdGivesAKeptRandomIdNeverEmptyNorShared(string deviceId)
    {
        PluginUtility.DeviceIdSource = () => deviceId;

        var id = PluginUtility.instance.GetUniqueId();

        Assert.Matches("^[0-9a-f]{32}$", id);
        // A generated id that was itself on the list would be rejected at the next start and the
        // user would get yet another identity.
        Assert.False(PluginUtility.checkInvalid(id));
        Assert.Equal(id, PluginUtility.instance.GetUniqueId());
        EngineState.Reset(); // a new bridge object, as after a restart, over the same store
        Assert.Equal(id, PluginUtility.instance.GetUniqueId());
        // The restore code is the same id, so it too has to stay stable across a restart.
        Assert.Equal(id, UserInfoData.m_restoreCode);
    }

    /// <summary>
    /// The comparison is by exact text: the same id in upper case, or with its last digit missing,
    /// counts as valid. The empty text is not listed either, so callers have to test for it
    /// themselves.
    /// </summary>
    [Fact]
    public void OnlyTheExactListedTextsAreInvalid()
    {
        Assert.Equal(6, PluginUtility.invalid_identifer.Count);
        Assert.All(PluginUtility.invalid_identifer, id => Assert.True(PluginUtility.checkInvalid(id)));
        Assert.False(PluginUtility.checkInvalid("CD9E459EA708A948D5C2F5A6CA8838CF"));
        Assert.False(PluginUtility.checkInvalid("cd9e459ea708a948d5c2f5a6ca8838c"));
        Assert.False(PluginUtility.checkInvalid(""));
    }

    [Theory]
    [InlineData(null, "0.0.0")]
    [InlineData("", "0.0.0")]
    [InlineData("2.3.4", "2.3.4")]
    public void TheVersionNameIsNeverEmpty(string? platformName, string expected)
    {
        // Null and empty both fall back to "0.0.0", while any other name passes through as it is.
        UtilPlugin.VersionNameSource = () => platformName;
        Assert.Equal(expected, PluginUtility.instance.BundleVersion());
    }

    [Fact]
    public void TheDesktopGivesTheProgramsOwnVersionAndNoOtherInstalledApp()
    {
        var version = PluginUtility.instance.BundleVersion();
        // The pattern is anchored at the start only and asks for at least two numeric parts. The
        // next check rules out build metadata, which .NET appends after a plus sign.
        Assert.Matches(@"^\d+(\.\d+)+", version);
        Assert.DoesNotContain("+", version);
        Assert.False(PluginUtility.instance.CheckInstalledApp(AppConstants.OTHER_APP_ID_QUENLA));
        Assert.Equal("", PluginUtility.instance.GetIdentifierKeychain(UserInfoData.keychain_key_for_restore_code));
        // The desktop has no vendor id and no connection level, and says so with an empty text and
        // -1 instead of throwing.
        Assert.Equal(("", -1), (PluginUtility.instance.GetVendorId(), PluginUtility.instance.getConnectLevel()));
    }

    [Fact]
    public void TheBridgeLivesOnItsNamedObjectAcrossScenesAndTakesNativeAnswersByName()
    {
        // The host comes first because creating it resets the engine state, and a bridge fetched
        // earlier would belong to the discarded state.
        using var host = NewHost();
        Scenes.Register("A", () => { });
        Scenes.Register("B", () => { });
        var bridge = PluginUtility.instance;
        Assert.Equal(PluginUtility.OBJECT_NAME, bridge.SceneObject.Name);
        Scenes.Load("A");
        host.RunFrames(1);
        Scenes.Load("B");
        host.RunFrames(1);
        Assert.Same(bridge, PluginUtility.instance);
        // Two scene loads have run by now, so a bridge object owned by a scene would have been
        // destroyed with it.
        Assert.False(bridge.IsBeingDestroyed);

        var codes = new List<string>();
        bridge.SaveScreenShot("/tmp/x.png", codes.Add);
        // The answer is not given inside the call. It arrives with the next frame, so a caller can
        // finish its own setup before its callback runs.
        Assert.Empty(codes);
        host.RunFrames(1);
        Assert.Equal(["-1"], codes);
        SceneObject.SendMessageTo(PluginUtility.OBJECT_NAME, nameof(PluginUtility.CallBackFinishSaveScreenShot), "0");
        // The first answer used up the callback, so a late native message reporting "0" finds
        // nobody waiting and adds no second code.
        Assert.Equal(["-1"], codes);
    }

    // ------------------------------------------------------------ digests

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", "da65b2d789c8e4755ffccaefdd482ef14ac16e40")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72", "a9d6c8324dd7c13bf798e82164c14c0bfe27f39f")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6", "2fe0e59d3fb6b822ecb98c2c4072f0e857b18f82")]
    public void DigestsAreLowercaseHexWithoutSeparators(string text, string md5, string sha1)
    {
        Assert.Equal(md5, Cipher.hash_md5(text));
        Assert.Equal(sha1, Cipher.hash_sha1(text));
    }

    /// <summary>
    /// The result is padded to eight digits, which the empty text shows: its CRC is 0 and it still
    /// gives "00000000".
    /// </summary>
    [Fact]
    public void TheCrcIsThatOfTheSavedRecordsAsEightHexDigits()
    {
        Assert.Equal("cbf43926", Cipher.hash_crc("123456789"));
        Assert.Equal("00000000", Cipher.hash_crc(""));
        var bytes = System.Text.Encoding.UTF8.GetBytes("こいこい");
        // Parsing the hex text back to a number compares it with the CRC of the UTF-8 bytes, which
        // fixes the encoding for text outside ASCII.
        Assert.Equal(CRC32.getCRC(bytes), Convert.ToInt64(Cipher.hash_crc("こいこい"), 16));
    }

    [Fact]
    public void Base64PaddingAndUriEscapingRoundTrip()
    {
        // Each of the two characters takes three UTF-8 bytes, so six bytes become exactly eight
        // Base64 characters with no padding sign.
        Assert.Equal("6Iqx5pyt", Cipher.encode_base64("花札"));
        Assert.Equal("花札", Cipher.decode_base64("6Iqx5pyt"));
        Assert.Equal(new byte[] { 1, 2, 255 }, Cipher.decode_base64_tobyte(Cipher.encode_base64(new byte[] { 1, 2, 255 })));
        Assert.Throws<FormatException>(() => Cipher.decode_base64("not base64!"));

        // `padding` sets the exact length: it fills with zeros when the input is shorter, cuts
        // when it is longer, and refuses a negative length.
        Assert.Equal(new byte[] { 1, 2, 0, 0 }, Cipher.padding([1, 2], 4));
        Assert.Equal(new byte[] { 1 }, Cipher.padding([1, 2], 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Cipher.padding([1], -1));

        // Characters that structure a URI (`/`, `?`, `=`) stay as they are; only the space and the
        // non-ASCII character are escaped, the latter as its three UTF-8 bytes.
        Assert.Equal("a%20b/c?d=%E8%8A%B1", Cipher.EscapeUriString("a b/c?d=花"));
        // A long text is escaped in pieces; a surrogate pair on a piece boundary stays whole.
        var text = new string('a', Cipher.ESCAPE_PIECE_LENGTH - 1) + "😀" + new string('b', 40000);
        // The run of `a` puts the emoji's first half at the last position of one piece and its
        // second half at the start of the next. Half a pair has no UTF-8 form, so escaping the
        // halves apart would lose the character here and break the four-byte sequence expected
        // below.
        Assert.Equal(Uri.UnescapeDataString(Cipher.EscapeUriString(text)), text);
        Assert.StartsWith(new string('a', Cipher.ESCAPE_PIECE_LENGTH - 1) + "%F0%9F%98%80b", Cipher.EscapeUriString(text));
    }

    // ------------------------------------------------------------ delayed end of the app

    private sealed class HandTimer : IDisposable
    {
        public TimeSpan Delay;
        /// <summary>
        /// The callback stays callable after `Dispose`, which lets a test imitate a timer that
        /// fires although it was cancelled or replaced.
        /// </summary>
        public Action? Fire;
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Replaces the scheduler with one that only records, in order of scheduling, so `timers[n]` is
    /// the n-th timer started. Call it after `NewHost`, whose reset would put the base class's
    /// inert scheduler back.
    /// </summary>
    private List<HandTimer> HandTimers()
    {
        var timers = new List<HandTimer>();
        Utility.Scheduler = (delay, fire) =>
        {
            var timer = new HandTimer { Delay = delay, Fire = fire };
            timers.Add(timer);
            return timer;
        };
        return timers;
    }

    [Fact]
    public void TheDelayedEndQuitsOnTheFrameThreadWhenItsTimerRunsOut()
    {
        using var host = NewHost();
        var timers = HandTimers();

        NativeUtilLib.ExitDelay(30f);
        var timer = Assert.Single(timers);
        Assert.Equal(TimeSpan.FromSeconds(30), timer.Delay);
        Assert.True(Utility.IsPending);
        // Frames alone do not bring the end nearer; only the timer does.
        host.RunFrames(3);
        Assert.False(EngineApp.IsQuitRequested);

        timer.Fire!();
        // Firing only leaves a request behind, because a real timer calls from another thread. The
        // quit itself is carried out by a later frame.
        Assert.False(EngineApp.IsQuitRequested);
        host.RunFrames(2);
        Assert.True(EngineApp.HasQuit);
    }

    /// <summary>
    /// Walks one app through four situations: cancelled while waiting, cancelled after firing but
    /// before a frame, replaced by a newer delay, and cancelled when already cancelled.
    /// </summary>
    [Fact]
    public void ACancelBeforeOrJustAfterTheTimerRunsOutKeepsTheAppRunning()
    {
        using var host = NewHost();
        var timers = HandTimers();

        NativeUtilLib.ExitDelay(30f);
        NativeUtilLib.CancelExitDelay();
        Assert.True(timers[0].Disposed);
        Assert.False(Utility.IsPending);

        NativeUtilLib.ExitDelay(30f);
        timers[1].Fire!();
        NativeUtilLib.CancelExitDelay(); // the time ran out, but the app came back before the next frame
        host.RunFrames(2);
        Assert.False(EngineApp.IsQuitRequested);

        NativeUtilLib.ExitDelay(5f);
        NativeUtilLib.ExitDelay(30f); // replaces the first
        Assert.True(timers[2].Disposed);
        // The second delay, `timers[3]`, is still pending here, so the stale callback has to be
        // told apart from the current one; checking only that something is pending would quit the
        // app.
        timers[2].Fire!();
        host.RunFrames(2);
        Assert.False(EngineApp.IsQuitRequested);
        NativeUtilLib.CancelExitDelay();
        // A cancel with nothing pending does nothing.
        NativeUtilLib.CancelExitDelay();

        // NaN needs its own case because every ordering comparison with it is false, so a plain
        // check for values below zero would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => NativeUtilLib.ExitDelay(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => NativeUtilLib.ExitDelay(-1f));
    }

    [Fact]
    public void TheDesktopTimerIsARealTimer()
    {
        using var host = NewHost();
        // Set after `NewHost`, which installs a scheduler that never fires. The ten seconds below
        // are only an upper limit; a delay of 0 normally ends much sooner.
        Utility.Scheduler = Utility.DesktopScheduler;
        NativeUtilLib.ExitDelay(0f);
        Assert.True(host.RunUntilReal(() => EngineApp.HasQuit, TimeSpan.FromSeconds(10)));
    }

    // ------------------------------------------------------------ picture picker

    private static List<(string path, bool cancelled)> ShowPicker()
    {
        // The returned list is live: answers that arrive after this method returns are still added
        // to it, so a test can count them later.
        var answers = new List<(string, bool)>();
        DialogPlugin.instance.ShowFileSelectDialog((path, cancelled) => answers.Add((path, cancelled)));
        return answers;
    }

    [Fact]
    public void WithoutADesktopChooserThePickerAnswersCancelledOnceAndSaysWhy()
    {
        using var host = NewHost();
        var warnings = new List<string>();
        EngineLog.MessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };

        var answers = ShowPicker();
        host.RunFrames(1);

        Assert.Equal([("", true)], answers);
        Assert.Contains(warnings, w => w.Contains("zenity or kdialog", StringComparison.Ordinal));
        // The picker has already answered, so neither a late cancel nor a late finish may call the
        // callback again.
        SceneObject.SendMessageTo(DialogPlugin.OBJECT_NAME, nameof(DialogPlugin.Cancel), "");
        SceneObject.SendMessageTo(DialogPlugin.OBJECT_NAME, nameof(DialogPlugin.Finish), "/x");
        Assert.Single(answers);
    }

    [Fact]
    public void AChosenPictureIsCopiedToTheIconPathAndAnsweredFinished()
    {
        using var host = NewHost();
        var picture = Path.Combine(DataDir, "chosen.png");
        File.WriteAllBytes(picture, [0x89, 0x50, 0x4E, 0x47, 7]);
        ChooserCommand? started = null;
        AndroidActivity.ChooserLocator = () => new ChooserCommand("/usr/bin/zenity", ["--file-selection"]);
        AndroidActivity.ChooserRunner = command => { started = command; return Task.FromResult<string?>(picture); };

        var answers = ShowPicker();
        host.RunFrames(1);

        // The callback gets the path of the copy, not of the chosen file. The text is joined with
        // a plain slash because the comparison is on the exact string.
        var target = DataFolder.Path + "/userIcon";
        Assert.Equal([(target, false)], answers);
        Assert.Equal(File.ReadAllBytes(picture), File.ReadAllBytes(target));
        Assert.Equal("/usr/bin/zenity", started!.Program);
    }

    /// <summary>
    /// The chooser's null, its empty text and a path to no existing file all end in the same
    /// cancelled answer, with an empty path.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/no/such/picture.png")]
    public void NothingChosenOrAMissingFileIsAnsweredCancelled(string? chosen)
    {
        using var host = NewHost();
        AndroidActivity.ChooserLocator = () => new ChooserCommand("/usr/bin/kdialog", []);
        AndroidActivity.ChooserRunner = _ => Task.FromResult(chosen);

        var answers = ShowPicker();
        host.RunFrames(1);

        Assert.Equal([("", true)], answers);
        // The data folder starts empty for each test, so an icon file here could only come from a
        // copy that should not have happened.
        Assert.False(File.Exists(DataFolder.Path + "/userIcon"));
    }

    [Fact]
    public void AnAnswerGoesToTheLatestWaitingCallbackOnly()
    {
        using var host = NewHost();
        // The chooser's task never completes, so the only answer is the message sent below.
        var pending = new TaskCompletionSource<string?>();
        AndroidActivity.ChooserLocator = () => new ChooserCommand("/usr/bin/zenity", []);
        AndroidActivity.ChooserRunner = _ => pending.Task;

        var first = ShowPicker();
        var second = ShowPicker();
        SceneObject.SendMessageTo(DialogPlugin.OBJECT_NAME, nameof(DialogPlugin.Finish), "/picked");

        Assert.Empty(first);
        // The second call took the first one's place, so the first caller is never answered.
        // `Finish` passes its path on unchanged; no copy is made on this route.
        Assert.Equal([("/picked", false)], second);
        Assert.Null(DialogPlugin.instance.onFinish);
    }

    [Fact]
    public void OnlyAbsoluteFoldersOfThePathAreSearchedForAChooser()
    {
        var saved = Environment.GetEnvironmentVariable("PATH");
        var bin = Path.Combine(DataDir, "bin");
        Directory.CreateDirectory(bin);
        // An empty file is enough, since the lookup goes by name and does not start the program.
        File.WriteAllText(Path.Combine(bin, "zenity"), "");
        var cwd = Environment.CurrentDirectory;
        try
        {
            // With the data folder as current directory, the relative entry "bin" really leads to
            // the file, so the null result shows that the entry was skipped and not merely that
            // nothing was there.
            Environment.CurrentDirectory = DataDir;
            Environment.SetEnvironmentVariable("PATH", "bin" + Path.PathSeparator + "");
            Assert.Null(AndroidActivity.FindOnPath("zenity"));
            Environment.SetEnvironmentVariable("PATH", "bin" + Path.PathSeparator + bin);
            Assert.Equal(Path.Combine(bin, "zenity"), AndroidActivity.FindOnPath("zenity"));
        }
        finally
        {
            // Both settings belong to the whole process and would leak into later tests. The
            // current directory would also point into the folder that `Dispose` deletes.
            Environment.CurrentDirectory = cwd;
            Environment.SetEnvironmentVariable("PATH", saved);
        }
    }
}

internal static class HostExtensions
{
    /// <summary>Runs frames until the condition holds or the real time limit passes (for work done by a real timer).</summary>
    public static bool RunUntilReal(this HeadlessHost host, Func<bool> done, TimeSpan limit)
    {
        // Measures real time, since the host itself runs on the test's driven clock.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (done()) return true;
            // When the host can step no further, waiting is pointless, but that last step may
            // itself have fulfilled the condition, so it is asked once more.
            if (!host.Step()) return done();
            // Gives timer threads a chance to run and keeps the loop from spinning at full speed.
            Thread.Sleep(1);
        }
        return done();
    }
}
