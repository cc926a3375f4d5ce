/*
 * Builds the widgets of the score board and works out, from the played rounds, the totals it
 * starts from and how the match ended. Init must run first, because SetData writes to the labels
 * and sprites that Init creates and reads the view it stores. SetData adds up the rounds before
 * the last one, picks the standing picture from the difference, and sets two flags when the list
 * reaches the final round of the match. TotalResultNGUIViewer passes in the sorted rounds, exposes
 * the flags through IsShowLifeViewer and IsDraw, and places the board's widgets in three depth
 * bands.
 */
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;
using RoundData = Mornavel.Rules.GameRoundDataManager.RoundData;

namespace Mornavel.MatchDialogs;

/// <summary>
/// The score board of the total board: both totals, the count-up of the last round, the standing (leading,
/// trailing, level) with its slide from one showing to the next, and after the last round the result.
/// </summary>
public sealed partial class TotalResultNGUIScoreViewer : Component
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
    /// <summary>
    /// Each result picture is a pair: the object carries the position and the sprite carries image
    /// and colour. Both pairs sit at RESULT_SP_POS, so the two pictures overlap until one is moved.
    /// </summary>
    public SceneObject prevResultSpObj = null!;
    public CommonNGUISprite prevResultSp = null!;
    public SceneObject nowResultSpObj = null!;
    public CommonNGUISprite nowResultSp = null!;
    public CommonNGUINumberLabel myPointNumLabel = null!;
    public CommonNGUINumberLabel enemyPointNumLabel = null!;
    public List<RoundData> roundDataList = new();
    /// <summary>
    /// Set by SetData when the final MY total is not above the other side's, so a level match sets
    /// it too. It stays false before the final round and for anyone who is not a local player.
    /// </summary>
    public bool viewLifeViewerFlg;
    /// <summary>
    /// Set by SetData when the final totals are equal; viewLifeViewerFlg is then true as well, so a
    /// caller has to test this flag to tell a level match from a lost one.
    /// </summary>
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
        // Sliced drawing keeps the borders of both backgrounds undistorted when they are stretched
        // to 560 by 210.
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
        // The totals are right-aligned at their positions, so longer numbers grow to the left and
        // the mon can stand at a fixed 30 units to the right, at x -100 and 140.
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
        // Depths can be handed out only now that all the widgets exist. TotalResultNGUIViewer.Init
        // replaces these values with bands starting at 50, 60 and 65.
        SetDepth(0);
        SceneObject.SetActive(false);
    }

    private (SceneObject, CommonNGUISprite) Holder(string name, SpriteAtlas? atlas)
    {
        var obj = UiKitObjects.Child(name, SceneObject);
        obj.Transform.LocalPosition = RESULT_SP_POS;
        var sp = CommonNGUISprite.CreateObject(obj, true);
        sp.SetImage(atlas, string.Empty);
        // The wrapper remembers the atlas so that SetImage can give it back to the inner sprite
        // when that one has none.
        sp.atlas = atlas;
        // Starts fully transparent, so the picture stays unseen until its colour is changed.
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
        // The list is kept by reference and is the same instance the round list shows, so changing
        // it later would affect both. It must be in round order, because the last element is taken
        // as the latest round.
        roundDataList = list ?? throw new ArgumentNullException(nameof(list));
        viewLifeViewerFlg = false;
        drawFlg = false;
        var n = list.Count;
        int mine = 0, theirs = 0;
        // Stops one short of the end, so the labels show the totals from before the latest round.
        // MY 5, ENEMY 3, MY 2 gives 5 and 3 here.
        for (var i = 0; i < n - 1; i++)
        {
            // Drawn rounds must be skipped before the winner is read, because any winner other
            // than MY is credited to the other side.
            if (list[i].drawFlg) continue;
            if (list[i].winPlayerType == PlayerType.MY) mine += list[i].winPoint;
            else theirs += list[i].winPoint;
        }
        myPointNumLabel.SetValue(mine);
        enemyPointNumLabel.SetValue(theirs);
        SetImage(proglessSp, PROGLESS_SP_1);
        // With fewer than two rounds there is no earlier standing to show, and a viewer who is not
        // playing gets none. Returning here leaves both flags false and keeps list[^1] away from
        // an empty list.
        if (n < 2 || !_view.isLocalPlayer)
        {
            nowResultSp.SetImage(string.Empty);
            return;
        }
        // Uses the totals without the latest round, matching the numbers on the labels: 5 against
        // 3 gives 2, the YUSEI picture.
        SetImage(nowResultSp, StandingName(mine - theirs));
        var last = list[^1];
        // The flags need the final totals, so the latest round's points are added here to local
        // sums only; the labels keep the earlier values.
        if (last.round == _view.roundMax)
        {
            var add = last.drawFlg ? 0 : last.winPoint;
            if (!last.drawFlg && last.winPlayerType == PlayerType.ENEMY)
            {
                // With 10 against 7, an ENEMY win of 3 makes it level and sets both flags, while a
                // win of 5 makes it 10 against 12 and sets only this one.
                viewLifeViewerFlg = theirs + add >= mine;
                drawFlg = mine == theirs + add;
            }
            else
            {
                // A drawn final round also comes here with add at 0, so the earlier totals decide.
                viewLifeViewerFlg = theirs >= mine + add;
                drawFlg = mine + add == theirs;
            }
        }
    }

    /// <summary>
    /// The difference is MY minus the other side, so a positive value means MY leads; zero has its
    /// own picture.
    /// </summary>
    public static string StandingName(int diff) => diff > 0 ? RESULT_SP_NAME_YUSEI : diff < 0 ? RESULT_SP_NAME_RESSEI : RESULT_SP_NAME_EVEN;

    private static void SetImage(CommonNGUISprite sp, string name)
    {
        if (sp.sp.atlas == null) sp.sp.atlas = sp.atlas;
        sp.SetImage(name);
    }

    private IEnumerable<CommonNGUISprite> FrameParts() => new[] { topFrameSp, bottomFrameSp, bgSp, bgFadeSp };

    /// <summary>
    /// Each step takes the first free depth and returns the next one, so the inner call is drawn
    /// furthest back: sprites, then numbers, then result pictures.
    /// </summary>
    public int SetDepth(int depth) => SetDepthResultSp(SetDepthNumber(SetDepthSp(depth)));

    public int SetDepthSp(int depth)
    {
        // The array order is the drawing order, with the backgrounds first so that the frames and
        // marks lie over them.
        foreach (var s in new[] { bgSp, bgFadeSp, topFrameSp, bottomFrameSp, proglessSp, vsSp, mon1Sp, mon2Sp }) depth = s.SetDepth(depth);
        return depth;
    }

    public int SetDepthNumber(int depth) => enemyPointNumLabel.SetDepth(myPointNumLabel.SetDepth(depth));

    /// <summary>The two pictures, then the winner's name over them; returns the next free depth.</summary>
    public int SetDepthResultSp(int depth)
    {
        depth = nowResultSp.SetDepth(prevResultSp.SetDepth(depth));
        // The label's depth is assigned directly instead of through a call that returns the next
        // one, hence the + 1 below.
        winnerNameLabel.textLabel.depth = depth;
        return depth + 1;
    }
}
