using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Services;

namespace Standoff.Replays;

/// <summary>
/// What a run reads as it begins, taken from a live game (to record it) and put into a fresh one (to re-play it):
/// the player's progress, the wallet, the roster, the clock, the advert pacing and the window.
/// </summary>
public static class RunStartState
{
    public static ReplayStart Capture(Scene scene)
    {
        var store = Records.scene;
        var p = store?.playerData;
        var slots = p?.powerSlotData ?? [];
        var powers = new string[slots.Length];
        var unlocked = new bool[slots.Length];
        for (int i = 0; i < slots.Length; i++) { powers[i] = slots[i]?.equippedPowerId ?? ""; unlocked[i] = slots[i]?.isUnlocked ?? false; }
        var u = p?.upgradeData ?? new UpgradeData();
        var wallet = Wallet.scene;
        var ads = Adverts.scene;
        var client = ads?.client as SimulatedAdClient;
        float readyIn = client?.ReadyIn ?? -1f;
        var clock = scene.clock;
        return new ReplayStart
        {
            Level = p?.level ?? 0,
            RemainingZombies = p?.remainingZombies ?? 0,
            Zoins = wallet?.zoins ?? p?.zoins ?? 0,
            Gems = wallet?.gems ?? p?.gems ?? 0,
            HealthLevel = u.healthLevel, HumanityLevel = u.humanityLevel, AmmoLevel = u.ammoLevel, PickpocketLevel = u.pickpocketLevel,
            GunId = p?.gunsData?.equippedGunId ?? "",
            SlotPowers = powers, SlotsUnlocked = unlocked,
            Health = u.healthLevel, Humanity = u.humanityLevel,
            ActiveKinds = store?.survivalData?.activeZombies?.ToArray() ?? [],
            LastActiveKind = store?.survivalData?.lastActiveZombieIndex ?? 0,
            ClockTime = clock.TimeAsDouble, ClockUnscaledTime = clock.UnscaledTimeAsDouble, TimeScale = clock.TimeScale,
            FrameCount = clock.FrameCount,
            // As the run's own stop of the play clock will count it: a clock left running by a run abandoned
            // from the pause menu is still gathering.
            AdPlaySeconds = ads == null ? 0 : ads.timerStarted ? ads.timeElapsed + ((double)clock.Time - ads.timerStartTime) : ads.timeElapsed,
            AdsOn = readyIn >= 0f, AdsReadyIn = Math.Max(0f, readyIn),
            ScreenSize = scene.input.screenSize, SafeArea = scene.input.safeArea, PointerPosition = scene.input.pointerPosition,
        };
    }

    /// <summary>Puts <paramref name="s"/> into a game whose run is about to begin.</summary>
    public static void Apply(Scene scene, ReplayStart s)
    {
        var store = Records.scene;
        var p = store?.playerData;
        if (p != null)
        {
            p.level = s.Level;
            p.remainingZombies = s.RemainingZombies;
            p.zoins = s.Zoins;
            p.gems = s.Gems;
            p.upgradeData.healthLevel = s.HealthLevel;
            p.upgradeData.humanityLevel = s.HumanityLevel;
            p.upgradeData.ammoLevel = s.AmmoLevel;
            p.upgradeData.pickpocketLevel = s.PickpocketLevel;
            p.gunsData.equippedGunId = s.GunId;
            var slots = new PowerSlotData[s.SlotPowers.Length];
            for (int i = 0; i < slots.Length; i++)
            {
                slots[i] = new PowerSlotData();
                if (i < s.SlotsUnlocked.Length && s.SlotsUnlocked[i]) slots[i].Unlock();
                slots[i].EquipNewPower(s.SlotPowers[i]);
            }
            p.powerSlotData = slots;
        }
        if (store?.survivalData != null)
        {
            store.survivalData.activeZombies = new List<int>(s.ActiveKinds);
            store.survivalData.lastActiveZombieIndex = s.LastActiveKind;
        }
        Wallet.scene?.Initialize(s.Zoins, s.Gems, s.RemainingZombies);
        var ads = Adverts.scene;
        if (ads != null)
        {
            ads.timeElapsed = s.AdPlaySeconds;
            ads.timerStarted = false;
            (ads.client as SimulatedAdClient)?.SetReadyIn(s.AdsReadyIn);
        }
        scene.clock.Restore(s.ClockTime, s.ClockUnscaledTime, s.TimeScale, s.FrameCount);
        scene.input.screenSize = s.ScreenSize;
        scene.input.safeArea = s.SafeArea;
        scene.input.PushPointerPosition(s.PointerPosition);
    }
}
