using Mornavel.Ui;
using Mornavel.Ui.Art;

namespace Mornavel.MatchDialogs;

/// <summary>
/// One entry of the stamp catalogue: a stamp type with its picture, its sound, its caption and its place in
/// the selection dialog. Entries are made once by <see cref="StampDataManager"/> and never change.
/// </summary>
public partial class StampData
{
    /// <summary>Where a stamp's picture comes from.</summary>
    public enum ResType
    {
        LOCAL = 0,
        ASSET = 1,
    }

    /// <summary>The groups of stamps (the display order follows <see cref="viewIndex"/>, never the groups).</summary>
    public enum StampGroup
    {
        SYSTEM = 0,
        GREET = 1,
        HANAFUDA = 2,
        EMOTION = 3,
        MISS = 4,
        ANIMAL = 5,
    }

    /// <summary>The sprite atlas of every stamp picture.</summary>
    public const string ATLAS_NAME = StampArt.AtlasName;

    /// <summary>Group → its stamps in order. <see cref="StampType.GET"/> belongs to no group.</summary>
    public static readonly IReadOnlyDictionary<StampGroup, IReadOnlyList<StampType>> STAMP_GROUP_MAP =
        new Dictionary<StampGroup, IReadOnlyList<StampType>>
        {
            [StampGroup.SYSTEM] = new[] { StampType.ON_OFF, StampType.CONFIG },
            [StampGroup.GREET] = new[]
            {
                StampType.HI, StampType.BYEBYE, StampType.ARIGATOUGOZAIMASHITA, StampType.ARIGATOU, StampType.YOROSIKU,
                StampType.ITADAKI,
            },
            [StampGroup.HANAFUDA] = new[] { StampType.KOIKOI, StampType.AGARI },
            [StampGroup.EMOTION] = new[]
            {
                StampType.GOOD, StampType.SURPRISE, StampType.EHHEN, StampType.PUNPUN, StampType.NIYARI, StampType.CHU,
                StampType.DOKIDOKI, StampType.GANBARE, StampType.AHAHA, StampType.GOMENNE,
            },
            [StampGroup.MISS] = new[]
            {
                StampType.UEN, StampType.SHOBON, StampType.GEGE, StampType.YABAI, StampType.MISSTTA, StampType.AWAWA,
            },
            [StampGroup.ANIMAL] = new[] { StampType.CHICKEN, StampType.CAT, StampType.DOG, StampType.COW, StampType.BIRD },
        };

    public readonly StampType type;
    public readonly ResType resType;
    public readonly string atlasName;
    public readonly string spName;
    public readonly SoundManager.SeType seType;
    public readonly string text;
    public readonly int viewIndex;

    public StampData(StampType type, ResType resType, string atlasName, string spName, SoundManager.SeType seType, string text, int viewIndex)
    {
        this.type = type;
        this.resType = resType;
        this.atlasName = atlasName ?? throw new ArgumentNullException(nameof(atlasName));
        this.spName = spName ?? throw new ArgumentNullException(nameof(spName));
        this.seType = seType;
        this.text = text ?? string.Empty;
        this.viewIndex = viewIndex;
    }

    public override string ToString() => $"{type} ({spName}, {seType}, \"{text}\", {viewIndex})";
}

/// <summary>
/// The stamp catalogue: every stamp type with its entry, built once on first use.
/// <code>
/// var data = StampDataManager.instance.GetStampData(StampData.StampType.HI);
/// if (StampDataManager.isPushStamp(type)) ...
/// </code>
/// </summary>
public class StampDataManager
{
    private static readonly Lazy<StampDataManager> Instance = new(() => new StampDataManager());

    /// <summary>Stamp type → its entry: exactly the 32 entries of the catalogue.</summary>
    public readonly IReadOnlyDictionary<StampData.StampType, StampData> dicStampData;

    /// <summary>The sendable stamps in selection order (ascending <see cref="StampData.viewIndex"/>).</summary>
    private readonly IReadOnlyList<StampData> _pushStamps;

    /// <summary>The catalogue; the first access builds it.</summary>
    public static StampDataManager instance => Instance.Value;

