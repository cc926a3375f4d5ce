/*
 * Describes the popup's rows as a table and builds them from it. RowTable lists the specs in
 * screen order, each record row carrying a function that reads its number from a RecordSource.
 * BuildRows creates one container per spec, stores it in containers under the spec's key and keeps
 * the specs in _rows, so a later fill can run the functions for whichever member is shown.
 * RecordSource turns missing records, streaks and statistics into zeros or empty lists, so the row
 * functions need no checks of their own.
 */
using Mornavel.Core;
using Mornavel.Engine.Ui;
using Mornavel.Rules;
using Mornavel.Screens.Ranking;
using ST = Mornavel.Core.GameCommonData.Type;

namespace Mornavel.MatchDialogs;

// The popup's rows: their table, section by section in screen order, and the rows built from it.
public sealed partial class GameUserRecordDialog
{
    /// <summary>One row of the popup's list, by section, in screen order.</summary>
    public sealed record RowSpec(string Key, GameUserRecordContainer.Type Kind, string Title,
        GameUserRecordContainer.RecordUnitType Unit, GameUserRecordContainer.CaptionType Caption, Func<RecordSource, int>? Value,
        bool Online, int StampRank);

    /// <summary>
    /// Section names also start the row keys. The same titles recur in several sections, and the
    /// prefix keeps their keys apart.
    /// </summary>
    public const string SECTION_ONLINE_TOTAL = "全国 総合";
    public const string SECTION_FRIEND = "合言葉＆友達と対戦";
    public static string SectionOnlineRound(Constants.RoundType rt) => AppConstants.GAME_MODE_NAME[AppConstants.GameMode.ONLINE] + " " + Constants.ROUND_NAME[rt];
    /// <summary>
    /// The invariant culture keeps the text the same on every device, which matters because it is
    /// also part of the row key.
    /// </summary>
    public static string StampTitle(int rank) => "No." + rank.ToString(System.Globalization.CultureInfo.InvariantCulture) + " スタンプ";
    public const string EVENT_ROW_TITLE = "現在のイベント";

