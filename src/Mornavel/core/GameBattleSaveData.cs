using System.Globalization;
using Mornavel.Engine.Core;

namespace Mornavel.Core;

/// <summary>
/// The saved record that carries an online match across an interruption of the app: the room of the match
/// in progress with its game mode, the running point totals, two flags about that match, the last opponent,
/// the recent opponents and the opponents still to be shown on the result screen. Every change made through
/// its operations is saved at once (or on request, for the operations with a save flag).
/// </summary>
public class GameBattleSaveData : SaveBaseData
{
    static GameBattleSaveData() => RunState.Track(typeof(GameBattleSaveData));

    public const string SAVE_DATA_LABEL = "GAME_BATTLE_SAVE_DATA";
    public const string SAVE_DATA_VERSION = "5";

    /// <summary>The last version whose block ends after the two lists.</summary>
    public const string SAVE_DATA_VERSION_PREV_GET_MON = "3";

    public const int BATTLE_LIST_MAX = 10;
    public const int RESULT_VIEW_LIST_MAX = 20;

    private const string NoUserId = "-1";
    private const string ComputerUserId = "-2";


    private static GameBattleSaveData? _instance;

    /// <summary>The record, created and loaded on first use.</summary>
    public static GameBattleSaveData instance => _instance ??= new GameBattleSaveData();

    /// <summary>Forgets the record of this run, so the next use loads it again from the store.</summary>
    internal static void ResetInstance() => _instance = null;

    public string lastInRoomName = string.Empty;
    public AppConstants.GameMode lastGameMode = AppConstants.GameMode.ONLINE;
    public string lastBattleUserId = string.Empty;
    public List<string> battleUserIdList = new();
    public List<string> resultViewUserIdList = new();
    public int lastGameMyGetMon;
    public int lastGameEnemyGetMon;
    public bool dataBagLeaveFlg;
    public bool isGamePlaying;

    internal GameBattleSaveData()
    {
        Load();
    }

    protected override void OnInit() => InitAs(SAVE_DATA_LABEL, SAVE_DATA_VERSION);

    protected override void OnSetDefault()
    {
        lastInRoomName = string.Empty;
        lastGameMode = AppConstants.GameMode.ONLINE;
        lastBattleUserId = string.Empty;
        battleUserIdList.Clear();
        resultViewUserIdList.Clear();
        lastGameMyGetMon = 0;
        lastGameEnemyGetMon = 0;
        dataBagLeaveFlg = false;
        isGamePlaying = false;
    }

    protected override void OnWrite(BinaryWriter writer)
    {
        writer.Write(lastInRoomName ?? string.Empty);
        writer.Write((int)lastGameMode);
        writer.Write(lastBattleUserId ?? string.Empty);
        WriteIds(writer, battleUserIdList);
        WriteIds(writer, resultViewUserIdList);
        writer.Write(lastGameMyGetMon);
        writer.Write(lastGameEnemyGetMon);
        writer.Write(dataBagLeaveFlg);
        writer.Write(isGamePlaying);
    }

    /// <summary>
    /// Reads the block by its stored version: the room, mode, last opponent and both lists always; the point
    /// totals and the leave flag after version 3; the playing flag from version 5. Fields a version does not
    /// carry keep their defaults. A version text that is no decimal number counts as a damaged record.
    /// </summary>
    protected override void OnRead(BinaryReader reader, string readVersion)
    {
        var storedVersion = ParseVersion(readVersion);
        OnSetDefault();
        lastInRoomName = reader.ReadString();
        lastGameMode = (AppConstants.GameMode)reader.ReadInt32();
        lastBattleUserId = reader.ReadString();
        ReadIds(reader, battleUserIdList);
        ReadIds(reader, resultViewUserIdList);
        if (storedVersion <= ParseVersion(SAVE_DATA_VERSION_PREV_GET_MON)) return;
        lastGameMyGetMon = reader.ReadInt32();
        lastGameEnemyGetMon = reader.ReadInt32();
        dataBagLeaveFlg = reader.ReadBoolean();
        if (storedVersion >= 5) isGamePlaying = reader.ReadBoolean();
    }

