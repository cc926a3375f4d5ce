/*
 * Builds the widgets laid over the card table and keeps them in step with the match. BuildMenu,
 * BuildOverlays and BuildFrame create the objects once the panels exist, and the other methods
 * reuse them through the shared fields and the dictionaries keyed by side or user id. Menu rows
 * arrive through MenuHandler, which starts coroutines that close the menu before opening the next
 * dialog. UpdateYakuLabels turns a side's evaluated hand and captured pile into a row of labels,
 * creating each on first use. The turn cursor is moved by MoveTurnCursor and put back in place by
 * LateUpdate after a width change.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Shop;
using Mornavel.Table;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Layout;
using CardType = Mornavel.Rules.CardType;
using YakuType = Mornavel.Rules.YakuManager.YakuType;

namespace Mornavel.Match.Controller;

/// <summary>The overlays of the table: effects, turn timer, action bar, yaku labels, mon and streak labels, month display, lights, player panels.</summary>
public partial class GameController
{
    public GameEffectManager? effectManager;
    public GameTimeLimitIconViewer? timeLimitViewer;
    public GameSelectCardActionViewer? selectCardActionViewer;
    public RoundViewer? roundViewer;
    public RoundEffectObject? roundEffect;
    public SpriteRenderer? nowBgSp;
    public SpriteRenderer? nextBgSp;
    public CommonNGUISprite? userIconCursor;

    /// <summary>The round winner's icon that swells at the table's centre beside the month's closing call.</summary>
    public CommonNGUITexture? winnerUserIcon;

    /// <summary>The table's frame pieces above the top and below the bottom edge (seen on screens taller than the design).</summary>
    public CommonNGUISprite? spTopBg;
    public CommonNGUISprite? spBottomBg;
    /// <summary>
    /// BuildOverlays adds the inner dictionary for both sides, and Label fills it on demand. A yaku
    /// without an entry has not been displayed yet.
    /// </summary>
    public readonly Dictionary<PlayerType, Dictionary<YakuType, WinningLabel>> dicWinningLabel = new();
    public readonly Dictionary<PlayerType, GameGetMonViewer> dicGetMonViewer = new();
    public readonly Dictionary<PlayerType, GameWinningChainViewer> dicWinningChainViewer = new();
    public readonly Dictionary<GameLightObj.LightType, GameLightObj> dicGameLight = new();
    /// <summary>
    /// Keyed by user id, not by side, so lookups go through SideUserId first.
    /// </summary>
    public readonly Dictionary<string, GameUserInfoObject> dicUserInfoObj = new(StringComparer.Ordinal);
    public CommonNGUIButton? menuButton;
    public GameMenuDialog2? menuDialog2;
    public GameLeaveConfirmDialog? leaveConfirmDialog;
    public GameRematchConfirmDialog? rematchConfirmDialog;
    public GameRetryConfirmDialog? retryConfirmDialog;
    public GameLifeViewer? gameLifeViewer;

    /// <summary>The store purchases of the paid continue; the run's one unless set before it is needed.</summary>
    public InAppPurchaseManager? purchaseManager;

    /// <summary>What the in-match menu's rows ask of the match screen.</summary>
    private sealed class MenuHandler(GameController c) : GameMenuDialog2.IMatchMenuHandler
    {
        public void OnYakuList() => c.StartRoutine(c.MenuToYakuList());

        public void OnLeaveRoom() => c.StartRoutine(c.MenuToLeave());

        /// <summary>
        /// Writes the flag into the local property table first, so it can be read here at once,
        /// then passes the same key and value to the client. Only this one key is sent, leaving the
        /// player's other properties out of the update.
        /// </summary>
        public void OnOpenHand(bool open)
        {
            var local = c.pcm.client.LocalPlayer;
            GamePlayerData.SetCustomProperties(local.CustomProperties, AppConstants.PlayerCustomPropertyKey.OPEN_HAND_FLG, open);
            c.pcm.client.SetPlayerProperties(local.ActorNumber, new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                [AppConstants.GetPlayerCustomPropertyKey(AppConstants.PlayerCustomPropertyKey.OPEN_HAND_FLG)] = open,
            });
        }

        public void OnStampSwitch(bool on) => c.stampManager?.OnMenuStampSwitch(on);

        public void OnDebugViewInfo() => c.StartRoutine(c.HideGameMenuDialog(true));
    }

    /// <summary>
    /// The menu, leave dialog and life viewer share dialogPanel, where depths 500, 600 and 700 set
    /// their stacking. The rematch and retry dialogs hang on resultOfferPanel instead, so their
    /// depth of 600 orders them within that panel.
    /// </summary>
    private void BuildMenu()
    {
        menuButton = CommonNGUIButton.CreateObject(topPanel.SceneObject, true);
        menuButton.SetLabel(CommonNGUIButton.ImageIndex.MENU);
        menuButton.SetBgImage(CommonNGUIButton.BgIndex.BG_2_R);
        menuButton.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // Measured from the centre: half the width to the left, then 74 back in. A width of 720
        // would give x = -360 + 74 = -286.
        menuButton.Transform.LocalPosition = new Vector3(-(UIRoot.SCREEN_WIDTH / 2f) + 74, -136, 0);
        menuButton.SetClickAction(() => StartRoutine(ShowGameMenuDialog()));
        menuButton.SetDepth(40);

        menuDialog2 = GameMenuDialog2.CreateObject(dialogPanel.SceneObject, false);
        menuDialog2.Init(() => StartRoutine(HideGameMenuDialog(true)));
        GameMenuDialog2.AddMatchRows(menuDialog2, new MenuHandler(this), EngineBuild.IsDebugBuild);
        menuDialog2.SetDepth(500);

        leaveConfirmDialog = GameLeaveConfirmDialog.CreateObject(dialogPanel.SceneObject);
        leaveConfirmDialog.Init();
        leaveConfirmDialog.SetDepth(600);

        rematchConfirmDialog = GameRematchConfirmDialog.CreateObject(resultOfferPanel.SceneObject);
        rematchConfirmDialog.Init();
        rematchConfirmDialog.SetDepth(600);

        retryConfirmDialog = GameRetryConfirmDialog.CreateObject(resultOfferPanel.SceneObject);
        retryConfirmDialog.Init();
        retryConfirmDialog.SetDepth(600);

        gameLifeViewer = GameLifeViewer.CreateObject(dialogPanel.SceneObject);
        gameLifeViewer.Init();
        gameLifeViewer.SetDepth(700);
    }

    public IEnumerator ShowGameMenuDialog()
    {
        if (menuDialog2 == null) yield break;
        menuDialog2.SceneObject.SetActive(true);
        // The show step is handed over as a delegate, so the menu's animation does not begin until
        // ShowOver calls it. The object is activated beforehand.
        yield return ShowOver(() => menuDialog2.Show(0.3f));
    }

    /// <summary>
    /// Pass true when the player returns to the table, which clears the dimming alongside the
    /// menu's hide. Pass false when another dialog follows, so the dimming stays up between the
    /// two. The menu button is enabled again only after the hide has finished.
    /// </summary>
    public IEnumerator HideGameMenuDialog(bool fadeFlg)
    {
        if (menuDialog2 == null) yield break;
        if (fadeFlg)
        {
            nguiFade?.Fade(0f, 0.3f, 0f);
            fadeObj?.Fade(0f, 0.3f, 0f);
        }
        yield return menuDialog2.Hide(0.3f);
        menuButton?.SetClickActionEnable(true);
    }

    private IEnumerator MenuToYakuList()
    {
        yield return HideGameMenuDialog(false);
        yield return ShowYakuListDialog();
    }

    /// <summary>The menu's leave row: the confirmation; leaving during a match against a person is a loss.</summary>
    private IEnumerator MenuToLeave()
    {
        yield return HideGameMenuDialog(false);
        if (leaveConfirmDialog == null) yield break;
        // Both handlers are set again on each opening, before Show, so they are in place by the
        // time the player can press a button.
        leaveConfirmDialog.SetOnLeave(() =>
        {
            if (pcm.client.CurrentRoom is { } room) BlockRoom(room.Name);
            nguiFade?.Fade(0f, 0.3f, 0f);
            DimTable(0.4f, 0.3f);
            StartRoutine(leaveConfirmDialog.Hide());
            // The pattern covers both turn states, so the loss is recorded only for a seated
            // player, against a non-CPU opponent, while a turn is running. A spectator, or a
            // player leaving in another state, gets no forced result. This must run before
            // ChangeState below, because it reads the current state.
            if (IsSeated && !cpuPlayFlg && state is State.MY_TURN or State.ENEMY_TURN)
            {
                roundDataManager.GetTargetPlayerResultData(PlayerType.MY).forceGameResultType = Constants.GameResultType.LOSE;
            }
            ChangeState(State.LEAVE_GAME);
        });
        // Cancelling lifts both fades that were left up when the menu closed with fadeFlg false.
        leaveConfirmDialog.SetOnCansel(() =>
        {
            nguiFade?.Fade(0f, 0.3f, 0f);
            fadeObj?.Fade(0f, 0.3f, 0f);
            StartRoutine(leaveConfirmDialog.Hide());
        });
        yield return leaveConfirmDialog.Show();
    }

    /// <summary>Where the local user sits, as this table's hands need it.</summary>
    internal TableSeatView SeatView()
    {
        var mine = myPlayerData;
        var player2 = pgm.playerData2;
        // Stays true when seat two is empty, so the view then reports an open hand. With a second
        // player present, that player's own property is consulted.
        var open = true;
        if (player2 != null) GamePlayerData.GetCustomProperties(player2.GetPlayerCustomProperties(), AppConstants.PlayerCustomPropertyKey.OPEN_HAND_FLG, ref open);
        // A null myPlayerData compares as not seated, which is what makes the null-forgiving
        // access in the next statement valid.
        var seated = mine?.isPlayer() == true;
        return new TableSeatView(seated, seated && mine!.userId == pgm.player1UserId, seated || mine?.state == GamePlayerData.State.SPECTATOR,
            player2 != null, open);
    }

    /// <summary>
    /// Needs the table object, panels, hand viewers, field viewer and koikoi dialog to exist
    /// already. Order matters inside too: both background renderers come before
    /// roundEffect.SetRound, which receives them, and the timer comes before koikoiDialog gets it.
    /// </summary>
    private void BuildOverlays()
    {
        // Each hand receives the method rather than a result, so a later call sees the seats as
        // they are at that moment.
        foreach (var hand in dicHandViewer.Values) hand.seatSource = SeatView;
        fieldCardViewer.shakeCameraObj = cameras?.TableCamera.SceneObject;

        var bg = new SceneObject("TableBg", tableObj) { Layer = tableObj.Layer };
        nowBgSp = bg.AddComponent<SpriteRenderer>();
        nowBgSp.sortingLayerName = ConstantsSortingLayerName.BACK_GROUND;
        bg.AddComponent<TableBackgroundCover>();
        var bg2 = new SceneObject("TableBgNext", tableObj) { Layer = tableObj.Layer };
        bg2.AddComponent<TableBackgroundCover>();
        nextBgSp = bg2.AddComponent<SpriteRenderer>();
        nextBgSp.sortingLayerName = ConstantsSortingLayerName.BACK_GROUND;
        // Sorted above the current background but fully transparent, so it covers nothing until
        // its alpha is raised.
        nextBgSp.sortingOrder = 1;
        nextBgSp.alpha = 0f;

        effectManager = GameEffectManager.CreateObject(tablePanel.SceneObject);
        effectManager.Transform.LocalScale = Vector3.One * 1.3f;
        timeLimitViewer = GameTimeLimitIconViewer.CreateObject(tablePanel.SceneObject);
        timeLimitViewer.Init(10);
        timeLimitViewer.Transform.LocalPosition = GameUserInfoObject.TYPE_MY_POS;
        timeLimitViewer.SetDepth(15);
        koikoiDialog.SetTimeLimit(timeLimitViewer);

        selectCardActionViewer = GameSelectCardActionViewer.CreateObject(dialogPanel.SceneObject);
        // Both play callbacks lead to the same method. The cancel callback acts only while a card
        // is selected.
        selectCardActionViewer.Init(PlaySelectedCard, PlaySelectedCard, () =>
        {
            if (OnInputEventGetSelectCard() != null) OnInputEventCancelSelectHandCard();
        });
        selectCardActionViewer.SetDepth(10);

        roundEffect = RoundEffectObject.CreateObject(tablePanel.SceneObject);
        roundEffect.SetRound(1, nowBgSp, nextBgSp);
        roundViewer = RoundViewer.CreateObject(topPanel.SceneObject);
        foreach (var type in Enum.GetValues<GameLightObj.LightType>()) dicGameLight[type] = GameLightObj.CreateObject(tableObj, type, true);

        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            // Must exist before Label is called for this side, since Label indexes it directly and
            // would throw on a missing key.
            dicWinningLabel[side] = new Dictionary<YakuType, WinningLabel>();
            var mon = GameGetMonViewer.CreateObject(tablePanel.SceneObject, false);
            mon.Init(side);
            dicGetMonViewer[side] = mon;
            var chain = GameWinningChainViewer.CreateObject(tablePanel.SceneObject, false);
            chain.Init(side);
            dicWinningChainViewer[side] = chain;
        }

        userIconCursor = CommonNGUISprite.CreateObject(tablePanel.SceneObject, true);
        userIconCursor.Init(HanafudaUtil.LoadResourceAtlas("UI"), "facebord_frame");
        userIconCursor.SceneObject.Name = USER_ICON_SURSOR_NAME;
        // The starting colour matters to MoveTurnCursor, which reads the sprite's alpha to choose
        // between fading in and sliding.
        userIconCursor.SetColor(UiKitObjects.ClearWhite);
        userIconCursor.SetDepth(USER_ICON_CURSOR_DEPTH);
        // The negative y scale flips the frame vertically.
        userIconCursor.Transform.LocalScale = new Vector3(0.8f, -0.8f, 1f);

        winnerUserIcon = CommonNGUITexture.CreateObject(tablePanel.SceneObject);
        winnerUserIcon.SceneObject.Name = "WinnerUserIcon";
        winnerUserIcon.Init(null, USER_ICON_CURSOR_DEPTH);
        winnerUserIcon.SetSize(128, 128);
        winnerUserIcon.SetAlpha(0f);
        winnerUserIcon.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The frame pieces: the top one hangs above the usable top edge, the bottom one below the bottom edge.</summary>
    private void BuildFrame()
    {
        // The pivot decides which way the art extends from the anchor: a bottom pivot at the top
        // edge makes it grow upward, a top pivot at the bottom edge downward. Position is assigned
        // last, so it holds whatever the sizing and pivot calls did before.
        CommonNGUISprite Piece(string name, UIWidget.Pivot pivot, int y)
        {
            var piece = CommonNGUISprite.CreateObject(tablePanel.SceneObject, true);
            piece.Init(HanafudaUtil.LoadResourceAtlas(UiArt.AtlasName), name);
            piece.SceneObject.Name = name;
            piece.GetSprite().MakePixelPerfect();
            piece.SetPivot(pivot);
            piece.SetDepth(9);
            piece.Transform.LocalPosition = new Vector3(0, y, 0);
            return piece;
        }
        spTopBg = Piece(AppConstants.UI_TOP_BG_SP_NAME, UIWidget.Pivot.Bottom, UIMyAnchor.GetTopAnchorY());
        spBottomBg = Piece(AppConstants.UI_BOTTOM_BG_SP_NAME, UIWidget.Pivot.Top, UIMyAnchor.GetBottomAnchorY());
    }

    /// <summary>The action bar's play buttons: the selected card is played onto itself (the take-out rules choose).</summary>
    private void PlaySelectedCard()
    {
        var card = OnInputEventGetSelectCard();
        if (card != null) OnInputEventTakeOutCard(card, card, TakeOutType.TAKEOUT_TYPE_SELECT);
    }

    // ---------------------------------------------------------------- yaku labels

    private WinningLabel Label(PlayerType side, YakuType yaku)
    {
        // One label is kept per side and yaku, and later updates reuse it. A click on it opens the
        // detail dialog for that same pair.
        if (!dicWinningLabel[side].TryGetValue(yaku, out var label))
        {
            label = WinningLabel.CreateObject(tablePanel.SceneObject, side, yaku,
                (p, y) => StartRoutine(ShowYakuDetailDialog(p, y)), true);
            dicWinningLabel[side][yaku] = label;
        }
        return label;
    }

    /// <summary>
    /// Shows the side's labels for its evaluation: yaku and reaches, counts, nullified ones, in their columns, each
    /// column in the yaku table's order.
    /// </summary>
    private void UpdateYakuLabels(PlayerType side, List<WinningHandData> list, bool effect)
    {
        // Collects the yaku whose labels stay visible; each existing label not in it is hidden
        // further down.
        var shown = new HashSet<YakuType>();
        var ribbonDone = false;
        foreach (var entry in list)
        {
            // Only a completed ribbon yaku counts here; a mere reach leaves the flag false.
            if (!entry.reachFlg && entry.type is YakuType.AKA_AO_TAN or YakuType.AKA_TAN or YakuType.AO_TAN) ribbonDone = true;
            Label(side, entry.type).SetData(entry, effect);
            shown.Add(entry.type);
        }
        var pile = dicGetCardViewer[side].dicCardList;
        foreach (var (cardType, yaku) in new[] { (CardType.CARD_TYPE_TANE, YakuType.TANE), (CardType.CARD_TYPE_TAN, YakuType.TAN), (CardType.CARD_TYPE_KASU, YakuType.KASU) })
        {
            if (!pile.TryGetValue(cardType, out var row) || row.Count == 0) continue;
            // The plain count is written only if no yaku or reach entry has filled this label.
            // With three TANE cards and no TANE entry, the label gets the count 3.
            if (!shown.Contains(yaku)) Label(side, yaku).SetCountData(row.Count, effect);
            // With a ribbon yaku completed, the TAN count is not added, so its label is hidden
            // below. If TAN itself is in the evaluation, it was added in the first loop and
            // remains visible.
            if (yaku != YakuType.TAN || !ribbonDone) shown.Add(yaku);
        }
        // The labels follow each other column by column, each column in the yaku table's order, not in the order
        // this table happened to make them: a table built from a snapshot, one that watched the whole round and the
        // master's look the same.
        var strip = new List<WinningLabel>();
        // Column indexes outside 0 to 3 are clamped, so 5 lands in column 3. Ties within a column
        // fall back to the enum's order.
        foreach (var (yaku, label) in dicWinningLabel[side]
                     .OrderBy(kv => Math.Clamp(YakuManager.GetYakuDataInfo(kv.Key).labelPosIndex, 0, 3)).ThenBy(kv => kv.Key))
        {
            if (!shown.Contains(yaku))
            {
                label.SetHide();
                continue;
            }
            strip.Add(label);
        }
        WinningLabel.PlaceRow(side, strip);
        // Runs after every SetData call above, so the nullified look is applied on top of the
        // fresh data.
        foreach (var entry in list)
        {
            if (entry.ruleNgFlg) Label(side, entry.type).SetNgData(side);
        }
        // Covers both sides whichever one was updated, because a capture by one player can spoil
        // the other's reach. For other = MY, the enemy's reaches are tested against the player's
        // captured pile.
        foreach (var other in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            var owner = Other(other);
            foreach (var entry in dicWinningData[owner])
            {
                if (entry.reachFlg && entry.CheckHasWinningNeedCards(matchRules, dicGetCardViewer[other].dicCardList)
                    && dicWinningLabel[owner].TryGetValue(entry.type, out var label))
                {
                    label.SetNgData(owner);
                }
            }
        }
    }

    // ---------------------------------------------------------------- labels of the players

    private IEnumerator ShowPlayerLabels()
    {
        // The show animations are started without being awaited, so this coroutine ends on its
        // first step while they are still running.
        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            var mon = dicGetMonViewer[side];
            mon.SceneObject.SetActive(true);
            mon.SetMonValue(roundDataManager.GetTargetPlayerResultData(side).getMonNum);
            StartRoutine(mon.Show(0.3f));
        }
        SetWinningChainViewer();
        foreach (var chain in dicWinningChainViewer.Values)
        {
            chain.SceneObject.SetActive(true);
            StartRoutine(chain.Show(0.3f));
        }
        yield break;
    }

    /// <summary>Fills both win-streak labels: the own seat's streak on MY (a spectator: seat 2's).</summary>
    public void SetWinningChainViewer()
    {
        // Without local player data, the labels keep their earlier values.
        if (myPlayerData == null) return;
        // A user with no stored info counts as a streak of 0.
        int Streak(string id) => GlobalData.instance.GetUserInfo(id)?.GetChainWinNum(GlobalData.instance.gameMode, roundDataManager.roundType) ?? 0;
        dicWinningChainViewer[PlayerType.MY].SetNumValue(Streak(SideUserId(PlayerType.MY)));
        dicWinningChainViewer[PlayerType.ENEMY].SetNumValue(Streak(SideUserId(PlayerType.ENEMY)));
    }

    /// <summary>
    /// Exactly one side is lit: true turns MY on and ENEMY off, false the reverse.
    /// </summary>
    private void SetLights(bool my)
    {
        if (dicGameLight.TryGetValue(GameLightObj.LightType.MY, out var m)) m.SetView(my, true);
        if (dicGameLight.TryGetValue(GameLightObj.LightType.ENEMY, out var e)) e.SetView(!my, true);
    }

    // ---------------------------------------------------------------- player panels

    /// <summary>The turn cursor over the panel of the side whose turn begins (fades in the first time, slides after).</summary>
    private IEnumerator MoveTurnCursor(PlayerType side)
    {
        if (userIconCursor == null || !dicUserInfoObj.TryGetValue(SideUserId(side), out var panel)) yield break;
        // Recorded before the animation, so LateUpdate already knows the target panel if the width
        // changes during the slide.
        _cursorPanel = panel;
        _cursorPlacedForWidth = UIRoot.manualWidth;
        if (userIconCursor.sp.alpha > 0.1f) yield return GameEffectManager.MoveCursor(userIconCursor, panel.SceneObject);
        else yield return GameEffectManager.ShowCursor(userIconCursor, panel.SceneObject);
    }

    private GameUserInfoObject? _cursorPanel;
    /// <summary>
    /// Canvas width the cursor was last placed for. LateUpdate compares it with the current width
    /// to detect a resize.
    /// </summary>
    private int _cursorPlacedForWidth = -1;

    /// <summary>
    /// A resized window moves the players' panels to the new canvas edges: once neither slides, the turn cursor goes
    /// with the panel it marks.
    /// </summary>
    protected override void LateUpdate()
    {
        if (userIconCursor == null || _cursorPanel == null || _cursorPanel.IsBeingDestroyed || _cursorPlacedForWidth == UIRoot.manualWidth) return;
        // Returning here leaves the stored width unchanged, so the check repeats next frame. Going
        // from 1080 to 1280, the cursor waits until the panel reports 1280 and no tween is enabled
        // on either object, then jumps once and stores 1280.
        if (_cursorPanel.placedForWidth != UIRoot.manualWidth || userIconCursor.SceneObject.GetComponent<MyTween>() is { Enabled: true }
            || _cursorPanel.SceneObject.GetComponent<MyTween>() is { Enabled: true }) return;
        _cursorPlacedForWidth = UIRoot.manualWidth;
        userIconCursor.Transform.LocalPosition = GameEffectManager.CursorPlace(_cursorPanel.SceneObject);
    }

    /// <summary>
    /// The marked panel is not cleared, so LateUpdate keeps following it after a resize even while
    /// the cursor is hidden.
    /// </summary>
    private IEnumerator HidePlayerIconCursor()
    {
        if (userIconCursor != null) yield return GameEffectManager.HideCursor(userIconCursor);
    }
}
