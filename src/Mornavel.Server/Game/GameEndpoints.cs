/*
 * Maps a POST path for each row of ConnectRequests.All and turns every call into a binary game
 * answer. HandleAsync writes the HTTP response around AnswerAsync, which checks maintenance, reads
 * the form, checks the client's version, finds the handler and runs it through RunAsync on a
 * database context. Handlers refuse by throwing, and AnswerAsync turns the exceptions into answer
 * codes. The one outcome that passes through it is the sign-up limit, which HandleAsync sends as a
 * plain HTTP 429 instead of a game answer.
 */
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Http.Features;
using Mornavel.Server.Data;
using Mornavel.Server.Wire;

namespace Mornavel.Server.Game;

/// <summary>
/// The game server's HTTP face: one POST path per request type, a form body in, a binary answer out (always
/// HTTP 200, the outcome in the answer's code). Maintenance and forced update come before everything; each
/// request then runs as one transaction, and a refused or failed one leaves nothing behind.
/// </summary>
public static class GameEndpoints
{
    /// <summary>The largest request body taken (an icon upload and its form).</summary>
    public const long MaxBodyBytes = 1024 * 1024;

    /// <summary>
    /// The shape shared by the handler methods: a parsed request in, an answer out, and a refusal
    /// as an exception.
    /// </summary>
    private delegate Task<GameAnswer> Handler(GameRequest request);

    /// <summary>
    /// Ties each request type to its method. A new type needs an entry here as well as a row in
    /// ConnectRequests.All: without the row it has no path, and without the entry its path answers
    /// ERROR_URL_QUERY.
    /// </summary>
    private static readonly IReadOnlyDictionary<ConnectType, Handler> Handlers = new Dictionary<ConnectType, Handler>
    {
        [ConnectType.BOOT] = AccountHandlers.Boot,
        [ConnectType.RESTORE] = AccountHandlers.Restore,
        [ConnectType.CREATE_USER] = AccountHandlers.CreateUser,
        [ConnectType.CHNAGE_ICON] = AccountHandlers.ChangeIcon,
        [ConnectType.CHANGE_NAME] = AccountHandlers.ChangeName,
        [ConnectType.GET_USER_INFO] = AccountHandlers.GetUserInfo,
        [ConnectType.GET_USER_RECORD] = AccountHandlers.GetUserRecord,
        [ConnectType.GET_ICON] = AccountHandlers.GetIcon,
        [ConnectType.IN_ROOM] = MatchHandlers.InRoom,
        [ConnectType.START_GAME] = MatchHandlers.StartGame,
        [ConnectType.END_GAME] = MatchHandlers.EndGame,
        [ConnectType.LEAVE_ROOM] = MatchHandlers.LeaveRoom,
        [ConnectType.CREATE_INHERIT_CODE] = AccountHandlers.CreateTransferCode,
        [ConnectType.EXEC_INHERIT] = AccountHandlers.ExecTransfer,
        [ConnectType.IN_ROOM_TIME_CHECK] = MatchHandlers.RoomTimeCheck,
        [ConnectType.SAVE_GAME_DATA] = MatchHandlers.SaveGameData,
        [ConnectType.LOAD_GAME_DATA] = MatchHandlers.LoadGameData,
        [ConnectType.PREPARE_PURCHASE] = ShopHandlers.Prepare,
        [ConnectType.FINISH_PURCHASE] = ShopHandlers.Finish,
        [ConnectType.GET_GIFT] = ShopHandlers.GetGift,
        [ConnectType.WRITE_REVIEW] = ShopHandlers.WriteReview,
        [ConnectType.GIFT_REVIEW] = ShopHandlers.GiftReview,
        [ConnectType.START_VIEW_AD_MOVIE] = ShopHandlers.StartAdMovie,
        [ConnectType.END_VIEW_AD_MOVIE] = ShopHandlers.EndAdMovie,
        [ConnectType.DEBUG_ADD_TICKET] = ShopHandlers.DebugAddTicket,
        [ConnectType.DEBUG_DELETE_TICKET] = ShopHandlers.DebugDeleteTicket,
        [ConnectType.SEND_ERROR_LOG] = ShopHandlers.SendErrorLog,
        [ConnectType.READ_NEWS] = ShopHandlers.ReadNews,
        [ConnectType.READ_NOTICE] = ShopHandlers.ReadNotice,
        [ConnectType.REQUEST_FRIEND] = FriendHandlers.RequestFriend,
        [ConnectType.CANCEL_FRIEND] = FriendHandlers.CancelFriend,
        [ConnectType.REMOVE_FRIEND] = FriendHandlers.RemoveFriend,
        [ConnectType.BLOCK_USER] = FriendHandlers.BlockUser,
        [ConnectType.UNBLOCK_USER] = FriendHandlers.UnblockUser,
        [ConnectType.GET_FLIEND_LIST] = FriendHandlers.GetFriendList,
        [ConnectType.SEARCH_USER] = FriendHandlers.SearchUser,
        [ConnectType.GET_TARGET_BLOCK_LIST] = FriendHandlers.TargetBlockList,
        [ConnectType.GET_RANKING_WITH_INFO] = RankingHandlers.GetRanking,
        [ConnectType.GET_EVENT_RANKING] = RankingHandlers.GetEventRanking,
        [ConnectType.SELECT_EVENT_RANKING] = RankingHandlers.SelectEvent,
    };

