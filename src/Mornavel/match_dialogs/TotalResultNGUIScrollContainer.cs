/*
 * Builds and animates a single row of the round list. The scroll view calls Init once per row,
 * which creates the widgets, fills in the round and parks the row out of sight to the right. Show
 * then slides it in: older rounds arrive with their content visible, while the newest arrives bare
 * and has its numbers and result revealed by ShowContent. The grid positions the outer object and
 * the slides move only rootObj inside it, so layout and animation do not disturb each other.
 */
using System.Collections;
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

/// <summary>One round of the total board's list: the month, the result picture and both sides' mon.</summary>
public sealed class TotalResultNGUIScrollContainer : Component
{
    /// <summary>
    /// Far enough right to be clipped: the row background is 540 wide, so its left edge lies at 768
    /// - 270 = 498, beyond the view's right edge at 280.
    /// </summary>
    public static readonly Vector3 OUT_POS = new(768, 0, 0);
    public static readonly Vector3 RESULT_SP_SCALE_WIN = new(0.6f, 0.6f, 0.6f);
    public static readonly Vector3 RESULT_SP_SCALE_LOSE = new(0.6f, 0.6f, 0.6f);
    public static readonly Vector3 RESULT_SP_SCALE_DRAW = new(0.6f, 0.6f, 0.6f);
    public static readonly Vector3 MY_NUMBER_POS = new(-130, 0, 0);
    public static readonly Vector3 ENEMY_NUMBER_POS = new(60, 0, 0);
    public static readonly Vector3 MONTH_SP_POS = new(-225, 0, 0);
    public static readonly Vector3 RESULT_SP_POS = new(215, 0, 0);
    public const float NUMBER_SCALE = 0.6f;

    /// <summary>
    /// Parent of the visible parts, moved by Slide. The collider stays on the outer object, so the
    /// drag area remains in the grid cell while the row is out.
    /// </summary>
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

    /// <summary>
    /// True when the local user plays in the match. When false, the result picture stays hidden in
    /// both Show and ShowContent, and the numbers still appear.
    /// </summary>
    private bool _seated;
    /// <summary>
    /// Carries the position and scale of the result picture, so ShowContent can animate those here
    /// while the fade runs on the sprite itself.
    /// </summary>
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
        // The collider covers the full cell, so a drag can start anywhere on the row, including
        // the gaps around the background.
        SceneObject.AddComponent<BoxCollider>().size = new Vector3(TotalResultNGUIScrollView.VIEW_WIDTH, TotalResultNGUIScrollView.CELL_HEIGHT, 1);
        SceneObject.AddComponent<UIDragScrollView>().scrollView = scrollView;

        rootObj = UiKitObjects.Child(nameof(rootObj), SceneObject);
        bgSp = Sprite(atlas, MatchResultArt.RowBg, Vector3.Zero);
        bgSp.SetSpriteType(UISprite.Type.Sliced);
        // 540 by 64 inside a cell of 560 by 68, which leaves 4 units between neighbouring rows.
        bgSp.SetImageSize(TotalResultNGUIScrollView.VIEW_WIDTH - 20, TotalResultNGUIScrollView.CELL_HEIGHT - 4);
        myPointNumLabel = Number(MY_NUMBER_POS);
        enemyPointNumLabel = Number(ENEMY_NUMBER_POS);
        // The clamp keeps the month within 1 to 12, so round 0 shows the first month and round 13
        // the twelfth.
        monthSp = Sprite(atlas, MatchResultArt.MonthName(Math.Clamp(data.round, 1, 12)), MONTH_SP_POS);
        monthSp.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        _resultHolder = UiKitObjects.Child("resultSpObj", rootObj);
        _resultHolder.Transform.LocalPosition = RESULT_SP_POS;
        resultSp = CommonNGUISprite.CreateObject(_resultHolder, true);
        resultSp.Init(atlas, ResultSpName(data));
        // The same starting scale serves all results, as the three constants are equal. The lose
        // animation only moves the picture and so relies on the scale set here.
        _resultHolder.Transform.LocalScale = RESULT_SP_SCALE_WIN;
        // Only the winner's label receives the points; in a drawn round neither label is changed.
        if (!data.drawFlg)
        {
            if (data.winPlayerType == PlayerType.ENEMY) enemyPointNumLabel.SetValue(data.winPoint);
            else myPointNumLabel.SetValue(data.winPoint);
        }
        // Must follow the SetValue calls, because MonPos measures the number as it stands now.
        myMonSp = Sprite(atlas, MatchResultArt.Mon, MonPos(myPointNumLabel));
        enemyMonSp = Sprite(atlas, MatchResultArt.Mon, MonPos(enemyPointNumLabel));
        myMonSp.Transform.LocalScale = enemyMonSp.Transform.LocalScale = new Vector3(NUMBER_SCALE, NUMBER_SCALE, 1);

        rootObj.Transform.LocalPosition = OUT_POS;
        // Content starts hidden, so a row that slides in without content shows just its
        // background, month and mon.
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

    /// <summary>
    /// Lifts the numbers to at least CONTAINER_NUMBER_DEPTH: a next free depth of 55 becomes 60,
    /// while 63 stays 63.
    /// </summary>
    public int SetDepthNumber(int depth) => enemyPointNumLabel.SetDepth(myPointNumLabel.SetDepth(Math.Max(depth, TotalResultNGUIScrollView.CONTAINER_NUMBER_DEPTH)));

    public void Show(float time, bool contentFlg)
    {
        Slide(Vector3.Zero, time);
        myPointNumLabel.SceneObject.SetActive(contentFlg);
        enemyPointNumLabel.SceneObject.SetActive(contentFlg);
        // Needs both conditions: the content is wanted now and the local user is playing.
        resultSp.SceneObject.SetActive(contentFlg && _seated);
    }

    public void Hide(float time) => Slide(OUT_POS, time);

    private void Slide(Vector3 to, float time)
    {
        if (time <= 0f)
        {
            // A slide still running would carry the row away from the position set next, so it is
            // cleared first.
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
            // Made transparent before being activated, so the label does not flash at full
            // strength before its fade.
            n.SetAlpha(0f);
            n.SceneObject.SetActive(true);
            n.Fade(1f, 0.3f);
        }
        // The closing wait follows the longest animation started: 0.3 for numbers alone, 0.5 with
        // a win or draw, 1 with a loss. A changed tween time needs the same change in wait.
        var wait = 0.3f;
        if (_seated)
        {
            resultSp.SetColor(UiKitObjects.ClearWhite);
            resultSp.SceneObject.SetActive(true);
            resultSp.Fade(0f, 1f, ResultSpName(roundData) == MatchResultArt.Lose ? 1f : 0.5f);
            switch (ResultSpName(roundData))
            {
                case MatchResultArt.Win:
                    // A win starts at twice its resting size and shrinks from 1.2 to 0.6 as it
                    // fades in.
                    _resultHolder.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
                    MyTween.Add(_resultHolder, 0.5f, 0f, MyTween.Loop.ONCE).Scale(RESULT_SP_SCALE_WIN, MyTween.EaseBackOut);
                    wait = 0.5f;
                    break;
                case MatchResultArt.Lose:
                    // A loss starts 20 units higher and sinks slowly into place.
                    _resultHolder.Transform.LocalPosition = RESULT_SP_POS + new Vector3(0, 20, 0);
                    MyTween.Add(_resultHolder, 1f, 0f, MyTween.Loop.ONCE).Move(RESULT_SP_POS);
                    wait = 1f;
                    break;
                // ResultSpName returns just three names, so this is the draw: it grows from
                // nothing to its resting size.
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
