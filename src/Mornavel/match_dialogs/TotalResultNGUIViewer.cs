using System.Collections;
using System.Numerics;
using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Engine.Ui;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using LP = Mornavel.Ui.Widgets.Common.CommonNGUILabel.ParamType;
using RoundData = Mornavel.Rules.GameRoundDataManager.RoundData;

namespace Mornavel.MatchDialogs;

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
