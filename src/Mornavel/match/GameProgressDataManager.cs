using Mornavel.Core;
using Mornavel.Realtime;

namespace Mornavel.Match;

/// <summary>The start of one round: who starts it and the deck order text.</summary>
public partial class GameProgressRoundData
{
    public bool setDataFlg;
    public string startUserId = AppConstants.NONE_SET_USER_ID;
    public string startDeckCardData = string.Empty;

    /// <summary>Recomputes <see cref="setDataFlg"/>: a start user other than "-1" and a deck text.</summary>
    public void Recompute() => setDataFlg = startUserId != AppConstants.NONE_SET_USER_ID && startDeckCardData.Length > 0;

    public void ClearData()
    {
        startUserId = AppConstants.NONE_SET_USER_ID;
        startDeckCardData = string.Empty;
        setDataFlg = false;
    }
}

/// <summary>The start records of the rounds of the running match (process-wide), and the round start data text.</summary>
public partial class GameProgressDataManager
{
    static GameProgressDataManager() => Mornavel.Engine.Core.RunState.Track(typeof(GameProgressDataManager));

    private static GameProgressDataManager? _instance;

    public static GameProgressDataManager instance => _instance ??= new GameProgressDataManager();

    /// <summary>Round number (from 1) → its start.</summary>
    public readonly Dictionary<int, GameProgressRoundData> dicRoundData = new();

    public void ClearData() => dicRoundData.Clear();

    private GameProgressRoundData Get(int round)
    {
        if (!dicRoundData.TryGetValue(round, out var data)) dicRoundData[round] = data = new GameProgressRoundData();
        return data;
    }

    public void SetInitData(int round, string startUserId, string deckText)
    {
        var data = Get(round);
        data.startUserId = startUserId ?? AppConstants.NONE_SET_USER_ID;
        data.startDeckCardData = deckText ?? string.Empty;
        data.Recompute();
    }

    public void SetStartUserId(int round, string userId)
    {
        var data = Get(round);
        data.startUserId = userId ?? AppConstants.NONE_SET_USER_ID;
        data.Recompute();
    }

    public void SetStartDeckCardData(int round, string deckText)
    {
        var data = Get(round);
        data.startDeckCardData = deckText ?? string.Empty;
        data.Recompute();
    }

    public GameProgressRoundData? GetData(int round) => dicRoundData.GetValueOrDefault(round);

    /// <summary>The round start data text: transaction id, round, start user id, deck text; empty when the round has no record.</summary>
    public string CreateSendStartGameDeta(int round) => CreateSendStartGameDeta(round, RPCManager.instance.pgm.gameTransactionId);

    public string CreateSendStartGameDeta(int round, string transactionId)
    {
        var data = GetData(round);
        if (data == null || !data.setDataFlg) return string.Empty;
        return Util.Serialize(w =>
        {
            w.Write(transactionId ?? string.Empty);
            w.Write(round);
            w.Write(data.startUserId);
            w.Write(data.startDeckCardData);
        });
    }

    /// <summary>Reads a round start data text into the round it names and the transaction id; false for a damaged text.</summary>
    public bool ReadReceiveStartGameData(string? text, PhotonGameManager pgm)
    {
        var tid = string.Empty;
        var round = 0;
        var user = string.Empty;
        var deck = string.Empty;
        if (!MatchData.TryRead(text, r =>
            {
                tid = r.ReadString();
                round = r.ReadInt32();
                user = r.ReadString();
                deck = r.ReadString();
                return round >= 1 && r.BaseStream.Position == r.BaseStream.Length;
            }))
        {
            return false;
        }
        pgm.gameTransactionId = tid;
        SetInitData(round, user, deck);
        return true;
    }
}
