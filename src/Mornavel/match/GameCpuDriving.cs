using System.Runtime.CompilerServices;
using Mornavel.Core;
using Mornavel.Engine.Core;
using Mornavel.Rules;

namespace Mornavel.Match;

/// <summary>
/// Runs the rules' computer players in the game: their draws come from the engine's shared random source and, in
/// debug builds, their decisions go to the engine's log; each player's thinking countdown is kept here, on the
/// game's clock. The game names the players' operations as they are (<c>cpu.Init(gender, index)</c>,
/// <c>cpu.CheckThinkingSelectHand(turn)</c>, <c>cpuManager.GetCpu()</c>).
/// </summary>
public static class GameCpuDriving
{
    /// <summary>The engine's random source and log, as the computer players take them.</summary>
    public static readonly ICpuContext EngineContext = new EngineCpuContext();

    private static readonly ConditionalWeakTable<GameCpuBase, TimeChecker> TimeCheckers = new();

    private sealed class EngineCpuContext : ICpuContext
    {
        public int Range(int minInclusive, int maxExclusive) => EngineRandom.Range(minInclusive, maxExclusive);

        public Action<string>? Log => EngineBuild.IsDebugBuild ? static line => EngineLog.Log(line) : null;
    }

    extension(GameCpuBase cpu)
    {
        /// <summary>The player's thinking countdown; idle until a decision starts it.</summary>
        public TimeChecker timeChecker => TimeCheckers.GetValue(cpu, static _ => new TimeChecker());

        /// <summary>Sets gender and name (see <see cref="GameCpuBase.Init"/>) on the engine's random source, and a fresh countdown.</summary>
        public void Init(GameCpuBase.GenderType gender, int index)
        {
            cpu.Init(gender, index, EngineContext);
            TimeCheckers.AddOrUpdate(cpu, new TimeChecker());
        }

        /// <summary>True while thinking before a card is played; the decision is taken in the frame it turns false.</summary>
        public bool CheckThinkingSelectHand(int turnNum) =>
            cpu.timeChecker.checkFlg ? cpu.CheckThinking(cpu.GetThinkingSelectHandTime(turnNum)) : cpu.CheckThinking(cpu.timeChecker.checkTime);

        /// <summary>True while thinking before the koi-koi decision; the decision is taken in the frame it turns false.</summary>
        public bool CheckThinkingKoiKoi(int turnNum) =>
            cpu.timeChecker.checkFlg ? cpu.CheckThinking(cpu.GetThinkingKoiKoiTime(turnNum)) : cpu.CheckThinking(cpu.timeChecker.checkTime);

        /// <summary>
        /// Running: true until the countdown has passed, then false once and idle again. Idle: a non-zero time
        /// starts the countdown (true); a zero time gives false at once.
        /// </summary>
        public bool CheckThinking(float time)
        {
            var timeChecker = cpu.timeChecker;
            if (!timeChecker.checkFlg) return !timeChecker.isTimeOver(true);
            if (EngineBuild.IsDebugBuild) EngineLog.Log("CheckThinking time:" + time);
            if (time == 0f) return false;
            timeChecker.Set(time);
            return true;
        }
    }

    extension(GameCpuManager manager)
    {
        /// <summary>The current player; an easy male player is made when there is none.</summary>
        public GameCpuBase GetCpu() => manager.GetCpu(EngineContext);

        /// <summary>The current player of the given level (see <see cref="GameCpuManager.GetCpu(GameCpuBase.CpuType, ICpuContext)"/>).</summary>
        public GameCpuBase GetCpu(GameCpuBase.CpuType cpuType) => manager.GetCpu(cpuType, EngineContext);

        /// <summary>The next player: of the other gender and the same level, or an easy male one when there is none.</summary>
        public void NextCpu() => manager.NextCpu(EngineContext);

        /// <summary>A new current player of the gender and level.</summary>
        public void NextCpu(GameCpuBase.GenderType gender, GameCpuBase.CpuType cpuType) => manager.NextCpu(gender, cpuType, EngineContext);
    }
}
