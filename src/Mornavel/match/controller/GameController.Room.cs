using System.Collections;
using System.Globalization;
using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Realtime;
using Mornavel.Rules;
using PState = Mornavel.Match.GamePlayerData.State;

namespace Mornavel.Match.Controller;

/// <summary>Room members, seats, readiness before a match, and the master's deal of each round.</summary>
public partial class GameController
{
    private const string TransactionChars = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const int TransactionIdLength = 10;

    // ---------------------------------------------------------------- roster

    /// <summary>The master admits members that have finished their room report; returns the ids admitted.</summary>
    public List<string> EntoryPlayerList()
    {
        var admitted = new List<string>();
        if (!IsMaster || state == State.INIT || !playerEntoryFlg) return admitted;
        // Once the match is ending (a round ended by force, an end by absence, the match's end) nobody is admitted,
        // as while results show: a member seated or made spectator of a match that is over would wait for a table
        // that never comes, and hold the master at the match's end. The next game's check admits it.
        if (state is State.VIEW_MESSAGE or State.RETRY or State.CONNECT_GAME_END or State.GAME_END) return admitted;
        var room = pcm.client.CurrentRoom;
        if (room == null) return admitted;
        foreach (var member in room.Players)
        {
            if (GamePlayerData.GetPlayerState(member) != PState.IN_ROOM) continue;
            var userId = GamePlayerData.GetPlayerUserId(member);
            var record = pgm.GetGamePlayerFromUserId(userId);
            if (record == null)
            {
                if (EngineBuild.IsDebugBuild) DebugProgressInfo.instance.AppendLine("EntoryPlayerList error gamePlayerData null userId:" + userId, false);
                continue;
            }
            PState next;
            if (dicPlayerLeaveFlg.GetValueOrDefault(userId) && (userId == pgm.player1UserId || userId == pgm.player2UserId)
                && pgm.dicReturnRoomPlayer.Remove(userId, out var remembered))
            {
                next = remembered;
            }
            else
            {
                next = playerSelectFlg || cpuPlayFlg ? PState.WAIT : PState.SPECTATOR;
            }
            record.state = next;
            pgm.SendRPCChangePlayerState(record.photonPlayerId, next);
            admitted.Add(userId);
        }
        return admitted;
    }

    /// <summary>Seats the players of the next game (master, in CHECK_STATE, READY and READY_OK).</summary>
    public void SelectPlayer()
    {
        if (state is not (State.CHECK_STATE or State.READY or State.READY_OK)) return;
        if (IsMaster && playerSelectFlg) pgm.SelectPlayer();
        playerSelectFlg = pgm.GetTargetStatePlayer(PState.PLAYER1) == null || pgm.GetTargetStatePlayer(PState.PLAYER2) == null;
    }

    /// <summary>The master starts the match when both seated players have published READY_OK.</summary>
    public void CheckPlayerReady()
    {
        if (!IsMaster || state is not (State.READY or State.READY_OK)) return;
        var p1 = pgm.playerData1;
        var p2 = pgm.playerData2;
        if (p1 == null || p2 == null) return;
        if (PublishedState(p1) == State.READY_OK && PublishedState(p2) == State.READY_OK) ChangeState(State.SET_DATA);
    }

    /// <summary>A member's published match state; <paramref name="absent"/> when it has none.</summary>
    internal State PublishedState(GamePlayerData? record, State absent = State.INIT)
    {
        if (record == null) return absent;
        var value = (int)absent;
        GamePlayerData.GetCustomProperties(record.GetPlayerCustomProperties(), AppConstants.PlayerCustomPropertyKey.GAME_STATE, ref value);
        return Enum.IsDefined((State)value) ? (State)value : absent;
    }

    private GamePlayerData? MasterRecord()
    {
        var room = pcm.client.CurrentRoom;
        return room == null ? null : pgm.GetGamePlayerFromPhotonPlayerId(room.MasterClientId);
    }

