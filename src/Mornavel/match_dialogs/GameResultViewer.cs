using System.Collections;
using System.Numerics;
using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using Mornavel.Ui.Widgets.Dialogs;
using Mornavel.Ui.Widgets.Life;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;
using RoundData = Mornavel.Rules.GameRoundDataManager.RoundData;

namespace Mornavel.MatchDialogs;

/// <summary>
/// The end of every round and of the match on the match screen, and the one place the round score is computed.
/// After a round it shows the counted yaku row by row with the doublings and the total, then the running totals
/// board; after the last round a beaten seated player also sees the lives the match costs go dark (a display
/// only: the held count is never changed here). The controller reads <see cref="state"/> and goes on through
/// the one-shot callbacks.
/// <code>
/// var viewer = GameResultViewer.CreateObject(controllerObj);
/// viewer.Init(resultPanel, matchViewSource);
/// var mon = viewer.SetRoundResultState(winningHands, opponentCalledKoiKoi);
/// viewer.onFinishRoundResult += () => viewer.SetTotalResultState(rounds);
/// </code>
/// </summary>
public sealed class GameResultViewer : Component
{
    public enum State
    {
        NONE = 0,
        ROUND_RESULT_START = 1,
        ROUND_RESULT = 2,
        ROUND_RESULT_END = 3,
        ROUND_RESULT_END_WAIT = 4,
        TOTAL_RESULT_START = 5,
        TOTAL_RESULT = 6,
        TOTAL_RESULT_END = 7,
        TOTAL_RESULT_END_WAIT = 8,
        TOTAL_RESULT_LEAVE_ROOM_1 = 9,
        TOTAL_RESULT_LEAVE_ROOM_2 = 10,
    }

    public const int RATE_LABEL_OFFSET = 50;
    public const int LIFE_VIEWER_WIDTH = 400;
    public static readonly Vector3 LIFE_VIEWER_IN_POS = new(0, -(960 / 2 - 50), 0);
    /// <summary>
    /// Where the life display waits: 80 below the visible canvas's bottom, and never above the phone's (the board is
    /// built before the screen's root has fitted a taller canvas).
    /// </summary>
    public static Vector3 LIFE_VIEWER_OUT_POS => new(0, -(Math.Max(UIRoot.manualHeight, CanvasFit.PhoneHeight) / 2 + 80), 0);
    public const int LEAVE_DIALOG_WIDTH = 420;
    public const int LEAVE_DIALOG_HEIGHT = 300;
    public const string LOSE_LIFE_DOWN_TEXT = "敗北したためライフが減りました";
    public const string DRAW_LIFE_DOWN_TEXT = "引き分けのためライフが減りました";
    public const string LEAVE_DIALOG_MSG = "敗北したため部屋から\n退室しました。";
    public const string LEAVE_DIALOG_MSG_DRAW = "引き分けのため\n部屋から退室しました。";
    public const string MON_RATE_TEXT = "７文以上　　　×2";
    public const string KOIKOI_RATE_TEXT = "相手こいこい　×2";
    public const string SUM_MON_FORMAT = "合計 {0}文";
    public const string DEFAULT_LEAVE_LEVEL = "Lobby";
    public static readonly Vector3 ROT_SP_POS = new(640 / 2 - 40, 40 - 960 / 2, 0);

    public static readonly IReadOnlyDictionary<LP, object> LABEL_MON_RATE = RateParam(36, 40);
    public static readonly IReadOnlyDictionary<LP, object> LABEL_KOIKOI_RATE = RateParam(36, 40);
    public static readonly IReadOnlyDictionary<LP, object> LABEL_SUM_MON = RateParam(40, 45);
    public static readonly IReadOnlyDictionary<LP, object> LIFE_MSG_PARAM = new Dictionary<LP, object>
    {
        // White with a dark outline over the dimmed table (black text there read as grey on black), at a size whose
        // line ends short of the slots' "+N" bubble (which stands beside the row's right end and reaches up here).
        [LP.PIVOT] = UIWidget.Pivot.Center,
        [LP.COLOR] = DrawColor.White,
        [LP.EFFECT_OUT_LINE_COLOR] = new DrawColor(0.25f, 0.05f, 0.05f, 1f),
        [LP.SIZE] = 26,
        [LP.WIDTH] = 500,
        [LP.HEIGHT] = 35,
        [LP.DEPTH] = 100,
        [LP.POS] = new Vector3(0, -(960 / 2 - 100), 0),
    };

