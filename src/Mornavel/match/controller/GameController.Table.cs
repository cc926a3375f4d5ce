using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.MatchDialogs;
using Mornavel.Realtime;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Table;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Layout;
using static Mornavel.Match.CounterEventManager;

namespace Mornavel.Match.Controller;

/// <summary>The table's build-up, the round set-up and the deal.</summary>
public partial class GameController
{
    /// <summary>The field slots of the deal: the first row is read (slots 0, 1, 6, 7, then 2, 3, 8, 9).</summary>
    public static readonly int[,] DEAL_FIELD_SLOT = { { 0, 1, 6, 7, 2, 3, 8, 9 }, { 2, 3, 8, 9, 4, 5, 10, 11 } };

    /// <summary>The scene's cameras and widget root; made by the set-up unless given.</summary>
    public SceneCameras? cameras;

    public SceneObject tableObj = null!;
    public UIPanel tablePanel = null!;
    public UIPanel dialogPanel = null!;
    public UIPanel topPanel = null!;

    public DeckCardViewer deckCardViewer = null!;
    public FieldCardViewer fieldCardViewer = null!;
    public Dictionary<PlayerType, HandCardViewer> dicHandViewer = new();
    public Dictionary<PlayerType, GetCardViewer> dicGetCardViewer = new();
    public GameInputManager gameInputManager = null!;
    public CardSpriteManager cardSpriteManager = null!;

    /// <summary>The 48 cards and the field's slot placeholders of this table, by card id.</summary>
    public readonly Dictionary<int, CardObject> dicCardObj = new();

    public NGUIFadeObject? nguiFade;
    public FadeObject? fadeObj;
    public PhotonErrorDisconnectDialog? errorDCDialog;
    public CommonNGUIDialog commonDialog = null!;
    public NGUIConnectDialog connectDialog = null!;
    public KoiKoiDialog koikoiDialog = null!;
    public GameReadyConfirmManager readyConfirmManager = null!;
    public YakuListDialog? dialogYakuList;
    public YakuDetailDialog? dialogYakuDetail;
    public ConnectObject connector = null!;

    /// <summary>Whether the connecting indicator is up (it has no flag of its own).</summary>
    private bool _connectDialogShown;

    // ---------------------------------------------------------------- INIT

    private IEnumerator StartInit()
    {
        cameras ??= SceneCameras.Create();
        var root = cameras.Root;
        tablePanel = SceneCameras.CreatePanel(root, "TablePanel", AppConstants.LAYER_NAME_NGUI, 0);
        // The top panel hangs from the usable top edge: what it holds (the menu button, the month display) is
        // placed down from the screen's top, below the advert banner.
        topPanel = SceneCameras.CreatePanel(root, "TopPanel", AppConstants.LAYER_NAME_NGUI, 10);
        topPanel.Transform.LocalPosition = new Vector3(0, UIMyAnchor.GetTopAnchorY(), 0);
        dialogPanel = SceneCameras.CreatePanel(root, "DialogPanel", AppConstants.LAYER_NAME_ON_NGUI, 20);
        tableObj = new SceneObject("GameTable", SceneObject) { Layer = AppConstants.LAYER_NAME_DEFAULT };

        nguiAllFade = NGUIFadeObject.CreateObject(dialogPanel.SceneObject, true);
        nguiAllFade.SetDepth(1000);
        nguiAllFade.SetAlpha(1f);
        nguiFade = NGUIFadeObject.CreateObject(dialogPanel.SceneObject, true);
        nguiFade.SetDepth(50);
        nguiFade.SetAlpha(0f);
        fadeObj = FadeObject.CreateObject(tableObj, true);
        fadeObj.spRenderer.alpha = 0f;

        errorDCDialog = PhotonErrorDisconnectDialog.CreateObject(dialogPanel.SceneObject);
        errorDCDialog.Init(() =>
        {
            StartRoutine(Fade(1f, 0.5f));
            SoundManager.instance.StopBgm(0.3f);
        });
        errorDCDialog.SetDepth(900);
        BuildFrame();
        SoundManager.instance.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);

