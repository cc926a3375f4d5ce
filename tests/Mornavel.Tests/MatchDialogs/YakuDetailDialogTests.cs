/*
 * Checks the view that explains one yaku: which cards it needs, who holds them and whether it can
 * still be formed. A test builds a dialog with NewDialog, calls SetData with the yaku and the two
 * sides' cards, and reads the placed cards, marks, status, texts and frame size. SetData lays
 * everything out at once, so most tests need no running time, and a second call on the same dialog
 * replaces the first result. The last two tests cover opening and closing, and the card picture on
 * its own.
 */
using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Tests.UiKit;
using static Mornavel.Rules.CardCatalogue;
using YT = Mornavel.Rules.YakuManager.YakuType;

namespace Mornavel.Tests.MatchDialogs;

/// <summary>The yaku detail view: the upper and lower rows, card marks, the status line and the frame size; the card picture.</summary>
public class YakuDetailDialogTests : UiKitTestBase
{
    /// <summary>
    /// The close action may be left null by tests that do not press the button.
    /// </summary>
    private YakuDetailDialog NewDialog(Action? onClose = null)
    {
        var d = YakuDetailDialog.CreateObject(Panel.SceneObject);
        d.Init(onClose);
        d.SetDepth(500);
        return d;
    }

    private static string Title(YakuDetailDialog d) => d.labelYakuTitle.textLabel.text;
    private static string Info(YakuDetailDialog d) => d.labelYakuInfo.textLabel.text;
    /// <summary>
    /// An empty string means the card has no mark: neither side holds it.
    /// </summary>
    private static string Icon(YakuDetailDialog d, CardInfo c) => d.spSuccessStatuses[c].GetSpName();

