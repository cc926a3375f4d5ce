using System.Globalization;
using System.Text.Json;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;

namespace Mornavel.Shop;

/// <summary>
/// The bridge to the store's billing: starts payments and consumes, keeps the store's purchases by product id,
/// counts the unfinished purchases the store reports when it is initialised, and reports every outcome to one
/// callback as (result, product id, the store's purchase text). It lives on the surviving engine object
/// "InAppPurchase", to which the billing sends its answers by method name.
/// </summary>
public class InAppPurchase : Component
{
    static InAppPurchase() => RunState.Track(typeof(InAppPurchase));

    /// <summary>The name of the engine object that receives the billing's answers.</summary>
    public const string INSTANCE_NAME = "InAppPurchase";

    /// <summary>The outcome of a store purchase.</summary>
    public enum Result
    {
        Success = 0,
        Failed = 1,
        Resume = 2,
    }

    public delegate void OnPurchasedDelegate(Result result, string id, string receipt);

    /// <summary>One purchase as the store reports it: the outer text with "purchaseInfo" (JSON text) and "signature".</summary>
    public class Purchase
    {
        public string mOriginalRecipt = string.Empty;
        public string mOriginalJson = string.Empty;
        public string mSignature = string.Empty;
        public string mOrderId = string.Empty;
        public string mPackageName = string.Empty;
        public string mSku = string.Empty;
        public long mPurchaseTime;
        public int mPurchaseState;
        public string mDeveloperPayload = string.Empty;
        public string mToken = string.Empty;

        /// <summary>Reads a purchase text; a text that is not such a JSON object is a <see cref="FormatException"/>.</summary>
        public Purchase(string json)
        {
            mOriginalRecipt = json ?? throw new ArgumentNullException(nameof(json));
            try
            {
                using var outer = JsonDocument.Parse(json);
                if (outer.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("a purchase text is a JSON object");
                mOriginalJson = Text(outer.RootElement, "purchaseInfo");
                mSignature = Text(outer.RootElement, "signature");
                using var info = JsonDocument.Parse(mOriginalJson);
                var o = info.RootElement;
                if (o.ValueKind != JsonValueKind.Object) throw new FormatException("purchaseInfo is a JSON object");
                mOrderId = Text(o, "orderId");
                mPackageName = Text(o, "packageName");
                mSku = Text(o, "productId");
                mPurchaseTime = Long(o, "purchaseTime");
                mPurchaseState = (int)Math.Clamp(Long(o, "purchaseState"), int.MinValue, int.MaxValue);
                mDeveloperPayload = Text(o, "developerPayload");
                mToken = o.TryGetProperty("token", out _) ? Text(o, "token") : Text(o, "purchaseToken");
            }
            catch (JsonException e)
            {
                throw new FormatException("the purchase text is not JSON", e);
            }
        }

        private static string Text(JsonElement o, string key)
        {
            if (!o.TryGetProperty(key, out var v)) return string.Empty;
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString() ?? string.Empty,
                JsonValueKind.Null or JsonValueKind.Undefined => string.Empty,
                _ => v.GetRawText(),
            };
        }

        private static long Long(JsonElement o, string key)
        {
            if (!o.TryGetProperty(key, out var v)) return 0;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return n;
            if (v.ValueKind == JsonValueKind.String
                && long.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n)) return n;
            return 0;
        }

