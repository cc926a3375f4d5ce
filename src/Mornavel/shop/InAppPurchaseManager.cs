using System.Collections;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Server;

namespace Mornavel.Shop;

/// <summary>
/// Runs every purchase of a shop item: prepared on the game server (which hands out a transaction id), charged
/// by the store through <see cref="InAppPurchase"/>, consumed in the store and finished on the game server with
/// the store's receipt; the game server grants the item. The same machinery completes the purchases the store
/// reports as unfinished whenever the bridge is initialised. Callers call <see cref="ConnectPurchase"/>, wait
/// while <see cref="connecting"/> is true, then show <see cref="errorMsg"/> when <see cref="errorFlg"/> is set,
/// else <see cref="successMsg"/>.
/// </summary>
public class InAppPurchaseManager : Component
{
    static InAppPurchaseManager() => RunState.Track(typeof(InAppPurchaseManager));

    public const string OBJECT_NAME = "InAppPurchaseManager";

    public const string MSG_ERROR = "エラーが発生しました。";
    public const string MSG_STORE_ERROR = "エラーが発生しました。\nアイテムが反映されていない場合は\nアプリの再起動をお試しください。";
    public const string MSG_NONE_SHOP_ITEM = "購入処理に失敗しました。\n運営にお問い合わせください";
    public const string MSG_SERVER_ERROR_HEAD = "購入処理に失敗しました。\n運営にお問い合わせください\n[";
    public const string MSG_SERVER_ERROR_TAIL = "]";
    public const string MSG_LOSE_PURCHASE = "最大値を超えてしまうため\n購入処理を行いませんでした。";
    public const string MSG_SUCCESS = "購入に成功しました。";
    public const string MSG_RESUME_SUCCESS = "前回の購入は成功しました。";

    private static InAppPurchaseManager? _instance;

    /// <summary>The game-server request object of the purchases, a child of the manager's object.</summary>
    public ConnectObject connector { get; private set; } = null!;

    /// <summary>
    /// The transaction id of the purchase in hand; empty again once its record is gone (the game server finished
    /// the purchase or refused it for good), so a finished purchase is never taken for the one in hand.
    /// </summary>
    public string purchaseTransactionId { get; private set; } = string.Empty;

    /// <summary>A purchase is running; callers wait while it is true.</summary>
    public bool connecting { get; set; }

    /// <summary>The last purchase ended with an error.</summary>
    public bool errorFlg { get; set; }

    /// <summary>The error text for the user.</summary>
    public string errorMsg { get; set; } = string.Empty;

    /// <summary>The success text for the user.</summary>
    public string successMsg { get; set; } = string.Empty;

    /// <summary>The game server's code behind the last error; -1 when the error had none.</summary>
    public ResponseCode responseCode { get; set; } = ResponseCode.ERROR_NONE_DEFINED;

    /// <summary>An unfinished purchase reported by the store is being completed (one at a time).</summary>
    public bool purchaseStatusIsResume { get; set; }

    /// <summary>
    /// Set while a new purchase waits for the store's unfinished purchases to complete: their completions then
    /// leave <see cref="connecting"/> to the waiting purchase, so its caller goes on waiting until it ends.
    /// </summary>
    private bool _holdConnecting;

    /// <summary>The manager, made on first use on its own surviving object.</summary>
    public static InAppPurchaseManager instance
    {
        get
        {
            if (_instance == null || _instance.IsBeingDestroyed)
            {
                var obj = new SceneObject(OBJECT_NAME);
                SceneObject.DontDestroyOnLoad(obj);
                _instance = obj.AddComponent<InAppPurchaseManager>();
                _instance.Init();
            }
            return _instance;
        }
    }

    /// <summary>Forgets the manager of this run (tests; the engine host is reset with it).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>All state to its start, and a new request object under the manager's object.</summary>
    public void Init()
    {
        purchaseTransactionId = string.Empty;
        connecting = false;
        errorFlg = false;
        errorMsg = string.Empty;
        successMsg = string.Empty;
        responseCode = ResponseCode.ERROR_NONE_DEFINED;
        purchaseStatusIsResume = false;
        _holdConnecting = false;
        connector = ConnectObject.CreateObject();
        connector.Transform.SetParent(Transform, false);
    }

    private static InAppPurchase Bridge => InAppPurchase.instance;

