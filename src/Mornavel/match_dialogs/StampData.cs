namespace Mornavel.MatchDialogs;

/// <summary>A stamp of the match screen.</summary>
public partial class StampData
{
    /// <summary>The stamps offered before the user has chosen any; copy it to change it.</summary>
    public static readonly IReadOnlyList<StampType> DEFAULT_STAMP_SET = new List<StampType>
    {
        StampType.HI,
        StampType.GET,
        StampType.GOOD,
        StampType.CHICKEN,
    };

    /// <summary>Stamp kinds. ON_OFF and CONFIG are the stamp bar's controls; 100 and up are stamps.</summary>
    public enum StampType
    {
        ON_OFF = 0,
        CONFIG = 1,
        HI = 100,
        GET = 101,
        GOOD = 102,
        SURPRISE = 103,
        CHICKEN = 104,
        UEN = 105,
        SHOBON = 106,
        GEGE = 107,
        EHHEN = 108,
        PUNPUN = 109,
        NIYARI = 110,
        CHU = 111,
        DOKIDOKI = 112,
        GANBARE = 113,
        AHAHA = 114,
        YABAI = 115,
        MISSTTA = 116,
        BYEBYE = 117,
        ARIGATOUGOZAIMASHITA = 118,
        ARIGATOU = 119,
        YOROSIKU = 120,
        ITADAKI = 121,
        GOMENNE = 122,
        AWAWA = 123,
        KOIKOI = 124,
        AGARI = 125,
        CAT = 126,
        DOG = 127,
        COW = 128,
        BIRD = 129,
    }
}
