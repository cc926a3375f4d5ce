/*
 * Turns what the program holds about one player into a fixed list of rows. RecordScrollViewer.Init
 * has RecordFigures.Of compute the numbers, makes one RecordScrollContainer per caption, figure,
 * stamp or event, and ends with SetReposition, which lays the rows out. The figures are taken from
 * the data at hand when Init runs, so fetched records and counters must have arrived before that.
 * RecordFigures decides which values appear and in which order, while the row decides how its
 * value looks: the cap, the unit picture and the position. Rows are numbered as they are made, and
 * the grid sorts by that number.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mornavel.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.MatchDialogs;
using Mornavel.Rules;
using Mornavel.Server;
using Mornavel.Ui;
using Mornavel.Ui.Art;
using Mornavel.Ui.Widgets.Common;

namespace Mornavel.Screens.Ranking;

/// <summary>
/// One player's statistics as a list: online totals, one section per match length, and password and friend
/// matches. Every figure is computed here from the player's play records, win streaks, game counters and the
/// open ranking event; the list is built once and does not change.
/// </summary>
public class RecordScrollViewer : Component
{
    public const string PREFAB_NAME = "Prefabs/Record/RecordScrollViewer";
    /// <summary>
    /// Used for the grid spacing, the size of a row and the offset of the first row, so the three
    /// stay in step when it changes.
    /// </summary>
    public static readonly Vector2 CELL_SIZE = new(640, 70);

    /// <summary>
    /// The ONLINE entry sets the order of the per-length sections and also which records are summed
    /// into the totals. A length added there needs entries in ONLINE_ROUND_CAPTION, the round names
    /// and the send codes too, because those are indexed without a fallback.
    /// </summary>
    public static readonly IReadOnlyDictionary<AppConstants.GameMode, Constants.RoundType[]> VIEW_DATA = new Dictionary<AppConstants.GameMode, Constants.RoundType[]>
    {
        [AppConstants.GameMode.ONLINE] = new[] { Constants.RoundType.ROUND_3, Constants.RoundType.ROUND_6, Constants.RoundType.ROUND_12 },
        [AppConstants.GameMode.PASSWORD] = new[] { Constants.RoundType.ROUND_3, Constants.RoundType.ROUND_6, Constants.RoundType.ROUND_12 },
        [AppConstants.GameMode.FRIEND] = new[] { Constants.RoundType.ROUND_3, Constants.RoundType.ROUND_6, Constants.RoundType.ROUND_12 },
    };

    public static readonly IReadOnlyDictionary<Constants.RoundType, RecordScrollContainer.CaptionType> ONLINE_ROUND_CAPTION =
        new Dictionary<Constants.RoundType, RecordScrollContainer.CaptionType>
        {
            [Constants.RoundType.ROUND_3] = RecordScrollContainer.CaptionType.ONLINE_ROND_3,
            [Constants.RoundType.ROUND_6] = RecordScrollContainer.CaptionType.ONLINE_ROND_6,
            [Constants.RoundType.ROUND_12] = RecordScrollContainer.CaptionType.ONLINE_ROND_12,
        };

    /// <summary>
    /// Section names are also the first part of the row keys. Titles such as "対戦 回数" occur in
    /// several sections, and the prefix keeps their keys apart.
    /// </summary>
    public const string TOTAL_SECTION = "全国 総合";
    public const string FRIEND_SECTION = "合言葉＆友達と対戦";

    public UIScrollView? uiScrollView;
    public UIGrid grid = null!;

    /// <summary>Every row built, by its section key joined with its title.</summary>
    public readonly OrderedDictionary<string, RecordScrollContainer> containers = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes an empty viewer with a vertical grid on the same object; no row exists until Init is
    /// called.
    /// </summary>
    public static RecordScrollViewer CreateObject(SceneObject parent)
    {
        var go = UiKitObjects.Child(nameof(RecordScrollViewer), parent);
        var grid = go.AddComponent<UIGrid>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellWidth = CELL_SIZE.X;
        grid.cellHeight = CELL_SIZE.Y;
        var viewer = go.AddComponent<RecordScrollViewer>();
        viewer.grid = grid;
        return viewer;
    }

    /// <summary>Builds every row for the player and lays the list out.</summary>
    public void Init(UIScrollView? uiScrollView, string userId)
    {
        this.uiScrollView = uiScrollView;
        var figures = RecordFigures.Of(userId);

        var section = TOTAL_SECTION;
        AddCaption(section, RecordScrollContainer.CaptionType.ONLINE_TOTAL);
        foreach (var (title, unit, value) in figures.TotalRows()) AddRecord(section, title, unit, value);
        // Gives zero to three rows, depending on how many different stamps the player has sent.
        for (var i = 0; i < figures.onlineStamps.Count; i++) AddStamp(section, StampTitle(i), figures.onlineStamps[i].Count, figures.onlineStamps[i].Type);
        // Without an open ranking event the text is null and the row is left out altogether.
        if (figures.eventText != null) AddEvent(section, "現在のイベント", figures.eventText);

        foreach (var round in VIEW_DATA[AppConstants.GameMode.ONLINE])
        {
            section = AppConstants.GAME_MODE_NAME[AppConstants.GameMode.ONLINE] + " " + Constants.ROUND_NAME[round];
            AddCaption(section, ONLINE_ROUND_CAPTION[round]);
            foreach (var (title, unit, value) in figures.RoundRows(round)) AddRecord(section, title, unit, value);
        }

        section = FRIEND_SECTION;
        AddCaption(section, RecordScrollContainer.CaptionType.FRIEND);
        // The first five friend rows are match results and the rest are friend request counts. A
        // row moved across that boundary in FriendRows lands on the other side of the stamps here.
        foreach (var (title, unit, value) in figures.FriendRows().Take(5)) AddRecord(section, title, unit, value);
        for (var i = 0; i < figures.friendStamps.Count; i++) AddStamp(section, StampTitle(i), figures.friendStamps[i].Count, figures.friendStamps[i].Type);
        foreach (var (title, unit, value) in figures.FriendRows().Skip(5)) AddRecord(section, title, unit, value);
        // Comes last because the grid can only place rows that already exist.
        SetReposition();
    }

    /// <summary>
    /// Titles count from 1 while the index counts from 0, so index 0 gives "No.1 スタンプ".
    /// </summary>
    private static string StampTitle(int index) => "No." + (index + 1).ToString(CultureInfo.InvariantCulture) + " スタンプ";

    /// <summary>
    /// Makes a bare row, names it with its running number and files it under the key; the caller
    /// then runs the Init method that fits the row. The name is taken before the row is added, so
    /// the first is "0000" and the second "0001".
    /// </summary>
    private RecordScrollContainer NewRow(string key)
    {
        var row = RecordScrollContainer.CreateObject(SceneObject);
        // The grid keeps rows in the order they are made.
        row.SceneObject.Name = containers.Count.ToString("D4", CultureInfo.InvariantCulture);
        // Keys have to be unique. A repeated key would replace the entry without raising the
        // count: with five rows held, the repeated row is named "0005" and so is the one after it,
        // and their order is no longer fixed.
        containers[key] = row;
        return row;
    }

    private void AddCaption(string section, RecordScrollContainer.CaptionType caption) =>
        NewRow(section + "caption").InitCaption(uiScrollView, caption);

    private void AddRecord(string section, string title, RecordScrollContainer.RecordUnitType unit, int value) =>
        NewRow(section + title).InitRecord(uiScrollView, title, unit, value);

    private void AddStamp(string section, string title, int count, StampData.StampType type) =>
        NewRow(section + title).InitStamp(uiScrollView, title, count, type);

    private void AddEvent(string section, string title, string text) => NewRow(section + title).InitEvent(uiScrollView, title, text);

    public void SetReposition()
    {
        grid.sorting = UIGrid.Sorting.Custom;
        // Compares the running numbers that NewRow wrote into the names, which gives the order in
        // which Init made the rows.
        grid.onCustomSort = (a, b) => Util.SortByNumericNameAsc(a.SceneObject.Name, b.SceneObject.Name);
        // W is the height of the clip region, so this is the distance from its centre to its top
        // edge; without a panel it is 0.
        var top = uiScrollView?.panel is { } p ? p.baseClipRegion.W / 2f : 0f;
        // Rows are placed by their centre, so the first one is moved down half a row to touch the
        // top edge. With a clip height of 470, that is 235 - 35 = 200.
        Transform.LocalPosition = new Vector3(0, top - CELL_SIZE.Y / 2f, 0);
        // The rows must be in place before the scroll view is reset and the scroll bar updated,
        // since both depend on the extent of the content.
        grid.Reposition();
        uiScrollView?.ResetPosition();
        uiScrollView?.UpdateScrollbars();
    }

    /// <summary>Titles and values of the record rows in list order (the screen's tests read the figures here).</summary>
    public List<(string Key, RecordScrollContainer Row)> GetRows() => containers.Select(kv => (kv.Key, kv.Value)).ToList();
}

/// <summary>The figures of a player's records list, computed from what the program holds for that player.</summary>
public sealed class RecordFigures
{
    /// <summary>
    /// Filled by Of. These are sums over the online lengths, except chainNow and chainMax, which
    /// are the highest value found at any single length.
    /// </summary>
    public int monTotal, pointTotal, chainNow, chainMax, koikoiTotal, winTotal, loseTotal, drawTotal, games;
    /// <summary>
    /// Counted in single rounds and taken from the game counters, whereas winTotal and its
    /// neighbours count whole matches from the play records. The two sets therefore need separate
    /// divisors for their win rates.
    /// </summary>
    public int roundWin, roundLose, roundDraw, roundKoikoiMax;
    /// <summary>The most played length as a record row shows it: a round type, or <see cref="RecordScrollContainer.NONE_VALUE"/>.</summary>
    public int mostPlayedShown;
    public List<(StampData.StampType Type, int Count)> onlineStamps = new(), friendStamps = new();
    /// <summary>
    /// Null means that no ranking event is open; an open event without a matching team gives the
    /// NONE_SET text instead.
    /// </summary>
    public string? eventText;
    public int friendWin, friendLose, friendDraw, friendRequest, friendOk;
    /// <summary>
    /// Both dictionaries are keyed by the number sent to the server for a mode and length, not by
    /// the RoundType value, so a lookup has to go through CONNECT_SEND_ROUND_TYPE.
    /// </summary>
    private readonly Dictionary<int, UserRecordBaseData> _records = new();
    private readonly Dictionary<int, UserRecordChainWinData> _chains = new();

    /// <summary>
    /// Gathers all figures for one player in a single pass. A player without a profile does not
    /// fail: the records stay empty, their sums stay 0, and the rows are still shown.
    /// </summary>
    public static RecordFigures Of(string userId)
    {
        var f = new RecordFigures();
        // The user's own profile is held in UserData, other players' in the profile cache, so the
        // id decides where to look.
        var info = userId == UserData.instance.userInfo.userId ? UserData.instance.userInfo : UserInfoData.GetUserInfo(userId);
        if (info != null)
        {
            foreach (var (k, v) in info.dicUserRecordData) f._records[k] = v;
            foreach (var (k, v) in info.dicUserRecordChainWinData) f._chains[k] = v;
        }
        foreach (var round in RecordScrollViewer.VIEW_DATA[AppConstants.GameMode.ONLINE])
        {
            var gt = AppConstants.CONNECT_SEND_ROUND_TYPE[AppConstants.GameMode.ONLINE][round];
            if (f._chains.TryGetValue(gt, out var chain))
            {
                // The current and the longest streak are compared separately and may come from
                // different lengths: 2 now and 5 at best at one length, 4 and 4 at another, give 4
                // now and 5 at best.
                f.chainNow = Math.Max(f.chainNow, chain.chainWinNum);
                f.chainMax = Math.Max(f.chainMax, chain.chainWinMax);
            }
            // A length that has never been played has no record and adds nothing to the totals.
            if (f._records.TryGetValue(gt, out var r))
            {
                f.monTotal = Add(f.monTotal, r.getMonNum);
                f.pointTotal = Add(f.pointTotal, r.getPointNum);
                f.winTotal = Add(f.winTotal, r.winNum);
                f.loseTotal = Add(f.loseTotal, r.loseNum);
                f.drawTotal = Add(f.drawTotal, r.drawNum);
                f.koikoiTotal = Add(f.koikoiTotal, r.koikoiNum);
                // Matches played are not stored but derived from the results: 10 wins, 5 losses
                // and 1 draw count as 16.
                f.games = Add(f.games, Add(Add(r.winNum, r.loseNum), r.drawNum));
            }
        }

        var common = GameCommonDataManager.instance.GetGameCommonData(userId);
        // A counter that is missing or does not hold an int reads as 0, so the rows below need no
        // null checks.
        int Count(GameCommonData.Type t) => common.GetViewData(t) is int n ? n : 0;
        f.roundWin = Count(GameCommonData.Type.ONLINE_ROUND_WIN_NUM);
        f.roundLose = Count(GameCommonData.Type.ONLINE_ROUND_LOSE_NUM);
        f.roundDraw = Count(GameCommonData.Type.ONLINE_ROUND_DRAW_NUM);
        f.roundKoikoiMax = Count(GameCommonData.Type.ONLINE_ROUND_KOIKOI_MAX);
        // The three counters give only the most played length; the counts themselves are not
        // shown.
        f.mostPlayedShown = MostPlayedShown(Count(GameCommonData.Type.ONLINE_PLAY_ROUND_MODE_3), Count(GameCommonData.Type.ONLINE_PLAY_ROUND_MODE_6),
            Count(GameCommonData.Type.ONLINE_PLAY_ROUND_MODE_12));
        // The cast gives null when the counter holds no stamp record, and TopStamps turns that
        // into an empty list.
        f.onlineStamps = TopStamps(common.GetViewData(GameCommonData.Type.ONLINE_PUSH_STAMP_NUM) as GameCommonData.StampRecordData);
        f.friendStamps = TopStamps(common.GetViewData(GameCommonData.Type.FRIEND_PUSH_STAMP_NUM) as GameCommonData.StampRecordData);
        f.friendRequest = Count(GameCommonData.Type.FRIEND_REQUEST_NUM);
        f.friendOk = Count(GameCommonData.Type.FRIEND_OK_NUM);

        if (ServerEventData.instance.GetOpenEventData(ServerEventData.EventType.EVENT_RANKING) is { } ev)
        {
            // The stored team counts only if it belongs to the event open now; otherwise a team
            // chosen for a different event would be shown as the current one.
            var team = info != null && info.nowEventId == ev.eventId
                ? ServerEventConstantsData.instance.GetEventConstData(ServerEventData.EventType.EVENT_RANKING, ev.param1, info.nowEventConstId)
                : null;
            f.eventText = team?.name ?? RankingEventInfoDialog.NONE_SET;
        }

        // Friend matches are added up over their lengths, since the list has one joint section for
        // them and none per length.
        foreach (var round in RecordScrollViewer.VIEW_DATA[AppConstants.GameMode.FRIEND])
        {
            if (!f._records.TryGetValue(AppConstants.CONNECT_SEND_ROUND_TYPE[AppConstants.GameMode.FRIEND][round], out var r)) continue;
            f.friendWin = Add(f.friendWin, r.winNum);
            f.friendLose = Add(f.friendLose, r.loseNum);
            f.friendDraw = Add(f.friendDraw, r.drawNum);
        }
        return f;
    }

    /// <summary>Sums stop at the 32-bit limit instead of wrapping into a negative figure.</summary>
    private static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>12 months when it beats both others, else 6 when it beats 3, else 3 (ties go to the shorter length).</summary>
    public static Constants.RoundType MostPlayed(int round3, int round6, int round12)
    {
        // Both comparisons are strict. With 2, 4 and 4 matches, 12 does not beat 6, so 6 is
        // returned; with 5, 5 and 5 the result is 3.
        if (round12 > round3 && round12 > round6) return Constants.RoundType.ROUND_12;
        return round6 > round3 ? Constants.RoundType.ROUND_6 : Constants.RoundType.ROUND_3;
    }

    /// <summary>
    /// The "最多 月戦" row's value from the online matches played at each length: the most played round type, or
    /// <see cref="RecordScrollContainer.NONE_VALUE"/> ("－") while no online match has been played at all, since
    /// then no length is the most played. The records screen and the in-match record popup both show this.
    /// </summary>
    public static int MostPlayedShown(int round3, int round6, int round12) =>
        round3 > 0 || round6 > 0 || round12 > 0 ? (int)MostPlayed(round3, round6, round12) : RecordScrollContainer.NONE_VALUE;

    /// <summary>Wins over a divisor in percent, in single precision (53 of 100 show 52), rounded down; 0 below one game.</summary>
    public static int WinRate(int wins, int divisor)
    {
        // Also keeps the division below from running with a divisor of 0, which would give NaN
        // instead of a percentage.
        if (divisor < 1) return 0;
        // The two float steps matter. 53 / 100 is stored slightly below 0.53, the product comes to
        // about 52.999996, and rounding down gives 52; whole-number arithmetic would give 53 and
        // change what players see.
        float q = (float)wins / divisor;
        float p = q * 100f;
        return (int)MathF.Floor(p);
    }

    /// <summary>The three most sent stamps that can be sent, most first.</summary>
    public static List<(StampData.StampType Type, int Count)> TopStamps(GameCommonData.StampRecordData? record)
    {
        // No record means no stamp rows, not an error.
        if (record == null) return new();
        // Sorting by stamp type first settles ties, because the later sort by count is stable. If
        // types 4 and 2 were both sent 7 times and type 9 was sent 3 times, the result is 2, 4, 9.
        // Stamps with a count of 0 are dropped, so the list can be shorter than three.
        return record.dicStampNum
            .Where(kv => StampDataManager.isPushStamp(kv.Key) && kv.Value != 0)
            .OrderBy(kv => (int)kv.Key)
            .Select(kv => (kv.Key, kv.Value))
            .OrderByDescending(s => s.Value)
            .Take(3)
            .ToList();
    }

    /// <summary>
    /// Reads the online figures of one length. A missing record or streak leaves its variable null
    /// and turns into zeros, so a length never played still gets a full section.
    /// </summary>
    private (int Win, int Lose, int Draw, int Mon, int Point, int ChainNow, int ChainMax) Round(Constants.RoundType round)
    {
        var gt = AppConstants.CONNECT_SEND_ROUND_TYPE[AppConstants.GameMode.ONLINE][round];
        _records.TryGetValue(gt, out var r);
        _chains.TryGetValue(gt, out var c);
        return (r?.winNum ?? 0, r?.loseNum ?? 0, r?.drawNum ?? 0, r?.getMonNum ?? 0, r?.getPointNum ?? 0, c?.chainWinNum ?? 0, c?.chainWinMax ?? 0);
    }

    /// <summary>
    /// Puts the totals into display order; the order of this array is the order on screen. Titles
    /// become part of the row keys, so two rows here must not share one.
    /// </summary>
    public IEnumerable<(string Title, RecordScrollContainer.RecordUnitType Unit, int Value)> TotalRows()
    {
        // The divisor for the win rate in rounds. Draws count as played: 5 wins, 3 losses and 2
        // draws give 5 of 10, or 50 percent.
        var roundsPlayed = Add(Add(roundWin, roundLose), roundDraw);
        return new (string, RecordScrollContainer.RecordUnitType, int)[]
        {
            ("総合獲得文", RecordScrollContainer.RecordUnitType.MON, monTotal),
            ("総合獲得点", RecordScrollContainer.RecordUnitType.TEN, pointTotal),
            ("現在連勝数", RecordScrollContainer.RecordUnitType.CHAIN, chainNow),
            ("最大連勝数", RecordScrollContainer.RecordUnitType.CHAIN, chainMax),
            ("総合段位", RecordScrollContainer.RecordUnitType.GREAD, chainMax),
            ("総合こいこい数", RecordScrollContainer.RecordUnitType.NUM, koikoiTotal),
            ("月の最大こいこい数", RecordScrollContainer.RecordUnitType.NUM, roundKoikoiMax),
            ("最多 月戦", RecordScrollContainer.RecordUnitType.ROUND, mostPlayedShown),
            ("対戦 回数", RecordScrollContainer.RecordUnitType.NUM, games),
            ("対戦 勝率", RecordScrollContainer.RecordUnitType.PERCENT, WinRate(winTotal, games)),
            ("対戦 勝利回数", RecordScrollContainer.RecordUnitType.NUM, winTotal),
            ("対戦 敗北回数", RecordScrollContainer.RecordUnitType.NUM, loseTotal),
            ("対戦 引分回数", RecordScrollContainer.RecordUnitType.NUM, drawTotal),
            ("月 勝率", RecordScrollContainer.RecordUnitType.PERCENT, WinRate(roundWin, roundsPlayed)),
            ("月 勝利回数", RecordScrollContainer.RecordUnitType.NUM, roundWin),
            ("月 敗北回数", RecordScrollContainer.RecordUnitType.NUM, roundLose),
            ("月 引分回数", RecordScrollContainer.RecordUnitType.NUM, roundDraw),
        };
    }

    /// <summary>
    /// Gives the rows of one length, with values from that length alone. Its grade is therefore
    /// based on the longest streak at this length, while the overall grade uses the longest at any
    /// length.
    /// </summary>
    public IEnumerable<(string Title, RecordScrollContainer.RecordUnitType Unit, int Value)> RoundRows(Constants.RoundType round)
    {
        var r = Round(round);
        var played = Add(Add(r.Win, r.Lose), r.Draw);
        return new (string, RecordScrollContainer.RecordUnitType, int)[]
        {
            ("総合獲得文", RecordScrollContainer.RecordUnitType.MON, r.Mon),
            ("総合獲得点", RecordScrollContainer.RecordUnitType.TEN, r.Point),
            ("現在連勝数", RecordScrollContainer.RecordUnitType.CHAIN, r.ChainNow),
            ("最大連勝数", RecordScrollContainer.RecordUnitType.CHAIN, r.ChainMax),
            (Constants.ROUND_NAME[round] + "段位", RecordScrollContainer.RecordUnitType.GREAD, r.ChainMax),
            ("対戦 回数", RecordScrollContainer.RecordUnitType.NUM, played),
            ("対戦 勝率", RecordScrollContainer.RecordUnitType.PERCENT, WinRate(r.Win, played)),
            ("対戦 勝利回数", RecordScrollContainer.RecordUnitType.NUM, r.Win),
            ("対戦 敗北回数", RecordScrollContainer.RecordUnitType.NUM, r.Lose),
            ("対戦 引分回数", RecordScrollContainer.RecordUnitType.NUM, r.Draw),
        };
    }

    /// <summary>The password-and-friend rows; the stamp rows go between the fifth and the sixth.</summary>
    public IEnumerable<(string Title, RecordScrollContainer.RecordUnitType Unit, int Value)> FriendRows()
    {
        // Draws are part of the divisor here as well, and with no matches played WinRate answers
        // 0.
        var games = Add(Add(friendWin, friendLose), friendDraw);
        return new (string, RecordScrollContainer.RecordUnitType, int)[]
        {
            ("対戦 回数", RecordScrollContainer.RecordUnitType.NUM, games),
            ("対戦 勝率", RecordScrollContainer.RecordUnitType.PERCENT, WinRate(friendWin, games)),
            ("対戦 勝利回数", RecordScrollContainer.RecordUnitType.NUM, friendWin),
            ("対戦 敗北回数", RecordScrollContainer.RecordUnitType.NUM, friendLose),
            ("対戦 引分回数", RecordScrollContainer.RecordUnitType.NUM, friendDraw),
            ("友達申請数", RecordScrollContainer.RecordUnitType.NUM, friendRequest),
            ("友達承認数", RecordScrollContainer.RecordUnitType.NUM, friendOk),
        };
    }
}

/// <summary>One row of the records list: a section heading, a figure, a stamp count or the event text.</summary>
public class RecordScrollContainer : Component
{
    public const string PREFAB_NAME = "Prefabs/Record/RecordScrollContainer";
    /// <summary>
    /// The highest figures a row will show: nine digits in general, seven for streaks, and 100 for
    /// percentages. SetValue applies them, so a larger value is drawn as the cap and the underlying
    /// figure is unchanged.
    /// </summary>
    public const int CAP_DEF = 999999999;
    public const int CAP_CHAIN = 9999999;
    public const int CAP_PERCENT = 100;

    /// <summary>
    /// Decides whether SetValue has any effect: caption and event rows ignore it.
    /// </summary>
    public enum Type { CAPTION = 0, RECORD = 1, RECORD_STAMP = 2, RECORD_EVENT = 3 }

    public enum CaptionType { ONLINE_TOTAL = 0, ONLINE_ROND_3 = 1, ONLINE_ROND_6 = 2, ONLINE_ROND_12 = 3, FRIEND = 4 }

    /// <summary>
    /// Selects the picture, the cap and the number's position in SetValue. For GREAD the value is a
    /// winning streak to look up, and for ROUND it is a round type; neither is drawn as it stands.
    /// </summary>
    public enum RecordUnitType { NUM = 0, MON = 1, CHAIN = 2, PERCENT = 3, GREAD = 4, ROUND = 5, TEN = 6, EVENT = 7 }

    public static readonly IReadOnlyDictionary<CaptionType, string> CAPTION_SP_NAME = new Dictionary<CaptionType, string>
    {
        [CaptionType.ONLINE_TOTAL] = "senseki_midasi_0",
        [CaptionType.ONLINE_ROND_3] = "senseki_midasi_1",
        [CaptionType.ONLINE_ROND_6] = "senseki_midasi_2",
        [CaptionType.ONLINE_ROND_12] = "senseki_midasi_3",
        [CaptionType.FRIEND] = "senseki_midasi_7",
    };

    /// <summary>
    /// GREAD and EVENT have no entry because neither draws a unit. SetValue has to handle them in
    /// cases of their own before the default case indexes this table.
    /// </summary>
    public static readonly IReadOnlyDictionary<RecordUnitType, string> UNIT_SP_NAME = new Dictionary<RecordUnitType, string>
    {
        [RecordUnitType.NUM] = "num_kai",
        [RecordUnitType.MON] = "num_mon",
        [RecordUnitType.CHAIN] = "num_rensyou",
        [RecordUnitType.PERCENT] = "num_percent",
        [RecordUnitType.ROUND] = "num_kagetu",
        [RecordUnitType.TEN] = "num_ten",
    };

    /// <summary>
    /// Has to be set before SetValue is called. A fresh row has the value 0, CAPTION, for which
    /// SetValue returns without drawing.
    /// </summary>
    public Type type;
    public RecordUnitType unitType;
    public UISprite bgSp = null!;
    /// <summary>
    /// The parts from here on are made only when the row's kind needs them, so code that walks over
    /// them has to allow for null.
    /// </summary>
    public CommonNGUILabel? titleLabel;
    public CommonNGUILabel? eventLabel;
    public CommonNGUISprite? captionSp;
    public CommonNGUISprite? unitSp;
    public CommonNGUINumberLabel? numLabel;

    /// <summary>A record value that stands for "none yet" (a most played length with no match played).</summary>
    public const int NONE_VALUE = -1;

    /// <summary>What a row with no value yet shows.</summary>
    public const string NONE_TEXT = "－";

    /// <summary>The "none yet" text of a row, made when first needed.</summary>
    public CommonNGUILabel? noneLabel;
    public CommonNGUISprite? greadSp;
    public CommonNGUISprite? stampBaseSp;
    public CommonNGUISprite? stampSp;
    public StampData? stampData;
    private UIDragScrollView _drag = null!;
    /// <summary>
    /// Exists only when the stamp's data was found; without it the row has no tap area.
    /// </summary>
    private BoxCollider? _stampBox;

    /// <summary>
    /// Gives a row with background and drag handling only. One of the Init methods must follow to
    /// set its kind, its scroll view and its content.
    /// </summary>
    public static RecordScrollContainer CreateObject(SceneObject parent)
    {
        var go = RankingRowParts.Row(nameof(RecordScrollContainer), parent, (int)RecordScrollViewer.CELL_SIZE.X, (int)RecordScrollViewer.CELL_SIZE.Y,
            RankingArt.RecordRowBgSpName, out var bg, out _, out var drag);
        var c = go.AddComponent<RecordScrollContainer>();
        c.bgSp = bg;
        c._drag = drag;
        return c;
    }

    public void InitCaption(UIScrollView? scrollView, CaptionType caption)
    {
        type = Type.CAPTION;
        _drag.scrollView = scrollView;
        bgSp.color = new DrawColor(AppConstants.COLOR_WINE_RED.X, AppConstants.COLOR_WINE_RED.Y, AppConstants.COLOR_WINE_RED.Z, AppConstants.COLOR_WINE_RED.W);
        captionSp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, CAPTION_SP_NAME[caption], UIWidget.Pivot.Center, Vector3.Zero, 1f);
        // Runs after the sprite is made, because SetDepth passes over parts that are still null.
        SetDepth(0);
    }

    public void InitRecord(UIScrollView? scrollView, string title, RecordUnitType unitType, int value)
    {
        // Kind and unit are stored first, since SetValue below chooses its drawing by them.
        type = Type.RECORD;
        this.unitType = unitType;
        _drag.scrollView = scrollView;
        titleLabel = RankingRowParts.Label(SceneObject, UIWidget.Pivot.Left, new Vector3(-240, 0, 0), 32, 290, 35, title);
        SetValue(value);
        SetDepth(0);
    }

    public void InitStamp(UIScrollView? scrollView, string title, int count, StampData.StampType stampType)
    {
        type = Type.RECORD_STAMP;
        unitType = RecordUnitType.NUM;
        _drag.scrollView = scrollView;
        titleLabel = RankingRowParts.Label(SceneObject, UIWidget.Pivot.Left, new Vector3(-240, 0, 0), 32, 290, 35, title);
        // When no data is found for the stamp, the row still shows its title, the base picture and
        // the count, but has no stamp picture and cannot be tapped.
        stampData = StampDataManager.instance.GetStampData(stampType);
        stampBaseSp = RankingRowParts.Sprite(SceneObject, StampData.ATLAS_NAME, "icon_audience_base", UIWidget.Pivot.Center, new Vector3(-10, 0, 0), 0.4f);
        if (stampData != null)
        {
            stampSp = RankingRowParts.Sprite(SceneObject, stampData.atlasName, stampData.spName, UIWidget.Pivot.Center, new Vector3(-10, 0, 0), 0.4f);
            _stampBox = stampSp.SceneObject.AddComponent<BoxCollider>();
            // 70 × 70 on screen, at the picture's 0.4 scale.
            _stampBox.size = new Vector3(70 / 0.4f, 70 / 0.4f, 1);
            // Each tap starts its own routine; OnTapStamp turns the collider off so that they do
            // not overlap.
            UIEventListener.Get(stampSp.SceneObject).onClick = _ => StartRoutine(OnTapStamp());
        }
        SetValue(count);
        SetDepth(0);
    }

    public void InitEvent(UIScrollView? scrollView, string title, string eventText)
    {
        type = Type.RECORD_EVENT;
        // The event row shows text only, so SetValue is not called and no number or unit is made.
        unitType = RecordUnitType.EVENT;
        _drag.scrollView = scrollView;
        titleLabel = RankingRowParts.Label(SceneObject, UIWidget.Pivot.Left, new Vector3(-240, 0, 0), 32, 290, 35, title);
        eventLabel = RankingRowParts.Label(SceneObject, UIWidget.Pivot.Right, new Vector3(260, 0, 0), 32, 210, 35, eventText);
        SetDepth(0);
    }

    /// <summary>The figure shown now (the capped value), for the screen's tests.</summary>
    public int shownValue => numLabel?.GetValue() ?? 0;

    public string? greadSpName => greadSp?.GetSpName();

    /// <summary>
    /// Draws a value, and may be called again on the same row: parts made by an earlier call are
    /// reused and given the new content.
    /// </summary>
    public void SetValue(int value)
    {
        if (type is not (Type.RECORD or Type.RECORD_STAMP)) return;
        // A stamp row always shows a plain count, whatever unitType holds.
        if (type == Type.RECORD_STAMP)
        {
            ShowNumber(Util.CapValue(value, CAP_DEF), 224, "num_kai");
            return;
        }
        switch (unitType)
        {
            case RecordUnitType.GREAD:
            {
                // The value is a winning streak. If no grade is found for it, the first grade of
                // the list is shown, so the row is not left empty.
                var grade = GreadDataManager.instance.GetGreadData(value) ?? GreadDataManager.instance.greadList[0];
                if (greadSp == null)
                    greadSp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, grade.spName, UIWidget.Pivot.Right, new Vector3(280, 0, 0), 0.6f);
                else greadSp.SetImage(grade.spName);
                break;
            }
            // Has to be told apart from the plain ROUND case, where -1 would be looked up as a
            // round type and the row would claim a length although no match was played.
            case RecordUnitType.ROUND when value == NONE_VALUE:
            {
                // Hides a number and unit left from an earlier value; on the first call both are
                // still null and nothing happens.
                numLabel?.SceneObject.SetActive(false);
                unitSp?.SceneObject.SetActive(false);
                noneLabel ??= RankingRowParts.Label(SceneObject, UIWidget.Pivot.Right, new Vector3(264, 0, 0), 30, 200, 36, NONE_TEXT);
                noneLabel.SceneObject.SetActive(true);
                break;
            }
            case RecordUnitType.ROUND:
            {
                // Undoes the "none yet" display, so a row can change from the dash to a real
                // length.
                noneLabel?.SceneObject.SetActive(false);
                numLabel?.SceneObject.SetActive(true);
                unitSp?.SceneObject.SetActive(true);
                // The value is a round type, not a number of months, so it is translated through
                // ROUND_MAX; an unknown type shows the length of ROUND_3.
                var months = Constants.ROUND_MAX.TryGetValue((Constants.RoundType)value, out var m) ? m : Constants.ROUND_MAX[Constants.RoundType.ROUND_3];
                ShowNumber(months, 168, UNIT_SP_NAME[RecordUnitType.ROUND]);
                break;
            }
            case RecordUnitType.CHAIN: ShowNumber(Util.CapValue(value, CAP_CHAIN), 190, UNIT_SP_NAME[unitType]); break;
            case RecordUnitType.PERCENT: ShowNumber(Util.CapValue(value, CAP_PERCENT), 238, UNIT_SP_NAME[unitType]); break;
            // Draws nothing. Without this case the default would look for a unit picture that the
            // table does not have, and throw.
            case RecordUnitType.EVENT: break;
            default: ShowNumber(Util.CapValue(value, CAP_DEF), 224, UNIT_SP_NAME[unitType]); break;
        }
    }

    /// <summary>
    /// Here x is the right edge of the number, while the unit picture always ends at 264. The
    /// caller's x therefore leaves room for its unit: 264 - 224 = 40 for a count, 264 - 168 = 96
    /// for months, 264 - 190 = 74 for a streak and 264 - 238 = 26 for the percent sign.
    /// </summary>
    private void ShowNumber(int shown, float x, string unit)
    {
        if (numLabel == null) numLabel = RankingRowParts.Number(SceneObject, UIWidget.Pivot.Right, new Vector3(x, 0, 0), 0.6f, shown);
        else numLabel.SetValue(shown);
        if (unitSp == null) unitSp = RankingRowParts.Sprite(SceneObject, UiArt.AtlasName, unit, UIWidget.Pivot.Right, new Vector3(264, 0, 0), 0.6f);
        else unitSp.SetImage(unit);
    }

    /// <summary>A tapped stamp greys out and plays its voice; it takes taps again 2 s later.</summary>
    private IEnumerator OnTapStamp()
    {
        if (stampSp == null || _stampBox == null) yield break;
        stampSp.SetColor(new DrawColor(0.5f, 0.5f, 0.5f, 1f));
        // With the collider off, no second tap can start this routine again, which would play the
        // voice twice and let the first run clear the grey too early.
        _stampBox.Enabled = false;
        if (stampData != null) SoundManager.instance.PlaySe(stampData.seType, 1f, 0f, true);
        yield return new WaitSeconds(2f);
        stampSp.SetColor(DrawColor.White);
        _stampBox.Enabled = true;
    }

    /// <summary>
    /// Numbers the parts from back to front and returns the next free depth. The background takes
    /// the given depth, so a figure row started at 0 has its background at 0, its title at 1 and
    /// its unit from 2 on. Parts this row does not have use up no depth.
    /// </summary>
    public int SetDepth(int depth)
    {
        bgSp.depth = depth++;
        if (titleLabel != null) titleLabel.textLabel.depth = depth++;
        if (eventLabel != null) eventLabel.textLabel.depth = depth++;
        if (captionSp != null) depth = captionSp.SetDepth(depth);
        if (unitSp != null) depth = unitSp.SetDepth(depth);
        if (greadSp != null) depth = greadSp.SetDepth(depth);
        if (numLabel != null) depth = numLabel.SetDepth(depth);
        // The base comes before the stamp so that the stamp is drawn on top of it.
        if (stampBaseSp != null) depth = stampBaseSp.SetDepth(depth);
        if (stampSp != null) depth = stampSp.SetDepth(depth);
        return depth;
    }
}
