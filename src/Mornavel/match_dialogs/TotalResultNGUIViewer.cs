using System.Collections;
using System.Numerics;
using Mornavel.Engine;
using RoundData = Mornavel.Rules.GameRoundDataManager.RoundData;
using LP = Mornavel.CommonNGUILabel.ParamType;

namespace Mornavel;

/// <summary>
/// The running totals of a match, shown after every round: both names, a list with one row per played round
/// and a score board that counts the last round's mon into the winner's total and then shows the standing,
/// or after the last round the result. The left column is always the MY side.
/// </summary>
public sealed class TotalResultNGUIViewer : Component
{
    public static readonly IReadOnlyDictionary<LP, object> PLAYER_1_LABEL_PARAM = NameParam(new Vector3(-112, 370, 0));
    public static readonly IReadOnlyDictionary<LP, object> PLAYER_2_LABEL_PARAM = NameParam(new Vector3(72, 370, 0));
    public static readonly Vector3 TOP_FRAME_POS = new(0, 381, 0);
    public static readonly Vector3 SCROLL_VIEW_POS = new(0, 350, 0);
    public static readonly Vector3 SCORE_VIEWER_POS = new(0, -200, 0);

    public CommonNGUISprite topFrameSp = null!;
    public CommonNGUISprite bottomFrameSp = null!;
    public SceneObject bottomFrameSpObj = null!;
    public TotalResultNGUIScrollView scrollViewer = null!;
    public TotalResultNGUIScoreViewer scoreViewer = null!;
    public CommonNGUILabel player1NameLabel = null!;
    public CommonNGUILabel player2NameLabel = null!;
    public IMatchViewSource view = null!;

    public static TotalResultNGUIViewer CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(TotalResultNGUIViewer), parentObj).AddComponent<TotalResultNGUIViewer>();

    public void Init(IMatchViewSource view)
    {
        this.view = view ?? throw new ArgumentNullException(nameof(view));
        var atlas = HanafudaUtil.LoadResourceAtlas(MatchResultArt.AtlasName);
        topFrameSp = CommonNGUISprite.CreateObject(SceneObject, false);
        topFrameSp.Init(atlas, MatchResultArt.FrameTop);
        topFrameSp.Transform.LocalPosition = TOP_FRAME_POS;
        topFrameSp.SetDepth(51);
        bottomFrameSpObj = UiKitObjects.Child(nameof(bottomFrameSpObj), SceneObject);
        bottomFrameSp = CommonNGUISprite.CreateObject(bottomFrameSpObj, false);
        bottomFrameSp.Init(atlas, MatchResultArt.FrameBottom);
        bottomFrameSp.SetDepth(50);
        player1NameLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        player1NameLabel.SetParam(PLAYER_1_LABEL_PARAM);
        player2NameLabel = CommonNGUILabel.CreateObject(SceneObject, true);
        player2NameLabel.SetParam(PLAYER_2_LABEL_PARAM);

        scrollViewer = TotalResultNGUIScrollView.CreateObject(SceneObject);
        scrollViewer.Transform.LocalPosition = SCROLL_VIEW_POS;
        scrollViewer.Init(view);
        scoreViewer = TotalResultNGUIScoreViewer.CreateObject(SceneObject);
        scoreViewer.Transform.LocalPosition = SCORE_VIEWER_POS;
        scoreViewer.Init(view);
        scoreViewer.SetDepthSp(50);
        scoreViewer.SetDepthNumber(60);
        scoreViewer.SetDepthResultSp(65);
    }

    /// <summary>A copy of the rounds sorted by round, for the list and the score board.</summary>
    public void SetData(IEnumerable<RoundData> roundDataList)
    {
        ArgumentNullException.ThrowIfNull(roundDataList);
        var sorted = roundDataList.OrderBy(r => r.round).ToList();
        scrollViewer.SetData(sorted);
        scoreViewer.SetData(sorted);
    }

    public bool IsShowLifeViewer() => scoreViewer.viewLifeViewerFlg;

    public bool IsDraw() => scoreViewer.drawFlg;

    /// <summary>The name to show for a user in this kind of match, or the default name without a profile.</summary>
    public static string GetUserName(string userId)
    {
        var info = UserInfoData.GetUserInfo(userId);
        return info != null ? info.GetUserName(GlobalData.instance.gameMode) : AppConstants.DEFAULT_USER_NAME;
    }

    /// <summary>The user ids on the left and the right: own seat left for a player, seat 2 left for a spectator.</summary>
    public (string Left, string Right) NameIds() => NameIdsOf(view);

    /// <summary>The user ids on the left and the right columns of the boards for the local member of this match.</summary>
    public static (string Left, string Right) NameIdsOf(IMatchViewSource view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (view.isLocalPlayer)
        {
            var me = view.localUserId;
            return (me, me == view.player1UserId ? view.player2UserId : view.player1UserId);
        }
        if (view.isLocalSpectator) return (view.player2UserId, view.player1UserId);
        return (view.player1UserId, view.player2UserId);
    }

    /// <summary>The board's top edge at its home place: the top frame's or the names' top, whichever is higher.</summary>
    public float topEdgeY =>
        MathF.Max(TOP_FRAME_POS.Y + topFrameSp.sp.height / 2f, ((Vector3)PLAYER_1_LABEL_PARAM[LP.POS]).Y + (int)PLAYER_1_LABEL_PARAM[LP.HEIGHT] / 2f);

    /// <summary>Units kept between the board's top and the advert banner above it.</summary>
    public const float BANNER_MARGIN = 4f;

    /// <summary>
    /// The board's place: at the centre when no advert banner is shown or the screen is tall enough to hold the
    /// banner above the board, else lowered just enough for its frame and names to stand below the banner (on a
    /// screen 960 high the banner covers the top 100 units).
    /// </summary>
    public Vector3 HomePos()
    {
        var overlap = AdManagerMornavel.GetBannerOverlap(topEdgeY + BANNER_MARGIN);
        return new Vector3(0, -MathF.Ceiling(overlap), 0);
    }

    public IEnumerator Show()
    {
        Transform.LocalPosition = HomePos();
        var (left, right) = NameIds();
        player1NameLabel.SetParam(LP.TEXT, TextMarkup.Escape(GetUserName(left)));
        player2NameLabel.SetParam(LP.TEXT, TextMarkup.Escape(GetUserName(right)));
        topFrameSp.SetColor(UiKitObjects.ClearWhite);
        player1NameLabel.SetAlpha(0f);
        player2NameLabel.SetAlpha(0f);
        scrollViewer.Hide();
        scoreViewer.Hide();
        topFrameSp.SceneObject.SetActive(true);
        topFrameSp.Fade(1f, 0.05f);
        player1NameLabel.Fade(1f, 0.05f);
        player2NameLabel.Fade(1f, 0.05f);
        yield return new WaitSeconds(0.05);

        bottomFrameSpObj.Transform.LocalPosition = TOP_FRAME_POS;
        bottomFrameSp.SetColor(UiKitObjects.ClearWhite);
        bottomFrameSp.SceneObject.SetActive(true);
        bottomFrameSp.Fade(1f, 0.1f);
        MyTween.Add(bottomFrameSpObj, 0.1f, 0f, MyTween.Loop.ONCE).Move(Vector3.Zero);
        SoundManager.instance.PlaySe(SoundManager.SeType.SCROLL, 1f, 0f, true);
        yield return new WaitSeconds(0.1);

        yield return scrollViewer.ShowCoroutine();
        yield return new WaitSeconds(0.05);
        yield return scoreViewer.ShowCoroutine();
    }

    public IEnumerator Hide()
    {
        topFrameSp.Fade(0f, 0.2f);
        bottomFrameSp.Fade(0f, 0.2f);
        player1NameLabel.Fade(0f, 0.2f);
        player2NameLabel.Fade(0f, 0.2f);
        StartRoutine(scrollViewer.HideCoroutine());
        StartRoutine(scoreViewer.HideCoroutine());
        yield return new WaitSeconds(0.3);
    }

    private static Dictionary<LP, object> NameParam(Vector3 pos) => new()
    {
        [LP.PIVOT] = UIWidget.Pivot.Center,
        [LP.POS] = pos,
        [LP.COLOR] = DrawColor.White,
        [LP.SIZE] = 24,
        [LP.WIDTH] = 200,
        [LP.HEIGHT] = 30,
        [LP.DEPTH] = 100,
    };
}