    public State state { get; private set; } = State.NONE;
    public UIPanel uiPanel = null!;
    public Action? onFinishRoundResult;
    public Action? onFinishTotalResultShow;
    public Action? onFinishTotalResultHide;
    public NGUIFadeObject nguiFadeObj = null!;
    public List<WinningHandData> winningHands = new();
    public readonly List<GameRoundResultGrid> roundResultGrids = new();
    public CommonNGUISprite resultSp = null!;
    public CommonNGUILabel monRateLabel = null!;
    public CommonNGUILabel koikoiRateLabel = null!;
    public CommonNGUILabel sumMonLabel = null!;
    public int getPoint;
    public int totalPoint;
    public bool koikoiFlg;
    public TotalResultNGUIViewer totalResultViewer = null!;
    public List<RoundData> roundDataList = new();
    public CommonNGUISprite rotSp = null!;
    public SceneObject rotSpObj = null!;
    public CommonNGUILifeViewer lifeViewer = null!;
    public CommonNGUILabel lifeMsgLabel = null!;
    public CommonNGUIDialog leaveDialog = null!;
    public string leaveLoadLevel = DEFAULT_LEAVE_LEVEL;

    /// <summary>What the leave notice does once tapped (or timed out); the match screen may replace it (tests do).</summary>
    public Action<string>? onLeaveLoadLevel;

    public static GameResultViewer CreateObject(SceneObject parentObj)
    {
        var go = UiKitObjects.Child(nameof(GameResultViewer), parentObj);
        go.Transform.LocalPosition = Vector3.Zero;
        return go.AddComponent<GameResultViewer>();
    }

    private static ServerConstantsData serverConstants => GlobalData.instance.serverConstantsData;

    public void Init(UIPanel uiPanel, IMatchViewSource view)
    {
        this.uiPanel = uiPanel ?? throw new ArgumentNullException(nameof(uiPanel));
        var panel = uiPanel.SceneObject;
        nguiFadeObj = NGUIFadeObject.CreateObject(panel, true);
        nguiFadeObj.SetAlpha(0f);
        nguiFadeObj.SceneObject.SetActive(false);
        roundResultGrids.Clear();

        resultSp = CommonNGUISprite.CreateObject(panel, false);
        resultSp.Init(MatchResultArt.AtlasName, MatchResultArt.Draw);
        resultSp.SetDepth(100);
        monRateLabel = RateLabel(panel, LABEL_MON_RATE);
        koikoiRateLabel = RateLabel(panel, LABEL_KOIKOI_RATE);
        sumMonLabel = RateLabel(panel, LABEL_SUM_MON);

        totalResultViewer = TotalResultNGUIViewer.CreateObject(panel);
        totalResultViewer.Init(view);

        rotSpObj = UiKitObjects.Child(nameof(rotSpObj), panel);
        rotSpObj.Transform.LocalPosition = ROT_SP_POS;
        rotSp = CommonNGUISprite.CreateObject(rotSpObj, true);
        rotSp.Init(UiArt.AtlasName, "loading");
        rotSp.SetColor(UiKitObjects.ClearWhite);
        rotSp.SetDepth(99);
        rotSp.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        var spin = MyTween.Add(rotSpObj, 1f, 0f, MyTween.Loop.LOOP);
        spin.OnStart = () => rotSpObj.Transform.LocalEulerAngles = Vector3.Zero;
        spin.Rotate(new Vector3(0, 0, -359), MyTween.EaseLiner);

        lifeViewer = CommonNGUILifeViewer.CreateObject(panel, true);
        lifeViewer.Init(0, Math.Max(1, serverConstants.ticketRecoveryMax));
        lifeViewer.updateFlg = false;
        lifeViewer.SetWidth(LIFE_VIEWER_WIDTH, CommonNGUILifeViewer.WIDTH_SCALE_MAX);
        lifeViewer.SetDepth(200);
        lifeViewer.Transform.LocalPosition = LIFE_VIEWER_OUT_POS;

        lifeMsgLabel = CommonNGUILabel.CreateObject(panel, true);
        lifeMsgLabel.SetParam(LIFE_MSG_PARAM);
        lifeMsgLabel.SetAlpha(0f);

        leaveDialog = CommonNGUIDialog.CreateObject(panel, false);
        leaveDialog.Init(true, CommonNGUIDialog.BG_ALPHA_LIMIT);
        leaveDialog.SetDepth(101);
        leaveDialog.SetMessage(LEAVE_DIALOG_MSG);
        leaveDialog.SetSize(LEAVE_DIALOG_WIDTH, LEAVE_DIALOG_HEIGHT, false);
        leaveDialog.SetHitSize(UIRoot.manualWidth, UIRoot.manualHeight);

        state = State.TOTAL_RESULT_END_WAIT;
    }

