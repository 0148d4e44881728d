using System.Text;

namespace Standoff.Presentation;

/// <summary>The codepoints the game's font must hold: what it ships to show, and what players may call themselves.</summary>
public static class TextGlyphs
{
    /// <summary>
    /// ASCII, every codepoint of the language files, and the Latin-1 and Latin Extended-A letters, so a
    /// player's name written in a European Latin alphabet (Zoë, Søren, Łukasz) shows on the leaderboard; sorted.
    /// </summary>
    public static int[] Codepoints(string languagesFolder)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 0xC0; c <= 0x17F; c++) if (c is not (0xD7 or 0xF7)) set.Add(c);
        if (Directory.Exists(languagesFolder))
            foreach (var file in Directory.GetFiles(languagesFolder))
                foreach (var rune in File.ReadAllText(file, Encoding.UTF8).EnumerateRunes())
                    if (rune.Value >= 32 && rune.Value != 0x7F && rune.Value != 0xFEFF) set.Add(rune.Value);
        return set.ToArray();
    }
}
