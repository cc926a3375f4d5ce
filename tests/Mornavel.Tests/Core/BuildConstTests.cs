/*
 * Checks how the build settings are found, loaded once and turned into environment texts, and how
 * the server's base address is chosen. BuildConst reads its asset from EngineResources on first
 * use and then keeps it, so a test registers its asset before touching a BuildConst property. The
 * address tests go through an environment variable that the whole process shares, which is why the
 * class saves it and puts it back.
 */
using Mornavel.Core;
using Mornavel.Engine.Core;

namespace Mornavel.Tests.Core;

public class BuildConstTests : CoreTestBase
{
    /// <summary>
    /// Read as the test object is created, before a test can change the variable. xUnit makes a new
    /// object per test, so Dispose restores the value found just before that test.
    /// </summary>
    private readonly string? _savedServerUrl = Environment.GetEnvironmentVariable(ServerAddressSettings.SERVER_URL_VARIABLE);

    public override void Dispose()
    {
        Environment.SetEnvironmentVariable(ServerAddressSettings.SERVER_URL_VARIABLE, _savedServerUrl);
        // Tests here replace or clear the registered settings, so the default is registered again
        // for whatever runs next.
        BuildConst.RegisterDefault();
        base.Dispose();
    }

    [Fact]
    public void WithNothingRegisteredTheDesktopSettingsAreRegisteredAndLoadedOnFirstUse()
    {
        EngineResources.Clear();
        var warnings = new List<string>();
        // Collects whatever is logged above plain Log level, to prove that falling back to the
        // desktop settings is silent.
        EngineLog.MessageReceived += (message, _, type) => { if (type != LogType.Log) warnings.Add(message); };

        Assert.Equal(100, BuildConst.APP_VERSION);
        Assert.Equal(BuildConst.ENV.DEVELOPMENT, BuildConst.APP_ENV);
        Assert.False(BuildConst.APP_DEBUG);
        Assert.False(BuildConst.APP_FORPHOTO);
        Assert.True(EngineResources.Exists(BuildConst.RESOURCE_NAME));
        Assert.Same(BuildConst.constdata, EngineResources.Load<BuildConstData>("BuildConstData"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void TheRegisteredAssetIsReadOnceAndKeptForTheRun()
    {
        var asset = new BuildConstData { version = 321, env = BuildConst.ENV.STAGING, debug = true, version_setting = "3.2.1", version_setting_short = "3.2", res_ver_ios = 9, forPhoto = true };
        var loads = 0;
        // Registered as a loader, the asset can count its loads. The second registration below
        // comes after the first read, so version 321 must stay and 1 must not appear.
        EngineResources.Register("BuildConstData", () => { loads++; return asset; });

        Assert.Equal((321, BuildConst.ENV.STAGING, true, true), (BuildConst.APP_VERSION, BuildConst.APP_ENV, BuildConst.APP_DEBUG, BuildConst.APP_FORPHOTO));
        Assert.Equal(("3.2.1", "3.2", 9), (BuildConst.APP_VERSION_SETTING, BuildConst.APP_SHORT_VERSION_SETTING, BuildConst.APP_RES_VER_IOS));
        EngineResources.Register("BuildConstData", new BuildConstData { version = 1 });
        Assert.Equal(321, BuildConst.APP_VERSION);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void AResourceOfAnotherKindIsAClearError()
    {
        EngineResources.Register("BuildConstData", "not the settings");
        // The type is checked when a property is first read, not at registration.
        Assert.Throws<InvalidOperationException>(() => BuildConst.APP_VERSION);
    }

    /// <summary>
    /// The last row is a value outside the enum's names; it falls back to the development texts.
    /// </summary>
    [Theory]
    [InlineData(BuildConst.ENV.DEVELOPMENT, "dev", "/dev", "sample")]
    [InlineData(BuildConst.ENV.STAGING, "stg", "/stg", "mornavel")]
    [InlineData(BuildConst.ENV.PRODUCTION, "prd", "/prd", "mornavel")]
    [InlineData((BuildConst.ENV)0, "dev", "/dev", "sample")]
    public void TheEnvironmentSelectsItsTexts(BuildConst.ENV env, string envString, string envPath, string adCode)
    {
        EngineResources.Register("BuildConstData", new BuildConstData { env = env });
        Assert.Equal((envString, envPath, adCode), (BuildConst.env_string, BuildConst.env_path, BuildConst.TALVENUAD_CODE));
        Assert.Equal("1.0.0", BuildConst.TALVENUAD_VERSION);
    }

    /// <summary>
    /// Null, empty, a scheme other than http or https, unreadable text and an address with a query
    /// all fall back to the local server. An accepted address gets a closing slash if it lacks one.
    /// </summary>
    [Theory]
    [InlineData(null, "http://127.0.0.1:18480/")]
    [InlineData("", "http://127.0.0.1:18480/")]
    [InlineData("http://127.0.0.1:9000", "http://127.0.0.1:9000/")]
    [InlineData("https://dev.example.org/game/", "https://dev.example.org/game/")]
    [InlineData("ftp://127.0.0.1/", "http://127.0.0.1:18480/")]
    [InlineData("not an address", "http://127.0.0.1:18480/")]
    [InlineData("http://127.0.0.1:9000/?x=1", "http://127.0.0.1:18480/")]
    public void TheDevelopmentServerIsTheLocalOneUnlessTheEnvironmentNamesAnother(string? variable, string expected)
    {
        Environment.SetEnvironmentVariable(ServerAddressSettings.SERVER_URL_VARIABLE, variable);
        Assert.Equal(expected, ServerAddressSettings.ForEnvironment(BuildConst.ENV.DEVELOPMENT));
    }

    [Fact]
    public void EveryEnvironmentHasABaseAddressEndingInASlash()
    {
        // Without the variable, development uses its local http address, which the scheme check
        // below relies on.
        Environment.SetEnvironmentVariable(ServerAddressSettings.SERVER_URL_VARIABLE, null);
        foreach (var env in Enum.GetValues<BuildConst.ENV>())
        {
            var url = ServerAddressSettings.ForEnvironment(env);
            Assert.NotNull(url);
            Assert.EndsWith("/", url);
            Assert.True(Uri.TryCreate(url, UriKind.Absolute, out var uri));
            Assert.Equal(env == BuildConst.ENV.DEVELOPMENT ? "http" : "https", uri!.Scheme);
        }
        // A value that is no defined environment gives null and not a default address.
        Assert.Null(ServerAddressSettings.ForEnvironment((BuildConst.ENV)4));
    }
}
