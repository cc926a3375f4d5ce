/*
 * Builds a complete match table without a room or a server and plays a fixed script on it. Build
 * creates the cameras and the controller, and Setup then makes the views, fills the deck with the
 * whole catalogue and starts Script as its last step. Script waits for moments counted from its
 * own start and drives the views through deal, turn, capture, labels, cut-in and month change. The
 * static class holds the moments and the cards, and the controller keeps its views in public
 * fields that a caller can inspect. The card lists and the times depend on each other, so change
 * them together.
 */
using System.Collections;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Layout;
using static Mornavel.Match.Controller.GameController;

namespace Mornavel.Table;

/// <summary>
/// A developer scene of a whole match table for review, the window tests and the benchmark: the month's
/// background and lights, the round indicator, four player panels (two players, two spectators) with the dealer
/// mark and the info labels, the turn timer and cursor, and a scripted sequence: the deal of 24 cards, the
/// action bar, a strong capture with its knock-back, yaku labels (one with "+2"), a yaku cut-in with its lens
/// flare, and the change to the second month. The moments are constants, so a test can stop at each.
/// </summary>
public static class TableShowcaseScene
{
    public const string SceneName = "WindowTable";

    /// <summary>Seconds from the start of the scene to each moment of the script.</summary>
    public const float DealStart = 0.3f;
    /// <summary>
    /// The pause after each dealt card. The 24 cards take 24 × 0.06 = 1.44 s, so a deal begun at
    /// 0.3 ends near 1.74, ahead of TurnStart at 2.4. Above 2.1 / 24 = 0.0875 the deal would
    /// overrun TurnStart and the turn would begin late.
    /// </summary>
    public const float DealStep = 0.06f;
    public const float TurnStart = 2.4f;
    public const float CaptureStart = 3.2f;
    public const float LabelsStart = 4.5f;
    public const float CutInStart = 5.2f;
    public const float MonthChangeStart = 7.4f;
    /// <summary>
    /// Script does not wait for this moment; it is an end mark for whoever watches the scene. It
    /// leaves 4.1 s after MonthChangeStart for the slide out, the month effect and the slide in.
    /// </summary>
    public const float ScriptEnd = 11.5f;

    /// <summary>Moments worth a picture: the deal half-way, the turn with its timer, the capture's knock-back, the labels, the cut-in, the month change.</summary>
    public const float DealShot = 1.0f;
    /// <summary>
    /// An absolute time that has to stay between TurnStart (2.4) and CaptureStart (3.2), because
    /// the timer and the action bar are told to hide when the capture starts.
    /// </summary>
    public const float PanelsShot = 3.0f;
    /// <summary>
    /// This and the next three are offsets from their own step, so they follow when the step is
    /// moved: 4.0, 4.9, 6.1 and 9.85 s.
    /// </summary>
    public const float CaptureShot = CaptureStart + 0.8f;
    public const float LabelsShot = LabelsStart + 0.4f;
    public const float CutInShot = CutInStart + 0.9f;
    public const float MonthShot = MonthChangeStart + 2.45f;

    /// <summary>What is dealt, in order: (field, my hand, opponent's hand) × 8, as (month, index).</summary>
    public static readonly (int Month, int Index)[] FieldCards = { (3, 1), (1, 1), (4, 1), (5, 1), (7, 1), (8, 1), (9, 1), (11, 1) };
    /// <summary>
    /// Needs at least as many entries as FieldCards, whose length drives the deal loop; the same
    /// holds for EnemyCards. No card may stand in two of the lists, since each is taken out of the
    /// one deck.
    /// </summary>
    public static readonly (int Month, int Index)[] MyCards = { (1, 2), (2, 2), (3, 2), (6, 2), (9, 2), (10, 2), (11, 3), (12, 2) };
    public static readonly (int Month, int Index)[] EnemyCards = { (1, 3), (2, 3), (4, 2), (5, 2), (6, 3), (7, 2), (8, 2), (10, 3) };

    /// <summary>The hand card that captures and its target.</summary>
    public static readonly (int Month, int Index) PlayedCard = (3, 2);
    /// <summary>
    /// Has to be among FieldCards, as PlayedCard has to be among MyCards, so that both are in place
    /// when the capture starts. The two share month 3, which is what makes them a match.
    /// </summary>
    public static readonly (int Month, int Index) TargetCard = (3, 1);

