/*
 * Turns the match into one text and back, so that either seat can take it over. Seat 1 swaps the
 * sides both when writing and when reading, while seat 2 uses the values as they stand. The fields
 * carry no names, so the reads in SetSendGameData must follow the exact order of the writes in
 * GetSendGameData. Yaku data is not in the text: it is worked out again from the captured cards
 * after reading.
 */
using Mornavel.Engine;

namespace Mornavel;

/// <summary>The match snapshot: the whole table and the match bookkeeping in one text, always in seat 2's view.</summary>
public partial class GameController
{
    /// <summary>Writes the snapshot (the block is defined for <paramref name="targetPlayer"/> false only).</summary>
    public string GetSendGameData(bool targetPlayer)
    {
        var seat1 = IsSeat1;
        UseOwnCards();
        return Util.Serialize(w =>
        {
            w.Write(pgm.gameTransactionId);
            var s = state;
            // Only the two turn states depend on the seat: seat 1's MY_TURN is written as
            // ENEMY_TURN, and the others go out unchanged.
            if (seat1 && s == State.MY_TURN) s = State.ENEMY_TURN;
            else if (seat1 && s == State.ENEMY_TURN) s = State.MY_TURN;
            w.Write((int)s);
            w.Write((int)turnState);
            deckCardViewer.WriteSendData(w);
            fieldCardViewer.WriteSendData(w);
            HandCardViewer.WriteSendData(w, dicHandViewer);
            GetCardViewer.WriteSendData(w, dicGetCardViewer);
            roundDataManager.WriteSendData(w, seat1);
            w.Write(turnNum);
            // A missing start user still writes a string, which keeps the later reads in step.
            w.Write(Progress.GetData(roundDataManager.round)?.startUserId ?? Constants.NONE_SET_USER_ID);
            w.Write((int)(seat1 ? Other(currentPlayer) : currentPlayer));
            // Seat 2's count goes first. If seat 1 has called twice and seat 2 once, seat 1 writes
            // 1, then 2.
            w.Write(dicKoiKoiCnt[seat1 ? PlayerType.ENEMY : PlayerType.MY]);
            w.Write(dicKoiKoiCnt[seat1 ? PlayerType.MY : PlayerType.ENEMY]);
            w.Write(cpuPlayFlg);
            w.Write(dicPlayerLeaveFlg.Count);
            foreach (var (id, flag) in dicPlayerLeaveFlg)
            {
                w.Write(id);
                w.Write(flag);
            }
        });
    }

    /// <summary>Reads a snapshot and sets the whole local match from it; false (nothing entered) for a refused snapshot.</summary>
    public bool SetSendGameData(string text)
    {
        var seat1 = IsSeat1;
        UseOwnCards();
        // Both are held back in locals, because the state is entered only after the whole text has
        // been read and the yaku rebuilt.
        State next = State.INIT;
        TurnState nextTurn = TurnState.WAIT;
        var ok = MatchData.TryRead(text, r =>
        {
            var tid = r.ReadString();
            var s = r.ReadInt32();
            var ts = r.ReadInt32();
            // Undefined values are refused before any field below is assigned.
            if (!Enum.IsDefined((State)s) || !Enum.IsDefined((TurnState)ts)) return false;
            next = (State)s;
            if (seat1 && next == State.MY_TURN) next = State.ENEMY_TURN;
            else if (seat1 && next == State.ENEMY_TURN) next = State.MY_TURN;
            nextTurn = (TurnState)ts;
            pgm.gameTransactionId = tid;
            deckCardViewer.ReadSendData(r);
            fieldCardViewer.ReadSendData(r);
            HandCardViewer.ReadSendData(r, dicHandViewer);
            GetCardViewer.ReadSendData(r, dicGetCardViewer);
            roundDataManager.ReadSendData(r, seat1);
            turnNum = r.ReadInt32();
            Progress.SetStartUserId(roundDataManager.round, r.ReadString());
            var side = r.ReadInt32();
            currentPlayer = side == (int)PlayerType.MY ? PlayerType.MY : PlayerType.ENEMY;
            if (seat1) currentPlayer = Other(currentPlayer);
            var k2 = r.ReadInt32();
            var k1 = r.ReadInt32();
            dicKoiKoiCnt[seat1 ? PlayerType.ENEMY : PlayerType.MY] = k2;
            dicKoiKoiCnt[seat1 ? PlayerType.MY : PlayerType.ENEMY] = k1;
            cpuPlayFlg = r.ReadBoolean();
            var n = r.ReadInt32();
            // Each entry takes at least one byte, so a count above the bytes left can't be true:
            // with 10 left, 11 is refused before the loop.
            if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) return false;
            dicPlayerLeaveFlg.Clear();
            for (var i = 0; i < n; i++) dicPlayerLeaveFlg[r.ReadString()] = r.ReadBoolean();
            return true;
        });
        if (!ok)
        {
            EngineLog.LogWarning("match snapshot refused");
            return false;
        }
        // The lookup keeps a second computer player from being added when one has already joined.
        if (cpuPlayFlg && pgm.GetGamePlayerFromUserId(Constants.NPC_USER_ID) == null) pgm.AddNpcPlayer();
        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            dicWinningTypeValue[side].Clear();
            dicShownYaku[side].Clear();
            var list = WinningHandData.GetWinningHandDataList(dicGetCardViewer[side].dicCardList, true);
            dicWinningData[side] = list;
            foreach (var entry in list)
            {
                // Entries with reachFlg set are left out of the values but still recorded as
                // shown.
                if (!entry.reachFlg) dicWinningTypeValue[side][entry.type] = entry.cards.Count;
                if (!dicShownYaku[side].Contains(entry.type)) dicShownYaku[side].Add(entry.type);
            }
        }
        // Drops steps armed by earlier animations. It comes before ChangeState so that it can't
        // wipe anything armed there, and turnState is set last so that the value read stands.
        Counters.Init();
        ChangeState(next);
        turnState = nextTurn;
        return true;
    }
}
