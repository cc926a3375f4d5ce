/*
 * Checks the yaku labels on the headless table, from text and plate to flash, voiding and place in
 * a row. Label makes one whose taps are collected in _taps, and Hand gives it data of a chosen
 * type, card count and reach flag. The tests feed these through SetData, SetCountData and
 * SetNgData and read the label's type, text and widgets, stepping frames where an animation has to
 * run. Whether a flash was started is told by counting its sound.
 */
using System.Numerics;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Table;
using static Mornavel.Rules.YakuManager;

namespace Mornavel.Tests.Table;

/// <summary>The yaku labels: texts, plates and widths, the count rule, voiding, places, the flash and the tap.</summary>
public class WinningLabelTests : TableTestBase
{
    private readonly List<(PlayerType, YakuType)> _taps = new();

    private WinningLabel Label(YakuType type, PlayerType player = PlayerType.MY) =>
        WinningLabel.CreateObject(MainPanel.SceneObject, player, type, (p, y) => _taps.Add((p, y)), false);

    /// <summary>
    /// Takes cards in running order, not the ones the yaku needs, so the label must go by the type
    /// and the count alone. Card i has month i % 12 + 1 and index i / 12 + 1: the twelfth card is
    /// month 12 index 1, the thirteenth month 1 index 2. The cards must be registered already, and
    /// 48 is the most it can give.
    /// </summary>
    private static WinningHandData Hand(YakuType type, int cards, bool reach = false) =>
        new(type, Enumerable.Range(0, cards).Select(i => Card(i % 12 + 1, i / 12 + 1)).ToList(), reach);

    /// <summary>
    /// Counts over the whole test so far, so a second flash reads as 2, not as 1 again.
    /// </summary>
    private int Kirans() => Sounds().Count(s => s == "se_kiran");

    /// <summary>
    /// The plus is the number of cards above the yaku's base: seven TAN cards are two over five,
    /// twelve KASU cards two over ten, seven AKA_AO_TAN cards one over six. SAN_KOU gets no plus
    /// with four cards, and a reach label none even with seven TAN cards. The plate's width follows
    /// the text.
    /// </summary>
    [Theory]
    [InlineData(YakuType.TAN, 5, false, "たん", "yakuicon_2", 60)]
    [InlineData(YakuType.TAN, 7, false, "たん+2", "yakuicon_2", 80)]
    [InlineData(YakuType.KASU, 12, false, "かす+2", "yakuicon_2", 80)]
    [InlineData(YakuType.AKA_AO_TAN, 7, false, "赤短青短+1", "yakuicon_2", 120)]
    [InlineData(YakuType.SAN_KOU, 4, false, "三光", "yakuicon_2", 60)]
    [InlineData(YakuType.INO_SHIKA_CHOU, 2, true, "猪鹿蝶", "yakuicon_1", 80)]
    [InlineData(YakuType.TAN, 7, true, "たん", "yakuicon_1", 60)]
    public void AFormedOrReachLabelShowsTheNameAndForExtraCardsAPlusOnItsPlate(
        YakuType type, int cards, bool reach, string text, string sprite, int width)
    {
        var label = Label(type);
        label.SetData(Hand(type, cards, reach), true);
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal(reach ? WinningLabel.LabelType.REACH : WinningLabel.LabelType.VALID, label.labelType);
        Assert.Equal(text, label.uiLabel.text);
        Assert.Equal(sprite, label.uiSprite.spriteName);
        Assert.Equal(width, label.uiSprite.width);
        Assert.Equal(cards, label.cardNum);
        Assert.Equal(1, Kirans());
    }

    [Fact]
    public void ACountLabelShowsNameAndCountWithoutAFlashAndAFormedLabelIgnoresCounts()
    {
        var label = Label(YakuType.TANE);
        label.SetCountData(3, true);
        Assert.Equal(WinningLabel.LabelType.COUNT, label.labelType);
        Assert.Equal("たね3", label.uiLabel.text);
        Assert.Equal("yakuicon_0", label.uiSprite.spriteName);
        Assert.Equal(70, label.uiSprite.width);
        // The call asks for a flash with its second argument, yet a mere count does not raise one.
        Assert.Equal(0, Kirans());

        Host.Step();
        label.SetData(Hand(YakuType.TANE, 5), true);
        // Once the yaku is formed, a count changes neither text nor card number: the 9 is dropped
        // and the 5 stays.
        label.SetCountData(9, true);
        Assert.Equal("たね", label.uiLabel.text);
        Assert.Equal(5, label.cardNum);
        Assert.Equal(WinningLabel.LabelType.VALID, label.labelType);
    }

    [Fact]
    public void AFormedYakuFlashesAgainOnlyWhenItGrows()
    {
        var label = Label(YakuType.TAN);
        label.SetData(Hand(YakuType.TAN, 5), true);
        Host.Step();
        // Five cards again are no growth, so the sound count stays at 1; the sixth card below
        // raises it to 2.
        label.SetData(Hand(YakuType.TAN, 5), true);
        Host.Step();
        Assert.Equal(1, Kirans());
        label.SetData(Hand(YakuType.TAN, 6), true);
        Assert.Equal(2, Kirans());
        Host.Step();
        // The seventh card is growth too, but the false flag keeps the flash from starting.
        label.SetData(Hand(YakuType.TAN, 7), false);
        Assert.Equal(2, Kirans());
    }