    public const YakuManager.YakuType CutInYaku = YakuManager.YakuType.AKA_AO_TAN;

    /// <summary>
    /// Only the name and the builder are stored here; the table is built when the registered
    /// delegate is called.
    /// </summary>
    public static void Register() => Scenes.Register(SceneName, () => Build());

    /// <summary>Builds the table and starts its script; returns the scene's controller.</summary>
    public static TableShowcaseController Build()
    {
        var cams = SceneCameras.Create();
        cams.TableCamera.camera.backgroundColor = DrawColor.Black;
        // AddComponent takes no arguments, so the cameras are handed over by Setup, which has to
        // run before any field of the controller is used.
        var controller = new SceneObject(nameof(TableShowcaseController)).AddComponent<TableShowcaseController>();
        controller.Setup(cams);
        return controller;
    }
}

/// <summary>The controller of <see cref="TableShowcaseScene"/>: owns the table's views and runs the script.</summary>
public sealed class TableShowcaseController : Component
{
    public SceneCameras cams = null!;
    public SceneObject tableObj = null!;
    public SpriteRenderer bgSp = null!;
    public SpriteRenderer nextBgSp = null!;
    public DeckCardViewer deck = null!;
    public FieldCardViewer field = null!;
    public readonly Dictionary<PlayerType, HandCardViewer> hands = new();
    public readonly Dictionary<PlayerType, GetCardViewer> piles = new();
    public readonly Dictionary<GameLightObj.LightType, GameLightObj> lights = new();
    /// <summary>
    /// In the order of the AddPanel calls in Setup. Script points the cursor at panels[0], so the
    /// local player's panel has to be added first.
    /// </summary>
    public readonly List<GameUserInfoObject> panels = new();
    public readonly Dictionary<PlayerType, GameGetMonViewer> monViewers = new();
    public readonly Dictionary<PlayerType, GameWinningChainViewer> chainViewers = new();
    /// <summary>
    /// Empty until ShowLabels runs at LabelsStart.
    /// </summary>
    public readonly List<WinningLabel> labels = new();
    public RoundViewer roundViewer = null!;
    public RoundEffectObject roundEffect = null!;
    public GameTimeLimitIconViewer timer = null!;
    public CommonNGUISprite cursor = null!;
    public GameSelectCardActionViewer actionBar = null!;
    public GameEffectManager effects = null!;
    public Routine? script;

    /// <summary>
    /// Turns the 1-based pairs of the script into the 0-based enums: (3, 2) becomes (Month)2 and
    /// (MonthIndex)1. The result is taken as non-null, so call it only after Setup has created the
    /// cards.
    /// </summary>
    private static CardObject Card((int Month, int Index) c) =>
        CardObject.GetCardObject((Month)(c.Month - 1), (MonthIndex)(c.Index - 1))!;

    public void Setup(SceneCameras cameras)
    {
        cams = cameras;
        CounterEventManager.instance.Init();
        // The dictionary is static and outlives a scene, so cards of an earlier table are dropped
        // before this table's cards are created.
        CardObject.dicCardData.Clear();

        // Comes before the Background calls, which use this object as their parent.
        tableObj = new SceneObject("Table");
        bgSp = Background("Bg", true);
        nextBgSp = Background("NextBg", false);
        foreach (var type in Enum.GetValues<GameLightObj.LightType>())
        {
            var light = GameLightObj.CreateObject(tableObj, type, true);
            light.SetView(false, false);
            lights[type] = light;
        }

        var sprites = CardSpriteManager.CreateObject(tableObj);
        deck = DeckCardViewer.CreateObject(tableObj, true);
        foreach (var info in CardCatalogue.GetCardInfoList())
        {
            // Every card of the catalogue starts in the deck; Deal later moves 24 of them out, and
            // the rest stay as the pile.
            var card = CardObject.CreateObject(tableObj);
            card.Init(info.month, info.monthIndex, CardObject.CardState.CARD_STATE_DECK, ConstantsSortingLayerName.DECK_CARDS, 0, true,
                Vector3.Zero, sprites, null, true);
            deck.AddCard(card, false, 0f, 0f);
        }
        field = FieldCardViewer.CreateObject(tableObj, true);
        field.Init();
        field.shakeCameraObj = cams.TableCamera.SceneObject;
        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            var hand = HandCardViewer.CreateObject(tableObj, true);
            hand.Init(side, null);
            // Replaces the reading of the room, as there is none here: the user is seated as
            // player 1, so player2Type gives ENEMY, and player 2 is present with an open hand.
            hand.seatSource = () => new TableSeatView(true, true, true, true, true);
            hands[side] = hand;
            var pile = GetCardViewer.CreateObject(tableObj, true);
            pile.Init(side);
            piles[side] = pile;
        }

