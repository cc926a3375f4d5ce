
namespace Mornavel.Rules;

/// <summary>
/// The months (rounds) of one match: the record of each finished month, the running totals and result of
/// each side, whether there is a next month, and the round block of the match snapshot. Sides are always
/// relative to the local client.
/// </summary>
public class GameRoundDataManager
{
    /// <summary>The number of months of the one-round game against the computer.</summary>
    public const int NPC_ROUND_MAX = 1;

    /// <summary>Bytes of one month record in the round block: four int32 and one bool.</summary>
    public const int ROUND_RECORD_SIZE = 4 * 4 + 1;

    /// <summary>One finished month.</summary>
    public sealed class RoundData
    {
        /// <summary>The month number, from 1.</summary>
        public int round;

        /// <summary>The side that won the month; for a drawn month the side whose turn ended it.</summary>
        public PlayerType winPlayerType;

        /// <summary>The mon scored by that side in this month.</summary>
        public int winPoint;

        /// <summary>The koi-koi calls of that side in this month.</summary>
        public int koikoiNum;

        /// <summary>The month ended in a draw.</summary>
        public bool drawFlg;
    }

    public Constants.RoundType roundType = Constants.RoundType.ROUND_12;

    /// <summary>The current month, from 1.</summary>
    public int round = 1;

    /// <summary>One record per finished month in month order; entry i holds month i + 1.</summary>
    public readonly List<RoundData> roundDataList = new();

    /// <summary>Both sides' results, made with the manager and reused for its whole life.</summary>
    public readonly Dictionary<PlayerType, GameResultData> dicGameResultData = new()
    {
        [PlayerType.MY] = new GameResultData(),
        [PlayerType.ENEMY] = new GameResultData(),
    };

    /// <summary>Set for the one-round game against the computer.</summary>
    public bool npcFlg;

    /// <summary>
    /// Answers whether the local client is player 1, for the seat order of the round block: true when the
    /// local member's record is a seated player whose user id is the player-1 seat's (see
    /// <see cref="IsPlayer1"/>). The match controller sets it from the room layer; without it the client
    /// counts as player 2 or a spectator.
    /// </summary>
    public Func<bool>? localPlayer1Check;

    public GameRoundDataManager() { }

    /// <summary>Starts a match of the given length: clears the computer-game flag, then <see cref="Clear"/>.</summary>
    public void Init(Constants.RoundType roundType)
    {
        if (!Constants.ROUND_MAX.ContainsKey(roundType))
        {
            throw new ArgumentOutOfRangeException(nameof(roundType), roundType, "no such match length");
        }
        this.roundType = roundType;
        npcFlg = false;
        Clear();
    }

    /// <summary>Month back to 1, no months recorded, both results reset; keeps the length and the computer-game flag.</summary>
    public void Clear()
    {
        round = 1;
        roundDataList.Clear();
        foreach (var result in dicGameResultData.Values) result.Init();
    }

    public void SetNpcFlg(bool flg) => npcFlg = flg;

    /// <summary>
    /// Records the current month and adds it to the totals. Ignored when the current month is not the
    /// next one to record (each month is recorded once, in order).
    /// </summary>
    public void SetRooundData(PlayerType winPlayerType, int winPoint, int koikoiNum, bool drawFlg)
    {
        if (!Enum.IsDefined(winPlayerType))
        {
            throw new ArgumentOutOfRangeException(nameof(winPlayerType), winPlayerType, "no such side");
        }
        if (round != roundDataList.Count + 1) return;
        var data = new RoundData
        {
            round = round,
            winPlayerType = winPlayerType,
            winPoint = winPoint,
            koikoiNum = koikoiNum,
            drawFlg = drawFlg,
        };
        roundDataList.Add(data);
        GameResultData.CalcRoundData(data, dicGameResultData);
    }

    /// <summary>The record of a month (from 1), or null when it is not recorded.</summary>
    public RoundData? GetTargetRoundData(int round)
    {
        var index = round - 1;
        return index >= 0 && index < roundDataList.Count ? roundDataList[index] : null;
    }

    /// <summary>
    /// Moves to the next month. False, with nothing changed, when the match is over or the current month is
    /// not recorded yet.
    /// </summary>
    public bool NextRound()
    {
        if (round == GetRoundMax()) return false;
        if (roundDataList.Count != round) return false;
        round += 1;
        return true;
    }

