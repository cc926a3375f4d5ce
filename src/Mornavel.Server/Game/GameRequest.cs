using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.DataProtection;
using Mornavel.Server.Data;

namespace Mornavel.Server.Game;

/// <summary>A request refused with an answer code; nothing it wrote is kept.</summary>
public sealed class RequestRefusedException : Exception
{
    public RequestRefusedException(ResponseCode code, string reason) : base(reason) => Code = code;

    public ResponseCode Code { get; }
}

/// <summary>
/// One game-server request in its transaction: its type, its validated form fields, the settings in force, the
/// server clock and the database context.
/// </summary>
public sealed class GameRequest
{
    /// <summary>The longest value of an ordinary text field, in characters.</summary>
    public const int MaxTextLength = 512;

    /// <summary>The longest statistics block or error log, in characters.</summary>
    public const int MaxBlockLength = 256 * 1024;

    /// <summary>The largest icon, in bytes.</summary>
    public const int MaxIconBytes = 512 * 1024;

    private readonly IReadOnlyDictionary<string, string> _fields;
    private readonly IReadOnlyDictionary<string, byte[]> _files;

    public GameRequest(ConnectType type, IReadOnlyDictionary<string, string> fields, IReadOnlyDictionary<string, byte[]> files,
        ServerSettings settings, long now, GameDb db, IDataProtector secrets)
    {
        Type = type;
        _fields = fields;
        _files = files;
        Settings = settings;
        Now = now;
        Db = db;
        Secrets = secrets;
    }

    public ConnectType Type { get; }
    public ServerSettings Settings { get; }

    /// <summary>The server clock in Unix seconds.</summary>
    public long Now { get; }

    public GameDb Db { get; }
    public IDataProtector Secrets { get; }

    /// <summary>
    /// Takes a new account from the budget of the address the request came from (see <see cref="SignUpLimit"/>);
    /// throws <see cref="TooManySignUpsException"/> when it is used up. Set by the endpoint for every request.
    /// </summary>
    public required Action TakeSignUp { get; init; }

    public bool Has(string key) => _fields.ContainsKey(key) || _files.ContainsKey(key);

    /// <summary>A text field; a missing field or one longer than <paramref name="max"/> is refused with 400.</summary>
    public string Text(string key, int max = MaxTextLength)
    {
        if (!_fields.TryGetValue(key, out var value)) throw Bad("the field \"" + key + "\" is missing");
        if (value.Length > max) throw Bad("the field \"" + key + "\" is too long");
        return value;
    }

    public string? OptionalText(string key, int max = MaxTextLength) => _fields.ContainsKey(key) ? Text(key, max) : null;

    /// <summary>A decimal 32-bit integer field; missing or malformed is refused with 400.</summary>
    public int Int(string key)
    {
        var text = Text(key, 16);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw Bad("the field \"" + key + "\" is not a number");
        return value;
    }

    public int? OptionalInt(string key) => _fields.ContainsKey(key) ? Int(key) : null;

    /// <summary>A file part (or, from a client that sent it as text, its Base64 form).</summary>
    public byte[] File(string key, int maxBytes)
    {
        if (_files.TryGetValue(key, out var bytes))
        {
            if (bytes.Length > maxBytes) throw Bad("the file \"" + key + "\" is too large");
            return bytes;
        }
        var text = Text(key, maxBytes * 4 / 3 + 4);
        var buffer = new byte[Base64.GetMaxDecodedFromUtf8Length(text.Length)];
        if (!Convert.TryFromBase64String(text, buffer, out var written)) throw Bad("the field \"" + key + "\" is not Base64");
        return buffer.AsSpan(0, written).ToArray();
    }

    /// <summary>A list of decimal ids joined by ","; empty text is an empty list; at most <paramref name="max"/> ids.</summary>
    public List<int> IdList(string key, int max)
    {
        var text = Text(key, max * 12);
        var ids = new List<int>();
        if (text.Length == 0) return ids;
        foreach (var part in text.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) throw Bad("the field \"" + key + "\" holds a bad id");
            if (ids.Count >= max) throw Bad("the field \"" + key + "\" holds too many ids");
            if (!ids.Contains(id)) ids.Add(id);
        }
        return ids;
    }

    public static RequestRefusedException Bad(string reason) => new(ResponseCode.ERROR_URL_QUERY, reason);

    public static RequestRefusedException Refuse(ResponseCode code, string reason) => new(code, reason);

    /// <summary>The SHA-256 of a credential, as lower-case hex (how credentials are kept).</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>
    /// The account that sends the request: "userid" and "rc" must name one account that has not moved away, else
    /// 201. A suspended account is refused with its suspension code.
    /// </summary>
    public async Task<Account> IdentifyAsync()
    {
        var idText = Text("userid", 16);
        var rc = Text("rc");
        if (!int.TryParse(idText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) || id <= 0 || rc.Length == 0)
            throw Refuse(ResponseCode.ERROR_NONE_MY_USER, "no such user");
        var hash = Hash(rc);
        var account = await HotQueries.AccountById(Db, id).ConfigureAwait(false);
        if (account == null || account.TransferredAway || account.RestoreHash == null
            || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(account.RestoreHash), Encoding.ASCII.GetBytes(hash)))
        {
            throw Refuse(ResponseCode.ERROR_NONE_MY_USER, "the user id and restore code match no account");
        }
        CheckSuspension(account.Id);
        return account;
    }

    /// <summary>Another user's suspension: 513 for an opponent whose account is suspended.</summary>
    public void CheckSuspensionOf(int userId)
    {
        if (Settings.Suspensions.ContainsKey(userId.ToString(CultureInfo.InvariantCulture)))
            throw Refuse(ResponseCode.ERROR_BAN_BATTLE_USER, "the other player's account is suspended");
    }

    public void CheckSuspension(int userId)
    {
        if (Settings.Suspensions.TryGetValue(userId.ToString(CultureInfo.InvariantCulture), out var code)
            && code is >= 501 and <= 503)
        {
            throw Refuse((ResponseCode)code, "the account is suspended");
        }
    }

    /// <summary>The game-type field: one of 1–3, 11–13, 21–23, else 401.</summary>
    public int GameType()
    {
        var gt = Int("gt");
        if (gt is not (1 or 2 or 3 or 11 or 12 or 13 or 21 or 22 or 23)) throw Refuse(ResponseCode.ERROR_NONE_GAME_TYPE, "no such game type");
        return gt;
    }

    /// <summary>The result field: 0–6, else 402.</summary>
    public int Result()
    {
        var result = Int("result");
        if (result is < 0 or > 6) throw Refuse(ResponseCode.ERROR_NONE_RESULT_TYPE, "no such result");
        return result;
    }
}

/// <summary>The game rules' clock (kept apart from the framework's own time source, so tests can move it alone).</summary>
public sealed class ServerClock
{
    public ServerClock(TimeProvider time) => Time = time;

    public TimeProvider Time { get; }

    /// <summary>Unix seconds.</summary>
    public long Now => Time.GetUtcNow().ToUnixTimeSeconds();
}