        var tablePanel = SceneCameras.CreatePanel(cams.Root, "TablePanel", AppConstants.LAYER_NAME_NGUI, 2);
        var uiPanel = SceneCameras.CreatePanel(cams.Root, "UIPanel", AppConstants.LAYER_NAME_NGUI, 1);
        // The top panel hangs from the usable top edge, as the match screen's does.
        var topPanel = SceneCameras.CreatePanel(cams.Root, "TopPanel", AppConstants.LAYER_NAME_NGUI, 3);
        // RoundViewer counts on this height. With the anchor at T, the viewer hangs at T − 210 and
        // its holder is moved by 144 − (T − 210), so the parts end at 144 on the canvas whatever T
        // is.
        topPanel.Transform.LocalPosition = new Vector3(0, UIMyAnchor.GetTopAnchorY(), 0);
        var dialogPanel = SceneCameras.CreatePanel(cams.Root, "DialogPanel", AppConstants.LAYER_NAME_ON_NGUI, 10);
        // Both parents are set before the first AddPanel call and before Script starts, since
        // AddPanel and ShowLabels read them.
        labelsParent = uiPanel.SceneObject;
        panelsParent = uiPanel.SceneObject;

        roundEffect = RoundEffectObject.CreateObject(tablePanel.SceneObject);
        // Started without waiting, so the effect for month 1 runs alongside the rest of the setup
        // and the start of the script.
        StartRoutine(roundEffect.StartRoundNextAnimetion(1, bgSp, nextBgSp));
        roundViewer = RoundViewer.CreateObject(topPanel.SceneObject);
        roundViewer.SetRound(1, 6);
        // Without a tween the viewer is put straight at its shown place, so the first slide to be
        // seen is the one at the month change.
        StartRoutine(roundViewer.SetShow(false));

