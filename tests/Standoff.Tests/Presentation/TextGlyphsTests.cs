using System.Text;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Services;

namespace Standoff.Tests.Presentation;

/// <summary>The letters the window's font is made with: every text the game ships, and the names players give themselves.</summary>
public sealed class TextGlyphsTests
{
    private static readonly HashSet<int> glyphs = new(TextGlyphs.Codepoints(Path.Combine(Content.FindRoot(), "Languages")));

    [Theory]
    [InlineData("Zoë")]            // drawn "Zo?" on the leaderboard: ë is in no language file
    [InlineData("Søren Ærø")]
    [InlineData("Łukasz Dvořák")]
    [InlineData("Ağaoğlu Şükrü")]
    [InlineData("Núñez-Çelik")]
    [InlineData("Ōtake Ŵyn")]
    public void A_name_in_a_latin_alphabet_has_every_letter_in_the_font(string name)
    {
        var clean = PlayerNames.Clean(name)!;
        foreach (var rune in clean.EnumerateRunes())
            Assert.True(glyphs.Contains(rune.Value), $"'{rune}' of {clean} would draw as a '?'");
    }

    [Fact]
    public void Every_letter_of_every_language_file_and_ascii_is_in_the_font()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Content.FindRoot(), "Languages")))
            foreach (var rune in File.ReadAllText(file, Encoding.UTF8).EnumerateRunes())
                if (rune.Value >= 32 && rune.Value != 0x7F && rune.Value != 0xFEFF) Assert.Contains(rune.Value, glyphs);
        for (int c = 32; c < 127; c++) Assert.Contains(c, glyphs);
        Assert.DoesNotContain(0xFEFF, glyphs);
    }
}