    /// <summary>
    /// The request types this server answers: those whose row is answered (the types the game never sends answer
    /// 400, like any request that is not understood).
    /// </summary>
    public static IEnumerable<ConnectType> Answered => Handlers.Keys;

    /// <summary>
    /// Resolves the services once at start-up, so a missing registration fails here and not at the
    /// first request.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var services = app.Services;
        // The protector's purpose string is part of how transfer codes are sealed. If it changes,
        // codes already stored can no longer be unsealed, and CreateTransferCode replaces them
        // with new ones.
        var shared = new Shared(
            services.GetRequiredService<SettingsSource>(),
            services.GetRequiredService<GameStore>(),
            services.GetRequiredService<ServerClock>(),
            services.GetRequiredService<IDataProtectionProvider>().CreateProtector("Mornavel.Server.TransferCode"),
            services.GetRequiredService<ILoggerFactory>().CreateLogger("Mornavel.Server.Game"),
            services.GetRequiredService<SignUpLimit>());
        // Rows without a handler are mapped too, so the client gets a game answer with an error
        // code rather than an HTTP 404.
        foreach (var row in ConnectRequests.All)
        {
            app.MapPost("/" + row.Path, (HttpContext context) => HandleAsync(context, row, shared));
        }
    }

    /// <summary>What every request uses, found once when the paths are mapped.</summary>
    private sealed record Shared(SettingsSource Settings, GameStore Store, ServerClock Clock, IDataProtector Secrets, ILogger Log, SignUpLimit SignUps);

    /// <summary>
    /// Writes the response only after the answer is complete, so the status and headers can still
    /// be chosen by the outcome.
    /// </summary>
    private static async Task HandleAsync(HttpContext context, ConnectRequest row, Shared shared)
    {
        GameAnswer answer;
        try
        {
            answer = await AnswerAsync(context, row, shared).ConfigureAwait(false);
        }
        catch (TooManySignUpsException e)
        {
            // A plain refusal a person or a program can read: the status, when to come back, and why.
            shared.Log.LogInformation("CREATE_USER refused: {Reason}", e.Message);
            context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            context.Response.Headers.RetryAfter = e.WaitSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(e.Message, context.RequestAborted).ConfigureAwait(false);
            return;
        }
        // The answer is turned into bytes first because ContentLength must be known before the
        // body is sent.
        var body = answer.ToArray();
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    private static async Task<GameAnswer> AnswerAsync(HttpContext context, ConnectRequest row, Shared shared)
    {
        var type = row.Type;
        // Read once, so the checks below and the handler work with the same settings object even
        // if the source takes up new settings meanwhile.
        var settings = shared.Settings.Current;
        var log = shared.Log;
        // Comes before the body is read, so during maintenance even a malformed request gets the
        // maintenance answer.
        if (settings.Maintenance.Type != 0)
        {
            return GameAnswer.Maintenance(settings.Maintenance.Type, settings.Maintenance.Start, settings.Maintenance.End);
        }
        (Dictionary<string, string> fields, Dictionary<string, byte[]> files)? form;
        try
        {
            form = await ReadFormAsync(context).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or InvalidOperationException)
        {
            // A body that breaks a size limit or cannot be parsed throws while it is read; it is
            // treated like a form that ReadFormAsync refuses with null.
            form = null;
        }
        if (form == null) return GameAnswer.Error(ResponseCode.ERROR_URL_QUERY);
        var (fields, files) = form.Value;

        // A MinAppVersion of 0 turns the check off. With 120, a client sending "119" is told to
        // update and "120" goes on; a request without a numeric "appver" also goes on.
        if (settings.MinAppVersion > 0 && fields.TryGetValue("appver", out var appver)
            && int.TryParse(appver, out var version) && version < settings.MinAppVersion)
        {
            return GameAnswer.ForceUpdate(settings.RequiredVersionText);
        }
        if (!Handlers.TryGetValue(type, out var handler)) return GameAnswer.Error(ResponseCode.ERROR_URL_QUERY);
        // Debug requests outside development get the same answer as a type without a handler.
        if (row.DebugOnly && !settings.IsDevelopment)
        {
            return GameAnswer.Error(ResponseCode.ERROR_URL_QUERY);
        }

        var store = shared.Store;
        var clock = shared.Clock;
        var secrets = shared.Secrets;
        // The address the connection came from; a forwarding header is the client's own word and never believed.
        var address = SignUpLimit.KeyOf(context.Connection.RemoteIpAddress);
        try
        {
            // The request is built inside the delegate because its database context exists only
            // there; the clock is read each time the delegate runs.
            Func<GameDb, Task<GameAnswer>> work = db =>
            {
                var request = new GameRequest(type, fields, files, settings, clock.Now, db, secrets)
                {
                    TakeSignUp = () =>
                    {
                        // CreateUser calls this only after finding no account for the restore
                        // code, so a repeated sign-up does not count against the limit. Throwing
                        // leaves the handler before the account is added.
                        if (!shared.SignUps.TryTake(address, settings, out var wait)) throw new TooManySignUpsException(wait);
                    },
                };
                return handler(request);
            };
            return await RunAsync(store, row, work, context.RequestAborted).ConfigureAwait(false);
        }
        catch (TooManySignUpsException)
        {
            // Passed on to HandleAsync; without this clause the general catch below would log it
            // as a failure and answer ERROR_DB.
            throw;
        }
        catch (RequestRefusedException e)
        {
            // A refusal is an expected outcome, so it is logged at debug level only. The reason
            // stays in the log, and the client receives just the code.
            log.LogDebug("{Type} refused with {Code}: {Reason}", type, (int)e.Code, e.Message);
            return GameAnswer.Error(e.Code);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client has hung up, so this is not logged as an error. A cancellation with any
            // other cause falls through to the next clause.
            return GameAnswer.Error(ResponseCode.ERROR_COMMON);
        }
        catch (Exception e)
        {
            // The exception's details go to the log; the client sees only the general code.
            log.LogError(e, "{Type} failed", type);
            return GameAnswer.Error(ResponseCode.ERROR_DB);
        }
    }

    /// <summary>
    /// Runs a request's work where its row says: on a reader when it writes nothing, in a writer's snapshot when it
    /// writes only rows it read, else in a writer's serializable transaction.
    /// </summary>
    internal static Task<T> RunAsync<T>(GameStore store, ConnectRequest row, Func<GameDb, Task<T>> work, CancellationToken ct) => row.Writes switch
    {
        RequestWrites.Nothing => store.ReadAsync(work, ct),
        RequestWrites.OwnRowsOnly => store.InTransactionAsync(work, ct, snapshot: true),
        _ => store.InTransactionAsync(work, ct),
    };

    /// <summary>
    /// The form of a request: urlencoded or multipart, within the size limits; a key given twice, or a body that
    /// is no form, is refused (null).
    /// </summary>
    private static async Task<(Dictionary<string, string>, Dictionary<string, byte[]>)?> ReadFormAsync(HttpContext context)
    {
        var request = context.Request;
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit can be changed only until reading of the body begins, after which the feature
        // is read-only, so this must come before ReadFormAsync.
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = MaxBodyBytes;
        // Refuses a body that declares itself too large without reading it. With no declared
        // length the comparison with null is false, and the limits applied while reading take
        // over.
        if (request.ContentLength > MaxBodyBytes) return null;
        if (!request.HasFormContentType) return null;
        // Exceeding one of these limits throws InvalidDataException, which AnswerAsync catches and
        // answers as a malformed request.
        var form = await request.ReadFormAsync(new FormOptions
        {
            ValueCountLimit = 64,
            KeyLengthLimit = 64,
            ValueLengthLimit = (int)MaxBodyBytes,
            MultipartBodyLengthLimit = MaxBodyBytes,
            MultipartHeadersLengthLimit = 16 * 1024,
        }, context.RequestAborted).ConfigureAwait(false);
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, values) in form)
        {
            // The form gathers repeated keys into one entry, so "appver=1&appver=2" arrives here
            // as a single key with two values and is refused.
            if (values.Count != 1) return null;
            var value = values[0] ?? string.Empty;
            if (!IsWellFormed(value)) return null;
            fields[key] = value;
        }
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in form.Files)
        {
            // A name may be used once across files and fields together, so a handler never has to
            // choose between two values.
            if (files.ContainsKey(file.Name) || fields.ContainsKey(file.Name) || file.Length > MaxBodyBytes) return null;
            using var ms = new MemoryStream();
            await file.CopyToAsync(ms, context.RequestAborted).ConfigureAwait(false);
            files[file.Name] = ms.ToArray();
        }
        return (fields, files);
    }

    /// <summary>Text without lone surrogates or NUL characters.</summary>
    private static bool IsWellFormed(string value)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var ch = value[i];
            if (ch == '\0') return false;
            // A high surrogate is valid only with a low one right after it. For "A" followed by
            // the pair D83D DE00, index 1 passes and the index moves to 2, so the loop goes on at
            // 3; a D83D at the very end is refused.
            if (char.IsHighSurrogate(ch))
            {
                if (i + 1 >= value.Length || !char.IsLowSurrogate(value[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(ch))
            {
                // The low half of a valid pair was skipped above, so one met here has no high
                // surrogate before it.
                return false;
            }
        }
        return true;
    }
}
