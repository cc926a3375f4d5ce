/*
 * Reflects over the game assembly once GameServices.Wire() has run and collects the static
 * delegate members that are still null, together with the GameHooks entries that report themselves
 * unwired. Names in EmptyOnPurpose are excused, but only from the reflection half.
 * RunState.ResetAll() runs before and after each test, which lets the second test look at hooks
 * that nothing has wired yet.
 */
using System.Reflection;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Server;

namespace Mornavel.Tests.Core;

/// <summary>After the start-up wiring, every hook of the game reaches something: no answer section, source or sink is left empty.</summary>
public class WiringTests : IDisposable
{
    /// <summary>Hooks that are empty on purpose in a desktop run, each with its reason.</summary>
    private static readonly Dictionary<string, string> EmptyOnPurpose = new(StringComparer.Ordinal)
    {
        ["Mornavel.Ads.AdNetwork.TalvenuPluginFactory"] = "the desktop build has no cross-promotion banner",
        ["Mornavel.Ads.AdResult.AnalyticsSink"] = "there is no analytics service on the desktop",
        ["Mornavel.Core.BugReporter.GraphicsDeviceNameSource"] = "the report mail leaves the graphics line out without a window",
        ["Mornavel.Core.AppConstants.RealtimeTransportSource"] = "the room service has no transport setting; the mail leaves that line out",
        ["Mornavel.Core.UtilPlugin.VersionNameSource"] = "a test's replacement of the program's own version",
        ["Mornavel.Ui.TransitonController.onInterstitialFinish"] = "a screen's callback for one scene change, not a hook",
    };

    public WiringTests() => RunState.ResetAll();

    public void Dispose() => RunState.ResetAll();

    /// <summary>Every static hook of the game assembly: a settable static field or property of a delegate type.</summary>
    private static IEnumerable<(string Name, Func<object?> Value)> Hooks()
    {
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(GlobalData).Assembly.GetTypes())
        {
            // Compiler-generated classes keep cached lambdas in static delegate fields that stay
            // null until first use, and a static of an open generic type can't be read without
            // type arguments, so both kinds are skipped.
            if (type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false) || type.ContainsGenericParameters) continue;
            foreach (var p in type.GetProperties(all))
            {
                // The getter goes out as a closure, so the value is read when the caller invokes
                // it and not while the types are being listed.
                if (typeof(Delegate).IsAssignableFrom(p.PropertyType) && p.SetMethod != null && p.GetMethod != null)
                    yield return ($"{type.FullName}.{p.Name}", () => p.GetValue(null));
            }
            foreach (var f in type.GetFields(all))
            {
                // A '<' marks a compiler-made field, such as the backing field of an
                // auto-property, whose property the loop above has already looked at.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.IsInitOnly && !f.Name.Contains('<'))
                    yield return ($"{type.FullName}.{f.Name}", () => f.GetValue(null));
            }
        }
    }

    [Fact]
    public void NothingIsLeftUnwiredAfterStartUp()
    {
        GameServices.Wire();
        // The names are gathered before the assertion, so one failing run lists all the gaps at
        // once.
        var empty = Hooks().Where(h => !EmptyOnPurpose.ContainsKey(h.Name) && h.Value() == null).Select(h => h.Name)
            .Concat(GameHooks.All().Where(h => !h.IsWired).Select(h => "GameHooks." + h.Name)).ToList();
        Assert.True(empty.Count == 0, "hooks left empty after start-up:\n" + string.Join("\n", empty));
    }

    [Fact]
    public void AHookReadBeforeTheStartUpWiredItFailsNamingIt()
    {
        Assert.All(GameHooks.All(), h => Assert.False(h.IsWired));

        var request = Assert.Throws<InvalidOperationException>(() => GameHooks.OwnUserId.Value());
        Assert.Contains("OwnUserId", request.Message, StringComparison.Ordinal);

        // A request built before the wiring fails instead of sending "-1" as the user.
        var connect = ConnectObject.CreateObject();
        // Init needs the user's id for the request, so the unwired OwnUserId hook stops it with
        // the same exception as a direct read.
        var built = Assert.Throws<InvalidOperationException>(() => connect.Init(ConnectType.RESUME));
        Assert.Contains("OwnUserId", built.Message, StringComparison.Ordinal);
    }
}
