using Mornavel.Engine.Core;
using Mornavel.Shop;
using Mornavel.Tests.Server;

namespace Mornavel.Tests.Shop;

/// <summary>
/// The server test state (headless engine, scripted HTTP, fresh records) plus a fresh billing bridge on the local
/// test store, and every log line of the run captured.
/// </summary>
public abstract class ShopTestBase : ServerTestBase
{
    protected readonly LocalTestStore TestStore = new();
    protected readonly List<string> Logged = new();

    protected ShopTestBase()
    {
        IABPlugin.Installed = TestStore;
        EngineLog.MessageReceived += (text, _, type) => Logged.Add(type + ": " + text);
    }

    protected static InAppPurchase Bridge => InAppPurchase.instance;
}