/// <summary>The round list of the total board: a clipped, scrolling column of one row per played round.</summary>
public sealed class TotalResultNGUIScrollView : Component
{
    public const int CONTAINER_SP_DEPTH = 50;
    public const int CONTAINER_NUMBER_DEPTH = 60;
    public const int VIEW_WIDTH = 560;
    public const int VIEW_HEIGHT = 330;
    public const int VIEW_TOP_MARGIN = 10;
    public const int CELL_HEIGHT = 68;

    public UIScrollView uiScrollView = null!;
    public UIPanel uiPanel = null!;
    public UIGrid uiGrid = null!;
    public readonly List<TotalResultNGUIScrollContainer> containers = new();
    public CommonNGUIVarticalScrollBar scrollbar = null!;
    public List<RoundData> roundDataList = new();
    private IMatchViewSource _view = null!;

    public static TotalResultNGUIScrollView CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(TotalResultNGUIScrollView), parentObj).AddComponent<TotalResultNGUIScrollView>();

    public void Init(IMatchViewSource view)
    {
        _view = view;
        var panelObj = new SceneObject("ScrollPanel", SceneObject) { Layer = AppConstants.LAYER_NAME_SCROLL };
        uiPanel = panelObj.AddComponent<UIPanel>();
        uiPanel.depth = (SceneObject.GetComponentInParent<UIPanel>()?.depth ?? 0) + 1;
        uiPanel.clipping = UIPanel.Clipping.SoftClip;
        uiPanel.baseClipRegion = new Vector4(0, -(VIEW_TOP_MARGIN + VIEW_HEIGHT / 2f), VIEW_WIDTH, VIEW_HEIGHT);
        uiScrollView = panelObj.AddComponent<UIScrollView>();
        uiScrollView.movement = UIScrollView.Movement.Vertical;
        uiScrollView.disableDragIfFits = true;
        uiScrollView.momentumAmount = 15;
        var gridObj = new SceneObject("Grid", panelObj) { Layer = AppConstants.LAYER_NAME_SCROLL };
        gridObj.Transform.LocalPosition = new Vector3(0, -(VIEW_TOP_MARGIN + CELL_HEIGHT / 2f), 0);
        uiGrid = gridObj.AddComponent<UIGrid>();
        uiGrid.arrangement = UIGrid.Arrangement.Vertical;
        uiGrid.cellWidth = VIEW_WIDTH;
        uiGrid.cellHeight = CELL_HEIGHT;

        scrollbar = CommonNGUIVarticalScrollBar.CreateObject(SceneObject.Parent!);
        scrollbar.SetVarticalSize(VIEW_HEIGHT - 20);
        scrollbar.Transform.LocalPosition = new Vector3(306, Transform.LocalPosition.Y - VIEW_TOP_MARGIN - VIEW_HEIGHT / 2f, 0);
        scrollbar.SetDepth(80);
        uiScrollView.verticalScrollBar = scrollbar.scrollBar;
        uiScrollView.showScrollBars = UIScrollView.ShowCondition.OnlyIfNeeded;
        scrollbar.SceneObject.SetActive(false);
    }

    public void SetData(List<RoundData> list) => roundDataList = list;

    private bool Overflows => containers.Count * CELL_HEIGHT > VIEW_HEIGHT;

    private TotalResultNGUIScrollContainer AddRow(RoundData data)
    {
        var row = TotalResultNGUIScrollContainer.CreateObject(uiGrid.SceneObject);
        row.Init(uiScrollView, data, CONTAINER_SP_DEPTH, _view.isLocalPlayer);
        containers.Add(row);
        return row;
    }

    public IEnumerator ShowCoroutine()
    {
        scrollbar.SceneObject.SetActive(true);
        uiGrid.Reposition();
        uiScrollView.ResetPosition();
        for (var i = 0; i < roundDataList.Count - 1; i++) AddRow(roundDataList[i]);
        if (containers.Count > 0)
        {
            uiGrid.Reposition();
            yield return null;
            if (Overflows) uiScrollView.SetDragAmount(0, 1);
            foreach (var row in containers) row.Show(0.1f, true);
            SoundManager.instance.PlaySe(SoundManager.SeType.DEAL, 1f, 0f, true);
            yield return new WaitSeconds(0.1);
            yield return new WaitSeconds(0.1);
        }
        else
        {
            yield return new WaitSeconds(0.1);
        }
        if (roundDataList.Count == 0) yield break;

        var last = AddRow(roundDataList[^1]);
        uiGrid.Reposition();
        yield return null;
        if (Overflows)
        {
            uiScrollView.SetDragAmount(0, 1);
            SoundManager.instance.PlaySe(SoundManager.SeType.SCROLL, 1f, 0f, true);
            yield return new WaitSeconds(0.1);
        }
        last.Show(0.1f, false);
        SoundManager.instance.PlaySe(SoundManager.SeType.DEAL, 1f, 0f, true);
        yield return new WaitSeconds(0.3);
        yield return last.ShowContent();
    }

    /// <summary>At once: scroll bar off, rows hidden and destroyed.</summary>
    public void Hide()
    {
        scrollbar.SceneObject.SetActive(false);
        DestoryContainer();
    }

    public IEnumerator HideCoroutine()
    {
        scrollbar.SceneObject.SetActive(false);
        foreach (var row in containers) row.Hide(0.1f);
        yield return new WaitSeconds(0.2);
        DestoryContainer();
    }

    public void DestoryContainer()
    {
        foreach (var row in containers) SceneObject.Destroy(row.SceneObject);
        containers.Clear();
    }
}

