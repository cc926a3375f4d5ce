using Mornavel.Ads;
using Mornavel.Core;
using Mornavel.Engine.Ui;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Tests.Ui;
using Mornavel.Tests.UiKit;
using static Mornavel.Tests.MatchDialogs.ResultFixtures;
using PT = Mornavel.Rules.PlayerType;
using RS = Mornavel.MatchDialogs.GameResultViewer.State;

namespace Mornavel.Tests.MatchDialogs;

/// <summary>
/// The totals board as it stands on the screen once shown: below the advert banner's band at the top, whole on
/// the screen, and clear of the life display and the spinner that come up beside it.
/// </summary>
public class ResultBoardLayoutTests : UiKitTestBase
{
    private readonly View _view = new();

    public static TheoryData<string, bool, int, PT, int> Matches => new()
    {
        // A one-round match won (the computer game of the tour), under the banner and without it.
        { "won in one round", true, 1, PT.MY, 4 },
        { "won in one round, no banner", false, 1, PT.MY, 4 },
        // A lost last round: the life display rises under the board.
        { "lost at the end", true, 2, PT.ENEMY, 6 },
    };

    [Theory]
    [MemberData(nameof(Matches))]
    public void TheShownBoardStandsBelowTheBannerAndClearOfTheLifeDisplayAndTheSpinner(string match, bool banner, int rounds,
        PT lastWinner, int lastPoint)
    {
        if (banner)
        {
            AdManagerMornavel.instance.flgCreateBunner = true;
            AdManagerMornavel.instance.visible = true;
        }
        var sc = GlobalData.instance.serverConstantsData;
        sc.ticketRecoveryMax = 5;
        sc.ticketUsedNumType1 = 1;
        UserData.instance.userTicketData.hasTicketNum = 5;
        _view.roundMax = rounds;
        var v = GameResultViewer.CreateObject(Runner.SceneObject);
        v.Init(Panel, _view);
        var list = new List<GameRoundDataManager.RoundData>();
        for (var r = 1; r < rounds; r++) list.Add(Round(r, PT.MY, 4));
        list.Add(Round(rounds, lastWinner, lastPoint));
        v.SetTotalResultState(list);
        Host.RunSeconds(12);
        Assert.Equal(RS.TOTAL_RESULT, v.state);

        var board = v.totalResultViewer;
        var seen = ScreenRects.Seen(board.SceneObject).ToList();
        Assert.NotNull(ScreenRects.Covered(board.scoreViewer.SceneObject));
        // The banner's band: the top 100 units of the screen 960 high.
        Assert.Equal(100f, AdManagerMornavel.GetBannerDesignHeight(), 2);
        var bannerBottom = banner ? UIRoot.manualHeight / 2f - AdManagerMornavel.GetBannerDesignHeight() : UIRoot.manualHeight / 2f;
        var whole = ScreenRects.Covered(board.SceneObject)!.Value;
        // Without a banner the board keeps its home at the centre.
        if (!banner) Assert.Equal(0f, board.Transform.LocalPosition.Y);
        Assert.True(whole.MaxY <= bannerBottom, $"{match}: the board's top ({whole.MaxY}) is under the banner (down to {bannerBottom})");
        Assert.True(whole.MinY >= -UIRoot.manualHeight / 2f, $"{match}: the board ({whole}) runs off the bottom");
        foreach (var name in new[] { board.player1NameLabel, board.player2NameLabel })
            Assert.True(ScreenRects.Of(name.textLabel).MaxY <= bannerBottom, $"{match}: a name ({ScreenRects.Of(name.textLabel)}) is under the banner");

        var others = new List<(string what, DesignRect rect)>();
        if (ScreenRects.Covered(v.lifeViewer.SceneObject) is { } life) others.Add(("the life display", life));
        if (v.lifeMsgLabel.textLabel.finalAlpha > 0.01f) others.Add(("the life message", ScreenRects.Of(v.lifeMsgLabel.textLabel)));
        if (ScreenRects.Covered(v.rotSpObj) is { } spinner) others.Add(("the spinner", spinner));
        if (lastWinner == PT.ENEMY) Assert.Contains(others, o => o.what == "the life message");
        foreach (var w in seen)
        {
            var r = ScreenRects.Of(w);
            foreach (var (what, rect) in others)
                Assert.False(r.Intersects(rect), $"{match}: {w.SceneObject.Name} of the board ({r}) is drawn over {what} ({rect})");
        }
    }
}
