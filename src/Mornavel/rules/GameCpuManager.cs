namespace Mornavel.Rules;

/// <summary>Holds the one current computer player and makes the next.</summary>
public class GameCpuManager
{
    private static GameCpuManager? _instance;

    /// <summary>The shared manager, made on first use.</summary>
    public static GameCpuManager instance => _instance ??= new GameCpuManager();

    /// <summary>Starts the shared manager afresh (as at launch).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>The current computer player; none at first.</summary>
    public GameCpuBase? cpu;

    /// <summary>The number of computer players made so far.</summary>
    public int index;

    /// <summary>The current player; an easy male player is made when there is none.</summary>
    public GameCpuBase GetCpu(ICpuContext context)
    {
        if (cpu == null) NextCpu(GameCpuBase.GenderType.MAN, GameCpuBase.CpuType.EASY, context);
        return cpu!;
    }

    /// <summary>
    /// The current player of the given level: a male one is made when there is none, and one of the
    /// opposite gender when the current one is of another level.
    /// </summary>
    public GameCpuBase GetCpu(GameCpuBase.CpuType cpuType, ICpuContext context)
    {
        if (cpu == null) NextCpu(GameCpuBase.GenderType.MAN, cpuType, context);
        else if (cpu.cpuType != cpuType) NextCpu(Opposite(cpu.genderType), cpuType, context);
        return cpu!;
    }

    /// <summary>Makes the next player: same level, opposite gender (an easy male player when there is none).</summary>
    public void NextCpu(ICpuContext context)
    {
        if (cpu == null) NextCpu(GameCpuBase.GenderType.MAN, GameCpuBase.CpuType.EASY, context);
        else NextCpu(Opposite(cpu.genderType), cpu.cpuType, context);
    }

    /// <summary>Makes a player of the given gender and level current, naming it by the manager's count.</summary>
    public void NextCpu(GameCpuBase.GenderType gender, GameCpuBase.CpuType cpuType, ICpuContext context)
    {
        GameCpuBase next = cpuType switch
        {
            GameCpuBase.CpuType.HARD => new GameCpuHard(),
            GameCpuBase.CpuType.NORMAL => new GameCpuNormal(),
            _ => new GameCpuEasy(),
        };
        next.Init(gender, index, context);
        cpu = next;
        index = index == int.MaxValue ? index : index + 1;
    }

    private static GameCpuBase.GenderType Opposite(GameCpuBase.GenderType gender) =>
        gender == GameCpuBase.GenderType.MAN ? GameCpuBase.GenderType.WOMAN : GameCpuBase.GenderType.MAN;
}