        public string getOriginalRecipt() => mOriginalRecipt;
        public string getOriginalJson() => mOriginalJson;
        public string getSignature() => mSignature;
        public string getOrderId() => mOrderId;
        public string getPackageName() => mPackageName;
        public string getSku() => mSku;
        public long getPurchaseTime() => mPurchaseTime;
        public int getPurchaseState() => mPurchaseState;
        public string getDeveloperPayload() => mDeveloperPayload;
        public string getToken() => mToken;
    }

    private static InAppPurchase? _instance;

    /// <summary>The purchase callback (result, product id, purchase text).</summary>
    public event OnPurchasedDelegate? onPurchased;

    /// <summary>The store is still reporting unfinished purchases after its initialisation.</summary>
    public bool isResume { get; set; }

    /// <summary>Unfinished purchases reported and not yet completed.</summary>
    public int cntResume { get; set; }

    /// <summary>A consume request waits for the store's answer.</summary>
    public bool isConsume { get; set; }

    /// <summary>The last consume answer was an error.</summary>
    public bool errConsume { get; set; }

    /// <summary>The product ids passed at initialisation.</summary>
    public List<string> productIds = new();

    /// <summary>The product id of the last <see cref="Buy"/>; empty after <see cref="Init"/>.</summary>
    public string lastBuyId = string.Empty;

    /// <summary>The store's billing, obtained once.</summary>
    public IBillingPlugin? iab;

    /// <summary>The store's purchases by product id; a later report for the same product replaces the earlier one.</summary>
    public Dictionary<string, Purchase>? purchases;

    /// <summary>The bridge, made on first use on its own surviving object "InAppPurchase".</summary>
    public static InAppPurchase instance
    {
        get
        {
            if (_instance == null || _instance.IsBeingDestroyed)
            {
                var obj = new SceneObject(INSTANCE_NAME);
                SceneObject.DontDestroyOnLoad(obj);
                _instance = obj.AddComponent<InAppPurchase>();
            }
            return _instance;
        }
    }

    /// <summary>Forgets the bridge of this run (tests; the engine host is reset with it).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>
    /// Sets the callback and the product ids, resets the resume state and the last bought id, and initialises the
    /// store, which then reports its unfinished purchases.
    /// </summary>
    public void Init(OnPurchasedDelegate onPurchased, List<string> productIds)
    {
        this.onPurchased = onPurchased;
        this.productIds = productIds ?? new List<string>();
        isResume = false;
        cntResume = 0;
        lastBuyId = string.Empty;
        InitPlugin(EngineBuild.IsDebugBuild);
    }

    private void InitPlugin(bool logging)
    {
        purchases ??= new Dictionary<string, Purchase>(StringComparer.Ordinal);
        iab ??= IABPlugin.getInstance();
        isResume = true;
        iab.initSkus(logging, string.Join(",", productIds));
    }

    /// <summary>Whether the store can take payments (the billing is obtained here when no initialisation has yet).</summary>
    public bool IsAvailable()
    {
        iab ??= IABPlugin.getInstance();
        return iab.isAvailable();
    }

    /// <summary>Asks the store to charge the user for the product.</summary>
    public void Buy(string id)
    {
        lastBuyId = id ?? string.Empty;
        if (iab == null)
        {
            EngineLog.LogWarning("InAppPurchase Buy before Init");
            onPurchased?.Invoke(Result.Failed, lastBuyId, string.Empty);
            return;
        }
        iab.purchaseProduct(lastBuyId, string.Empty);
    }

    /// <summary>
    /// Consumes the stored purchase of the product. A product without a stored purchase (or before
    /// <see cref="Init"/>) is answered at once as a consume error, so nobody waits for an answer that never comes.
    /// </summary>
    public void Consume(string id)
    {
        isConsume = false;
        errConsume = false;
        isConsume = true;
        if (iab == null || purchases == null || id == null || !purchases.TryGetValue(id, out var purchase))
        {
            EngineLog.LogWarning("InAppPurchase Consume: no purchase of " + id + " to consume");
            isConsume = false;
            errConsume = true;
            return;
        }
        iab.consumeProduct(purchase.mOriginalJson);
    }

    /// <summary>One reported unfinished purchase has completed.</summary>
    public void CompleteResume() => cntResume--;

    /// <summary>The same as <see cref="CompleteResume"/>.</summary>
    public void completeResumeAndroid() => cntResume--;

    // ------------------------------------------------------------------ the billing's answers

    public void OnPurchaseSuccessed(string json)
    {
        var purchase = ParseOrLog(json, nameof(OnPurchaseSuccessed));
        if (purchase == null)
        {
            // Nothing to consume or send: reported as a failure of the product in hand.
            onPurchased?.Invoke(Result.Failed, lastBuyId, string.Empty);
            return;
        }
        Store(purchase);
        onPurchased?.Invoke(Result.Success, purchase.mSku, json);
    }

    public void OnPurchaseFailed(string json)
    {
        json ??= string.Empty;
        if (json.Length == 0)
        {
            onPurchased?.Invoke(Result.Failed, lastBuyId, string.Empty);
            return;
        }
        if (json.StartsWith("RESULT_", StringComparison.Ordinal))
        {
            onPurchased?.Invoke(Result.Failed, lastBuyId, json);
            return;
        }
        var purchase = ParseOrLog(json, nameof(OnPurchaseFailed));
        if (purchase == null) onPurchased?.Invoke(Result.Failed, lastBuyId, string.Empty);
        else onPurchased?.Invoke(Result.Failed, purchase.mSku, json);
    }

    public void OnPurchaseResumed(string json)
    {
        // A report that cannot be read is not counted: nothing could ever complete it.
        var purchase = ParseOrLog(json, nameof(OnPurchaseResumed));
        if (purchase == null) return;
        Store(purchase);
        cntResume++;
        onPurchased?.Invoke(Result.Resume, purchase.mSku, json);
    }

    public void OnPurchaseResumeComplete(string text) => isResume = false;

    public void OnPurchaseConsumed(string text)
    {
        isConsume = false;
        errConsume = (text ?? string.Empty).StartsWith("ERROR", StringComparison.Ordinal);
    }

    private void Store(Purchase purchase)
    {
        purchases ??= new Dictionary<string, Purchase>(StringComparer.Ordinal);
        purchases[purchase.mSku] = purchase;
    }

    /// <summary>The purchase of a report; null (logged without the text, which holds the store's receipt) when it is not one.</summary>
    private static Purchase? ParseOrLog(string json, string callback)
    {
        try
        {
            return new Purchase(json ?? string.Empty);
        }
        catch (FormatException)
        {
            EngineLog.LogWarning("InAppPurchase " + callback + ": the store sent a text that is not a purchase");
            return null;
        }
    }
}
