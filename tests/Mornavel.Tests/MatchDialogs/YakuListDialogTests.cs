/*
 * Checks the scrolling yaku reference dialog against the rule data in YakuManager: row order,
 * texts and example cards, widget depths, touch state, the mini timer and the close callback.
 * Every test takes its dialog from NewDialog, which leaves it initialised but inactive, so a test
 * that needs it on screen runs Show first. The tests then read the dialog's own widgets, and step
 * the host where an effect needs time to finish.
 */
using Mornavel.Core;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Tests.UiKit;
using YT = Mornavel.Rules.YakuManager.YakuType;

namespace Mornavel.Tests.MatchDialogs;

/// <summary>The yaku reference: its fifteen rows, their values and example cards, depths, touches, the mini timer and closing.</summary>
public class YakuListDialogTests : UiKitTestBase
{
    private YakuListDialog NewDialog(Action? onClose = null)
    {
        var d = YakuListDialog.CreateObject(Panel.SceneObject);
        d.Init(11, onClose);
        // Left inactive so that the ActiveSelf check after Show proves that Show switched the
        // object on.
        d.SceneObject.SetActive(false);
        d.SetDepth(500);
        return d;
    }

    [Fact]
    public void FifteenRowsInYakuOrderEachTwoHundredHigh()
    {
        var d = NewDialog();
        var rows = d.viewer.containers;
        // Row index and enum value must agree, because the row test below picks its row with
        // containers[(int)type].
        Assert.Equal(Enum.GetValues<YT>(), rows.Select(r => r.yakuData!.yakuType));
        Assert.All(rows, r => Assert.Equal(200, r.spBg!.height));
        // Grid cells top to bottom: the list is taller than its 560-high area, so it scrolls.
        Assert.Equal(-200f, rows[1].Transform.LocalPosition.Y - rows[0].Transform.LocalPosition.Y, 3);
        // Fifteen rows of 200 make 3000.
        Assert.True(rows.Count * 200 > d.viewer.height);
        Assert.False(d.viewer.spBg!.isSetAtlas);
        Assert.False(d.viewer.spFrame!.isSetAtlas);
        Assert.All(rows, r => Assert.Same(d.viewer.scrollView, r.dragScrollView.scrollView));
        Assert.All(rows, r => Assert.Equal(AppConstants.LAYER_NAME_SCROLL, r.labelName.textLabel.SceneObject.Layer));
        Assert.Equal(("役 一覧", "※表示されている札は一例です"), (d.labelTitle.textLabel.text, d.labelInfo.textLabel.text));
    }

    /// <summary>
    /// The expected spacings fit the smaller of 70 and 380 / count in whole numbers: 10 cards give
    /// 38, 8 give 47, 6 give 63, while 5 cards would give 76 and so stay at 70.
    /// </summary>
    [Theory]
    [InlineData(YT.GO_KOU, "五光", "(10文)", 5, 70)]
    [InlineData(YT.AKA_AO_TAN, "赤短青短", "(10文)\n他のタン札毎に+1", 6, 63)]
    [InlineData(YT.TANE, "たね", "(1文)\n他のタネ札毎に+1", 5, 70)]
    [InlineData(YT.KASU, "かす", "(1文)\n他のカス札毎に+1", 10, 38)]
    [InlineData(YT.HANA_MI, "花見", "(5文)", 2, 70)]
    [InlineData(YT.KUTTUKI, "くっつき", "(6文)", 8, 47)]
    [InlineData(YT.TE_SHI, "手四", "(6文)", 4, 70)]
    public void RowShowsNameValueAndExampleCards(YT type, string name, string mon, int cards, int spacing)
    {
        var row = NewDialog().viewer.containers[(int)type];
        var info = YakuManager.YAKU_DATA_INFO[type];
        Assert.Equal((name, mon, info.description), (row.labelName.textLabel.text, row.labelMonValue.textLabel.text, row.labelInfo.textLabel.text));
        Assert.Equal(cards, row.spCards.Count);
        // The rule data may list more cards than the row draws, so only the first ones are
        // compared, in order.
        Assert.Equal(info.cards.Take(cards).Select(c => c.GetSpName()), row.spCards.Select(s => s.GetSpName()));
        Assert.Equal((-110f, 30f, 0.6f), (row.spCards[0].Transform.LocalPosition.X, row.spCards[0].Transform.LocalPosition.Y, row.spCards[0].Transform.LocalScale.X));
        Assert.Equal(spacing, row.spCards[1].Transform.LocalPosition.X - row.spCards[0].Transform.LocalPosition.X, 3);
        // The distance from first to last card is (count - 1) * spacing, for example 9 * 38 = 342
        // for the ten kasu cards.
        Assert.True(row.spCards[^1].Transform.LocalPosition.X - row.spCards[0].Transform.LocalPosition.X <= 380);
    }