/// <summary>One round of the total board's list: the month, the result picture and both sides' mon.</summary>
public sealed class TotalResultNGUIScrollContainer : Component
{
    public static readonly Vector3 OUT_POS = new(768, 0, 0);
    public static readonly Vector3 RESULT_SP_SCALE_WIN = new(0.6f, 0.6f, 0.6f);
    public static readonly Vector3 RESULT_SP_SCALE_LOSE = new(0.6f, 0.6f, 0.6f);
    public static readonly Vector3 RESULT_SP_SCALE_DRAW = new(0.6f, 0.6f, 0.6f);
    public static readonly Vector3 MY_NUMBER_POS = new(-130, 0, 0);
    public static readonly Vector3 ENEMY_NUMBER_POS = new(60, 0, 0);
    public static readonly Vector3 MONTH_SP_POS = new(-225, 0, 0);
    public static readonly Vector3 RESULT_SP_POS = new(215, 0, 0);
    public const float NUMBER_SCALE = 0.6f;

    public SceneObject rootObj = null!;
    public CommonNGUISprite monthSp = null!;
    public CommonNGUISprite resultSp = null!;
    public CommonNGUISprite bgSp = null!;
    public CommonNGUISprite myMonSp = null!;
    public CommonNGUISprite enemyMonSp = null!;
    public CommonNGUINumberLabel myPointNumLabel = null!;
    public CommonNGUINumberLabel enemyPointNumLabel = null!;

    /// <summary>The round shown.</summary>
    public RoundData roundData { get; private set; } = new();

    private bool _seated;
    private SceneObject _resultHolder = null!;