        pgm.Init();
        pgm.OnMasterClientSwitched = OnMasterClientSwitched;
        // A player back in the room for its running match, given its seat only at that match's end, takes the match
        // as it ended before it has asked for its table.
        pgm.acceptGameData = () => state == State.SET_DATA && !IsMaster || state is State.CHECK_STATE or State.READY or State.READY_OK && TakesEndOfMatch;
        Progress.ClearData();
        Counters.Init();
        gameInputManager = SceneObject.GetComponent<GameInputManager>() ?? SceneObject.AddComponent<GameInputManager>();
        gameInputManager.Init(this);
        if (gameInputManager.tableCamera == null) gameInputManager.tableCamera = cameras.TableCamera.GetComponent<Camera>();

        if (pcm.client.InRoom && !matchRules.SetRoomRuleData(PhotonGameManager.GetRule(pcm.client.CurrentRoom!.CustomProperties), RulesHost.DebugWarning))
        {
            if (EngineBuild.IsDebugBuild) EngineLog.Log("Set SelectUseIppai none");
        }

        deckCardViewer = DeckCardViewer.CreateObject(tableObj, true);
        deckCardViewer.Init();
        fieldCardViewer = FieldCardViewer.CreateObject(tableObj, true);
        fieldCardViewer.listner = gameInputManager;
        fieldCardViewer.Init();
        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            var hand = HandCardViewer.CreateObject(tableObj, true);
            hand.Init(side, null);
            dicHandViewer[side] = hand;
            var pile = GetCardViewer.CreateObject(tableObj, true);
            pile.Init(side);
            dicGetCardViewer[side] = pile;
            dicWinningData[side] = new List<WinningHandData>();
            dicWinningTypeValue[side] = new Dictionary<YakuManager.YakuType, int>();
            dicKoiKoiCnt[side] = 0;
        }

        cardSpriteManager = CardSpriteManager.CreateObject(tableObj);
        cardSpriteManager.Init();
        var depth = 0;
        for (var month = 0; month < 12; month++)
        {
            for (var index = 0; index < 4; index++)
            {
                var card = CardObject.CreateObject(tableObj);
                card.Init((Month)month, (MonthIndex)index, CardObject.CardState.CARD_STATE_NONE,
                    ConstantsSortingLayerName.DEFAULT, depth++, false, Vector3.Zero, cardSpriteManager, gameInputManager, true);
                dicCardObj[card.cardIndex] = card;
                deckCardViewer.AddCard(card, false, 0.5f, 0f);
            }
        }
        foreach (var slot in fieldCardViewer.fieldEmptyDataList) dicCardObj[slot.fieldEmptyCard.cardIndex] = slot.fieldEmptyCard;
        deckCardViewer.ShuffleDeckCard(0, NextRandom(), PlayerType.ENEMY);

        if (GlobalData.instance.gameMode != AppConstants.GameMode.OFFLINE && pcm.client.InRoom)
        {
            GlobalData.instance.gameRoundType = PhotonGameManager.GetRoundType(pcm.client.CurrentRoom!.CustomProperties);
        }
        roundDataManager = new GameRoundDataManager();
        roundDataManager.Init(GlobalData.instance.gameRoundType);
        roundDataManager.localPlayer1Check = () => IsSeat1;

        commonDialog = CommonNGUIDialog.CreateObject(tablePanel.SceneObject, false);
        commonDialog.Init(true, 0.8f);
        commonDialog.Transform.LocalPosition = new Vector3(0, AppConstants.DECK_VIEWER_POS.Y, 0);
        commonDialog.SetDepth(501);
        connectDialog = NGUIConnectDialog.CreateObject(tablePanel.SceneObject);
        connectDialog.Init();
        connectDialog.SetDepth(100);
        connector = ConnectObject.CreateObject();
        connector.SceneObject.Transform.SetParent(SceneObject.Transform, false);

        koikoiDialog = KoiKoiDialog.CreateObject(tablePanel.SceneObject, false);
        koikoiDialog.Init(onAgariButton, onKoiKoiButton);
        koikoiDialog.SetDepth(20);

        readyConfirmManager = GameReadyConfirmManager.CreateObject(tablePanel.SceneObject, true);
        readyConfirmManager.Init(true, OnReadyButton, OnReadyLeaveButton);
        readyConfirmManager.SetDepth(100);

        dialogYakuList = YakuListDialog.CreateObject(dialogPanel.SceneObject);
        dialogYakuList.Init(dialogPanel.depth + 1, () => StartRoutine(HideYakuListDialog(true)));
        dialogYakuList.SceneObject.SetActive(false);
        dialogYakuDetail = YakuDetailDialog.CreateObject(dialogPanel.SceneObject);
        dialogYakuDetail.Init(() => StartRoutine(HideYakuDetailDialog(true)));
        dialogYakuDetail.SceneObject.SetActive(false);

        BuildOverlays();
        BuildSpectorViewer();
        BuildResultBoards();
        BuildMenu();
        BuildStamps();
        BuildHostedDialogs();

        yield return Fade(0f, 0.5f);
        backWithoutTable = GlobalData.instance.checkReturnRoomPlayerFlg;
        ChangeState(State.CONNECT_IN_ROOM);
    }

    /// <summary>
    /// The scene was opened for a player coming back into its running match (the start-up found its seat held),
    /// and the player has no table of that match yet: until the master sends it, the master counts the seat as gone.
    /// </summary>
    private bool backWithoutTable;

    /// <summary>The random source of one shuffle.</summary>
    private Random NextRandom() => shuffleRandom?.Invoke() ?? DeckCardViewer.CreateRandom();

    /// <summary>Registers this table's cards under their ids again (the id table is shared by every table of the run).</summary>
    internal void UseOwnCards()
    {
        foreach (var (id, card) in dicCardObj) CardObject.dicCardData[id] = card;
    }

    /// <summary>A card of this table by id, or null.</summary>
    internal CardObject? GetCard(int cardIndex) => dicCardObj.GetValueOrDefault(cardIndex);

    // ---------------------------------------------------------------- dimmers and the shared dialogs

    private void DimTable(float alpha, float time)
    {
        if (fadeObj == null) return;
        fadeObj.Fade(alpha, time, 0f);
    }

    private bool TableDimmed => fadeObj != null && fadeObj.isFadeOn;

    private IEnumerator ShowConnectDialog(float time)
    {
        if (_connectDialogShown) yield break;
        _connectDialogShown = true;
        yield return connectDialog.Show(time);
    }

    private IEnumerator HideConnectDialog(float time)
    {
        if (!_connectDialogShown) yield break;
        _connectDialogShown = false;
        yield return connectDialog.Hide(time);
    }

    /// <summary>Shows the shared message dialog (420 × 300) with the text.</summary>
    private IEnumerator ShowCommonMessage(string message, float time)
    {
        commonDialog.SceneObject.SetActive(true);
        commonDialog.SetSize(COMMON_DIALOG_WIDTH, COMMON_DIALOG_HEIGHT, true);
        commonDialog.SetMessage(message);
        commonDialog.Show(time);
        yield return new WaitSeconds(time);
    }

    private IEnumerator HideCommonDialog(float time)
    {
        if (!commonDialog.showFlg) yield break;
        commonDialog.Hide(time);
        yield return new WaitSeconds(time);
    }

    // ---------------------------------------------------------------- SET_DATA

    private IEnumerator StartSetData()
    {
        playerSelectFlg = false;
        SendPlayerCustomProperties();
        readyConfirmManager.Hide(0.3f, true);
        yield return new WaitSeconds(0.3f);
        turnNum = 0;
        if (IsMaster)
        {
            canUpdateFlg = true;
            yield break;
        }
        if (!commonDialog.showFlg) yield return ShowCommonMessage(GET_GAME_DATA_MSG, 0.3f);
        if (IsSeated) pgm.SendRPCRequestGameStartData(roundDataManager.round);
        else pgm.SendRPCRequestGameData();
        updateTimeChecker.Set(SEND_REQUEST_GAME_DATA_TIME);
        canUpdateFlg = true;
    }

    private void UpdateSetData(List<PhotonGameManager.ReceiveData> receiveList, List<PhotonGameManager.ReceiveData> removeList)
    {
        CanCounterEvent(CHECK_GAME_END_EVENT_LIST);
        // The end of the match by the other seat's absence comes while the cards may still be on their way back.
        if (!IsMaster && IsSeated && TakeAbsenceEnd(receiveList, removeList)) return;
        if (!dealFlg) return;
        if (IsMaster)
        {
            dealFlg = false;
            SetStartGame();
            if (roundDataManager.round == 1) SoundManager.instance.StopBgm(0.3f);
            return;
        }

        string? snapshot = null;
        if (IsSeated)
        {
            foreach (var data in receiveList)
            {
                if (data.key == PhotonGameManager.ReceiveDataKey.SEND_GAME_DATA)
                {
                    snapshot ??= data.data as string;
                    removeList.Add(data);
                }
                else if (data.key == PhotonGameManager.ReceiveDataKey.SEND_GAME_START_DATA)
                {
                    removeList.Add(data);
                    if (snapshot == null) Progress.ReadReceiveStartGameData(data.data as string, pgm);
                }
            }
            if (snapshot != null)
            {
                ApplySnapshotFromSetData(snapshot);
                return;
            }
            var round = Progress.GetData(roundDataManager.round);
            if (round == null || !round.setDataFlg)
            {
                RepeatRequest();
                return;
            }
            UseOwnCards();
            if (!deckCardViewer.SetDeckCardData(round.startDeckCardData))
            {
                // A deck text that names no whole deck is refused: ask again.
                round.startDeckCardData = string.Empty;
                round.Recompute();
                RepeatRequest();
                return;
            }
            canUpdateFlg = false;
            backWithoutTable = false;
            if (roundDataManager.round == 1)
            {
                RememberOpponents();
                SoundManager.instance.StopBgm(0.3f);
                StartRoutine(StartHideCommonDialog(State.CONNECT_GAME_START));
            }
            else
            {
                StartRoutine(StartHideCommonDialog(State.VIEW_PARENT));
            }
            return;
        }

        foreach (var data in receiveList)
        {
            if (data.key == PhotonGameManager.ReceiveDataKey.SEND_FORCE_END_ROUND_STATE)
            {
                removeList.Add(data);
                ForceEndRound(data.data as string ?? string.Empty);
                return;
            }
            if (data.key == PhotonGameManager.ReceiveDataKey.SEND_GAME_DATA)
            {
                snapshot ??= data.data as string;
                removeList.Add(data);
            }
        }
        if (snapshot != null) ApplySnapshotFromSetData(snapshot);
        else RepeatRequest();
    }

    /// <summary>
    /// A seated player waiting for the next round's table is told by the master's forced round end that the master
    /// (then one without a seat) ended the match because the other seat stayed away at two round ends in a row: it
    /// wins by that absence as a seated master would, and reports the match. A forced end that is
    /// not that one (sent by a member no longer master, from before two rounds of this match were played, or with
    /// the other seat not flagged gone or the own seat flagged) is dropped.
    /// A player back in its seat that still waits for its table knows neither the rounds nor the flags: the master
    /// that ends the match while it waits tells it first when its own seat was counted away (it lost, and that
    /// message takes it out of the room); otherwise the end was the other seat's absence, and it wins.
    /// </summary>
    private bool TakeAbsenceEnd(List<PhotonGameManager.ReceiveData> receiveList, List<PhotonGameManager.ReceiveData> removeList)
    {
        foreach (var data in receiveList)
        {
            if (data.key != PhotonGameManager.ReceiveDataKey.SEND_FORCE_END_ROUND_STATE || removeList.Contains(data)) continue;
            removeList.Add(data);
            if (backWithoutTable && !cpuPlayFlg && data.senderActorNumber == pcm.client.CurrentRoom?.MasterClientId)
            {
                if (receiveList.Any(d => d.key == PhotonGameManager.ReceiveDataKey.SEND_LOSE_LEAVE_ROOM && !removeList.Contains(d))) return true;
                backWithoutTable = false;
                PrepareAbsenceEnd(Constants.GameResultType.WIN, Constants.GameResultType.LOSE, FORCE_END_GAME_MSG_PLAYER, State.CONNECT_GAME_END);
                ChangeState(State.VIEW_MESSAGE);
                return true;
            }
            var mine = OwnUserId;
            var other = mine == pgm.player2UserId ? pgm.player1UserId : pgm.player2UserId;
            var rounds = roundDataManager.roundDataList.Count;
            if (cpuPlayFlg || data.senderActorNumber != pcm.client.CurrentRoom?.MasterClientId
                || rounds < AppConstants.CHECK_LEAVE_ROOM_CNT + 1 || rounds != roundDataManager.round - 1
                || !dicPlayerLeaveFlg.GetValueOrDefault(other) || dicPlayerLeaveFlg.GetValueOrDefault(mine))
            {
                if (EngineBuild.IsDebugBuild) EngineLog.Log("[SetData] forced end dropped round:" + roundDataManager.round);
                continue;
            }
            PrepareAbsenceEnd(Constants.GameResultType.WIN, Constants.GameResultType.LOSE, FORCE_END_GAME_MSG_PLAYER, State.CONNECT_GAME_END);
            ChangeState(State.VIEW_MESSAGE);
            return true;
        }
        return false;
    }

    /// <summary>
    /// A player back in the room for its running match, given its seat at the match's end only, takes the match as it
    /// ended while it still waits for its seat or is about to ask for its table; true when it did.
    /// </summary>
    private bool TakeEndOfMatchBeforeTable(List<PhotonGameManager.ReceiveData> receiveList, List<PhotonGameManager.ReceiveData> removeList)
    {
        if (!TakesEndOfMatch) return false;
        foreach (var data in receiveList)
        {
            if (data.key != PhotonGameManager.ReceiveDataKey.SEND_GAME_DATA || removeList.Contains(data) || !IsEndOfMatchSnapshot(data.data as string)) continue;
            removeList.Add(data);
            if (SetSendGameData((string)data.data!)) return true;
        }
        return false;
    }

    /// <summary>A client still waiting in SET_DATA asks again every second, so it never waits for ever.</summary>
    private void RepeatRequest()
    {
        if (!updateTimeChecker.isTimeOver(false)) return;
        updateTimeChecker.Set(SEND_REQUEST_GAME_DATA_TIME);
        if (IsSeated) pgm.SendRPCRequestGameStartData(roundDataManager.round);
        else pgm.SendRPCRequestGameData();
    }

    private void ApplySnapshotFromSetData(string snapshot)
    {
        if (IsEndOfMatchSnapshot(snapshot))
        {
            SetSendGameData(snapshot);
            return;
        }
        if (commonDialog.showFlg)
        {
            DimTable(0f, 0.3f);
            commonDialog.Hide(0.3f);
        }
        if (!SetSendGameData(snapshot)) return;
        backWithoutTable = false;
        updateTimeChecker.Set(SEND_REQUEST_GAME_DATA_TIME);
        SoundManager.instance.PlayBgm(SoundManager.BgmType.GAME_01, 0.75f);
        if (IsSeated) RememberOpponents();
    }

    /// <summary>Both seated players become recent opponents and users of the result screen (saved once).</summary>
    private void RememberOpponents()
    {
        var save = GameBattleSaveData.instance;
        save.AddBattleUserId(pgm.player1UserId, false);
        save.AddResultViewUserId(pgm.player1UserId, false);
        save.AddBattleUserId(pgm.player2UserId, false);
        save.AddResultViewUserId(pgm.player2UserId, false);
        save.Save();
    }

    /// <summary>Closes the waiting message when it shows, then changes state.</summary>
    private IEnumerator StartHideCommonDialog(State nextState)
    {
        if (commonDialog.showFlg)
        {
            DimTable(0f, 0.3f);
            commonDialog.Hide(0.3f);
            yield return new WaitSeconds(0.3f);
        }
        ChangeState(nextState);
    }

    // ---------------------------------------------------------------- VIEW_PARENT

    private IEnumerator StartViewParent()
    {
        if (!IsSeated)
        {
            ChangeState(State.DEAL);
            yield break;
        }
        if (!TableDimmed) DimTable(0.4f, 0.3f);
        var parent = OwnUserId == Progress.GetData(roundDataManager.round)?.startUserId;
        commonDialog.SceneObject.SetActive(true);
        commonDialog.SetSize(COMMON_DIALOG_WIDTH, COMMON_DIALOG_HEIGHT, true);
        commonDialog.SetMessage(parent ? PARENT_SELECT_MSG_PARENT : PARENT_SELECT_MSG_CHILD);
        var closed = false;
        commonDialog.SetClickAction(() =>
        {
            if (closed) return;
            closed = true;
            DimTable(0f, 0.3f);
            StartRoutine(HideThen(0.3f, State.DEAL));
        });
        commonDialog.SetUpdateHideTimer(PARENT_SELECT_DIALOG_VIEW_TIME);
        commonDialog.Show(0.3f);
        yield return new WaitSeconds(0.3f);
        if (state == State.VIEW_PARENT) canUpdateFlg = true;
    }

    private IEnumerator HideThen(float time, State next)
    {
        commonDialog.SetClickAction(null);
        commonDialog.Hide(time);
        yield return new WaitSeconds(time);
        ChangeState(next);
    }

    // ---------------------------------------------------------------- DEAL

    private IEnumerator StartDeal()
    {
        DimTable(0f, 0.3f);
        yield return new WaitSeconds(0.3f);
        if (roundViewer != null)
        {
            if (roundDataManager.round > 1)
            {
                yield return roundViewer.SetHide(true);
                if (roundEffect != null && nowBgSp != null && nextBgSp != null)
                {
                    yield return roundEffect.StartRoundNextAnimetion(roundDataManager.round, nowBgSp, nextBgSp);
                }
            }
            roundViewer.SetRound(roundDataManager.round, roundDataManager.GetRoundMax());
            yield return roundViewer.SetShow(true);
        }
        var startUserId = Progress.GetData(roundDataManager.round)?.startUserId ?? string.Empty;
        PlayerType parent;
        if (IsSeated) parent = startUserId == OwnUserId ? PlayerType.MY : PlayerType.ENEMY;
        else parent = startUserId == pgm.player1UserId ? PlayerType.ENEMY : PlayerType.MY;
        var child = Other(parent);

        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < 12; i++)
            {
                var card = deckCardViewer.DealCard();
                if (card == null) break;
                if (i < 4) dicHandViewer[child].AddCard(card, true);
                else if (i < 8) dicHandViewer[parent].AddCard(card, true);
                else fieldCardViewer.AddFieldCard(card, DEAL_FIELD_SLOT[0, (i - 8) + pass * 4], true);
                SoundManager.instance.PlaySe(SoundManager.SeType.DEAL, 1f, 0f, true);
                yield return new WaitSeconds(0.05f);
            }
        }
        yield return new WaitSeconds(0.25f);
        fieldCardViewer.SetMonthGtoup();
        yield return StartStartAnime(parent);
        SoundManager.instance.PlayBgm(SoundManager.BgmType.GAME_01, 0.75f);
    }

    // ---------------------------------------------------------------- clean-ups

    /// <summary>Gathers every card back into the deck and resets the table views.</summary>
    public void MoveAllCard2Deck(bool tweenFlg)
    {
        deckCardViewer.ClearShuffleFlg();
        var order = new[]
        {
            CardObject.CardState.CARD_STATE_SELF_HAND, CardObject.CardState.CARD_STATE_SELF_GET, CardObject.CardState.CARD_STATE_ENEMY_HAND,
            CardObject.CardState.CARD_STATE_ENEMY_GET, CardObject.CardState.CARD_STATE_FIELD,
        };
        var cards = dicCardObj.Values.Where(c => c.cardInfo.month != Month._empty).ToList();
        var groups = order.Select(s => cards.Where(c => c.cardState == s).ToList()).ToList();
        groups.Add(cards.Where(c => c.cardState is CardObject.CardState.CARD_STATE_FIELD_GET or CardObject.CardState.CARD_STATE_HAND_SELECT
            or CardObject.CardState.CARD_STATE_NONE).ToList());
        foreach (var group in groups)
        {
            foreach (var card in group)
            {
                deckCardViewer.AddCard(card, tweenFlg, 0.1f, 0f);
            }
        }
        fieldCardViewer.Init();
        foreach (var hand in dicHandViewer.Values) hand.Init(hand.playerType, null);
        foreach (var pile in dicGetCardViewer.Values) pile.Init(pile.playerType);
        if (!tweenFlg) return;
        SoundManager.instance.PlaySe(SoundManager.SeType.DEAL, 1f, 0f, true);
        // The deck counts each card it gathers with a flight; when none flew, the next deal may start at once.
        if (!Counters.dicCanFlg.GetValueOrDefault(CounterEventType.GAME_START_DEAL)) Counters.SetCan(CounterEventType.GAME_START_DEAL);
    }

    /// <summary>Clears the round's yaku bookkeeping and gathers the cards.</summary>
    public void CleanRound()
    {
        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            dicWinningData[side].Clear();
            dicWinningTypeValue[side].Clear();
            dicKoiKoiCnt[side] = 0;
        }
        ResetYakuLabels();
        MoveAllCard2Deck(true);
    }

    /// <summary>
    /// Clears the game's bookkeeping; the table goes back to the first month (its background at once) and the month
    /// display and the players' labels slide away, so nothing of the ended game stays on the table.
    /// </summary>
    public void CleanGame()
    {
        roundDataManager.Clear();
        Progress.ClearData();
        if (roundEffect != null && nowBgSp != null && nextBgSp != null)
        {
            StartRoutine(roundEffect.StartRoundNextAnimetion(roundDataManager.round, nowBgSp, nextBgSp));
        }
        if (roundViewer != null) StartRoutine(roundViewer.SetHide(true));
        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            if (dicGetMonViewer.TryGetValue(side, out var mon))
            {
                mon.ClearMonValue();
                StartRoutine(mon.Hide(0.3f));
            }
            if (dicWinningChainViewer.TryGetValue(side, out var chain))
            {
                chain.ClearNumValue();
                StartRoutine(chain.Hide(0.3f));
            }
        }
        dicPlayerLeaveFlg.Clear();
        checkLeaveCntPlayer1 = 0;
        checkLeaveCntPlayer2 = 0;
        backWithoutTable = false;
        absentOpponentId = string.Empty;
        toldLostAtGameEnd.Clear();
        pgm.ClearPlayerUserId();
    }
}