        AddPanel("showcase_my", "あなた", GameUserInfoObject.Type.MY, 0);
        AddPanel("showcase_enemy", "はなこ", GameUserInfoObject.Type.ENEMY, 0).SetParent(true);
        AddPanel("showcase_spector1", "観戦A", GameUserInfoObject.Type.PLAYER_SPECTOR, 0);
        AddPanel("showcase_spector2", "観戦B", GameUserInfoObject.Type.PLAYER_SPECTOR, 1);
        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            var mon = GameGetMonViewer.CreateObject(uiPanel.SceneObject, false);
            mon.Init(side);
            mon.SetMonValue(side == PlayerType.MY ? 5 : 12);
            mon.SetDepth(20);
            monViewers[side] = mon;
            var chain = GameWinningChainViewer.CreateObject(uiPanel.SceneObject, false);
            chain.Init(side);
            chain.SetNumValue(side == PlayerType.MY ? 0 : 3);
            chain.SetDepth(20);
            chainViewers[side] = chain;
        }

        timer = GameTimeLimitIconViewer.CreateObject(tablePanel.SceneObject);
        timer.Init(10);
        timer.Transform.LocalPosition = GameUserInfoObject.TYPE_MY_POS;
        timer.SetDepth(15);
        cursor = CommonNGUISprite.CreateObject(tablePanel.SceneObject, true);
        cursor.Init("UI", TableArt.CursorName);
        cursor.SetColor(UiKitObjects.ClearWhite);
        cursor.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        cursor.SetDepth(10);

        actionBar = GameSelectCardActionViewer.CreateObject(dialogPanel.SceneObject);
        // No handlers are passed: Script itself shows the bar at TurnStart and hides it at
        // CaptureStart.
        actionBar.Init(null, null, null);
        actionBar.SetDepth(10);

        effects = GameEffectManager.CreateObject(tablePanel.SceneObject);
        effects.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);

        // Last, because Script uses the hands, lights, panels, timer, cursor and effects created
        // above.
        script = StartRoutine(Script());
    }

    private SceneObject labelsParent = null!;
    private SceneObject panelsParent = null!;

    private SpriteRenderer Background(string name, bool active)
    {
        var go = new SceneObject(name, tableObj);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = ConstantsSortingLayerName.BACK_GROUND;
        go.AddComponent<TableBackgroundCover>();
        go.SetActive(active);
        return sr;
    }

    /// <summary>
    /// Initialises the panel with type NONE, then gives it its real type and its slot among panels
    /// of that type; the two spectators use slots 0 and 1.
    /// </summary>
    private GameUserInfoObject AddPanel(string userId, string name, GameUserInfoObject.Type type, int slot)
    {
        var panel = GameUserInfoObject.CreateObject(panelsParent);
        panel.Init(new UserInfoData { userId = userId, userName = name }, GameUserInfoObject.Type.NONE, 0, 0);
        panel.SetDepth(5);
        panel.SetUserType(type, slot);
        panels.Add(panel);
        return panel;
    }

    /// <summary>
    /// Waits until t seconds after startTime rather than for a fixed span, so delays in one step do
    /// not add up over the script. With startTime 10 and t 2.4, a call at 11.8 waits 0.6 s; a call
    /// at 12.5 gets −0.1 and goes on without waiting.
    /// </summary>
    private static IEnumerator WaitUntil(float startTime, float t)
    {
        var wait = startTime + t - EngineTime.realtimeSinceStartup;
        if (wait > 0f) yield return new WaitSeconds(wait);
    }

    private IEnumerator Script()
    {
        // All the moments count from here, when the routine first runs, and not from the call of
        // Build.
        var start = EngineTime.realtimeSinceStartup;
        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            StartRoutine(monViewers[side].Show(0.3f));
            StartRoutine(chainViewers[side].Show(0.3f));
        }
        lights[GameLightObj.LightType.FIELD].SetView(true, true);

        yield return WaitUntil(start, TableShowcaseScene.DealStart);
        // One field card, one of the user's and one of the opponent's per pass. After 1.0 s
        // (DealShot) about 0.7 / 0.06, or 12 of the 24 cards, are out.
        for (var i = 0; i < TableShowcaseScene.FieldCards.Length; i++)
        {
            Deal(Card(TableShowcaseScene.FieldCards[i]), null);
            yield return new WaitSeconds(TableShowcaseScene.DealStep);
            Deal(Card(TableShowcaseScene.MyCards[i]), hands[PlayerType.MY]);
            yield return new WaitSeconds(TableShowcaseScene.DealStep);
            Deal(Card(TableShowcaseScene.EnemyCards[i]), hands[PlayerType.ENEMY]);
            yield return new WaitSeconds(TableShowcaseScene.DealStep);
        }

        yield return WaitUntil(start, TableShowcaseScene.TurnStart);
        lights[GameLightObj.LightType.MY].SetView(true, true);
        lights[GameLightObj.LightType.ENEMY].SetView(false, true);
        StartRoutine(GameEffectManager.ShowCursor(cursor, panels[0].SceneObject));
        StartRoutine(timer.ShowWithSetTime(20f, 0.15f));
        var played = Card(TableShowcaseScene.PlayedCard);
        hands[PlayerType.MY].SetSelect(played);
        StartRoutine(actionBar.ShowHandAction(1));

        yield return WaitUntil(start, TableShowcaseScene.CaptureStart);
        StartRoutine(actionBar.HideHandAction());
        StartRoutine(timer.Hide(true, 0.15f));
        // The card leaves the hand before the field takes it, so that it is not held by both
        // views.
        hands[PlayerType.MY].RemoveCard(played);
        field.TakeOutHandCard2Field(played, Card(TableShowcaseScene.TargetCard), TakeOutType.TAKEOUT_TYPE_SELECT, true);

        yield return WaitUntil(start, TableShowcaseScene.LabelsStart);
        // Copied before the field clears its captured cards, so the list given to the pile does
        // not depend on what the field does with its own.
        var taken = new List<CardObject>(field.fieldGetCards);
        field.ClearGetFieldCard();
        piles[PlayerType.MY].AddCard(taken);
        // Follows the clearing, so the field is laid out without the captured cards.
        field.ResetPosition();
        ShowLabels();

        yield return WaitUntil(start, TableShowcaseScene.CutInStart);
        // Yielded, so the script stays here until the cut-in is over. One that lasts beyond 7.4 s
        // delays the month change, as the next WaitUntil then returns at once.
        yield return effects.PlayEffectStep(GameEffectManager.EffectType.WINNING, (int)TableShowcaseScene.CutInYaku, null);

        yield return WaitUntil(start, TableShowcaseScene.MonthChangeStart);
        // The steps are yielded one after another: the indicator slides out in 0.3 s, the
        // background changes, and SetRound swaps picture and text while the indicator is out of
        // view.
        yield return roundViewer.SetHide(true);
        yield return roundEffect.StartRoundNextAnimetion(2, bgSp, nextBgSp);
        roundViewer.SetRound(2, 6);
        yield return roundViewer.SetShow(true);
    }

    /// <summary>
    /// Moves one card out of the deck, with the deal sound, into the given hand, or onto the field
    /// when hand is null.
    /// </summary>
    private void Deal(CardObject card, HandCardViewer? hand)
    {
        deck.RemoveCard(card);
        SoundManager.instance.PlaySe(SoundManager.SeType.DEAL, 1f, 0f, true);
        if (hand != null)
        {
            hand.AddCard(card, true);
            return;
        }
        field.AddFieldCard(card, -1, true);
    }

    /// <summary>
    /// Meant to run once per table: each call adds five more labels to the list and would lay them
    /// out together with the earlier ones.
    /// </summary>
    private void ShowLabels()
    {
        void Label(PlayerType side, YakuManager.YakuType type, Action<WinningLabel> fill)
        {
            // Created inactive and without a tap handler, so a tap does nothing; SetData or
            // SetCountData in fill activates the label.
            var label = WinningLabel.CreateObject(labelsParent, side, type, null, false);
            label.SetDepth(30);
            fill(label);
            labels.Add(label);
        }
        // Card 3 of months 1 to 7. SetData reads only how many cards it is given, so Take(2) and
        // Take(1) below need not be the yaku's real cards. For TAN the seven cards show as "+2"
        // when successNum is 5.
        var ribbons = Enumerable.Range(1, 7).Select(m => Card((m, 3))).ToList();
        Label(PlayerType.MY, YakuManager.YakuType.TAN, l => l.SetData(new WinningHandData(YakuManager.YakuType.TAN, ribbons, false), true));
        Label(PlayerType.MY, YakuManager.YakuType.TANE, l => l.SetCountData(3, true));
        // A column of three: the animals' column holds two reaches and the count.
        Label(PlayerType.MY, YakuManager.YakuType.INO_SHIKA_CHOU,
            l => l.SetData(new WinningHandData(YakuManager.YakuType.INO_SHIKA_CHOU, ribbons.Take(2).ToList(), true), true));
        Label(PlayerType.MY, YakuManager.YakuType.TUKI_MI,
            l => l.SetData(new WinningHandData(YakuManager.YakuType.TUKI_MI, ribbons.Take(1).ToList(), true), true));
        Label(PlayerType.ENEMY, YakuManager.YakuType.INO_SHIKA_CHOU,
            l => l.SetData(new WinningHandData(YakuManager.YakuType.INO_SHIKA_CHOU, ribbons.Take(2).ToList(), true), true));
        foreach (var side in new[] { PlayerType.MY, PlayerType.ENEMY })
        {
            // Runs after all labels are filled, because PlaceRow measures the widths that their
            // texts have set. It expects the labels column by column, hence the sort by
            // labelPosIndex; yakuType settles the order within a column.
            WinningLabel.PlaceRow(side, labels.Where(l => l.playerType == side)
                .OrderBy(l => l.yakuDataInfo.labelPosIndex).ThenBy(l => l.yakuType).ToList());
        }
    }
}