    public static TotalResultNGUIScrollContainer CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(TotalResultNGUIScrollContainer), parentObj).AddComponent<TotalResultNGUIScrollContainer>();

    /// <summary>The result picture's name of a round: "draw", "lose" when ENEMY won, else "win".</summary>
    public static string ResultSpName(RoundData data) =>
        data.drawFlg ? MatchResultArt.Draw : data.winPlayerType == PlayerType.ENEMY ? MatchResultArt.Lose : MatchResultArt.Win;

    public int Init(UIScrollView scrollView, RoundData data, int depth, bool seated)
    {
        roundData = data ?? throw new ArgumentNullException(nameof(data));
        _seated = seated;
        var atlas = HanafudaUtil.LoadResourceAtlas(MatchResultArt.AtlasName);
        SceneObject.AddComponent<BoxCollider>().size = new Vector3(TotalResultNGUIScrollView.VIEW_WIDTH, TotalResultNGUIScrollView.CELL_HEIGHT, 1);
        SceneObject.AddComponent<UIDragScrollView>().scrollView = scrollView;

        rootObj = UiKitObjects.Child(nameof(rootObj), SceneObject);
        bgSp = Sprite(atlas, MatchResultArt.RowBg, Vector3.Zero);
        bgSp.SetSpriteType(UISprite.Type.Sliced);
        bgSp.SetImageSize(TotalResultNGUIScrollView.VIEW_WIDTH - 20, TotalResultNGUIScrollView.CELL_HEIGHT - 4);
        myPointNumLabel = Number(MY_NUMBER_POS);
        enemyPointNumLabel = Number(ENEMY_NUMBER_POS);
        monthSp = Sprite(atlas, MatchResultArt.MonthName(Math.Clamp(data.round, 1, 12)), MONTH_SP_POS);
        monthSp.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        _resultHolder = UiKitObjects.Child("resultSpObj", rootObj);
        _resultHolder.Transform.LocalPosition = RESULT_SP_POS;
        resultSp = CommonNGUISprite.CreateObject(_resultHolder, true);
        resultSp.Init(atlas, ResultSpName(data));
        _resultHolder.Transform.LocalScale = RESULT_SP_SCALE_WIN;
        if (!data.drawFlg)
        {
            if (data.winPlayerType == PlayerType.ENEMY) enemyPointNumLabel.SetValue(data.winPoint);
            else myPointNumLabel.SetValue(data.winPoint);
        }
        myMonSp = Sprite(atlas, MatchResultArt.Mon, MonPos(myPointNumLabel));
        enemyMonSp = Sprite(atlas, MatchResultArt.Mon, MonPos(enemyPointNumLabel));
        myMonSp.Transform.LocalScale = enemyMonSp.Transform.LocalScale = new Vector3(NUMBER_SCALE, NUMBER_SCALE, 1);

        rootObj.Transform.LocalPosition = OUT_POS;
        myPointNumLabel.SceneObject.SetActive(false);
        enemyPointNumLabel.SceneObject.SetActive(false);
        resultSp.SceneObject.SetActive(false);
        return SetDepth(depth);
    }

    private static Vector3 MonPos(CommonNGUINumberLabel n) =>
        new(n.Transform.LocalPosition.X + n.GetNumLength() * 10 + 20, 0, 0);

    private CommonNGUISprite Sprite(SpriteAtlas? atlas, string name, Vector3 pos)
    {
        var s = CommonNGUISprite.CreateObject(rootObj, true);
        s.Init(atlas, name);
        s.Transform.LocalPosition = pos;
        return s;
    }

    private CommonNGUINumberLabel Number(Vector3 pos)
    {
        var n = CommonNGUINumberLabel.CreateObject(rootObj, true);
        n.Init(UIWidget.Pivot.Center, 0);
        n.Transform.LocalPosition = pos;
        n.Transform.LocalScale = new Vector3(NUMBER_SCALE, NUMBER_SCALE, 1);
        return n;
    }

    public int SetDepth(int depth) => SetDepthNumber(SetDepthSp(depth));

    public int SetDepthSp(int depth)
    {
        depth = bgSp.SetDepth(depth);
        depth = myMonSp.SetDepth(depth);
        depth = enemyMonSp.SetDepth(depth);
        depth = monthSp.SetDepth(depth);
        return resultSp.SetDepth(depth);
    }

    public int SetDepthNumber(int depth) => enemyPointNumLabel.SetDepth(myPointNumLabel.SetDepth(Math.Max(depth, TotalResultNGUIScrollView.CONTAINER_NUMBER_DEPTH)));

    public void Show(float time, bool contentFlg)
    {
        Slide(Vector3.Zero, time);
        myPointNumLabel.SceneObject.SetActive(contentFlg);
        enemyPointNumLabel.SceneObject.SetActive(contentFlg);
        resultSp.SceneObject.SetActive(contentFlg && _seated);
    }

    public void Hide(float time) => Slide(OUT_POS, time);

    private void Slide(Vector3 to, float time)
    {
        if (time <= 0f)
        {
            UiKitObjects.ClearTween(rootObj);
            rootObj.Transform.LocalPosition = to;
        }
        else
        {
            MyTween.Add(rootObj, time, 0f, MyTween.Loop.ONCE).Move(to);
        }
    }

    public IEnumerator ShowContent()
    {
        foreach (var n in new[] { myPointNumLabel, enemyPointNumLabel })
        {
            n.SetAlpha(0f);
            n.SceneObject.SetActive(true);
            n.Fade(1f, 0.3f);
        }
        var wait = 0.3f;
        if (_seated)
        {
            resultSp.SetColor(UiKitObjects.ClearWhite);
            resultSp.SceneObject.SetActive(true);
            resultSp.Fade(0f, 1f, ResultSpName(roundData) == MatchResultArt.Lose ? 1f : 0.5f);
            switch (ResultSpName(roundData))
            {
                case MatchResultArt.Win:
                    _resultHolder.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
                    MyTween.Add(_resultHolder, 0.5f, 0f, MyTween.Loop.ONCE).Scale(RESULT_SP_SCALE_WIN, MyTween.EaseBackOut);
                    wait = 0.5f;
                    break;
                case MatchResultArt.Lose:
                    _resultHolder.Transform.LocalPosition = RESULT_SP_POS + new Vector3(0, 20, 0);
                    MyTween.Add(_resultHolder, 1f, 0f, MyTween.Loop.ONCE).Move(RESULT_SP_POS);
                    wait = 1f;
                    break;
                default:
                    _resultHolder.Transform.LocalScale = Vector3.Zero;
                    MyTween.Add(_resultHolder, 0.5f, 0f, MyTween.Loop.ONCE).Scale(RESULT_SP_SCALE_DRAW, MyTween.EaseBackOut);
                    wait = 0.5f;
                    break;
            }
        }
        SoundManager.instance.PlaySe(SoundManager.SeType.TAKE_OUT_CARD, 1f, 0f, true);
        yield return new WaitSeconds(wait);
    }
}

