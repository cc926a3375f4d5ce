namespace Mornavel.Rules;

/// <summary>
/// What a computer player takes from the program that runs it: the random source of its draws (names, thinking
/// times, choices) and, when decisions are logged, where the lines go.
/// </summary>
public interface ICpuContext
{
    /// <summary>A uniform whole number from <paramref name="minInclusive"/> below <paramref name="maxExclusive"/>; minInclusive when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>Takes one line about a decision; null when decisions are not logged.</summary>
    Action<string>? Log { get; }
}