    /// <summary>The number of months of the match: 1 for the game against the computer, else 3, 6 or 12.</summary>
    public int GetRoundMax() => npcFlg ? NPC_ROUND_MAX : Constants.ROUND_MAX[roundType];

    public GameResultData GetTargetPlayerResultData(PlayerType playerType) => dicGameResultData[playerType];

    public int playerMyGetMon => dicGameResultData[PlayerType.MY].getMonNum;

    public int playerEnemyGetMon => dicGameResultData[PlayerType.ENEMY].getMonNum;

    private bool LocalIsPlayer1() => localPlayer1Check?.Invoke() ?? false;

    /// <summary>A side in the local view turned into the block's player order, or back (the same swap).</summary>
    private static PlayerType ConvertSide(PlayerType playerType, bool player1) =>
        player1 ? GameResultData.GetOtherPlayerType(playerType) : playerType;

    /// <summary>Writes the round block, with the winners in player order as seen by player 2.</summary>
    public void WriteSendData(BinaryWriter writer) => WriteSendData(writer, LocalIsPlayer1());

    /// <summary>Writes the round block; <paramref name="player1"/> says whether the local client is player 1.</summary>
    public void WriteSendData(BinaryWriter writer, bool player1)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.Write((int)roundType);
        writer.Write(round);
        writer.Write(roundDataList.Count);
        foreach (var data in roundDataList)
        {
            writer.Write(data.round);
            writer.Write((int)ConvertSide(data.winPlayerType, player1));
            writer.Write(data.winPoint);
            writer.Write(data.koikoiNum);
            writer.Write(data.drawFlg);
        }
        writer.Write(npcFlg);
    }

    /// <summary>Replaces the round state by a round block from another client (see the overload).</summary>
    public void ReadSendData(BinaryReader reader) => ReadSendData(reader, LocalIsPlayer1());

    /// <summary>
    /// Replaces the round state by a round block from another client: the months are read, both results
    /// reset (forced results too) and rebuilt from the months. The block is checked before anything
    /// changes: a match length that does not exist, a current month outside 1 to its maximum, a month count
    /// below 0, above the maximum or beyond the bytes that remain, a winner other than the two sides, or a
    /// block cut short raise <see cref="InvalidDataException"/> and leave the state as it was.
    /// </summary>
    public void ReadSendData(BinaryReader reader, bool player1)
    {
        ArgumentNullException.ThrowIfNull(reader);
        Constants.RoundType readRoundType;
        int readRound;
        List<RoundData> readList;
        bool readNpcFlg;
        try
        {
            readRoundType = (Constants.RoundType)reader.ReadInt32();
            if (!Constants.ROUND_MAX.TryGetValue(readRoundType, out var roundMax))
            {
                throw new InvalidDataException("round block: no such match length " + (int)readRoundType);
            }
            readRound = reader.ReadInt32();
            if (readRound < 1 || readRound > roundMax)
            {
                throw new InvalidDataException("round block: month " + readRound + " outside 1 to " + roundMax);
            }
            var count = reader.ReadInt32();
            if (count < 0 || count > roundMax)
            {
                throw new InvalidDataException("round block: month count " + count + " outside 0 to " + roundMax);
            }
            var stream = reader.BaseStream;
            if (stream.CanSeek && (long)count * ROUND_RECORD_SIZE + 1 > stream.Length - stream.Position)
            {
                throw new InvalidDataException("round block: " + count + " months do not fit in the bytes that remain");
            }
            readList = new List<RoundData>(count);
            for (var i = 0; i < count; i++)
            {
                var data = new RoundData { round = reader.ReadInt32() };
                var winner = reader.ReadInt32();
                if (winner != (int)PlayerType.MY && winner != (int)PlayerType.ENEMY)
                {
                    throw new InvalidDataException("round block: winner " + winner + " is neither player");
                }
                data.winPlayerType = ConvertSide((PlayerType)winner, player1);
                data.winPoint = reader.ReadInt32();
                data.koikoiNum = reader.ReadInt32();
                data.drawFlg = reader.ReadBoolean();
                readList.Add(data);
            }
            readNpcFlg = reader.ReadBoolean();
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("round block is cut short", e);
        }

        roundType = readRoundType;
        round = readRound;
        roundDataList.Clear();
        roundDataList.AddRange(readList);
        foreach (var result in dicGameResultData.Values) result.Init();
        foreach (var data in roundDataList) GameResultData.CalcRoundData(data, dicGameResultData);
        npcFlg = readNpcFlg;
    }
}