/// <summary>
/// The score board of the total board: both totals, the count-up of the last round, the standing (leading,
/// trailing, level) with its slide from one showing to the next, and after the last round the result.
/// </summary>
public sealed class TotalResultNGUIScoreViewer : Component
{
    public const string PROGLESS_SP_1 = MatchResultArt.ProgressTotyu;
    public const string PROGLESS_SP_2 = MatchResultArt.ProgressTaisen;
    public const string RESULT_SP_NAME_WIN = MatchResultArt.Win;
    public const string RESULT_SP_NAME_LOSE = MatchResultArt.Lose;
    public const string RESULT_SP_NAME_DRAW = MatchResultArt.Draw;
    public const string RESULT_SP_NAME_YUSEI = MatchResultArt.Yusei;
    public const string RESULT_SP_NAME_RESSEI = MatchResultArt.Ressei;
    public const string RESULT_SP_NAME_EVEN = MatchResultArt.Even;
    // The final word, at its final size, fits between the "VS" and the board's lower edge.
    public static readonly Vector3 RESULT_SP_POS = new(0, -68, 0);
    public static readonly Vector3 RESLT_SP_RESULT_SCALE = new(2, 2, 2);
    public static readonly Vector3 RESULT_SP_FINAL_SCALE = new(0.72f, 0.72f, 0.72f);
    public static readonly Vector3 TOP_FRAME_OPEN_POS = new(0, 95, 0);
    public static readonly Vector3 BOT_FRAME_OPEN_POS = new(0, -132, 0);
    public static readonly Vector3 TOP_FRAME_CLOSE_POS = new(0, 15, 0);
    public static readonly Vector3 BOT_FRAME_CLOSE_POS = new(0, -64, 0);
    public static readonly Vector3 BG_OPEN_SCALE = new(1, 1, 1);
    public static readonly Vector3 BG_CLOSE_SCALE = new(1, 0.2f, 1);
    public static readonly Vector3 PROGLESS_SP_POS = new(0, 60, 0);
    public static readonly Vector3 VS_SP_POS = new(-10, 0, 0);
    public static readonly Vector3 MY_TOTAL_POS = new(-130, 0, 0);
    public static readonly Vector3 ENEMY_TOTAL_POS = new(110, 0, 0);

    public CommonNGUISprite topFrameSp = null!;
    public CommonNGUISprite bottomFrameSp = null!;
    public CommonNGUISprite vsSp = null!;
    public CommonNGUISprite mon1Sp = null!;
    public CommonNGUISprite mon2Sp = null!;
    public CommonNGUISprite bgSp = null!;
    public CommonNGUISprite bgFadeSp = null!;
    public CommonNGUISprite proglessSp = null!;
    public SceneObject proglessSpObj = null!;
    public SceneObject prevResultSpObj = null!;
    public CommonNGUISprite prevResultSp = null!;
    public SceneObject nowResultSpObj = null!;
    public CommonNGUISprite nowResultSp = null!;
    public CommonNGUINumberLabel myPointNumLabel = null!;
    public CommonNGUINumberLabel enemyPointNumLabel = null!;
    public List<RoundData> roundDataList = new();
    public bool viewLifeViewerFlg;
    public bool drawFlg;
    private IMatchViewSource _view = null!;

    public static TotalResultNGUIScoreViewer CreateObject(SceneObject parentObj) =>
        UiKitObjects.Child(nameof(TotalResultNGUIScoreViewer), parentObj).AddComponent<TotalResultNGUIScoreViewer>();

    public void Init(IMatchViewSource view)
    {
        _view = view;
        var atlas = HanafudaUtil.LoadResourceAtlas(MatchResultArt.AtlasName);
        bgSp = Sprite(SceneObject, atlas, MatchResultArt.ScoreBg, Vector3.Zero);
        bgFadeSp = Sprite(SceneObject, atlas, MatchResultArt.ScoreBgFade, Vector3.Zero);
        foreach (var s in new[] { bgSp, bgFadeSp })
        {
            s.SetSpriteType(UISprite.Type.Sliced);
            s.SetImageSize(560, 210);
        }
        topFrameSp = Sprite(SceneObject, atlas, MatchResultArt.ScoreFrameTop, TOP_FRAME_OPEN_POS);
        bottomFrameSp = Sprite(SceneObject, atlas, MatchResultArt.ScoreFrameBottom, BOT_FRAME_OPEN_POS);
        proglessSpObj = UiKitObjects.Child(nameof(proglessSpObj), SceneObject);
        proglessSpObj.Transform.LocalPosition = PROGLESS_SP_POS;
        proglessSp = Sprite(proglessSpObj, atlas, PROGLESS_SP_1, Vector3.Zero);
        vsSp = Sprite(SceneObject, atlas, MatchResultArt.Vs, VS_SP_POS);
        mon1Sp = Sprite(SceneObject, atlas, MatchResultArt.Mon, MY_TOTAL_POS + new Vector3(30, 0, 0));
        mon2Sp = Sprite(SceneObject, atlas, MatchResultArt.Mon, ENEMY_TOTAL_POS + new Vector3(30, 0, 0));

        (prevResultSpObj, prevResultSp) = Holder(nameof(prevResultSpObj), atlas);
        (nowResultSpObj, nowResultSp) = Holder(nameof(nowResultSpObj), atlas);
        myPointNumLabel = Total(MY_TOTAL_POS);
        enemyPointNumLabel = Total(ENEMY_TOTAL_POS);
        winnerNameLabel = CommonNGUILabel.CreateObject(SceneObject, false);
        winnerNameLabel.SetParam(new Dictionary<CommonNGUILabel.ParamType, object>
        {
            [CommonNGUILabel.ParamType.PIVOT] = UIWidget.Pivot.Center,
            [CommonNGUILabel.ParamType.COLOR] = DrawColor.White,
            [CommonNGUILabel.ParamType.SIZE] = 22,
            [CommonNGUILabel.ParamType.WIDTH] = 220,
            [CommonNGUILabel.ParamType.HEIGHT] = 28,
        });
        viewLifeViewerFlg = false;
        drawFlg = false;
        SetDepth(0);
        SceneObject.SetActive(false);
    }

