using System.Numerics;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;

namespace Standoff.Tests.Run;

/// <summary>The comfort settings in a run: softer, rarer full-screen flashes, and the camera held still.</summary>
[Collection(RunCollection.Name)]
public sealed class ComfortSettingsTests
{
    public static TheoryData<string> Flashes => new() { "damage", "humanity", "heal" };

    private static Image Raise(RunStage s, string flash)
    {
        switch (flash)
        {
            case "damage": s.game.GotHit(0); return s.game.hud.damageImage!;
            case "humanity": s.game.LoseHumanity(0); return s.game.hud.humanityImage!;
            default: s.game.GotHeal(1); return s.game.hud.healImage!;
        }
    }

    [Theory]
    [MemberData(nameof(Flashes))]
    public void Reduce_flashes_starts_each_full_screen_flash_at_a_third_and_never_more_often_than_three_a_second(string flash)
    {
        // A heal shows only below full health: room for four, and that bite's own flash long gone before them.
        using var s = new RunStage(p => p.upgradeData.healthLevel = 6, silent: true);
        var settings = SaveLoadManager.instance!.settingsData;
        s.Begin();
        if (flash == "heal") { s.game.GotHit(s.game.MaxHealth - 1); s.Advance(1.2); }

        var image = Raise(s, flash);
        Assert.Equal(1f, image.color.a);
        s.Advance(1.2);

        settings.reduceFlashes = true;
        image = Raise(s, flash);
        Assert.Equal(RunHud.reducedFlashStrength, image.color.a, 4);

        // A second within a third of a second does not start again: the first goes on fading.
        s.Advance(0.2);
        float fading = image.color.a;
        Assert.True(fading < RunHud.reducedFlashStrength, $"alpha {fading}");
        Raise(s, flash);
        Assert.Equal(fading, image.color.a, 4);

        s.Advance(0.15);
        Raise(s, flash);
        Assert.Equal(RunHud.reducedFlashStrength, image.color.a, 4);
    }

    [Fact]
    public void Screen_shake_off_keeps_the_camera_still_through_a_bite_and_the_rest_of_its_feedback_stays()
    {
        using var s = new RunStage(silent: true);
        var settings = SaveLoadManager.instance!.settingsData;
        settings.screenShake = false;
        s.Begin();
        var rest = s.scene.camera.element.localPosition;

        s.game.GotHit(0);
        for (int i = 0; i < 30; i++)
        {
            s.Step();
            Assert.Equal(rest, s.scene.camera.element.localPosition);
        }
        Assert.Equal(1, s.haptics.vibrations);

        settings.screenShake = true;
        s.game.GotHit(0);
        s.Step(5);
        Assert.NotEqual(rest, s.scene.camera.element.localPosition);
    }
}
