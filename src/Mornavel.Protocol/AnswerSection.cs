namespace Mornavel.Protocol;

/// <summary>The sections of a successful answer by their fixed numbers, in the order they travel.</summary>
public enum AnswerSection
{
    Constants = 1,
    User = 2,
    Records = 3,
    Lives = 4,
    InRoom = 5,
    OtherUser = 6,
    PreparePurchase = 7,
    TransferCode = 8,
    Gifts = 9,
    News = 10,
    Ranking = 11,
    Friends = 12,
    Icon = 13,
    Flags = 14,
    AdMovie = 15,
    ResourceBundles = 16,
    Events = 17,
    GameData = 18,
    OtherUsers = 19,
    BlockedBy = 20,
    RoomResult = 21,
    EventConstants = 22,
    EventUser = 23,
    EventRanking = 24,
    Restore = 25,
}

/// <summary>How a section is framed in the answer.</summary>
public enum SectionFrame
{
    /// <summary>uint8 size (0: absent), then the record.</summary>
    F1,

    /// <summary>uint8 presence, int32 size, then the record.</summary>
    F2,

    /// <summary>uint8 presence, int16 size, then the record.</summary>
    F3,

    /// <summary>uint8 presence, uint8 size, then the record.</summary>
    F4,
}

public static class AnswerSections
{
    /// <summary>The number of the last section.</summary>
    public const int Last = 25;

    private static readonly SectionFrame[] Frames =
    {
        SectionFrame.F2, SectionFrame.F2, SectionFrame.F3, SectionFrame.F1, SectionFrame.F1, // 1-5
        SectionFrame.F2, SectionFrame.F3, SectionFrame.F1, SectionFrame.F2, SectionFrame.F2, // 6-10
        SectionFrame.F2, SectionFrame.F2, SectionFrame.F2, SectionFrame.F1, SectionFrame.F1, // 11-15
        SectionFrame.F2, SectionFrame.F2, SectionFrame.F2, SectionFrame.F2, SectionFrame.F2, // 16-20
        SectionFrame.F1, SectionFrame.F2, SectionFrame.F4, SectionFrame.F2, SectionFrame.F2, // 21-25
    };

    /// <summary>The frame of section <paramref name="number"/> (1 to <see cref="Last"/>).</summary>
    public static SectionFrame FrameOf(int number) =>
        number is >= 1 and <= Last ? Frames[number - 1] : throw new ArgumentOutOfRangeException(nameof(number));

    public static SectionFrame FrameOf(AnswerSection section) => FrameOf((int)section);

    /// <summary>The longest record the section's size field can carry.</summary>
    public static int MaxRecordLength(int number) => FrameOf(number) switch
    {
        SectionFrame.F1 or SectionFrame.F4 => byte.MaxValue,
        SectionFrame.F3 => short.MaxValue,
        _ => int.MaxValue,
    };
}