    private (SceneObject, CommonNGUISprite) Holder(string name, SpriteAtlas? atlas)
    {
        var obj = UiKitObjects.Child(name, SceneObject);
        obj.Transform.LocalPosition = RESULT_SP_POS;
        var sp = CommonNGUISprite.CreateObject(obj, true);
        sp.SetImage(atlas, string.Empty);
        sp.atlas = atlas;
        sp.SetColor(UiKitObjects.ClearWhite);
        return (obj, sp);
    }

    private CommonNGUINumberLabel Total(Vector3 pos)
    {
        var n = CommonNGUINumberLabel.CreateObject(SceneObject, true);
        n.Init(UIWidget.Pivot.Right, 0);
        n.Transform.LocalPosition = pos;
        return n;
    }

    private static CommonNGUISprite Sprite(SceneObject parent, SpriteAtlas? atlas, string name, Vector3 pos)
    {
        var s = CommonNGUISprite.CreateObject(parent, true);
        s.Init(atlas, name);
        s.Transform.LocalPosition = pos;
        return s;
    }

    /// <summary>The totals before the last round, the standing picture and, after the last round, the life and draw flags.</summary>
    public void SetData(List<RoundData> list)
    {
        roundDataList = list ?? throw new ArgumentNullException(nameof(list));
        viewLifeViewerFlg = false;
        drawFlg = false;
        var n = list.Count;
        int mine = 0, theirs = 0;
        for (var i = 0; i < n - 1; i++)
        {
            if (list[i].drawFlg) continue;
            if (list[i].winPlayerType == PlayerType.MY) mine += list[i].winPoint;
            else theirs += list[i].winPoint;
        }
        myPointNumLabel.SetValue(mine);
        enemyPointNumLabel.SetValue(theirs);
        SetImage(proglessSp, PROGLESS_SP_1);
        if (n < 2 || !_view.isLocalPlayer)
        {
            nowResultSp.SetImage(string.Empty);
            return;
        }
        SetImage(nowResultSp, StandingName(mine - theirs));
        var last = list[^1];
        if (last.round == _view.roundMax)
        {
            var add = last.drawFlg ? 0 : last.winPoint;
            if (!last.drawFlg && last.winPlayerType == PlayerType.ENEMY)
            {
                viewLifeViewerFlg = theirs + add >= mine;
                drawFlg = mine == theirs + add;
            }
            else
            {
                viewLifeViewerFlg = theirs >= mine + add;
                drawFlg = mine + add == theirs;
            }
        }
    }

    public static string StandingName(int diff) => diff > 0 ? RESULT_SP_NAME_YUSEI : diff < 0 ? RESULT_SP_NAME_RESSEI : RESULT_SP_NAME_EVEN;

    private static void SetImage(CommonNGUISprite sp, string name)
    {
        if (sp.sp.atlas == null) sp.sp.atlas = sp.atlas;
        sp.SetImage(name);
    }

    private IEnumerable<CommonNGUISprite> FrameParts() => new[] { topFrameSp, bottomFrameSp, bgSp, bgFadeSp };

    /// <summary>Every part back to its closed look: frames together, background squeezed, everything transparent.</summary>
    public void Close()
    {
        topFrameSp.Transform.LocalPosition = TOP_FRAME_CLOSE_POS;
        bottomFrameSp.Transform.LocalPosition = BOT_FRAME_CLOSE_POS;
        bgSp.Transform.LocalScale = BG_CLOSE_SCALE;
        bgFadeSp.Transform.LocalScale = BG_CLOSE_SCALE;
        foreach (var s in new[] { topFrameSp, bottomFrameSp, bgFadeSp, vsSp, mon1Sp, mon2Sp, proglessSp, bgSp }) s.SetColor(UiKitObjects.ClearWhite);
        foreach (var (obj, sp) in new[] { (prevResultSpObj, prevResultSp), (nowResultSpObj, nowResultSp) })
        {
            sp.SetColor(UiKitObjects.ClearWhite);
            UiKitObjects.ClearTween(obj);
            obj.Transform.LocalPosition = RESULT_SP_POS;
            obj.Transform.LocalScale = Vector3.One;
        }
        myPointNumLabel.SetAlpha(0f);
        enemyPointNumLabel.SetAlpha(0f);
        winnerNameLabel.SetAlpha(0f);
        winnerNameLabel.SceneObject.SetActive(false);
    }

