using Standoff.Services;

namespace Standoff.Tests.Services;

/// <summary>The name rule of the boards: the composed form, and no name that draws as nothing or as a tower of marks.</summary>
public sealed class PlayerNamesTests
{
    [Theory]
    // Names in other scripts stand as they are.
    [InlineData("Иван Петров", "Иван Петров")]
    [InlineData("Γιώργος", "Γιώργος")]
    [InlineData("محمد", "محمد")]
    [InlineData("山田太郎", "山田太郎")]
    [InlineData("김민준", "김민준")]
    [InlineData("ＡＢＣ１２３", "ＡＢＣ１２３")]
    [InlineData("Nguyễn Thị", "Nguyễn Thị")]
    // Separate accents are composed: the same name as one typed with accented letters.
    [InlineData("Zoe\u0308", "Zoë")]
    [InlineData("\u0418\u0306ван", "Йван")]
    [InlineData("В\u0435\u0300\u0301\u0302", "В\u0450\u0301\u0302")]
    // Fillers draw as nothing: dropped, and a name of nothing else is no name.
    [InlineData("\u3164", null)]
    [InlineData("\u115F\u1160\uFFA0", null)]
    [InlineData("Ann\u3164", "Ann")]
    [InlineData("x\uFE0F", "x")]
    [InlineData("\uFE0F\u034F", null)]
    // Marks alone, or more than three on one letter.
    [InlineData("\u0301\u0301", null)]
    [InlineData(" \u0308 ", null)]
    [InlineData("a\u0301\u0302\u0303", "á\u0302\u0303")]
    [InlineData("a\u0316\u0317\u0318\u0319", null)]
    [InlineData("Zalgo\u0336\u0337\u0338\u0339\u033a", null)]
    public void A_name_is_composed_and_refused_when_it_draws_as_nothing_or_a_tower_of_marks(string raw, string? expected) =>
        Assert.Equal(expected, PlayerNames.Clean(raw));

    [Theory]
    [InlineData("Zoë", true)]
    [InlineData("Zoe\u0308", false)]        // the server is sent the composed form; it checks it is that
    [InlineData("Ann\u3164", false)]
    [InlineData("\u0301", false)]
    [InlineData("山田", true)]
    public void A_server_takes_only_a_name_already_clean(string name, bool valid) =>
        Assert.Equal(valid, PlayerNames.IsValid(name));

    [Fact]
    public void A_decomposed_name_is_tidied_into_the_composed_one()
    {
        Assert.Equal("Zoë", PlayerNames.Tidy(" Zoe\u0308 "));
        Assert.True(PlayerNames.IsValid(PlayerNames.Tidy("Zoe\u0308")));
    }
}
