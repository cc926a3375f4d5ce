namespace Mornavel.Rules;

/// <summary>The fixed table of grades (dan ranks) shown for a win streak. Built in; never saved or sent.</summary>
public class GreadDataManager
{
    /// <summary>Colour tier of a grade.</summary>
    public enum Gread
    {
        DEFAULT = 0,
        SILVER = 1,
        GOLD = 2,
        PLATINUM = 3,
        LEGEND = 4,
        GOD = 5,
    }

    /// <summary>One grade.</summary>
    public sealed class GreadData
    {
        /// <summary>Lowest value that earns the grade.</summary>
        public int border { get; set; }

        /// <summary>Display name of the grade.</summary>
        public string name { get; set; }

        /// <summary>Sprite name of the grade's image.</summary>
        public string spName { get; set; }

        /// <summary>Colour tier.</summary>
        public Gread gread { get; set; }

        public GreadData(int border, string name, string spName, Gread gread)
        {
            this.border = border;
            this.name = name;
            this.spName = spName;
            this.gread = gread;
        }
    }

    private static GreadDataManager? _instance;

    /// <summary>The one shared table, made on first use.</summary>
    public static GreadDataManager instance => _instance ??= new GreadDataManager();

    /// <summary>Starts the shared table afresh (as at launch).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The grades in ascending order of <see cref="GreadData.border"/>.</summary>
    public readonly List<GreadData> greadList = new();

    public GreadDataManager()
    {
        greadList.Add(new GreadData(0, "無段", "num_mudan", Gread.DEFAULT));
        greadList.Add(new GreadData(1, "初段", "num_syodan", Gread.DEFAULT));
        greadList.Add(new GreadData(3, "二段", "num_nidan", Gread.DEFAULT));
        greadList.Add(new GreadData(5, "三段", "num_sandan", Gread.SILVER));
        greadList.Add(new GreadData(8, "四段", "num_yondan", Gread.SILVER));
        greadList.Add(new GreadData(10, "五段", "num_godan", Gread.GOLD));
        greadList.Add(new GreadData(15, "六段", "num_rokudan", Gread.GOLD));
        greadList.Add(new GreadData(20, "七段", "num_nanadan", Gread.PLATINUM));
        greadList.Add(new GreadData(25, "八段", "num_hatidan", Gread.PLATINUM));
        greadList.Add(new GreadData(30, "九段", "num_kyuudan", Gread.LEGEND));
        greadList.Add(new GreadData(40, "師範", "num_sihan", Gread.LEGEND));
        greadList.Add(new GreadData(50, "名人", "num_meijin", Gread.GOD));
        greadList.Add(new GreadData(100, "仙人", "num_sennin", Gread.GOD));
        greadList.Sort((a, b) => a.border.CompareTo(b.border));
    }

    /// <summary>The last grade whose border is at most <paramref name="point"/>; null below the first border.</summary>
    public GreadData? GetGreadData(int point)
    {
        GreadData? found = null;
        foreach (var data in greadList)
        {
            if (data.border > point) break;
            found = data;
        }
        return found;
    }
}