    /// <summary>
    /// Own cards come first, then the untaken one, then the one held by the other side, which is
    /// greyed. One needed card in the other side's hands is enough for FAILED. The lower row lists
    /// only what can still be taken, here BOTAN_CHOU.
    /// </summary>
    [Fact]
    public void InoShikaChouWithTheDeerTakenCannotForm()
    {
        var d = NewDialog();
        d.SetData(YT.INO_SHIKA_CHOU, new[] { HAGI_INOSHISHI, MATU_TURU }, new[] { MOMIJI_SHIKA });

        Assert.Equal(new[] { HAGI_INOSHISHI, BOTAN_CHOU, MOMIJI_SHIKA }, d.successPlaced);
        Assert.Equal(("get_icon", "", "dep_icon"), (Icon(d, HAGI_INOSHISHI), Icon(d, BOTAN_CHOU), Icon(d, MOMIJI_SHIKA)));
        Assert.Equal(YakuDetailDialog.CARD_COLOR_OTHER, d.spSuccessCards[MOMIJI_SHIKA].GetColor());
        Assert.Equal(DrawColor.White, d.spSuccessCards[HAGI_INOSHISHI].GetColor());
        // Cards stand 88 apart and are centred on 0, so three run from -88 to 88.
        Assert.Equal(new[] { -88f, 0f, 88f }, d.successPlaced.Select(c => d.spSuccessCards[c].Transform.LocalPosition.X));
        Assert.Equal(YakuDetailDialog.Status.FAILED, d.status);
        Assert.Equal("- 猪鹿蝶 -", Title(d));
        Assert.Equal("必要な札がとられているため成立出来ません", Info(d));
        Assert.Equal(new[] { BOTAN_CHOU }, d.leftPlaced);
        Assert.True(d.spLeftCards[BOTAN_CHOU].SceneObject.ActiveSelf);
        Assert.False(d.spLeftCards[HAGI_INOSHISHI].SceneObject.ActiveSelf);
        // MATU_TURU is held but does not belong to this yaku, so its sprite exists and stays
        // switched off.
        Assert.False(d.spSuccessCards[MATU_TURU].SceneObject.ActiveSelf);
        Assert.Equal(570, d.dialogHeight);
        Assert.Equal(130f, d.objSpSuccessRoot.Transform.LocalPosition.Y);
        Assert.Equal(-235f, d.buttonClose.Transform.LocalPosition.Y);
        Assert.Equal(-125f, d.objSpLeftRoot.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// Five cards form this yaku. Holding three leaves two to find, and two untaken cards fill up
    /// the row; the enemy holds two and needs three.
    /// </summary>
    [Fact]
    public void TanCountsTheCardsStillNeededAndEitherSideCanBeShown()
    {
        var mine = new[] { FUJI_TAN, AYAME_TAN, HAGI_TAN };
        var theirs = new[] { YANAGI_TAN, MATU_AKA_TAN };
        var d = NewDialog();
        d.SetData(YT.TAN, PlayerType.MY, mine, theirs);
        Assert.Equal(new[] { FUJI_TAN, AYAME_TAN, HAGI_TAN, UME_AKA_TAN, SAKURA_AKA_TAN }, d.successPlaced);
        Assert.Equal(YakuDetailDialog.Status.NEED, d.status);
        Assert.Equal("成立に必要な札があと2枚必要です", Info(d));
        Assert.Equal(5, d.leftPlaced.Count);
        Assert.Equal(new[] { -176f, -88f, 0f, 88f, 176f }, d.successPlaced.Select(c => d.spSuccessCards[c].Transform.LocalPosition.X));
        // Consecutive depths from the row's base in placement order.
        Assert.Equal(Enumerable.Range(d.spSuccessCardBaseDepth, 5), d.successPlaced.Select(c => d.spSuccessCards[c].GetDepth()));

        // The opponent's label: the roles of the two card sets swap.
        d.SetData(YT.TAN, PlayerType.ENEMY, mine, theirs);
        // The cards were passed as YANAGI, MATU but are placed the other way round, so the row
        // does not follow the order of the input.
        Assert.Equal(new[] { MATU_AKA_TAN, YANAGI_TAN }, d.successPlaced.Take(2));
        Assert.Equal("get_icon", Icon(d, YANAGI_TAN));
        Assert.Equal("成立に必要な札があと3枚必要です", Info(d));
    }

    /// <summary>
    /// One card held and one taken leave 23 for the lower row, too many for one line. They are
    /// scaled to 0.65 and split into 12 above and 11 below, and the frame grows to 650. The upper
    /// row is packed too, with 58 between cards instead of 88.
    /// </summary>
    [Fact]
    public void KasuWithManyMissingSplitsTheLowerRow()
    {
        var d = NewDialog();
        d.SetData(YT.KASU, new[] { MATU_KASU_1 }, new[] { UME_KASU_1 });
        var k = d.leftPlaced.Count;
        Assert.Equal(23, k);
        Assert.Equal(650, d.dialogHeight);
        Assert.Equal(58f, d.successPlaced.Select(c => d.spSuccessCards[c].Transform.LocalPosition.X).Skip(1).First()
            - d.spSuccessCards[d.successPlaced[0]].Transform.LocalPosition.X, 3);
        var first = d.spLeftCards[d.leftPlaced[0]];
        var last = d.spLeftCards[d.leftPlaced[^1]];
        Assert.Equal(0.65f, first.Transform.LocalScale.X, 3);
        Assert.Equal(42.25f, first.Transform.LocalPosition.Y, 3);
        // The last card has the opposite y of the first, so the two lines lie evenly around the
        // row's centre.
        Assert.Equal(-42.25f, last.Transform.LocalPosition.Y, 3);
        // 12 on the upper line at 580 / 12 apart, starting at (0.5 + 0.5 - 12) x spacing / 2.
        Assert.Equal(-11f * (580f / 12) / 2, first.Transform.LocalPosition.X, 3);
        Assert.Equal(YakuDetailDialog.Status.NEED, d.status);
    }

    [Fact]
    public void AFormedYakuAndTheRainMan()
    {
        var d = NewDialog();
        // Null for the other side's cards counts as none taken. With nothing left to find, the
        // lower row gives way to a text and the frame shrinks to 520.
        d.SetData(YT.AKA_TAN, new[] { MATU_AKA_TAN, UME_AKA_TAN, SAKURA_AKA_TAN }, null);
        Assert.Equal(YakuDetailDialog.Status.SUCCESS, d.status);
        Assert.Equal("この役は成立しています", Info(d));
        Assert.Equal("該当する札はありません", d.labelLeftInfo.textLabel.text);
        Assert.Equal(520, d.dialogHeight);

        // The rain man always comes first; while nobody holds him the yaku is not formed.
        d.SetData(YT.AME_SHI_KOU, new[] { MATU_TURU, SAKURA_MAKU, SUSUKI_TUKI, KIRI_HOUOU }, null);
        Assert.Equal(YANAGI_ONOMICHIKAZE, d.successPlaced[0]);
        // Four matching cards are held here, yet one is still missing, because the rain man cannot
        // be replaced by another card.
        Assert.Equal("成立に必要な札があと1枚必要です", Info(d));
        d.SetData(YT.AME_SHI_KOU, new[] { MATU_TURU, SAKURA_MAKU, SUSUKI_TUKI }, new[] { YANAGI_ONOMICHIKAZE });
        Assert.Equal((YANAGI_ONOMICHIKAZE, YakuDetailDialog.Status.FAILED), (d.successPlaced[0], d.status));
        d.SetData(YT.AME_SHI_KOU, new[] { YANAGI_ONOMICHIKAZE, MATU_TURU, SAKURA_MAKU, SUSUKI_TUKI }, null);
        Assert.Equal(YakuDetailDialog.Status.SUCCESS, d.status);
    }

    /// <summary>
    /// The close button stays off until the opening has ended, then accepts one press; the second
    /// tap must not call the action again.
    /// </summary>
    [Fact]
    public void ShowKeepsTheGreyAndTheCloseButtonRunsOnce()
    {
        var closed = 0;
        var d = NewDialog(() => closed++);
        d.SceneObject.SetActive(false);
        d.SetData(YT.INO_SHIKA_CHOU, new[] { HAGI_INOSHISHI }, new[] { MOMIJI_SHIKA });
        Run(d.Show(0.3f));
        Assert.False(d.buttonClose.GetClickActionEnable());
        Host.RunSeconds(0.4);
        var grey = d.spSuccessCards[MOMIJI_SHIKA].GetColor();
        // The opening may change the alpha but must leave the grey: red is still 0.5 when alpha
        // has reached 1.
        Assert.Equal((0.5f, 1f), (grey.R, grey.A));
        Assert.True(d.buttonClose.GetClickActionEnable());
        // The tap aims at the height of the close button in a 570 high frame, the size that one
        // card in the lower row gives. Other cards in SetData could move the button away from it.
        Tap(0, -235);
        Tap(0, -235);
        Assert.Equal(1, closed);
        d.Hide(0.3f);
        Host.RunSeconds(0.4);
        // Hiding shrinks the inner dialog to nothing but leaves the root object active, so
        // ActiveSelf does not tell whether the view is closed.
        Assert.True(d.SceneObject.ActiveSelf);
        Assert.Equal(0f, d.dialog.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The sprite name is built from month and index, so month 12 and index 4 give card_12_4, the
    /// same name the catalogue card KIRI_KASU_3 reports.
    /// </summary>
    [Fact]
    public void CardPictureNamesItsSprite()
    {
        var c = NGUICardObject.CreateObject(Panel.SceneObject);
        c.Init(Month._12, MonthIndex._4, 3, new Vector3(10, 0, 0), new Vector3(0.5f, 0.5f, 1));
        Assert.Equal(("card_12_4", 3), (c.nguiSprite.spriteName, c.nguiSprite.depth));
        Assert.Equal(KIRI_KASU_3.GetSpName(), c.nguiSprite.spriteName);
        var info = MATU_TURU;
        c.Init(info, 0, Vector3.Zero, Vector3.One);
        Assert.Equal("card_1_1", c.nguiSprite.spriteName);
        // The picture keeps an object of its own and not the catalogue instance passed in, so the
        // shared card is not held by the picture.
        Assert.NotSame(info, c.cardInfo);
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Warning);
    }
}