    [Fact]
    public void TheFlashGrowsTurnsAndWidensForHalfASecondAndFadesInTheNextHalf()
    {
        var label = Label(YakuType.AKA_AO_TAN);
        label.SetData(Hand(YakuType.AKA_AO_TAN, 7), true);  // 120 wide: s = 2
        Assert.Equal(0f, label.effectScaleSp.alpha);
        Near(Vector3.One * 1.3f, label.effectScaleSp.Transform.LocalScale, 0.001f);
        Near(Vector3.One * 0.4225f, label.effectBgSp.Transform.LocalScale, 0.001f);
        Assert.Equal(120, label.effectBgSp.width);
        // Thirty frames are half a second, the flash's peak: the ring has grown from 1.3 to 2.4
        // and made half a turn, and the plate's glow has spread from 0.4225 to 1.3 by 1.
        Host.RunFrames(30);
        Near(0.8f, label.effectScaleSp.alpha, 0.02f);
        Near(Vector3.One * 2.4f, label.effectScaleSp.Transform.LocalScale, 0.01f);
        Near(180f, label.effectRotSp.Transform.LocalEulerAngles.Z, 0.5f);
        Near(new Vector3(1.3f, 1f, 1f), label.effectBgSp.Transform.LocalScale, 0.01f);
        Near(1f, label.effectBgSp.alpha, 0.02f);
        // Together 62 frames, two more than the whole second, so the fade is surely over.
        Host.RunFrames(32);
        Assert.Equal(0f, label.effectScaleSp.alpha, 3);
        Assert.Equal(0f, label.effectRotSp.alpha, 3);
        Assert.Equal(0f, label.effectBgSp.alpha, 3);
        // The ring ends at 2, below its peak of 2.4: it shrinks while it fades.
        Near(Vector3.One * 2f, label.effectScaleSp.Transform.LocalScale, 0.01f);
    }

    [Fact]
    public void AVoidedLabelMadeThisFrameGreysAtOnceAndStaysVoid()
    {
        var label = Label(YakuType.HANA_MI);
        label.SetData(Hand(YakuType.HANA_MI, 2), false);
        var place = label.Transform.LocalPosition;
        // No frame has passed since the label was made, so it must grey in this very call and play
        // no nudge. The ten frames below would show a move if one had been started.
        label.SetNgData(PlayerType.MY);
        Assert.Equal(WinningLabel.LabelType.NG, label.labelType);
        Assert.Equal(WinningLabel.NG_COLOR, label.uiLabel.color);
        Host.RunFrames(10);
        Assert.Equal(place, label.Transform.LocalPosition);

        // New data still changes the text of a voided label, but the type stays NG.
        label.SetData(Hand(YakuType.HANA_MI, 3), true);
        Assert.Equal(WinningLabel.LabelType.NG, label.labelType);
        Assert.Equal("花見", label.uiLabel.text);
        Assert.Equal("yakuicon_2", label.uiSprite.spriteName);
        // Unlike a formed label, a voided one does take a count into its text, and stays grey.
        label.SetCountData(4, true);
        Assert.Equal(WinningLabel.LabelType.NG, label.labelType);
        Assert.Equal("花見4", label.uiLabel.text);
        Assert.Equal(WinningLabel.NG_COLOR.R, label.uiLabel.color.R);
    }

    [Theory]
    [InlineData(PlayerType.MY, -15f)]
    [InlineData(PlayerType.ENEMY, 15f)]
    public void ALabelOnShowNudgesOutwardFadesGreysAndReturns(PlayerType player, float nudge)
    {
        var label = Label(YakuType.TUKI_MI, player);
        label.SetData(Hand(YakuType.TUKI_MI, 1, reach: true), false);
        label.SetPos(1, 0);
        // One frame has to pass so that the label counts as already on show; voided in the frame
        // it was made, it would grey without moving.
        Host.Step();
        var place = label.Transform.LocalPosition;
        label.SetNgData(player);
        // After 0.6 s the label is at the far point of the nudge: moved out by 15, down for MY and
        // up for ENEMY, almost invisible and shrunk to 0.9. The 26 frames that follow carry it
        // past one second, back in place and grey.
        Host.RunFrames(36);
        Near(place.Y + nudge, label.Transform.LocalPosition.Y, 0.1f);
        Assert.InRange(label.uiLabel.alpha, 0f, 0.05f);
        Near(0.9f, label.uiSprite.Transform.LocalScale.X, 0.01f);
        Host.RunFrames(26);
        Near(place, label.Transform.LocalPosition, 0.1f);
        Near(1f, label.uiLabel.alpha, 0.01f);
        Near(0.5f, label.uiSprite.color.R, 0.001f);
        Near(1f, label.uiSprite.Transform.LocalScale.X, 0.01f);
    }