    private static CommonNGUILabel RateLabel(SceneObject panel, IReadOnlyDictionary<LP, object> param)
    {
        var l = CommonNGUILabel.CreateObject(panel, false);
        l.SetParam(param);
        return l;
    }

    /// <summary>
    /// The round score: the counted yaku (reaches and rule-voided ones skipped) summed with their extra cards,
    /// doubled when the sum is 7 or more, doubled again when the scorer's opponent called koi-koi. Starts the
    /// round result and returns the score (0 for a drawn round, given as null).
    /// </summary>
    public int SetRoundResultState(List<WinningHandData>? winningHands, bool koikoiFlg)
    {
        totalPoint = CalcRoundScore(winningHands, koikoiFlg, out var counted, out getPoint);
        this.koikoiFlg = koikoiFlg;
        this.winningHands = counted;
        SetState(State.ROUND_RESULT_START);
        return totalPoint;
    }

    /// <summary>The round score rule alone, with the counted yaku and the undoubled sum.</summary>
    public static int CalcRoundScore(IEnumerable<WinningHandData>? hands, bool koikoiFlg, out List<WinningHandData> counted, out int sum)
    {
        counted = new List<WinningHandData>();
        sum = 0;
        foreach (var h in hands ?? Enumerable.Empty<WinningHandData>())
        {
            if (h == null || h.reachFlg || h.ruleNgFlg) continue;
            counted.Add(h);
            sum += GameRoundResultGrid.YakuPoint(h);
        }
        return sum * (sum > 6 ? 2 : 1) * (koikoiFlg ? 2 : 1);
    }

    public void SetTotalResultState(List<RoundData> roundDataList)
    {
        this.roundDataList = roundDataList ?? throw new ArgumentNullException(nameof(roundDataList));
        SetState(State.TOTAL_RESULT_START);
    }

    public void HideTotalResutl() => SetState(State.TOTAL_RESULT_END);

    public void TotalResult2LeaveRoom(string loadLevel)
    {
        if (state != State.TOTAL_RESULT) return;
        leaveLoadLevel = loadLevel;
        SetState(State.TOTAL_RESULT_LEAVE_ROOM_1);
    }

    public void ShowRotSp() => rotSp.Fade(1f, 0.15f);

    public void HideRotSp() => rotSp.Fade(0f, 0.15f);

    public IEnumerator ShowLifeViewer()
    {
        MyTween.Add(lifeViewer.SceneObject, 0.15f, 0f, MyTween.Loop.ONCE).Move(LIFE_VIEWER_IN_POS);
        yield return new WaitSeconds(0.25);
    }

    public IEnumerator HideLifeViewer()
    {
        MyTween.Add(lifeViewer.SceneObject, 0.15f, 0f, MyTween.Loop.ONCE).Move(LIFE_VIEWER_OUT_POS);
        lifeMsgLabel.Fade(0f, 0.15f);
        yield return new WaitSeconds(0.25);
    }

    /// <summary>The notice that the beaten player left: continues after a tap or by itself 2 s later.</summary>
    public void ViewTotalResult2LeaveRoomMsgDialog(bool drawFlg)
    {
        leaveDialog.SetUpdateHideTimer(2f);
        StartRoutine(leaveDialog.ShowCoroutine(0.3f, drawFlg ? LEAVE_DIALOG_MSG_DRAW : LEAVE_DIALOG_MSG, OnLeaveDialog));
    }

    private void OnLeaveDialog()
    {
        if (onLeaveLoadLevel != null)
        {
            onLeaveLoadLevel(leaveLoadLevel);
            return;
        }
        SoundManager.instance.PlayBgm(SoundManager.BgmType.OTHER, 0.75f);
        AdManagerMornavel.instance.SetVisibleBunner(true);
        TransitonController.LoadLevel(leaveLoadLevel, true, 0.5f);
    }