    /// <summary>
    /// Starts a purchase of the shop item. No item: ends at once with the no-shop-item error. While a purchase is
    /// running a second one is refused (logged), and the caller goes on waiting for the running one.
    /// </summary>
    public void ConnectPurchase(ServerShopData? shopData)
    {
        if (shopData == null)
        {
            SetError(MSG_NONE_SHOP_ITEM, false);
            return;
        }
        if (connecting)
        {
            EngineLog.LogWarning("InAppPurchaseManager ConnectPurchase refused: a purchase is running");
            return;
        }
        connecting = true;
        errorFlg = false;
        responseCode = ResponseCode.ERROR_NONE_DEFINED;
        errorMsg = string.Empty;
        successMsg = string.Empty;
        StartRoutine(PrepareRoutine(shopData));
    }

    /// <summary>(Re)initialises the bridge with every product id of the game server's shop; the store then reports its unfinished purchases.</summary>
    public void InitAppPurchase()
    {
        Bridge.Init(InAppPurchaseResult, new List<string>(GlobalData.instance.dicServerShopData.Keys));
        purchaseStatusIsResume = false;
    }

    /// <summary>Initialises the bridge and waits until every unfinished purchase it reports has completed.</summary>
    public IEnumerator CheckResume()
    {
        InitAppPurchase();
        while (Bridge.isResume) yield return null;
        while (Bridge.cntResume > 0) yield return null;
    }

    private IEnumerator PrepareRoutine(ServerShopData shopData)
    {
        if (!Bridge.IsAvailable())
        {
            SetError(MSG_ERROR, false);
            yield break;
        }

        InitAppPurchase();
        _holdConnecting = true;
        try
        {
            while (Bridge.isResume) yield return null;
            while (Bridge.cntResume > 0) yield return null;
        }
        finally
        {
            _holdConnecting = false;
        }

        // An unfinished purchase completed during the wait: the caller sees its outcome, and the requested one is
        // not started (after a failed completion the store may still hold the product).
        if (successMsg.Length > 0 || errorFlg)
        {
            connecting = false;
            yield break;
        }

        var records = PurchaseRecordManager.instance;
        records.lastTransactionId = string.Empty; // only the answer below may set it
        connector.Init(ConnectType.PREPARE_PURCHASE);
        connector.SetTypeFormData(ConnectObject.CSK_PURCHASE_ID, shopData.articleId);
        connector.Connect(3);
        while (!connector.isDone) yield return null;

        if (CheckError(false))
        {
            connecting = false;
            yield break;
        }
        if (records.lastTransactionId.Length == 0)
        {
            // A success without a transaction id: buying now would charge the user for a purchase that could never be finished.
            SetError(MSG_ERROR, false);
            yield break;
        }

        purchaseTransactionId = records.lastTransactionId;
        records.Add(new PurchaseRecordManager.PurchaseRecord(shopData.articleId, purchaseTransactionId, string.Empty, string.Empty));
        records.Save();
        Bridge.Buy(shopData.productCode);
    }

    /// <summary>The bridge's report of a purchase: <paramref name="code"/> the product id, <paramref name="receipt"/> the store's purchase text.</summary>
    public void InAppPurchaseResult(InAppPurchase.Result result, string code, string receipt)
    {
        code ??= string.Empty;
        receipt ??= string.Empty;
        // The transaction id and the receipt stay out of the trace.
        Trace("InAppPurchaseResult RESULT=" + result + "," + code + "," + Masked(purchaseTransactionId) + ", " + Masked(receipt));

        if (result == InAppPurchase.Result.Failed)
        {
            SetError(MSG_STORE_ERROR, false);
            return;
        }

        var record = FindRecord(code, receipt);
        if (record == null)
        {
            SetError(MSG_ERROR, false);
            if (result == InAppPurchase.Result.Resume) Bridge.CompleteResume();
            return;
        }
        purchaseTransactionId = record.transactionId;
        if (record.receipt != receipt)
        {
            // The store has taken the money: from here on the receipt is the only proof of the payment, and the
            // store stops reporting the purchase once it is consumed. Keep it on disk until the game server has
            // finished the purchase, so a stop at any later moment is finished at the next start.
            record.receipt = receipt;
            PurchaseRecordManager.instance.Save();
        }
        StartRoutine(CompleteRoutine(result, code, record));
    }