    public IEnumerator ShowCoroutine()
    {
        var n = roundDataList.Count;
        Close();
        SceneObject.SetActive(true);
        foreach (var s in FrameParts()) s.Fade(0f, 1f, 0.1f);
        yield return new WaitSeconds(0.1);

        foreach (var s in FrameParts()) s.SetColor(DrawColor.White);
        MyTween.Add(topFrameSp.SceneObject, 0.1f, 0f, MyTween.Loop.ONCE).Move(TOP_FRAME_OPEN_POS);
        MyTween.Add(bottomFrameSp.SceneObject, 0.1f, 0f, MyTween.Loop.ONCE).Move(BOT_FRAME_OPEN_POS);
        MyTween.Add(bgSp.SceneObject, 0.1f, 0f, MyTween.Loop.ONCE).Scale(BG_OPEN_SCALE);
        MyTween.Add(bgFadeSp.SceneObject, 0.1f, 0f, MyTween.Loop.ONCE).Scale(BG_OPEN_SCALE);
        SoundManager.instance.PlaySe(SoundManager.SeType.SCROLL, 1f, 0f, true);
        yield return new WaitSeconds(0.1);

        foreach (var s in new[] { vsSp, mon1Sp, mon2Sp, proglessSp }) s.Fade(0f, 1f, 0.1f);
        myPointNumLabel.Fade(0f, 1f, 0.1f);
        enemyPointNumLabel.Fade(0f, 1f, 0.1f);
        if (n > 1) prevResultSp.Fade(0f, 1f, 0.1f);
        yield return new WaitSeconds(0.1);
        yield return new WaitSeconds(0.1);
        if (n == 0) yield break;

        var prev = myPointNumLabel.GetValue() - enemyPointNumLabel.GetValue();
        var last = roundDataList[^1];
        var target = !last.drawFlg && last.winPlayerType == PlayerType.ENEMY ? enemyPointNumLabel : myPointNumLabel;
        var points = last.drawFlg ? 0 : last.winPoint;
        var goal = target.GetValue() + points;
        if (points >= 1)
        {
            var step = (points < 6 ? 0.25f : 1.0f) / points;
            while (target.GetValue() < goal)
            {
                target.SetValue(target.GetValue() + 1);
                SoundManager.instance.PlaySe(SoundManager.SeType.COUNT, 1f, 0f, true);
                yield return new WaitSeconds(step);
            }
        }
        var now = myPointNumLabel.GetValue() - enemyPointNumLabel.GetValue();

        if (last.round == _view.roundMax)
        {
            if (n > 1) prevResultSp.Fade(0f, 0.2f);
            else nowResultSp.SetColor(UiKitObjects.ClearWhite);
            proglessSp.Fade(0f, 0.2f);
            yield return new WaitSeconds(0.3);
            SetImage(proglessSp, PROGLESS_SP_2);
            proglessSp.Fade(0f, 1f, 0.3f);
            nowResultSpObj.Transform.LocalPosition = RESULT_SP_POS;
            if (!_view.isLocalPlayer && now != 0)
            {
                yield return ShowWinnerOfSeats(now > 0);
            }
            else if (now <= 0)
            {
                SetImage(nowResultSp, now < 0 ? RESULT_SP_NAME_LOSE : RESULT_SP_NAME_DRAW);
                nowResultSpObj.Transform.LocalScale = RESLT_SP_RESULT_SCALE;
                SoundManager.instance.PlayJingle(SoundManager.JingleType.LOSE, 1f, 0f, true);
                MyTween.Add(nowResultSpObj, 1f, 0f, MyTween.Loop.ONCE).Scale(RESULT_SP_FINAL_SCALE, MyTween.EaseExpoOut);
                nowResultSp.Fade(0f, 1f, 1f);
                yield return new WaitSeconds(1.25);
            }
            else
            {
                SetImage(nowResultSp, RESULT_SP_NAME_WIN);
                nowResultSpObj.Transform.LocalScale = new Vector3(8, 8, 8);
                SoundManager.instance.PlayJingle(SoundManager.JingleType.WIN, 1f, 0f, true);
                MyTween.Add(nowResultSpObj, 0.5f, 0f, MyTween.Loop.ONCE).Scale(RESULT_SP_FINAL_SCALE, MyTween.EaseBackIn);
                nowResultSp.Fade(0f, 1f, 0.5f);
                yield return new WaitSeconds(0.5);
                Shake();
                SoundManager.instance.PlaySe(SoundManager.SeType.TAKE_OUT_CARD_STRONG, 1f, 0f, true);
                yield return new WaitSeconds(0.5);
            }
        }
        else
        {
            yield return StandingChange(prev, now, n);
        }
        SetImage(prevResultSp, nowResultSp.GetSpName());
    }

    /// <summary>Where the new standing picture starts (20 units off its place) for the sign of the standing.</summary>
    public static Vector3 StandingStart(int now) =>
        RESULT_SP_POS + (now > 0 ? new Vector3(0, -20, 0) : now < 0 ? new Vector3(0, 20, 0) : new Vector3(20, 0, 0));

    /// <summary>Which way the previous picture leaves: left, up or down (null when nothing changes).</summary>
    public static Vector3? StandingExit(int prev, int now)
    {
        var left = new Vector3(-20, 0, 0);
        var up = new Vector3(0, 20, 0);
        var down = new Vector3(0, -20, 0);
        if (prev > 0) return now > 0 ? left : up;
        if (prev < 0) return now < 0 ? left : down;
        return now == 0 ? null : left;
    }

