using Mornavel.Engine.Scene;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Table;
using RoundData = Mornavel.Rules.GameRoundDataManager.RoundData;
using YT = Mornavel.Rules.YakuManager.YakuType;

namespace Mornavel.Tests.MatchDialogs;

/// <summary>Yaku entries and round records for the result tests.</summary>
internal static class ResultFixtures
{
    /// <summary>An evaluated yaku with its first n member cards (or n copies of its members when it has fewer).</summary>
    public static WinningHandData Hand(SceneObject holder, YT type, int cards, bool reach = false, bool ruleNg = false)
    {
        // A yaku without member cards draws from the whole catalogue, which also keeps the modulo
        // below from dividing by zero. With three members and five cards the indexes run 0, 1, 2,
        // 0, 1; each card gets its own copy of the info.
        var info = YakuManager.GetYakuDataInfo(type);
        var list = new List<CardObject>();
        var pool = info.cards.Count > 0 ? info.cards : CardCatalogue.GetCardInfoList();
        for (var i = 0; i < cards; i++)
        {
            var c = CardObject.CreateObject(holder);
            c.cardInfo = pool[i % pool.Count].Copy();
            list.Add(c);
        }
        return new WinningHandData(type, list, reach) { ruleNgFlg = ruleNg };
    }

    /// <summary>
    /// The draw flag does not clear the winner or the points.
    /// </summary>
    public static RoundData Round(int round, PlayerType winner, int point, bool draw = false) =>
        new() { round = round, winPlayerType = winner, winPoint = point, drawFlg = draw };

    /// <summary>
    /// By default the local user is player 1 of a three-round match.
    /// </summary>
    public sealed class View : IMatchViewSource
    {
        public bool isLocalPlayer { get; set; } = true;
        public bool isLocalSpectator { get; set; }
        public string localUserId { get; set; } = "me";
        public string player1UserId { get; set; } = "me";
        public string player2UserId { get; set; } = "enemy";
        public int roundMax { get; set; } = 3;
        public SceneObject? shakeTarget { get; set; }
    }
}