    private void SetState(State next)
    {
        state = next;
        StartState();
    }

    private Routine? _routine;

    private void StartState()
    {
        IEnumerator? body = state switch
        {
            State.ROUND_RESULT_START => StartRoundResultAnimetion(),
            State.ROUND_RESULT => StartRoundResult(),
            State.ROUND_RESULT_END => StartRoundResultEndAnimetion(),
            State.TOTAL_RESULT_START => StartTotalResultAnimetion(),
            State.TOTAL_RESULT => StartTotalResult(),
            State.TOTAL_RESULT_END => StartTotalResultEndAnimetion(),
            State.TOTAL_RESULT_LEAVE_ROOM_1 => StartTotalResultLeaveRoomAnimetion(),
            _ => null,
        };
        if (body == null) return;
        if (_routine != null && !_routine.IsDone) StopRoutine(_routine);
        _routine = StartRoutine(body);
    }

    private static void Invoke(ref Action? callback)
    {
        var a = callback;
        callback = null;
        a?.Invoke();
    }

    private IEnumerator StartRoundResultAnimetion()
    {
        foreach (var g in roundResultGrids) g.DestroyObject();
        roundResultGrids.Clear();
        lifeViewer.Transform.LocalPosition = LIFE_VIEWER_OUT_POS;
        nguiFadeObj.SceneObject.SetActive(true);
        nguiFadeObj.Fade(1f, 0.3f, 0f);
        yield return new WaitSeconds(0.5);

        if (winningHands.Count == 0)
        {
            SoundManager.instance.PlaySe(SoundManager.SeType.TAKE_OUT_CARD, 1f, 0f, true);
            resultSp.SetColor(UiKitObjects.ClearWhite);
            resultSp.SceneObject.SetActive(true);
            resultSp.Fade(0f, 1f, 0.3f);
            yield return new WaitSeconds(0.3);
        }
        else
        {
            var n = winningHands.Count;
            for (var k = 0; k < n; k++)
            {
                var row = GameRoundResultGrid.CreateObject(uiPanel.SceneObject);
                row.Init(winningHands[k], k, n);
                row.StartRoutine(row.StartViewAnimetion());
                roundResultGrids.Add(row);
                yield return new WaitSeconds(0.15);
            }
            foreach (var row in roundResultGrids)
                while (!row.animeEndFlg) yield return null;

            var p = RateLinePos(n);
            if (getPoint >= 7)
            {
                yield return new WaitSeconds(0.2);
                ShowLine(monRateLabel, MON_RATE_TEXT, p);
                p.Y -= RATE_LABEL_OFFSET;
            }
            else
            {
                monRateLabel.SceneObject.SetActive(false);
            }
            if (koikoiFlg)
            {
                yield return new WaitSeconds(0.2);
                ShowLine(koikoiRateLabel, KOIKOI_RATE_TEXT, p);
                p.Y -= RATE_LABEL_OFFSET;
            }
            else
            {
                koikoiRateLabel.SceneObject.SetActive(false);
            }
            yield return new WaitSeconds(0.2);
            ShowLine(sumMonLabel, string.Format(System.Globalization.CultureInfo.InvariantCulture, SUM_MON_FORMAT, totalPoint), p);
            resultSp.SceneObject.SetActive(false);
        }
        rotSp.Fade(1f, 0.15f);
        yield return new WaitSeconds(0.15);
        SetState(State.ROUND_RESULT);
    }

    /// <summary>Where the first doubling line goes: x 284, 102.5 below the centre line of the last of n rows.</summary>
    public static Vector3 RateLinePos(int n) => new(284, -42.5f * n + 50 - 60, 0);

    private static void ShowLine(CommonNGUILabel label, string text, Vector3 pos)
    {
        SoundManager.instance.PlaySe(SoundManager.SeType.TAKE_OUT_CARD, 1f, 0f, true);
        label.SetParam(LP.TEXT, text);
        label.SetParam(LP.POS, pos);
        label.SetAlpha(1f);
        label.SceneObject.SetActive(true);
    }