    [Fact]
    public void DepthsAreLayeredAcrossRows()
    {
        var d = NewDialog();
        var rows = d.viewer.containers;
        var backgrounds = rows.Select(r => r.spBg!.GetDepth()).ToList();
        // Depths are handed out by kind across the rows, not row by row: with the first background
        // at d, the backgrounds fill d to d + 14 and the first card gets d + 15.
        Assert.Equal(Enumerable.Range(backgrounds[0], 15), backgrounds);
        // Every row's cards come after every background, every label after every card.
        var firstCard = rows[0].spCards[0].GetDepth();
        Assert.Equal(backgrounds[^1] + 1, firstCard);
        var lastCard = rows[^1].spCards[^1].GetDepth();
        Assert.Equal(lastCard + 1, rows[0].labelName.textLabel.depth);
        Assert.Equal((lastCard + 2, lastCard + 3), (rows[0].labelMonValue.textLabel.depth, rows[0].labelInfo.textLabel.depth));
        Assert.True(d.buttonClose.bgSp.depth < backgrounds[0]);
    }

    [Fact]
    public void ShowTurnsTouchesOnAfterwardsAndCloseRunsOnce()
    {
        var closed = 0;
        var d = NewDialog(() => closed++);
        Run(d.Show(0.3f));
        Assert.True(d.SceneObject.ActiveSelf && d.showFlg);
        // Touches are still off right after Show has been run; they come on during the next 0.4 s,
        // which outlasts the 0.3 s given to Show.
        Assert.False(d.buttonClose.GetClickActionEnable());
        Assert.False(d.viewer.containers[0].boxCollider.Enabled);
        Host.RunSeconds(0.4);
        Assert.True(d.buttonClose.GetClickActionEnable());
        Assert.True(d.viewer.containers[0].boxCollider.Enabled);
        Assert.Equal(1f, d.viewer.containers[0].labelName.textLabel.alpha, 3);
        // Both taps land on the close button, and the second must not call onClose again.
        Tap(0, -335);
        Tap(0, -335);
        Assert.Equal(1, closed);
        d.Hide(0.3f);
        Host.RunSeconds(0.4);
        // Hiding fades the widgets to alpha 0 but keeps the object active, so showFlg tells
        // whether the dialog is open, not ActiveSelf.
        Assert.True(d.SceneObject.ActiveSelf);
        Assert.False(d.showFlg);
        Assert.False(d.viewer.containers[0].boxCollider.Enabled);
        Assert.Equal(0f, d.viewer.containers[0].spCards[0].sp.alpha, 3);
    }

    [Fact]
    public void MiniTimerMirrorsTheTurnTimer()
    {
        var d = NewDialog();
        d.OnTimerStart(12f);
        // A timer started while the dialog is closed only stores its limit; Show then makes it
        // visible.
        Assert.Equal((12f, false), (d.timerLimitTime, d.timerShown));
        Run(d.Show(0.3f));
        Assert.True(d.timerShown);
        d.OnTimerFinish();
        Assert.Equal((0f, false), (d.timerLimitTime, d.timerShown));
        d.OnTimerStart(5f);
        Assert.True(d.timerShown);
        d.OnTimerHide();
        Assert.False(d.timerShown);
        d.OnTimerStart(5f);
        d.Hide(0.3f);
        // Hide takes the timer off the screen but keeps the limit, whereas OnTimerFinish resets it
        // to 0.
        Assert.Equal((5f, false), (d.timerLimitTime, d.timerShown));
    }
}