    private IEnumerator StandingChange(int prev, int now, int n)
    {
        if (prev == 0 && now == 0 && n > 1)
        {
            nowResultSp.SetColor(UiKitObjects.ClearWhite);
            yield break;
        }
        if (n > 1)
        {
            var exit = RESULT_SP_POS + (StandingExit(prev, now) ?? Vector3.Zero);
            if (string.IsNullOrEmpty(prevResultSp.GetSpName()))
            {
                SetImage(prevResultSp, StandingName(prev));
                if (prev == 0) exit += new Vector3(-20, 0, 0);
                else if (prev < 0) exit += new Vector3(0, -20, 0);
            }
            prevResultSp.Fade(0f, 0.5f);
            MyTween.Add(prevResultSpObj, 0.5f, 0f, MyTween.Loop.ONCE).Move(exit);
        }
        SetImage(nowResultSp, StandingName(now));
        nowResultSpObj.Transform.LocalPosition = StandingStart(now);
        MyTween.Add(nowResultSpObj, 0.5f, 0f, MyTween.Loop.ONCE).Move(RESULT_SP_POS);
        nowResultSp.Fade(0f, 1f, 0.5f);
        SoundManager.instance.PlaySe(SoundManager.SeType.KIRAN, 1f, 0f, true);
        yield return new WaitSeconds(0.5);
    }

    /// <summary>Scale of the result picture standing under the winner's column for a member without a seat.</summary>
    public static readonly Vector3 SEAT_WINNER_SCALE = new(0.6f, 0.6f, 0.6f);

    /// <summary>Where the winner's name and the result picture stand under the left or the right column.</summary>
    public static Vector3 SeatWinnerPos(bool left) => new(left ? -140 : 120, -88, 0);

    public static Vector3 SeatWinnerNamePos(bool left) => new(left ? -140 : 120, -40, 0);

    /// <summary>The winner's name shown under its column to a member without a seat.</summary>
    public CommonNGUILabel winnerNameLabel = null!;

    /// <summary>
    /// The result of a decided match for a member without a seat: the match is not its own, so no picture claims a
    /// win or a loss for it and nothing shakes; the winner's name and "win" stand under the winner's column.
    /// </summary>
    private IEnumerator ShowWinnerOfSeats(bool leftWon)
    {
        var (left, right) = TotalResultNGUIViewer.NameIdsOf(_view);
        winnerNameLabel.SetParam(CommonNGUILabel.ParamType.TEXT, TextMarkup.Escape(TotalResultNGUIViewer.GetUserName(leftWon ? left : right)));
        winnerNameLabel.Transform.LocalPosition = SeatWinnerNamePos(leftWon);
        winnerNameLabel.SceneObject.SetActive(true);
        winnerNameLabel.SetAlpha(0f);
        winnerNameLabel.Fade(1f, 0.5f);
        SetImage(nowResultSp, RESULT_SP_NAME_WIN);
        nowResultSpObj.Transform.LocalPosition = SeatWinnerPos(leftWon);
        nowResultSpObj.Transform.LocalScale = SEAT_WINNER_SCALE * 4;
        SoundManager.instance.PlayJingle(SoundManager.JingleType.WIN, 1f, 0f, true);
        MyTween.Add(nowResultSpObj, 0.5f, 0f, MyTween.Loop.ONCE).Scale(SEAT_WINNER_SCALE, MyTween.EaseBackIn);
        nowResultSp.Fade(0f, 1f, 0.5f);
        yield return new WaitSeconds(1.0);
    }

    /// <summary>A vibration (when switched on) and a short shake of the match screen's camera.</summary>
    public void Shake()
    {
        VibrationManager.Vibration();
        ShakeTween.Add(_view.shakeTarget, ShakeTween.ShakeType.DOWN_UP, 2, 10f, 0.02f)?.Shake();
    }

    /// <summary>At once: the board is deactivated.</summary>
    public void Hide() => SceneObject.SetActive(false);

    public IEnumerator HideCoroutine()
    {
        foreach (var s in new[] { topFrameSp, bottomFrameSp, vsSp, mon1Sp, mon2Sp, bgSp, bgFadeSp, proglessSp, prevResultSp, nowResultSp }) s.Fade(0f, 0.1f);
        myPointNumLabel.Fade(0f, 0.1f);
        enemyPointNumLabel.Fade(0f, 0.1f);
        winnerNameLabel.Fade(0f, 0.1f);
        yield return new WaitSeconds(0.2);
    }

    public int SetDepth(int depth) => SetDepthResultSp(SetDepthNumber(SetDepthSp(depth)));

    public int SetDepthSp(int depth)
    {
        foreach (var s in new[] { bgSp, bgFadeSp, topFrameSp, bottomFrameSp, proglessSp, vsSp, mon1Sp, mon2Sp }) depth = s.SetDepth(depth);
        return depth;
    }

    public int SetDepthNumber(int depth) => enemyPointNumLabel.SetDepth(myPointNumLabel.SetDepth(depth));

    /// <summary>The two pictures, then the winner's name over them; returns the next free depth.</summary>
    public int SetDepthResultSp(int depth)
    {
        depth = nowResultSp.SetDepth(prevResultSp.SetDepth(depth));
        winnerNameLabel.textLabel.depth = depth;
        return depth + 1;
    }
}
