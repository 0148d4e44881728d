using System.Numerics;
using Standoff.Platform;
using Standoff.Presentation;
using Standoff.Progress;
using Standoff.Scenes;

namespace Standoff.Tests.Progress;

/// <summary>
/// One launch of the game's progress part: a scene with the text tables, the save store, the wallet, its bars
/// and the daily reward popup, on an in-memory store that outlives the launch, with the device clock set by hand.
/// </summary>
internal sealed class ProgressScene : IDisposable
{
    public static readonly TimeSpan Offset = TimeSpan.FromHours(3);

    public readonly MemoryPreferenceStore prefs;
    public readonly FakeDeviceInfo device;
    public readonly Scene scene;
    public readonly SceneRefs refs;
    public readonly ProgressScreens.Managers managers;
    public readonly ProgressScreens.WalletBars bars;
    public readonly Element popup;
    public readonly List<string> sounds = new();
    public readonly List<int> zoinsReported = new();

    public ProgressScene(MemoryPreferenceStore? prefs = null, DateTime? localNow = null, string systemLanguage = "English")
    {
        this.prefs = prefs ?? new MemoryPreferenceStore();
        device = new FakeDeviceInfo
        {
            LocalNow = new DateTimeOffset(DateTime.SpecifyKind(localNow ?? new DateTime(2026, 3, 10, 12, 0, 0), DateTimeKind.Unspecified), Offset),
            SystemLanguage = systemLanguage,
        };
        scene = new Scene(new Devices
        {
            content = RealContent.Value,
            prefs = this.prefs,
            audio = new RecordingAudioDevice(),
            haptics = new CountingHaptics(),
            device = device,
            seed = 5,
        });
        scene.BeginLoad();
        refs = new SceneRefs(scene);
        managers = ProgressScreens.BuildManagers(scene, refs);
        bars = ProgressScreens.BuildWalletBars(scene, refs, managers.wallet);
        popup = ProgressScreens.BuildDailyRewardPopup(scene, refs, managers.store);
        SaveNotice.Build(scene, refs, managers.store);
        scene.Load();
        wallet.playEffect = sounds.Add;
        wallet.reportZoinsGained = zoinsReported.Add;
    }

    private static readonly Lazy<Content> RealContent = new(() => new Content(Content.FindRoot()));

    public SaveLoadManager store => managers.store;
    public ResourceManager wallet => managers.wallet;
    public PlayerData player => store.playerData;
    public TextLabel dayText => store.dayText!;
    public TextLabel rewardText => store.rewardText!;

    /// <summary>Runs frames; the first one starts every component (the daily reward check among them).</summary>
    public ProgressScene Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) scene.Frame(1.0 / 60.0);
        return this;
    }

    public void Tap(Element e)
    {
        var p = scene.CanvasCentreTopLeft(e);
        scene.input.PushPress(p);
        Step();
        scene.input.PushRelease(p);
        Step();
    }

    public void Dispose() => scene.Teardown();

    /// <summary>Stores a player record as a previous launch would have left it.</summary>
    public static void StorePlayer(MemoryPreferenceStore prefs, PlayerData player) =>
        prefs.SetString("playerData", RecordJson.Write(player, Zone));

    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("plus3", Offset, "plus3", "plus3");

    public static DateTime Local(int month, int day, int hour, int minute) =>
        new(2026, month, day, hour, minute, 0, DateTimeKind.Local);
}