    /// <summary>How long the round result stays up once complete (a review scene holds it longer).</summary>
    public float roundResultHoldTime = 1.0f;

    private IEnumerator StartRoundResult()
    {
        yield return new WaitSeconds(roundResultHoldTime);
        UiKitObjects.ClearTween(resultSp.sp.SceneObject);
        resultSp.SceneObject.SetActive(false);
        foreach (var l in new[] { monRateLabel, koikoiRateLabel, sumMonLabel })
        {
            UiKitObjects.ClearTween(l.textLabel.SceneObject);
            l.SceneObject.SetActive(false);
        }
        SetState(State.ROUND_RESULT_END);
    }

    private IEnumerator StartRoundResultEndAnimetion()
    {
        foreach (var g in roundResultGrids) g.DestroyObject();
        roundResultGrids.Clear();
        rotSp.Fade(0f, 0.15f);
        yield return new WaitSeconds(0.15);
        state = State.ROUND_RESULT_END_WAIT;
        Invoke(ref onFinishRoundResult);
    }

    private IEnumerator StartTotalResultAnimetion()
    {
        totalResultViewer.SetData(roundDataList);
        yield return totalResultViewer.Show();
        if (totalResultViewer.IsShowLifeViewer())
        {
            // The server took the match's lives when it started, and its answers since hold the count after them:
            // the display starts from the count before the match and goes dark down to the server's own count.
            var held = UserData.instance.userTicketData.hasTicketNum;
            var before = held + serverConstants.GetUsedTicketNum(GlobalData.instance.gameRoundType);
            foreach (var slot in lifeViewer.lifeObjList) slot.SetLightNoneAnime(false);
            lifeViewer.SetLifeNum(before, Math.Max(1, serverConstants.ticketRecoveryMax));
            MyTween.Add(lifeViewer.SceneObject, 0.2f, 0f, MyTween.Loop.ONCE).Move(LIFE_VIEWER_IN_POS);
            lifeViewer.SetLightUp();
            yield return new WaitSeconds(0.5);
            yield return StartSubLifeViewer(totalResultViewer.IsDraw());
            yield return new WaitSeconds(0.5);
        }
        rotSp.Fade(1f, 0.15f);
        yield return new WaitSeconds(1.5);
        SetState(State.TOTAL_RESULT);
        Invoke(ref onFinishTotalResultShow);
    }

    /// <summary>Puts out as many lights as the match length costs, one count sound each, 0.05 s apart.</summary>
    public IEnumerator StartSubLifeViewer(bool drawFlg)
    {
        var n = serverConstants.GetUsedTicketNum(GlobalData.instance.gameRoundType);
        lifeMsgLabel.SetParam(LP.TEXT, drawFlg ? DRAW_LIFE_DOWN_TEXT : LOSE_LIFE_DOWN_TEXT);
        lifeMsgLabel.Fade(1f, 0.3f);
        var shown = lifeViewer.lifeNum;
        for (var i = 1; i <= n; i++)
        {
            lifeViewer.UpdateLight(shown - i);
            SoundManager.instance.PlaySe(SoundManager.SeType.COUNT, 1f, 0f, true);
            yield return new WaitSeconds(0.05);
        }
        yield return new WaitSeconds(0.3);
    }

    private IEnumerator StartTotalResult()
    {
        yield return null;
    }

    private IEnumerator StartTotalResultEndAnimetion()
    {
        rotSp.Fade(0f, 0.15f);
        StartRoutine(totalResultViewer.Hide());
        nguiFadeObj.Fade(0f, 0.3f, 0f);
        yield return new WaitSeconds(0.3);
        state = State.TOTAL_RESULT_END_WAIT;
        Invoke(ref onFinishTotalResultHide);
    }

    private IEnumerator StartTotalResultLeaveRoomAnimetion()
    {
        rotSp.Fade(0f, 0.15f);
        yield return totalResultViewer.Hide();
        state = State.TOTAL_RESULT_LEAVE_ROOM_2;
    }

    private static Dictionary<LP, object> RateParam(int size, int height) => new()
    {
        [LP.PIVOT] = UIWidget.Pivot.Right,
        [LP.COLOR] = DrawColor.White,
        [LP.SIZE] = size,
        [LP.WIDTH] = 300,
        [LP.HEIGHT] = height,
        [LP.DEPTH] = 100,
    };
}