    /// <summary>
    /// For MY the column starts at -62. The reach plate is 80 wide, so its centre is -62 + 40 = -22
    /// and its right edge 18; after a gap of 4 the count plate, 70 wide, has its centre at 22 + 35
    /// = 57. Alone, that plate stands at -62 + 35 = -27. ENEMY has the same places with the sign
    /// turned.
    /// </summary>
    [Theory]
    [InlineData(PlayerType.MY, -22f, 57f, -106f)]
    [InlineData(PlayerType.ENEMY, 22f, -57f, 176f)]
    public void LabelsOfAColumnFollowEachOtherAlongTheStripFromTheColumnsStart(PlayerType player, float first, float second, float y)
    {
        var reach = Label(YakuType.INO_SHIKA_CHOU, player);
        reach.SetData(Hand(YakuType.INO_SHIKA_CHOU, 2, reach: true), false);
        var count = Label(YakuType.TANE, player);
        count.SetCountData(3, false);
        WinningLabel.PlaceRow(player, new[] { reach, count });
        Assert.Equal(new Vector3(first, y, 0), reach.Transform.LocalPosition);
        Assert.Equal(new Vector3(second, y, 0), count.Transform.LocalPosition);
        Assert.Equal(Vector3.One, count.Transform.LocalScale);
        // Alone, a label stands at its column's start.
        count.SetPos(1, 0);
        Assert.Equal(new Vector3(player == PlayerType.MY ? -27f : 27f, y, 0), count.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(PlayerType.MY)]
    [InlineData(PlayerType.ENEMY)]
    public void ARowLongerThanTheStripShrinksToEndWithThePilesAndKeepsItsLabelsApart(PlayerType player)
    {
        var row = new List<WinningLabel>();
        foreach (var type in new[] { YakuType.SAN_KOU, YakuType.INO_SHIKA_CHOU, YakuType.TANE, YakuType.HANA_MI, YakuType.TUKI_MI,
                     YakuType.AKA_TAN, YakuType.AO_TAN, YakuType.TAN, YakuType.KASU })
        {
            var label = Label(type, player);
            label.SetData(Hand(type, 2, reach: true), false);
            row.Add(label);
        }
        WinningLabel.PlaceRow(player, row);
        // The player's direction turns ENEMY's mirrored places round, so both rows read from start
        // to end in rising numbers and share the checks below.
        var dir = WinningLabel.dicLabelPosOffsetValue[player];
        var spans = row.Select(l => (
            from: l.Transform.LocalPosition.X * dir - l.uiSprite.width * l.Transform.LocalScale.X / 2,
            to: l.Transform.LocalPosition.X * dir + l.uiSprite.width * l.Transform.LocalScale.X / 2)).ToList();
        // A row too long for the strip starts at -190, well before the -62 where a short one
        // starts, and is shrunk as well.
        Near(-190f, spans[0].from, 0.01f);
        Near(WinningLabel.LABEL_ROW_END, spans[^1].to, 0.01f);
        // The gap is not shrunk with the labels: neighbours keep at least the full LABEL_GAP.
        for (var i = 1; i < spans.Count; i++) Assert.True(spans[i].from >= spans[i - 1].to + WinningLabel.LABEL_GAP - 0.01f);
        Assert.All(row, l => Assert.InRange(l.Transform.LocalScale.X, 0.5f, 0.99f));
    }

    [Fact]
    public void HidingKeepsWhatWasShownAndTheNextDataShowsItAgain()
    {
        var label = Label(YakuType.TAN);
        label.SetCountData(2, true);
        Host.Step();
        label.SetHide();
        Assert.True(label.isStateHide());
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.Equal(WinningLabel.LabelType.COUNT, label.prevLabelType);
        // SetShow alone does not bring the object back; it becomes active with the next data, so a
        // caller has to send some.
        label.SetShow();
        Assert.False(label.SceneObject.ActiveSelf);
        label.SetCountData(3, true);
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal("たん3", label.uiLabel.text);

        // Where hiding remembers the last type, a reset forgets both types and the card number and
        // turns the plate white again.
        label.SetInit();
        Assert.Equal((WinningLabel.LabelType.NONE, WinningLabel.LabelType.NONE, 0), (label.labelType, label.prevLabelType, label.cardNum));
        Assert.False(label.SceneObject.ActiveSelf);
        Assert.Equal(DrawColor.White, label.uiSprite.color);
    }

    [Fact]
    public void ATapOnThePlateAsksForTheYakusDetail()
    {
        var label = Label(YakuType.AKA_TAN, PlayerType.ENEMY);
        label.OnClick(label.uiSprite.SceneObject);
        Assert.Equal(new[] { (PlayerType.ENEMY, YakuType.AKA_TAN) }, _taps);
        // The tap above calls the handler directly, so the collider is checked on its own: without
        // it a tap through a camera would have nothing to hit.
        Assert.NotNull(label.uiSprite.SceneObject.GetComponent<BoxCollider>());
    }
}
