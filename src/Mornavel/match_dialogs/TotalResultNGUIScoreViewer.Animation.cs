using System.Collections;
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Text;
using Mornavel.Rules;
using Mornavel.Ui;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.MatchDialogs;

// The board's showing: the parts closed, opened and faded in, the count-up of the last round, the standing's slide,
// the result (or the winner for a member without a seat), the shake, and the board's hiding.
public sealed partial class TotalResultNGUIScoreViewer
{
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
}
