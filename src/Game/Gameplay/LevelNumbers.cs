/// <summary>The range of playable levels: from 1 to <see cref="Highest"/>; winning the highest level plays it again.</summary>
/// <remarks>
/// The generator derives levels in single precision, which counts exactly up to 2^24, and a level's score grows with its
/// number: a million levels keeps every level exact and leaves the score arithmetic far from overflowing.
/// </remarks>
public static class LevelNumbers
{
    public const int Lowest = 1;
    public const int Highest = 999_999;

    /// <summary>The level brought into the playable range.</summary>
    public static int Clamp(int level) => Math.Clamp(level, Lowest, Highest);

    /// <summary>The level after a win: the next one, or the highest again once it is reached.</summary>
    public static int After(int level) => level >= Highest ? Highest : Clamp(level + 1);

    public static bool IsPlayable(int level) => level is >= Lowest and <= Highest;
}
