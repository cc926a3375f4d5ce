using Mornavel.Engine.Core;

namespace Mornavel.Core;

/// <summary>
/// A stopwatch and countdown on the engine's real-time clock (seconds since start, unaffected by time
/// scaling). The deadline is <see cref="createTime"/> + <see cref="checkTime"/>; <see cref="checkFlg"/>
/// disarms the one-time check once an expiry has been reported, or when the countdown was set to 0.
/// </summary>
public class TimeChecker
{
    /// <summary>The clock reading when the countdown was last started.</summary>
    public float createTime { get; set; }

    /// <summary>The length of the countdown in seconds.</summary>
    public float checkTime { get; set; }

    /// <summary>True when the one-time check is disarmed.</summary>
    public bool checkFlg { get; set; } = true;

    private static float Now => EngineTime.realtimeSinceStartup;

    /// <summary>A new checker already started with <paramref name="checkTime"/>; with 0 it stays idle until <see cref="Set"/>.</summary>
    public static TimeChecker CreateChecker(float checkTime)
    {
        var checker = new TimeChecker();
        checker.Set(checkTime);
        return checker;
    }

    /// <summary>Starts the countdown now; a length of 0 disarms the one-time check.</summary>
    public void Set(float checkTime)
    {
        createTime = Now;
        this.checkTime = checkTime;
        checkFlg = checkTime == 0f;
    }

    /// <summary>Starts a countdown of 0 that is over at once and is reported once in one-time mode.</summary>
    public void SetZero()
    {
        createTime = Now;
        checkTime = 0f;
        checkFlg = false;
    }

    /// <summary>Restarts now with the same length.</summary>
    public void Reset()
    {
        createTime = Now;
        checkFlg = checkTime == 0f;
    }

    /// <summary>
    /// True once the clock is strictly past the deadline. With <paramref name="oneTimeCheck"/> an expiry is
    /// reported exactly once per start; without it every check after the deadline is true.
    /// </summary>
    public bool isTimeOver(bool oneTimeCheck)
    {
        if (oneTimeCheck && checkFlg) return false;
        if (!(Now > createTime + checkTime)) return false;
        checkFlg = true;
        return true;
    }

    /// <summary>Seconds to the deadline; 0 once it is reached.</summary>
    public float GetLeftTime()
    {
        var left = createTime + checkTime - Now;
        return left > 0f ? left : 0f;
    }
}