    /// <summary>Publishes the local member's table with the current state as "3".</summary>
    public void SendPlayerCustomProperties()
    {
        var local = pcm.client.LocalPlayer;
        GamePlayerData.SetCustomProperties(local.CustomProperties, AppConstants.PlayerCustomPropertyKey.GAME_STATE, (int)state);
        pcm.client.SetPlayerProperties(local.ActorNumber, new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            [AppConstants.GetPlayerCustomPropertyKey(AppConstants.PlayerCustomPropertyKey.GAME_STATE)] = (int)state,
        });
    }

    /// <summary>Writes the current state into the local seat record's table without publishing it.</summary>
    public void SendPlayerCustomProperties_Player()
    {
        var id = OwnUserId;
        if (id != pgm.player1UserId && id != pgm.player2UserId) return;
        var record = pgm.GetGamePlayerFromUserId(id);
        GamePlayerData.SetCustomProperties(record?.GetPlayerCustomProperties(), AppConstants.PlayerCustomPropertyKey.GAME_STATE, (int)state);
    }

    /// <summary>Publishes the user as the room's champion (not in a computer game, nor for an unknown user).</summary>
    public void ChangeTargetUserRoomCustomProperties(string userId)
    {
        if (cpuPlayFlg) return;
        var info = userId == OwnUserId ? pgm.OwnUserInfo() : UserInfoData.GetUserInfo(userId);
        var room = pcm.client.CurrentRoom;
        if (info == null || room == null) return;
        var table = new Dictionary<string, object>(room.CustomProperties, StringComparer.Ordinal);
        WriteChampion(table, userId, info);
        PublishRoom(table);
    }

    private void WriteChampion(Dictionary<string, object> table, string userId, UserInfoData info)
    {
        PhotonGameManager.SetUserIdPropertie(table, userId);
        PhotonGameManager.SetUserNamePropertie(table, info.GetUserName(GlobalData.instance.gameMode));
        PhotonGameManager.SetUserNameStatePropertie(table, info.nameState);
        PhotonGameManager.SetUserDeviceNamePropertie(table, info.deviceName);
        PhotonGameManager.SetChainWinNum(table,
            info.GetChainWinNum(GlobalData.instance.gameMode, GlobalData.instance.gameRoundType).ToString(CultureInfo.InvariantCulture));
    }

    private void PublishRoom(Dictionary<string, object> table)
    {
        pcm.client.SetRoomProperties(table.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal));
        pcm.client.SetRoomOptions(pcm.client.CurrentRoom?.MaxPlayers ?? PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM,
            PhotonConnectManager.CreatePropertiesForLobby(table).ToArray());
    }

    /// <summary>Reopens a public room for matchmaking with the local user as champion.</summary>
    public void InitOnlineRoomCustomProperties()
    {
        if (GlobalData.instance.gameMode is AppConstants.GameMode.PASSWORD or AppConstants.GameMode.FRIEND) return;
        var room = pcm.client.CurrentRoom;
        if (room == null) return;
        var table = new Dictionary<string, object>(room.CustomProperties, StringComparer.Ordinal);
        PhotonGameManager.InitCustomRoomProperties(table, true);
        WriteChampion(table, OwnUserId, pgm.OwnUserInfo());
        pcm.client.SetRoomProperties(table.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal));
        pcm.client.SetRoomOptions(PhotonGameManager.RANDAM_MUTCHI_MAX_PLAYER_NUM, PhotonConnectManager.CreatePropertiesForLobby(table).ToArray());
    }

    /// <summary>False in the states of a running round (a leaver is flagged), true otherwise (a leaver is removed).</summary>
    public bool isPlayerLeaveTiming() =>
        state is not (State.SET_DATA or State.CONNECT_GAME_START or State.VIEW_PARENT or State.DEAL or State.MY_TURN or State.ENEMY_TURN
            or State.GAME_RESULT);

    // ---------------------------------------------------------------- readiness

    private IEnumerator StartCheckState()
    {
        if (!TableDimmed) DimTable(0.4f, 0.3f);
        cpuPlayFlg = false;
        Counters.Init();
        MoveAllCard2Deck(false);
        if (!commonDialog.showFlg)
        {
            yield return ShowCommonMessage(ROOM_INFO_MSG, 0.3f);
            yield return new WaitSeconds(0.5f);
        }
        if (state != State.CHECK_STATE) yield break;
        canUpdateFlg = true;
        playerEntoryFlg = true;
        playerSelectFlg = true;
    }

    private void UpdateCheckState(List<PhotonGameManager.ReceiveData> receiveList, List<PhotonGameManager.ReceiveData> removeList)
    {
        if (TakeEndOfMatchBeforeTable(receiveList, removeList)) return;
        var mine = myPlayerData;
        if (mine != null && (mine.isPlayer() || mine.state == PState.SPECTATOR)) ChangeState(State.READY);
    }

    private IEnumerator StartReady()
    {
        var save = GameBattleSaveData.instance;
        if (!save.dataBagLeaveFlg && save.isGamePlaying && PublishedState(MasterRecord()) == State.READY)
        {
            connector.Init(ConnectType.LEAVE_ROOM);
            SetOwnUserId(connector);
            connector.SetTypeFormData("gt", GlobalData.instance.inRoomData.gameType);
            connector.SetTypeFormData("result",
                save.lastGameMyGetMon > save.lastGameEnemyGetMon ? (int)Constants.GameResultType.BOOT_LEAD_LOSE : (int)Constants.GameResultType.BOOT_LOSE);
            connector.SetTypeFormData("mon_info", save.lastGameMyGetMon.ToString(CultureInfo.InvariantCulture) + "-"
                + save.lastGameEnemyGetMon.ToString(CultureInfo.InvariantCulture));
            if (save.lastBattleUserId.Length > 0 && save.lastBattleUserId != AppConstants.NPC_USER_ID) connector.SetTypeFormData("oppid", save.lastBattleUserId);
            connector.Connect(3);
            while (!connector.isDone) yield return new WaitSeconds(0.1f);
            // The mark is cleared only once the report went through, so a failed report is sent again later.
            if (!connector.errorFlg) save.SetGamePlayingFlag(false);
        }
        SendPlayerCustomProperties();
        if (WatchesMatchUnderWay)
        {
            // A newcomer to a match already under way waits for its table, not for players to get ready: it is
            // told so, and the readiness board shows only if the match ends before the table came.
            watchingMatchUnderWay = true;
            if (!TableDimmed) DimTable(0.4f, 0.3f);
            if (commonDialog.showFlg) commonDialog.SetMessage(GET_GAME_DATA_MSG);
            else yield return ShowCommonMessage(GET_GAME_DATA_MSG, 0.3f);
            if (state is State.READY) canUpdateFlg = true;
            yield break;
        }
        var waited = false;
        if (commonDialog.showFlg)
        {
            commonDialog.Hide(0.3f);
            waited = true;
        }
        if (TableDimmed)
        {
            DimTable(0f, 0.3f);
            waited = true;
        }
        if (waited) yield return new WaitSeconds(0.3f);
        yield return ShowReadiness();
    }

    private IEnumerator HideCommonThenShowReadiness()
    {
        if (commonDialog.showFlg) yield return HideCommonDialog(0.3f);
        if (TableDimmed) DimTable(0f, 0.3f);
        yield return ShowReadiness();
    }

    /// <summary>The readiness board for the local member's role; input once it has slid in.</summary>
    private IEnumerator ShowReadiness()
    {
        readyConfirmManager.SetIsPlayer(IsSeated);
        readyConfirmManager.SetTargetCpuFlg(IsMaster && playerSelectFlg);
        readyConfirmManager.SetReadyOk(false);
        readyConfirmManager.Show(0.3f);
        yield return new WaitSeconds(0.4f);
        if (state is State.READY) canUpdateFlg = true;
    }

    /// <summary>The local member watches, and the master's published state is one of a match under way.</summary>
    private bool WatchesMatchUnderWay =>
        !IsSeated && !IsMaster && PublishedState(MasterRecord()) is State.SET_DATA or State.CONNECT_GAME_START or State.VIEW_PARENT
            or State.DEAL or State.MY_TURN or State.ENEMY_TURN or State.GAME_RESULT or State.RETRY;

    /// <summary>READY was entered as a newcomer to a match under way (the table is awaited, no readiness board shown).</summary>
    internal bool watchingMatchUnderWay;

    private IEnumerator StartReadyOk()
    {
        SendPlayerCustomProperties();
        readyConfirmManager.SetReadyOk(true);
        readyConfirmManager.HideTimeLimit();
        yield return new WaitSeconds(0.3f);
        if (state == State.READY_OK) canUpdateFlg = true;
    }

    private void UpdateReady(List<PhotonGameManager.ReceiveData> receiveList, List<PhotonGameManager.ReceiveData> removeList)
    {
        if (TakeEndOfMatchBeforeTable(receiveList, removeList)) return;
        if (IsSeated)
        {
            var offer = IsMaster && playerSelectFlg;
            if (readyConfirmManager.isPlayer != IsSeated || readyConfirmManager.targetCpuFlg != offer)
            {
                readyConfirmManager.SetIsPlayer(IsSeated);
                readyConfirmManager.SetTargetCpuFlg(offer);
                readyConfirmManager.HideTimeLimit();
                if (state == State.READY_OK)
                {
                    ChangeState(State.READY);
                    return;
                }
            }
            else if (pgm.playerData1 != null && pgm.playerData2 != null && !readyConfirmManager.timeLimitFlg && state == State.READY)
            {
                var other = IsSeat1 ? pgm.playerData2 : pgm.playerData1;
                if (PublishedState(other, State.READY) == State.READY_OK) readyConfirmManager.ShowTimeLimit();
            }
        }
        if (!IsMaster && PublishedState(MasterRecord()) == State.SET_DATA)
        {
            watchingMatchUnderWay = false;
            ChangeState(State.SET_DATA);
            return;
        }
        if (watchingMatchUnderWay && !WatchesMatchUnderWay)
        {
            // The match ended (or the watcher got a seat) before the table came: the readiness board after all.
            watchingMatchUnderWay = false;
            canUpdateFlg = false;
            StartRoutine(HideCommonThenShowReadiness());
            return;
        }
        if (readyConfirmManager.timeLimitFlg && readyConfirmManager.isTimeOver())
        {
            if (leaveConfirmDialog != null && leaveConfirmDialog.SceneObject.ActiveSelf)
            {
                nguiFade?.Fade(0f, 0.3f, 0f);
                fadeObj?.Fade(0f, 0.3f, 0f);
                StartRoutine(leaveConfirmDialog.Hide());
            }
            readyConfirmManager.ForceReadButtonAction();
        }
    }

    /// <summary>The ready button: the computer match at once, or readiness for a match against a person.</summary>
    internal void OnReadyButton()
    {
        if (state is not (State.READY or State.READY_OK)) return;
        // Readied for a match of its own: whatever match the scene was opened to come back to is not this one.
        backWithoutTable = false;
        if (readyConfirmManager.targetCpuFlg)
        {
            cpuPlayFlg = true;
            cpuManager!.GetCpu(GameCpuBase.CpuType.EASY);
            roundDataManager.SetNpcFlg(true);
            ChangeState(State.SET_DATA);
            return;
        }
        cpuPlayFlg = false;
        cpuManager!.GetCpu(GameCpuBase.CpuType.NORMAL);
        roundDataManager.SetNpcFlg(false);
        ChangeState(State.READY_OK);
        if (pcm.client.CurrentRoom is { } room) GameBattleSaveData.instance.SetLastGameData(room.Name, GlobalData.instance.gameMode);
    }

    /// <summary>The readiness dialog's leave button (the leave confirmation is the in-match dialogs' own).</summary>
    internal void OnReadyLeaveButton()
    {
        readyConfirmManager.Hide(0.3f, false);
        if (leaveConfirmDialog == null)
        {
            ChangeState(State.LEAVE_GAME);
            return;
        }
        nguiFade?.Fade(0.4f, 0.3f, 0f);
        fadeObj?.SetStateHitOnly(0.3f, 0f);
        leaveConfirmDialog.SetOnLeave(() =>
        {
            if (pcm.client.CurrentRoom is { } room) BlockRoom(room.Name);
            nguiFade?.Fade(0f, 0.3f, 0f);
            readyConfirmManager.Hide(0.3f, true);
            StartRoutine(leaveConfirmDialog.Hide());
            ChangeState(State.LEAVE_GAME);
        });
        leaveConfirmDialog.SetOnCansel(() =>
        {
            readyConfirmManager.Show(0.3f);
            nguiFade?.Fade(0f, 0.3f, 0f);
            fadeObj?.Fade(0f, 0.3f, 0f);
            StartRoutine(leaveConfirmDialog.Hide());
        });
        StartRoutine(leaveConfirmDialog.Show());
    }

    // ---------------------------------------------------------------- the master's deal

    /// <summary>The master chooses who starts, shuffles, records the round and moves on (nothing on other clients).</summary>
    public void SetStartGame()
    {
        if (!IsMaster) return;
        var round = roundDataManager.round;
        string startUserId;
        State next;
        var prevWinPoint = 0;
        var shuffleTarget = PlayerType.ENEMY;
        var progress = Progress;
        if (round == 1)
        {
            var previous = pgm.gameTransactionId;
            string id;
            do id = NewTransactionId(); while (id == previous);
            pgm.gameTransactionId = id;
            if (cpuPlayFlg)
            {
                startUserId = OwnUserId;
                pgm.AddNpcPlayer();
                next = State.VIEW_PARENT;
            }
            else
            {
                ChangeTargetUserRoomCustomProperties(pgm.player1UserId);
                startUserId = FirstStarter(GlobalData.instance.serverConstantsData.ruleParentRoominSelect,
                    matchRules.GetRuleState(Constants.Rule.PARENT_SELECT_ROOMIN), pgm.player1UserId, pgm.player2UserId);
                if (IsSeated)
                {
                    RememberOpponents();
                    next = State.CONNECT_GAME_START;
                }
                else
                {
                    next = State.VIEW_PARENT;
                }
            }
        }
        else
        {
            next = State.VIEW_PARENT;
            var prev = roundDataManager.GetTargetRoundData(round - 1);
            var prevStart = progress.GetData(round - 1)?.startUserId ?? pgm.player1UserId;
            var masterIsSeat1 = IsSeat1;
            string? winnerId = null;
            if (prev != null && !prev.drawFlg)
            {
                winnerId = prev.winPlayerType == PlayerType.MY
                    ? (masterIsSeat1 ? pgm.player1UserId : pgm.player2UserId)
                    : (masterIsSeat1 ? pgm.player2UserId : pgm.player1UserId);
            }
            prevWinPoint = prev?.winPoint ?? 0;
            var rule = matchRules.GetRuleState(Constants.Rule.PARENT_SELECT_GAMESTART);
            startUserId = NextStarter(rule, prevStart, winnerId, pgm.player1UserId, pgm.player2UserId);
            if (rule is not (0 or 2)) shuffleTarget = startUserId == winnerId ? PlayerType.ENEMY : PlayerType.MY;
        }
        UseOwnCards();
        deckCardViewer.ShuffleDeckCard(round, prevWinPoint, shuffleTarget, NextRandom());
        progress.SetInitData(round, startUserId, deckCardViewer.CreateDeckCardData());
        canUpdateFlg = false;
        StartRoutine(StartHideCommonDialog(next));
    }

    /// <summary>Who starts round 1: seat 1, unless the server lets rule 32 decide (non-zero: seat 1, zero: seat 2).</summary>
    internal static string FirstStarter(int ruleParentRoominSelect, int rule32State, string seat1, string seat2) =>
        ruleParentRoominSelect != 0 && rule32State == 0 ? seat2 : seat1;

    /// <summary>
    /// Who starts a later round by rule 30: state 0 the previous winner (after a draw the seat that did not start),
    /// state 2 the previous loser (after a draw the same starter again), any other state alternates.
    /// </summary>
    internal static string NextStarter(int rule30State, string prevStart, string? winnerId, string seat1, string seat2)
    {
        var otherThanPrev = prevStart == seat1 ? seat2 : seat1;
        switch (rule30State)
        {
            case 0:
                return winnerId ?? otherThanPrev;
            case 2:
                if (winnerId == null) return prevStart;
                return winnerId == seat1 ? seat2 : seat1;
            default:
                return otherThanPrev;
        }
    }

    private static string NewTransactionId() => Util.GetRandomString(TransactionIdLength);

    // ---------------------------------------------------------------- CONNECT_GAME_START

    private IEnumerator StartConnectGameStart()
    {
        if (GlobalData.instance.serverConstantsData.battleAdReload == 0) AdManagerMornavel.instance.reloadFlg = false;
        yield return ShowConnectDialog(0.5f);
        connector.Init(ConnectType.START_GAME);
        SetOwnUserId(connector);
        connector.SetTypeFormData("appver", AppConstants.APP_VERSION);
        connector.SetTypeFormData("gt", GameTypeCode);
        connector.SetTypeFormData("oppid", IsSeat1 ? pgm.player2UserId : pgm.player1UserId);
        connector.SetTypeFormData("rule", matchRules.GetRoomRuleData(RulesHost.DebugLog));
        connector.Connect(3);
        while (!connector.isDone) yield return new WaitSeconds(0.1f);
        var counter = UserData.instance.GetSaveParam(UserData.SaveType.PLAY_END_INTERSTITIAL_CNT) is int n ? n : 0;
        UserData.instance.SetSaveParam(UserData.SaveType.PLAY_END_INTERSTITIAL_CNT, Util.AddValueWithCap(counter, 1, int.MaxValue), true);
        var next = CheckConnectResponseError(State.VIEW_PARENT);
        yield return HideConnectDialog(0.5f);
        if (next == State.VIEW_PARENT)
        {
            // The keep-alive and the "playing" mark start only when the game server took the start.
            sendCycle?.SetSendEnable(true);
            if (pcm.client.CurrentRoom is { } room) GameBattleSaveData.instance.SetLastGameData(room.Name, GlobalData.instance.gameMode);
            GameBattleSaveData.instance.SetGamePlayingFlag(true);
            reportedMatchRunning = true;
            if (GlobalData.instance.gameMode == AppConstants.GameMode.ONLINE) CountPlayedLength();
        }
        gamePlayFlg = true;
        canUpdateFlg = true;
        ChangeState(next);
    }

    private void CountPlayedLength()
    {
        var type = roundDataManager.roundType switch
        {
            Constants.RoundType.ROUND_3 => GameCommonData.Type.ONLINE_PLAY_ROUND_MODE_3,
            Constants.RoundType.ROUND_6 => GameCommonData.Type.ONLINE_PLAY_ROUND_MODE_6,
            _ => GameCommonData.Type.ONLINE_PLAY_ROUND_MODE_12,
        };
        var data = GameCommonDataManager.instance.GetMyGameCommonData();
        var value = data.GetTmpData(type) is int v ? v : 0;
        data.SetData(type, Util.AddValueWithCap(value, 1, int.MaxValue), true);
    }

    /// <summary>A match reported started to the game server has not been reported ended yet.</summary>
    public bool reportedMatchRunning;

    /// <summary>The game-type code of the game mode and the match length.</summary>
    internal int GameTypeCode => AppConstants.CONNECT_SEND_ROUND_TYPE[GlobalData.instance.gameMode][roundDataManager.roundType];
}
