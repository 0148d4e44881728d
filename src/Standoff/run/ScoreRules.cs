namespace Standoff.Run;

/// <summary>
/// The run's score rules, apart from the screens that show them: the combo's multiplier steps, a kill's
/// score at a level, and the bonus of a completed level. The run controller holds the numbers and calls these.
/// </summary>
public static class ScoreRules
{
    /// <summary>The combos at which the multiplier steps up to x2, x3 ... x9.</summary>
    private static readonly int[] comboSteps = [3, 8, 19, 35, 55, 80, 110, 150];

    /// <summary>What a completed level multiplies the run's score by.</summary>
    public const float levelCompleteFactor = 1.1f;

    /// <summary>The multiplier a combo earns: 1 below the first step, then one more for each step reached.</summary>
    public static int MultiplierFor(int combo)
    {
        int m = 1;
        for (int i = 0; i < comboSteps.Length; i++) if (combo >= comboSteps[i]) m = i + 2;
        return m;
    }

    /// <summary>
    /// A kill's score scaled by the multiplier and by a tenth of the level, in single precision: the stored
    /// scores depend on that rounding.
    /// </summary>
    public static int Scaled(int amount, int multiplier, int level)
    {
        // The explicit casts pin each step to single precision.
        float factor = (float)(level / 10f) + 1f;
        float product = amount * multiplier;
        return (int)(float)(factor * product);
    }

    /// <summary>The run's score once the level is completed.</summary>
    public static int LevelCompleted(int score) => (int)(score * levelCompleteFactor);
}
