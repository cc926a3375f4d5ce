namespace Mornavel.Server.Data;

/// <summary>One user account. Credentials are kept only as hashes (restore code) or sealed (transfer code).</summary>
public sealed class Account
{
    public int Id { get; set; }

    /// <summary>SHA-256 of the device's restore code; null once the account moved to another device's code.</summary>
    public string? RestoreHash { get; set; }

    public string Name { get; set; } = string.Empty;

    /// <summary>0 unchecked, 10 approved, 11 replaced by the server (the client's name states).</summary>
    public int NameState { get; set; }
    public int NameVer { get; set; }

    public int IconState { get; set; }
    public int IconVer { get; set; }
    public byte[]? Icon { get; set; }

    /// <summary>Nine decimal digits, unique.</summary>
    public string FriendCode { get; set; } = string.Empty;

    public int HasMon { get; set; }

    public int Lives { get; set; }

    /// <summary>Server seconds when the running recovery period started; 0 when none runs.</summary>
    public long RecoverStart { get; set; }

    public long CreatedAt { get; set; }
    public long LastBootAt { get; set; }
    public int AppVer { get; set; }
    public string OsVer { get; set; } = string.Empty;
    public string Device { get; set; } = string.Empty;

    public int NowEventId { get; set; }
    public int NowEventConstId { get; set; }
    public int PrevEventId { get; set; }
    public int PrevEventConstId { get; set; }
    public int BeforeLastEventId { get; set; }
    public int BeforeLastEventConstId { get; set; }

    /// <summary>The room the server sees the user in: game type, state (0 none, 1 in room, 2 in a match), last result.</summary>
    public int RoomGameType { get; set; }
    public int RoomState { get; set; }
    public int RoomResult { get; set; }

    /// <summary>The ranking gains of the last match, given back when the user leaves the room.</summary>
    public int LastGainMon { get; set; }
    public int LastGainPoint { get; set; }

    /// <summary>The statistics counters as the client uploads them (Base64 text).</summary>
    public string GameData { get; set; } = string.Empty;

    /// <summary>Review trigger: 0 not asked, 1 the user went to review, 2 declined, 99 the platform prompt shown.</summary>
    public int ReviewResult { get; set; }
    public bool ReviewOff { get; set; }
    public bool ReviewGiftGiven { get; set; }

    /// <summary>Server seconds of the last rewarded video started and finished; the day and count of finished ones.</summary>
    public long AdStartedAt { get; set; }
    public long AdViewedAt { get; set; }
    public int AdDay { get; set; }
    public int AdDayCount { get; set; }

    public string? TransferHash { get; set; }
    public string? TransferSealed { get; set; }
    public long TransferMadeAt { get; set; }

    /// <summary>The account was handed to another device; it no longer signs in.</summary>
    public bool TransferredAway { get; set; }

    /// <summary>Paid continues bought and not yet used (each keeps one lost win streak).</summary>
    public int ContinueCredits { get; set; }
}

/// <summary>One user's play record and streaks for one game-type code.</summary>
public sealed class PlayRecord
{
    public int AccountId { get; set; }
    public int GameType { get; set; }
    public int Win { get; set; }
    public int Lose { get; set; }
    public int Draw { get; set; }
    public int KoikoiMax { get; set; }
    public int KoikoiNum { get; set; }
    public int MonMax { get; set; }
    public int MonNum { get; set; }
    public int PointNum { get; set; }
    public int ChainWin { get; set; }
    public int ChainMax { get; set; }

    /// <summary>The win streak the last lost or drawn match ended; a paid continue brings it back.</summary>
    public int ChainBeforeLoss { get; set; }
}

/// <summary>One reported match of one user, opened by START_GAME and closed once by END_GAME or LEAVE_ROOM.</summary>
public sealed class MatchEntry
{
    public long Id { get; set; }
    public int AccountId { get; set; }
    public int OppId { get; set; }
    public int GameType { get; set; }
    public string Rule { get; set; } = string.Empty;
    public long StartedAt { get; set; }
    public long EndedAt { get; set; }
    public int Result { get; set; }
    public int Mon { get; set; }
    public int Koikoi { get; set; }
}

/// <summary>Ranking mon and points of one user in one month (yyyyMM).</summary>
public sealed class MonthScore
{
    public int AccountId { get; set; }
    public int Month { get; set; }
    public int Mon { get; set; }
    public int Point { get; set; }
}

/// <summary>
/// The relation of an ordered pair of users: friend state as seen by <see cref="OwnerId"/> (the client's friend
/// states: 0 none, 1 cancelled by the owner, 2 cancelled by the other, 5 request sent, 6 request received, 10 friends) and whether the owner blocks the other.
/// </summary>
public sealed class Relation
{
    public int OwnerId { get; set; }
    public int OtherId { get; set; }
    public int FriendState { get; set; }
    public bool Blocks { get; set; }
    public long UpdatedAt { get; set; }
}

public sealed class Gift
{
    public int Id { get; set; }
    public int AccountId { get; set; }
    public string Date { get; set; } = string.Empty;
    public string Message { get; set; } = string.Empty;
    public int Lives { get; set; }
    public bool Received { get; set; }
}

/// <summary>A personal notice for one user.</summary>
public sealed class Notice
{
    public int Id { get; set; }
    public int AccountId { get; set; }
    public string Date { get; set; } = string.Empty;
    public string Title { get; set; } = string.Empty;
    public string Message { get; set; } = string.Empty;
    public bool Read { get; set; }
}

/// <summary>A public news item one user has read.</summary>
public sealed class NewsRead
{
    public int AccountId { get; set; }
    public int NewsId { get; set; }
}

/// <summary>A store receipt finished once, by the hash of its unique part.</summary>
public sealed class UsedReceipt
{
    public string ReceiptHash { get; set; } = string.Empty;
    public int AccountId { get; set; }
    public int ArticleId { get; set; }
    public long FinishedAt { get; set; }
}

/// <summary>A purchase prepared by PREPARE_PURCHASE: its transaction id for one article.</summary>
public sealed class PreparedPurchase
{
    public string TransactionId { get; set; } = string.Empty;
    public int AccountId { get; set; }
    public int ArticleId { get; set; }
    public long PreparedAt { get; set; }
}

/// <summary>A user's score in a ranking event for the team chosen.</summary>
public sealed class EventEntry
{
    public int AccountId { get; set; }
    public int EventId { get; set; }
    public int ConstId { get; set; }
    public int Score { get; set; }
}

/// <summary>An uploaded client error log.</summary>
public sealed class ErrorLogEntry
{
    public long Id { get; set; }
    public int AccountId { get; set; }
    public long At { get; set; }
    public string AppVer { get; set; } = string.Empty;
    public string OsVer { get; set; } = string.Empty;
    public string Device { get; set; } = string.Empty;
    public string Text { get; set; } = string.Empty;
}

/// <summary>An ad result uploaded to the ad server: its kind and the MessagePack body as received.</summary>
public sealed class AdResultEntry
{
    public long Id { get; set; }
    public string Kind { get; set; } = string.Empty;
    public long At { get; set; }
    public byte[] Body { get; set; } = Array.Empty<byte>();
}

/// <summary>The schema version this database was brought to.</summary>
public sealed class SchemaInfo
{
    public int Id { get; set; }
    public int Version { get; set; }
}
