using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;

namespace Mornavel.Shop;

/// <summary>
/// The store's billing as the game sees it: the four calls the bridge makes. The billing answers by messages to
/// the engine object "InAppPurchase" (<see cref="InAppPurchase.INSTANCE_NAME"/>), one text each, on the frame
/// thread: OnPurchaseSuccessed, OnPurchaseFailed, OnPurchaseResumed, OnPurchaseResumeComplete, OnPurchaseConsumed.
/// </summary>
public interface IBillingPlugin
{
    /// <summary>
    /// Connects to the store for these product ids (joined with ","); the store then reports each purchase that
    /// was charged and not consumed (OnPurchaseResumed) and ends with OnPurchaseResumeComplete.
    /// </summary>
    void initSkus(bool logging, string productIds);

    /// <summary>Whether the store can take payments now.</summary>
    bool isAvailable();

    /// <summary>Asks the store to charge the user for the product; answered by OnPurchaseSuccessed or OnPurchaseFailed.</summary>
    void purchaseProduct(string productId, string developerPayload);

    /// <summary>Consumes the purchase given by its "purchaseInfo" text; answered by OnPurchaseConsumed ("ERROR…" on failure).</summary>
    void consumeProduct(string purchaseInfoJson);
}

/// <summary>
/// Where the bridge obtains the billing. Phones install their store's billing here; the desktop has no store:
/// development builds get the local test store, every other build a store that is never available.
/// </summary>
public static class IABPlugin
{
    static IABPlugin() => RunState.Track(typeof(IABPlugin));

    private static IBillingPlugin? _instance;

    /// <summary>The billing to hand out; set by the platform (or a test) before the bridge is first initialised.</summary>
    public static IBillingPlugin? Installed { get; set; }

    /// <summary>The billing of this run, obtained once.</summary>
    public static IBillingPlugin getInstance()
    {
        if (_instance != null) return _instance;
        // The simulated store exists only in development builds (the desktop program is one), never in staging or production.
        _instance = Installed ?? (BuildConst.APP_ENV == BuildConst.ENV.DEVELOPMENT
            ? new LocalTestStore()
            : new UnavailableStore());
        return _instance;
    }

    /// <summary>Forgets the billing of this run and the installed one (tests).</summary>
    internal static void Reset()
    {
        _instance = null;
        Installed = null;
    }
}

/// <summary>The billing of a build without a store: never available, and every request fails at once.</summary>
public sealed class UnavailableStore : IBillingPlugin
{
    public void initSkus(bool logging, string productIds) =>
        EngineLoop.PostMessage(InAppPurchase.INSTANCE_NAME, nameof(InAppPurchase.OnPurchaseResumeComplete), string.Empty);

    public bool isAvailable() => false;

    public void purchaseProduct(string productId, string developerPayload) =>
        EngineLoop.PostMessage(InAppPurchase.INSTANCE_NAME, nameof(InAppPurchase.OnPurchaseFailed), "RESULT_BILLING_UNAVAILABLE");

    public void consumeProduct(string purchaseInfoJson) =>
        EngineLoop.PostMessage(InAppPurchase.INSTANCE_NAME, nameof(InAppPurchase.OnPurchaseConsumed), "ERROR: billing unavailable");
}