    private static int ParseVersion(string text)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            throw new InvalidDataException("stored version is not a number: \"" + text + "\"");
        }
        return value;
    }

    private static void WriteIds(BinaryWriter writer, List<string> ids)
    {
        writer.Write(ids.Count);
        foreach (var id in ids) writer.Write(id ?? string.Empty);
    }

    private static void ReadIds(BinaryReader reader, List<string> ids)
    {
        var count = reader.ReadInt32();
        for (int i = 0; i < count; i++) ids.Add(reader.ReadString());
    }

    /// <summary>Remembers the room of the match in progress and its game mode; saves.</summary>
    public void SetLastGameData(string roomName, AppConstants.GameMode gameMode)
    {
        lastInRoomName = roomName ?? string.Empty;
        lastGameMode = gameMode;
        Save();
    }

    /// <summary>Forgets the room of the match (mode back to ONLINE, not playing); saves. Opponents, totals and the leave flag stay.</summary>
    public void ClearLastGameData()
    {
        lastGameMode = AppConstants.GameMode.ONLINE;
        isGamePlaying = false;
        lastInRoomName = string.Empty;
        Save();
    }

    /// <summary>True when a room of an interrupted match is remembered.</summary>
    public bool EnableLastGameData() => !string.IsNullOrEmpty(lastInRoomName);

    /// <summary>
    /// Remembers a recent opponent at the end of the list (moving it there when already present, dropping the
    /// oldest beyond <see cref="BATTLE_LIST_MAX"/>) and as the last opponent. No user, the computer player and
    /// the user's own id are ignored.
    /// </summary>
    public void AddBattleUserId(string? userId, bool saveFlg)
    {
        if (!IsOtherUser(userId)) return;
        lastBattleUserId = userId!;
        AddCapped(battleUserIdList, userId!, BATTLE_LIST_MAX);
        if (saveFlg) Save();
    }

    /// <summary>Removes the id from the recent opponents if present; saves when asked, removed or not.</summary>
    public void RemoveBattleUserId(string? userId, bool saveFlg)
    {
        if (userId != null) battleUserIdList.Remove(userId);
        if (saveFlg) Save();
    }

    /// <summary>As <see cref="AddBattleUserId"/> for the result screen's list (cap <see cref="RESULT_VIEW_LIST_MAX"/>); the last opponent stays.</summary>
    public void AddResultViewUserId(string? userId, bool saveFlg)
    {
        if (!IsOtherUser(userId)) return;
        AddCapped(resultViewUserIdList, userId!, RESULT_VIEW_LIST_MAX);
        if (saveFlg) Save();
    }

    public List<string> GetBattleUserIdList() => battleUserIdList;

    public List<string> GetResultViewUserIdList() => resultViewUserIdList;

    public void ClearResultViewUserIdList()
    {
        resultViewUserIdList.Clear();
        Save();
    }

    public void SetLastGameGetMon(int myGetMon, int enemyGetMon)
    {
        lastGameMyGetMon = myGetMon;
        lastGameEnemyGetMon = enemyGetMon;
        Save();
    }

    public void SetDataBagLeaveFlg(bool flag)
    {
        dataBagLeaveFlg = flag;
        Save();
    }

    public void SetGamePlayingFlag(bool flag)
    {
        isGamePlaying = flag;
        Save();
    }

    private static bool IsOtherUser(string? userId)
    {
        if (string.IsNullOrEmpty(userId) || userId == NoUserId || userId == ComputerUserId) return false;
        var own = GameHooks.SavedMatchOwnUserId.Value();
        return !(own != null && userId == own);
    }

    private static void AddCapped(List<string> list, string userId, int max)
    {
        if (!list.Remove(userId) && list.Count >= max) list.RemoveAt(0);
        list.Add(userId);
    }
}
