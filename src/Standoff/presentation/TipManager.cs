namespace Standoff.Presentation;

/// <summary>The game-over tips, in a fixed rotation that starts again at the first tip with every launch.</summary>
public static class TipManager
{
    public const int tipCount = 5;
    /// <summary>The tip to show next, 0-based; lives for the whole process, never stored.</summary>
    public static int index;

    /// <summary>The text of the next "tip_" key: 1, 2, 3, 4, 5, 1, ...</summary>
    public static string GetNextTip()
    {
        int i = index;
        // A stray index (set from outside) comes back into the rotation.
        if (i < 0 || i >= tipCount) i = 0;
        index = i + 1;
        if (index == tipCount) index = 0;
        return LanguageManager.Text("tip_" + (i + 1));
    }
}