    private StampDataManager()
    {
        var map = new Dictionary<StampData.StampType, StampData>();
        int view = 0;
        void Add(StampData.StampType type, string spName, SoundManager.SeType se, string text)
        {
            map.Add(type, new StampData(type, StampData.ResType.LOCAL, StampData.ATLAS_NAME, spName, se, text, view));
            view++;
        }

        // In selection-dialog order.
        Add(StampData.StampType.ON_OFF, "icon_audience_3", SoundManager.SeType.SELECT, "");
        Add(StampData.StampType.CONFIG, "vo_folder_01", SoundManager.SeType.SELECT, "");
        Add(StampData.StampType.HI, "icon_audience_5", SoundManager.SeType.HI, "挨拶 始");
        Add(StampData.StampType.GET, "icon_audience_4", SoundManager.SeType.GET, "頂きます");
        Add(StampData.StampType.ARIGATOUGOZAIMASHITA, "vo_14_01", SoundManager.SeType.ARIGATOUGOZAIMASHITA, "挨拶 終");
        Add(StampData.StampType.KOIKOI, "vo_20_01", SoundManager.SeType.KOIKOI, "こいこい");
        Add(StampData.StampType.AGARI, "vo_21_01", SoundManager.SeType.AGARI, "あがり");
        Add(StampData.StampType.YOROSIKU, "vo_16_01", SoundManager.SeType.YOROSIKU, "よろしく");
        Add(StampData.StampType.ITADAKI, "vo_17_01", SoundManager.SeType.ITADAKI, "いただき");
        Add(StampData.StampType.ARIGATOU, "vo_15_01", SoundManager.SeType.ARIGATOU, "ありがと");
        Add(StampData.StampType.GOMENNE, "vo_18_01", SoundManager.SeType.GOMENNE, "ごめんね");
        Add(StampData.StampType.BYEBYE, "vo_13_01", SoundManager.SeType.BYEBYE, "バイバイ");
        Add(StampData.StampType.GOOD, "icon_audience_0", SoundManager.SeType.GOOD, "いいね");
        Add(StampData.StampType.SURPRISE, "icon_audience_2", SoundManager.SeType.SURPRISE, "へえ");
        Add(StampData.StampType.EHHEN, "vo_04_01", SoundManager.SeType.EHHEN, "エッヘン");
        Add(StampData.StampType.PUNPUN, "vo_05_01", SoundManager.SeType.PUNPUN, "プンプン");
        Add(StampData.StampType.NIYARI, "vo_06_01", SoundManager.SeType.NIYARI, "ニヤリ");
        Add(StampData.StampType.CHU, "vo_07_01", SoundManager.SeType.CHU, "ちゅっ！");
        Add(StampData.StampType.DOKIDOKI, "vo_08_01", SoundManager.SeType.DOKIDOKI, "ドキドキ");
        Add(StampData.StampType.GANBARE, "vo_09_01", SoundManager.SeType.GANBARE, "がんばれ");
        Add(StampData.StampType.AHAHA, "vo_10_01", SoundManager.SeType.AHAHA, "あはは");
        Add(StampData.StampType.UEN, "vo_01_01", SoundManager.SeType.UEN, "うえ～ん");
        Add(StampData.StampType.SHOBON, "vo_02_01", SoundManager.SeType.SHOBON, "ショボン");
        Add(StampData.StampType.GEGE, "vo_03_01", SoundManager.SeType.GEGE, "ゲゲッ！");
        Add(StampData.StampType.YABAI, "vo_11_01", SoundManager.SeType.YABAI, "ヤバイ");
        Add(StampData.StampType.MISSTTA, "vo_12_01", SoundManager.SeType.MISSTTA, "ミスった");
        Add(StampData.StampType.AWAWA, "vo_19_01", SoundManager.SeType.AWAWA, "あわわ…");
        Add(StampData.StampType.CHICKEN, "icon_audience_1", SoundManager.SeType.CHICKEN, "");
        Add(StampData.StampType.BIRD, "vo_bird_01", SoundManager.SeType.BIRD, "");
        Add(StampData.StampType.CAT, "vo_cat_01", SoundManager.SeType.CAT, "");
        Add(StampData.StampType.DOG, "vo_dog_01", SoundManager.SeType.DOG, "");
        Add(StampData.StampType.COW, "vo_cow_01", SoundManager.SeType.COW, "");

        dicStampData = map;
        _pushStamps = map.Values.Where(d => (int)d.type > 1).OrderBy(d => d.viewIndex).ToArray();
    }

    /// <summary>The entry of a stamp type, or null when the value has no entry.</summary>
    public StampData? GetStampData(StampData.StampType stampType) =>
        dicStampData.TryGetValue(stampType, out var data) ? data : null;

    /// <summary>True for the 30 stamps that can be sent (an entry other than the bar's ON_OFF and CONFIG).</summary>
    public static bool isPushStamp(StampData.StampType stampType) =>
        (int)stampType > 1 && instance.dicStampData.ContainsKey(stampType);

    /// <summary>The sendable stamps in selection-dialog order.</summary>
    public IReadOnlyList<StampData> GetPushStampDataList() => _pushStamps;
}
