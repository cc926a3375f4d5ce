using System.Globalization;
using System.Text.Json;
using Mornavel.Engine.Core;
using Mornavel.Engine.Loop;

namespace Mornavel.Shop;

/// <summary>
/// The desktop's stand-in for the phone store's billing, for development builds and tests: it charges nobody.
/// Each payment ends as <see cref="NextPurchase"/> says: paid (reported at once), cancelled by the user, or paid
/// and left unfinished (the app went away before the store's answer), so that the next initialisation reports it
/// as an unfinished purchase. Like a phone store, it keeps every paid purchase until it is consumed and refuses to
/// sell a product that is still held. Answers go to the bridge's object on the frame thread.
/// </summary>
public sealed class LocalTestStore : IBillingPlugin
{
    /// <summary>How the next payment ends.</summary>
    public enum PurchaseOutcome
    {
        /// <summary>Paid; the purchase is reported at once.</summary>
        Complete,

        /// <summary>The user cancels; nothing is charged.</summary>
        Cancel,

        /// <summary>Paid, but the report never arrives (the app went away); reported at the next initialisation.</summary>
        LeaveUnfinished,

        /// <summary>The store reports an error; nothing is charged.</summary>
        Fail,
    }

    public const string PACKAGE_NAME = "mornavel.desktop.teststore";

    private readonly List<(string sku, string info, string token)> _held = new();
    private int _orderNo;

    /// <summary>How the next payment ends; stays as set for the payments after it.</summary>
    public PurchaseOutcome NextPurchase { get; set; } = PurchaseOutcome.Complete;

    /// <summary>
    /// When set, each payment is asked of it (product id, and the answer to give once) instead of
    /// <see cref="NextPurchase"/>: the simulated store's purchase dialog.
    /// </summary>
    public Action<string, Action<PurchaseOutcome>>? Prompt { get; set; }

    /// <summary>Whether the store takes payments.</summary>
    public bool Available { get; set; } = true;

    /// <summary>When set, consume requests are refused.</summary>
    public bool RefuseConsume { get; set; }

    /// <summary>The product ids of the last initialisation.</summary>
    public IReadOnlyList<string> Skus { get; private set; } = Array.Empty<string>();

    /// <summary>The products paid for and not consumed, oldest first.</summary>
    public IReadOnlyList<string> HeldProducts => _held.ConvertAll(h => h.sku);

    /// <summary>Products consumed so far, in order.</summary>
    public List<string> Consumed { get; } = new();

    /// <summary>Products charged so far, in order.</summary>
    public List<string> Charged { get; } = new();

    public void initSkus(bool logging, string productIds)
    {
        Skus = string.IsNullOrEmpty(productIds) ? Array.Empty<string>() : productIds.Split(',');
        foreach (var (_, info, _) in _held.ToArray()) Send(nameof(InAppPurchase.OnPurchaseResumed), Wrap(info));
        Send(nameof(InAppPurchase.OnPurchaseResumeComplete), string.Empty);
    }

    public bool isAvailable() => Available;

    public void purchaseProduct(string productId, string developerPayload)
    {
        if (!Available)
        {
            Send(nameof(InAppPurchase.OnPurchaseFailed), "RESULT_BILLING_UNAVAILABLE");
            return;
        }
        if (_held.Exists(h => h.sku == productId))
        {
            Send(nameof(InAppPurchase.OnPurchaseFailed), "RESULT_ITEM_ALREADY_OWNED");
            return;
        }
        var prompt = Prompt;
        if (prompt != null)
        {
            var answered = 0;
            prompt(productId ?? string.Empty, outcome =>
            {
                if (Interlocked.Exchange(ref answered, 1) == 0) Pay(productId, developerPayload, outcome);
            });
            return;
        }
        Pay(productId, developerPayload, NextPurchase);
    }

    private void Pay(string? productId, string? developerPayload, PurchaseOutcome outcome)
    {
        if (outcome == PurchaseOutcome.Cancel)
        {
            Send(nameof(InAppPurchase.OnPurchaseFailed), "RESULT_USER_CANCELED");
            return;
        }
        if (outcome == PurchaseOutcome.Fail)
        {
            Send(nameof(InAppPurchase.OnPurchaseFailed), "RESULT_ERROR");
            return;
        }
        _orderNo++;
        var token = "local-token-" + Guid.NewGuid().ToString("N");
        var info = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["orderId"] = "LOCAL." + _orderNo.ToString(CultureInfo.InvariantCulture),
            ["packageName"] = PACKAGE_NAME,
            ["productId"] = productId ?? string.Empty,
            ["purchaseTime"] = EngineTime.Now.Ticks / TimeSpan.TicksPerMillisecond,
            ["purchaseState"] = 0,
            ["developerPayload"] = developerPayload ?? string.Empty,
            ["purchaseToken"] = token,
        });
        _held.Add((productId ?? string.Empty, info, token));
        Charged.Add(productId ?? string.Empty);
        if (outcome == PurchaseOutcome.Complete) Send(nameof(InAppPurchase.OnPurchaseSuccessed), Wrap(info));
    }

    public void consumeProduct(string purchaseInfoJson)
    {
        var at = _held.FindIndex(h => h.info == purchaseInfoJson);
        if (RefuseConsume || at < 0)
        {
            Send(nameof(InAppPurchase.OnPurchaseConsumed), "ERROR: " + (at < 0 ? "not held" : "refused"));
            return;
        }
        Consumed.Add(_held[at].sku);
        _held.RemoveAt(at);
        Send(nameof(InAppPurchase.OnPurchaseConsumed), "OK");
    }

    /// <summary>The outer purchase text: the purchase data as JSON text, and a signature that marks it as a test purchase.</summary>
    private static string Wrap(string info) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["purchaseInfo"] = info, ["signature"] = "LOCAL-TEST-STORE" });

    private static void Send(string callback, string text) => EngineLoop.PostMessage(InAppPurchase.INSTANCE_NAME, callback, text);
}
