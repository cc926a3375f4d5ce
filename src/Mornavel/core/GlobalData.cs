using Mornavel.Engine.Core;
using Mornavel.Match;
using Mornavel.Rules;
using Mornavel.Server;

namespace Mornavel.Core;

/// <summary>
/// The run-wide state that scenes hand to each other and that game-server answers fill. Never saved:
/// it starts empty at every launch.
/// </summary>
public sealed partial class GlobalData
{
    private static GlobalData? _instance;

    /// <summary>The one object, created on first use.</summary>
    public static GlobalData instance => _instance ??= new GlobalData();

    /// <summary>Starts the run-wide state afresh (as at launch).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The text of the forced-update answer.</summary>
    public string forceVerUpVersion = string.Empty;

    /// <summary>The game server's tunable constants.</summary>
    public ServerConstantsData serverConstantsData = new();

    /// <summary>The shop articles by store product code.</summary>
    public Dictionary<string, ServerShopData> dicServerShopData = new();

    /// <summary>The kind of match being set up or played.</summary>
    public AppConstants.GameMode gameMode = AppConstants.GameMode.ONLINE;

    /// <summary>The length of the match being set up or played.</summary>
    public Constants.RoundType gameRoundType = Constants.RoundType.ROUND_3;

    /// <summary>The user's room state on the game server.</summary>
    public InRoomData inRoomData = new();

    /// <summary>Users whose stamps the player hid during this run.</summary>
    public List<string> ngUserList = new();

    /// <summary>The row last chosen in the title's match-mode selection.</summary>
    public int titleSelectModeIndex = 0;

    /// <summary>The row last chosen in the title's friend-match selection: 0 password room, otherwise friend room.</summary>
    public int titleSelectFriendModeIndex = 0;

    /// <summary>The row last chosen in the ranking screen's selection; -1 before the first choice.</summary>
    public int rankingSelectIndex = -1;

    /// <summary>The user whose play records the records screen shows next; "-1" or "" for the own user.</summary>
    public string targetRecordUserid = AppConstants.NONE_SET_USER_ID;

    public RankingDataManager.RankingCategory rankingCategory = RankingDataManager.RankingCategory.NONE;
    public RankingDataManager.RankingType rankingType = RankingDataManager.RankingType.NOW_MONTH;
    public RankingDataManager.RankingViewType rankingViewType = RankingDataManager.RankingViewType.ALL;
    public bool rankingAddViewFlg = false;
    public bool rankingBackConnectFlg = false;

    /// <summary>The user ids that the other players of the room just joined have blocked.</summary>
    public List<string> roomBlockList = new();

    /// <summary>Debug builds: the boot and title screens show their debug label while true.</summary>
    public bool viewDebLabelFlg = true;

    /// <summary>Error texts waiting to be reported to the game server.</summary>
    public List<string> sendLogList = new();

    /// <summary>Where the damaged store that this run's store replaced was kept (set at start-up), else null.</summary>
    public string? damagedStoreCopy;

    /// <summary>The boot has told the player about the damaged store (once a run).</summary>
    public bool damagedStoreNoticeShown;

    /// <summary>The room's answer to the return check.</summary>
    public bool checkReturnRoomPlayerFlg = false;

    /// <summary>Return check: 0 not asked, 1 asked and waiting, 2 answered.</summary>
    public int checkReturnRoomPlayerState = 0;

    private object? _titleBgSp;
    private int _titleBgMonth = 11;
    private RuleSetData? _selectRuleSetData;

    /// <summary>
    /// The background picture of the menu screens. The first read of a run, with no picture loaded yet,
    /// advances the month first, so the first picture is month 1.
    /// </summary>
    public object? titleBgSp
    {
        get
        {
            if (_titleBgSp == null) titleBgMonth = _titleBgMonth + 1;
            return _titleBgSp;
        }
    }

    /// <summary>
    /// Index (0 to 11) of the menu background in <see cref="AppConstants.BG_SPRITE_NAMES"/>. Writing it
    /// stores a value below 0 as 0 and one above 11 modulo 12, and loads that picture.
    /// </summary>
    public int titleBgMonth
    {
        get => _titleBgMonth;
        set
        {
            var month = value < 0 ? 0 : value > 11 ? value % 12 : value;
            _titleBgMonth = month;
            _titleBgSp = EngineResources.Load<object>(AppConstants.BG_SPRITE_BASE + AppConstants.BG_SPRITE_NAMES[month]);
        }
    }

    /// <summary>The rule set of the match being set up or played; a default set with an empty name on first use.</summary>
    public RuleSetData selectRuleSetData
    {
        get
        {
            if (_selectRuleSetData == null)
            {
                var set = new RuleSetData();
                set.Init(string.Empty);
                _selectRuleSetData = set;
            }
            return _selectRuleSetData;
        }
        set => _selectRuleSetData = value;
    }

    /// <summary>The shop article of a store product code, or null.</summary>
    public ServerShopData? GetServerShopData(string productCode) =>
        dicServerShopData.TryGetValue(productCode, out var data) ? data : null;

    /// <summary>The first shop article (in table order) with that article id, or null.</summary>
    public ServerShopData? GetServerShopData(int articleId)
    {
        foreach (var data in dicServerShopData.Values)
        {
            if (data.articleId == articleId) return data;
        }
        return null;
    }

    public void AddNgUser(string userId)
    {
        if (!ngUserList.Contains(userId)) ngUserList.Add(userId);
    }

    public void RemoveNgUser(string userId) => ngUserList.Remove(userId);

    public bool isNgUser(string userId) => ngUserList.Contains(userId);

    /// <summary>Remembers the ranking screen's selection for its return.</summary>
    public void SetBackRankingParam(RankingDataManager.RankingCategory rankingCategory, RankingDataManager.RankingType rankingType,
        RankingDataManager.RankingViewType rankingViewType, bool rankingAddViewFlg, bool rankingConnectFlg)
    {
        this.rankingCategory = rankingCategory;
        this.rankingType = rankingType;
        this.rankingViewType = rankingViewType;
        this.rankingAddViewFlg = rankingAddViewFlg;
        rankingBackConnectFlg = rankingConnectFlg;
    }

    /// <summary>Forgets the remembered ranking selection.</summary>
    public void ClearBackRankingParam()
    {
        rankingCategory = RankingDataManager.RankingCategory.NONE;
        rankingType = RankingDataManager.RankingType.NOW_MONTH;
        rankingViewType = RankingDataManager.RankingViewType.ALL;
        rankingAddViewFlg = false;
        rankingBackConnectFlg = false;
    }
}