    /// <summary>
    /// The record a store report belongs to: the record of the purchase in hand when it is of the reported
    /// product and holds no other receipt; else a record of that product that already holds this very receipt
    /// (a purchase whose consume or finish failed earlier in the run); else the product's first prepared record.
    /// </summary>
    private PurchaseRecordManager.PurchaseRecord? FindRecord(string code, string receipt)
    {
        var records = PurchaseRecordManager.instance;
        var article = GlobalData.instance.GetServerShopData(code);
        if (purchaseTransactionId.Length > 0 && records.Get(purchaseTransactionId) is { } inHand
            && (article == null || inHand.articleId == article.articleId)
            && (inHand.receipt.Length == 0 || inHand.receipt == receipt))
        {
            return inHand;
        }
        if (article == null) return null;
        foreach (var r in records.GetPurchaseRecordList())
        {
            if (r.articleId == article.articleId && receipt.Length > 0 && r.receipt == receipt) return r;
        }
        return records.GetPrepareRecord(article.articleId);
    }

    private IEnumerator CompleteRoutine(InAppPurchase.Result result, string code, PurchaseRecordManager.PurchaseRecord record)
    {
        if (result == InAppPurchase.Result.Resume)
        {
            while (purchaseStatusIsResume) yield return null;
            purchaseStatusIsResume = true;
        }
        purchaseTransactionId = record.transactionId;

        Bridge.Consume(code);
        while (Bridge.isConsume) yield return null;
        if (Bridge.errConsume)
        {
            SetError(MSG_ERROR, false);
            CompleteResume();
            EndConnecting();
            yield break;
        }

        connector.Init(ConnectType.FINISH_PURCHASE);
        connector.SetTypeFormData(ConnectObject.CSK_PURCHASE_RECIPT, record.receipt);
        connector.SetTypeFormData(ConnectObject.CSK_PURCHASE_ID, record.articleId);
        connector.SetTypeFormData(ConnectObject.CSK_PURCHASE_TRAN_ID, record.transactionId);
        connector.SetTypeFormData(ConnectObject.CSK_OS, ConnectObject.OS_CODE);
        connector.Connect(3);
        while (!connector.isDone) yield return null;

        if (!CheckError(true))
        {
            RemoveRecord(record.transactionId);
            successMsg = MSG_SUCCESS;
        }
        CompleteResume();
        EndConnecting();
    }

    /// <summary>One reported unfinished purchase is done: the bridge's count falls and, without an error, the earlier-purchase text is shown.</summary>
    private void CompleteResume()
    {
        if (!purchaseStatusIsResume) return;
        Bridge.CompleteResume();
        purchaseStatusIsResume = false;
        if (!errorFlg) successMsg = MSG_RESUME_SUCCESS;
    }

    /// <summary>Whether the last game-server answer is an error; errors are set with the answer's code.</summary>
    public bool CheckError(bool recordRemoveFlg)
    {
        var code = connector.responseCode;
        switch (code)
        {
            case ResponseCode.SUCCESS:
            case ResponseCode.ERROR_USED_RECEIPT:
                return false;
            case ResponseCode.ERROR_LOSE_PURCHASE:
                SetError(MSG_LOSE_PURCHASE, true);
                return true;
            case ResponseCode.ERROR_PURCHASE:
            case ResponseCode.ERROR_NONE_SHOP_ITEM:
                if (recordRemoveFlg) RemoveRecord(purchaseTransactionId);
                SetError(ServerErrorText(code), true);
                return true;
            default:
                SetError(ServerErrorText(code), true);
                return true;
        }
    }

    private static string ServerErrorText(ResponseCode code) =>
        MSG_SERVER_ERROR_HEAD + ((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture) + MSG_SERVER_ERROR_TAIL;

    /// <summary>
    /// Removes a finished (or for good refused) purchase and saves the records, so that a finished transaction is
    /// not offered again as a prepared one at a later start.
    /// </summary>
    private void RemoveRecord(string transactionId)
    {
        if (transactionId == purchaseTransactionId) purchaseTransactionId = string.Empty;
        var records = PurchaseRecordManager.instance;
        if (records.Get(transactionId) == null) return;
        records.Remove(transactionId);
        records.Save();
    }

    /// <summary>Ends the purchase with an error; <paramref name="withResponseCode"/> keeps the game server's code.</summary>
    public void SetError(string message, bool withResponseCode)
    {
        Trace(message);
        EndConnecting();
        errorFlg = true;
        errorMsg = message;
        responseCode = withResponseCode ? connector.responseCode : ResponseCode.ERROR_NONE_DEFINED;
    }

    private void EndConnecting()
    {
        if (!_holdConnecting) connecting = false;
    }

    private static string Masked(string secret) => secret.Length == 0 ? string.Empty : "***";

    private static void Trace(string text)
    {
        if (EngineBuild.IsDebugBuild) DebugProgressInfo.instance.AppendLine(text, false);
    }
}