    /// <summary>Every row of the popup in order; the event row only while a ranking event is open.</summary>
    public static List<RowSpec> RowTable(bool withEvent)
    {
        var rows = new List<RowSpec>();
        const GameUserRecordContainer.Type R = GameUserRecordContainer.Type.RECORD;
        // A caption's key is the bare section name; other rows append their title to it.
        void Cap(string section, GameUserRecordContainer.CaptionType c) =>
            rows.Add(new RowSpec(section, GameUserRecordContainer.Type.CAPTION, string.Empty, default, c, null, false, 0));
        void Rec(string section, string title, GameUserRecordContainer.RecordUnitType unit, Func<RecordSource, int> value) =>
            rows.Add(new RowSpec(section + title, R, title, unit, default, value, false, 0));
        // Adds ranks 1 to 3. No value function is set: filling picks the stamp by rank from the
        // list that the online flag selects.
        void Stamps(string section, bool online)
        {
            for (var k = 1; k <= 3; k++)
                rows.Add(new RowSpec(section + StampTitle(k), GameUserRecordContainer.Type.RECORD_STAMP, StampTitle(k), default, default, null, online, k));
        }

        // Worked out once per table and captured by the value functions, which run later each time
        // a member is filled in.
        var online = OnlineCodes();
        var friend = FriendCodes();
        var s = SECTION_ONLINE_TOTAL;
        Cap(s, GameUserRecordContainer.CaptionType.ONLINE_TOTAL);
        Rec(s, "総合獲得文", GameUserRecordContainer.RecordUnitType.MON, r => r.Sum(online, d => d.getMonNum));
        Rec(s, "総合獲得点", GameUserRecordContainer.RecordUnitType.TEN, r => r.Sum(online, d => d.getPointNum));
        // Streaks are kept per match length and the total section shows the highest, not the sum:
        // 4, 2 and 7 give 7.
        Rec(s, "現在連勝数", GameUserRecordContainer.RecordUnitType.CHAIN, r => r.MaxChain(online, c => c.chainWinNum));
        Rec(s, "最大連勝数", GameUserRecordContainer.RecordUnitType.CHAIN, r => r.MaxChain(online, c => c.chainWinMax));
        // Passes the same best streak as the row above; the GREAD unit makes the container show
        // the grade found for it instead of the number.
        Rec(s, "総合段位", GameUserRecordContainer.RecordUnitType.GREAD, r => r.MaxChain(online, c => c.chainWinMax));
        Rec(s, "総合こいこい数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(online, d => d.koikoiNum));
        Rec(s, "月の最大こいこい数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Stat(ST.ONLINE_ROUND_KOIKOI_MAX));
        // The value is a round type or the "none yet" marker, not a count; the container turns it
        // into months or a dash.
        Rec(s, "最多 月戦", GameUserRecordContainer.RecordUnitType.ROUND, r => r.MostPlayedShown());
        // The number of matches is derived by adding wins, losses and draws.
        Rec(s, "対戦 回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(online, d => d.winNum + d.loseNum + d.drawNum));
        // Draws count towards the total, so 5 wins, 3 losses and 2 draws give 50. The result is
        // rounded down: 2 wins out of 3 give 66.
        Rec(s, "対戦 勝率", GameUserRecordContainer.RecordUnitType.PERCENT, r => Rate(r.Sum(online, d => d.winNum), r.Sum(online, d => d.winNum + d.loseNum + d.drawNum)));
        Rec(s, "対戦 勝利回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(online, d => d.winNum));
        Rec(s, "対戦 敗北回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(online, d => d.loseNum));
        Rec(s, "対戦 引分回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(online, d => d.drawNum));
        // The month figures come from the member's statistics, not from the per-length records
        // used for the match rows.
        Rec(s, "月 勝率", GameUserRecordContainer.RecordUnitType.PERCENT, r => Rate(r.Stat(ST.ONLINE_ROUND_WIN_NUM),
            r.Stat(ST.ONLINE_ROUND_WIN_NUM) + r.Stat(ST.ONLINE_ROUND_LOSE_NUM) + r.Stat(ST.ONLINE_ROUND_DRAW_NUM)));
        Rec(s, "月 勝利回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Stat(ST.ONLINE_ROUND_WIN_NUM));
        Rec(s, "月 敗北回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Stat(ST.ONLINE_ROUND_LOSE_NUM));
        Rec(s, "月 引分回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Stat(ST.ONLINE_ROUND_DRAW_NUM));
        Stamps(s, true);
        // Placed after the stamps, so it closes the total section; without an event the table has
        // no such row at all.
        if (withEvent)
            rows.Add(new RowSpec(s + EVENT_ROW_TITLE, GameUserRecordContainer.Type.RECORD_EVENT, EVENT_ROW_TITLE,
                GameUserRecordContainer.RecordUnitType.EVENT, default, null, false, 0));

        foreach (var rt in AllRounds)
        {
            // Declared inside the loop so that each section's functions capture their own code. A
            // single variable shared by all passes would leave every section reading the last
            // length.
            var code = new[] { AppConstants.CONNECT_SEND_ROUND_TYPE[AppConstants.GameMode.ONLINE][rt] };
            var sec = SectionOnlineRound(rt);
            Cap(sec, ONLINE_ROUND_CAPTION[rt]);
            Rec(sec, "総合獲得文", GameUserRecordContainer.RecordUnitType.MON, r => r.Sum(code, d => d.getMonNum));
            Rec(sec, "総合獲得点", GameUserRecordContainer.RecordUnitType.TEN, r => r.Sum(code, d => d.getPointNum));
            Rec(sec, "現在連勝数", GameUserRecordContainer.RecordUnitType.CHAIN, r => r.MaxChain(code, c => c.chainWinNum));
            Rec(sec, "最大連勝数", GameUserRecordContainer.RecordUnitType.CHAIN, r => r.MaxChain(code, c => c.chainWinMax));
            Rec(sec, Constants.ROUND_NAME[rt] + "段位", GameUserRecordContainer.RecordUnitType.GREAD, r => r.MaxChain(code, c => c.chainWinMax));
            Rec(sec, "対戦 回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(code, d => d.winNum + d.loseNum + d.drawNum));
            Rec(sec, "対戦 勝率", GameUserRecordContainer.RecordUnitType.PERCENT, r => Rate(r.Sum(code, d => d.winNum), r.Sum(code, d => d.winNum + d.loseNum + d.drawNum)));
            Rec(sec, "対戦 勝利回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(code, d => d.winNum));
            Rec(sec, "対戦 敗北回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(code, d => d.loseNum));
            Rec(sec, "対戦 引分回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(code, d => d.drawNum));
        }

        // Reusing s does not disturb the rows above: their keys were built when they were added,
        // and no value function captures it.
        s = SECTION_FRIEND;
        Cap(s, GameUserRecordContainer.CaptionType.FRIEND);
        Rec(s, "対戦 回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(friend, d => d.winNum + d.loseNum + d.drawNum));
        Rec(s, "対戦 勝率", GameUserRecordContainer.RecordUnitType.PERCENT, r => Rate(r.Sum(friend, d => d.winNum), r.Sum(friend, d => d.winNum + d.loseNum + d.drawNum)));
        Rec(s, "対戦 勝利回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(friend, d => d.winNum));
        Rec(s, "対戦 敗北回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(friend, d => d.loseNum));
        Rec(s, "対戦 引分回数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Sum(friend, d => d.drawNum));
        // False selects the stamps sent in friend matches.
        Stamps(s, false);
        Rec(s, "友達申請数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Stat(ST.FRIEND_REQUEST_NUM));
        Rec(s, "友達承認数", GameUserRecordContainer.RecordUnitType.NUM, r => r.Stat(ST.FRIEND_OK_NUM));
        return rows;
    }

    /// <summary>
    /// One code per entry of AllRounds, used as the key into a member's records and streaks. A
    /// round type missing from the mapping throws.
    /// </summary>
    private static int[] OnlineCodes() => AllRounds.Select(rt => AppConstants.CONNECT_SEND_ROUND_TYPE[AppConstants.GameMode.ONLINE][rt]).ToArray();

    private static int[] FriendCodes() => AllRounds.Select(rt => AppConstants.CONNECT_SEND_ROUND_TYPE[AppConstants.GameMode.FRIEND][rt]).ToArray();

    /// <summary>The floor of wins ÷ total × 100 in single precision; 0 when the total is below 1.</summary>
    public static int Rate(int wins, int total) => total < 1 ? 0 : (int)MathF.Floor(wins / (float)total * 100f);

    /// <summary>A member's records, win streaks and statistics, as the rows read them.</summary>
    public sealed class RecordSource
    {
        public readonly IReadOnlyDictionary<int, UserRecordBaseData> records;
        public readonly IReadOnlyDictionary<int, UserRecordChainWinData> chains;
        public readonly GameCommonData? stats;

        /// <summary>
        /// Null maps become empty ones, so lookups simply find nothing; stats may stay null, which
        /// Stat and TopStamps allow for.
        /// </summary>
        public RecordSource(IReadOnlyDictionary<int, UserRecordBaseData>? records, IReadOnlyDictionary<int, UserRecordChainWinData>? chains, GameCommonData? stats)
        {
            this.records = records ?? new Dictionary<int, UserRecordBaseData>();
            this.chains = chains ?? new Dictionary<int, UserRecordChainWinData>();
            this.stats = stats;
        }

        /// <summary>
        /// Codes without a record add 0. The sum runs in long and is then limited, so 2000000000 +
        /// 1000000000 gives 2147483647 instead of overflowing.
        /// </summary>
        public int Sum(IEnumerable<int> codes, Func<UserRecordBaseData, int> pick) =>
            (int)Math.Min(int.MaxValue, codes.Sum(c => records.TryGetValue(c, out var d) ? (long)pick(d) : 0L));

        /// <summary>
        /// A code without streak data counts as 0, and an empty code list also gives 0, where Max
        /// alone would throw.
        /// </summary>
        public int MaxChain(IEnumerable<int> codes, Func<UserRecordChainWinData, int> pick) =>
            codes.Select(c => chains.TryGetValue(c, out var d) ? pick(d) : 0).DefaultIfEmpty(0).Max();

        /// <summary>
        /// Gives 0 when there are no statistics or the entry is not an int.
        /// </summary>
        public int Stat(ST type) => stats?.GetViewData(type) is int i ? i : 0;

        /// <summary>The most played length as the records screen shows it: a round type, or "none yet" before any online match.</summary>
        public int MostPlayedShown() =>
            RecordFigures.MostPlayedShown(Stat(ST.ONLINE_PLAY_ROUND_MODE_3), Stat(ST.ONLINE_PLAY_ROUND_MODE_6), Stat(ST.ONLINE_PLAY_ROUND_MODE_12));

        /// <summary>The sendable stamps sent at least once, most sent first.</summary>
        public List<StampSortData> TopStamps(bool online)
        {
            // The cast gives null when the statistics are missing or hold another type, and the
            // result is then an empty list.
            var rec = stats?.GetViewData(online ? ST.ONLINE_PUSH_STAMP_NUM : ST.FRIEND_PUSH_STAMP_NUM) as GameCommonData.StampRecordData;
            var list = new List<StampSortData>();
            if (rec == null) return list;
            foreach (var t in Enum.GetValues<StampData.StampType>())
            {
                if (!StampDataManager.isPushStamp(t)) continue;
                var n = rec.GetPushNum(t);
                if (n != 0) list.Add(new StampSortData(t, n));
            }
            // The sort is stable, so stamps with equal counts keep the order of the enum: counts
            // of 3, 9 and 3 become 9, 3 and 3, with the earlier stamp ahead.
            return list.OrderByDescending(p => p.num).ToList();
        }
    }

    /// <summary>
    /// Empty until BuildRows runs; afterwards each spec here has its row in containers under the
    /// same key.
    /// </summary>
    private List<RowSpec> _rows = new();

    /// <summary>
    /// Needs eventData to be settled first, since it decides whether the event row exists. Keys
    /// must be unique, and containers must not already hold them.
    /// </summary>
    private void BuildRows()
    {
        _rows = RowTable(eventData != null);
        foreach (var spec in _rows)
        {
            var row = GameUserRecordContainer.CreateObject(uiGrid.SceneObject, true);
            switch (spec.Kind)
            {
                case GameUserRecordContainer.Type.CAPTION:
                    row.InitCaption(uiScrollView, spec.Caption);
                    break;
                case GameUserRecordContainer.Type.RECORD:
                    // Zero is a placeholder that stays until a member's records are filled in.
                    row.InitRecord(uiScrollView, spec.Title, spec.Unit, 0);
                    break;
                case GameUserRecordContainer.Type.RECORD_STAMP:
                    row.InitStamp(uiScrollView, spec.Title, 0);
                    break;
                // Takes the event row, the one kind left, which shows EVENT_NONE_TEXT until it is
                // filled.
                default:
                    row.InitEvent(uiScrollView, spec.Title, EVENT_NONE_TEXT);
                    row.eventLabel?.SetAlpha(1f);
                    break;
            }
            // Runs after the Init call so that the widgets it created are moved to the scroll
            // layer along with the row.
            row.SceneObject.SetLayerRecursively(AppConstants.LAYER_NAME_SCROLL);
            containers.Add(spec.Key, row);
        }
    }
}
