using System.Globalization;
using Standoff.Platform;

namespace Standoff.Progress;

/// <summary>
/// The save store: owns the live player, settings and survival records, loads them when the scene is made,
/// writes each one whole when asked, and runs the daily login reward once per scene start.
/// </summary>
public sealed class SaveLoadManager : Manager<SaveLoadManager>, IRecords
{
    /// <summary>The format generation a stored player record must carry; another one ("v2") wipes the store, after a copy.</summary>
    public const string resetVersion = "v3";
    public const string playerDataKey = "playerData";
    public const string settingsDataKey = "settingsData";
    public const string survivalDataKey = "survivalData";
    /// <summary>A stored text that cannot be read moves to its key plus this and a local timestamp.</summary>
    public const string unreadableSuffix = ".unreadable-";

    public PlayerData playerData = null!;
    /// <summary>The developer's N key raises the level; off in a player's release.</summary>
    public bool levelUpKey = true;
    public SettingsData settingsData = null!;
    public SurvivalData survivalData = null!;
    PlayerData IRecords.playerData => playerData;
    SettingsData IRecords.settingsData => settingsData;
    SurvivalData IRecords.survivalData => survivalData;

    // The store calls nobody above it: the scene's builder connects these to the texts and the menus.
    /// <summary>The settings record's language, as it is loaded.</summary>
    public Action<string>? languageLoaded;
    /// <summary>The text of a key in the language on show (the daily reward's day line).</summary>
    public Func<string, string> text = static key => key;
    /// <summary>The daily reward check is done and saved: what the badges count may have changed.</summary>
    public Action? rewardChecked;

    [Required] public Element dailyRewardObject = null!;
    [Required] public TextLabel dayText = null!, rewardText = null!;
    /// <summary>The small notice that progress cannot be saved; it takes no taps.</summary>
    [Required] public Element saveFailedNotice = null!;

    private bool freshInstall;
    private bool rewardPending;
    private bool noticeShown;
    private TimeZoneInfo? zone;
    private TimeSpan zoneOffset;


    private IPreferenceStore prefs => scene.platform.prefs;
    private IDeviceInfo device => scene.platform.device;

    /// <summary>A reward is on show and not yet collected.</summary>
    public bool isRewardPending => rewardPending;

    protected internal override void Awake()
    {
        LoadPlayer();

        string settingsText = prefs.GetString(settingsDataKey, "");
        SettingsData? settings = null;
        if (settingsText.Length > 0)
        {
            if (!RecordJson.TryReadSettings(settingsText, device.SystemLanguage, out settings, out bool repaired))
                KeepAside(settingsDataKey, settingsText, null);
            else if (repaired)
                KeepAside(settingsDataKey, settingsText, RecordJson.Write(settings));
        }
        settingsData = settings ?? new SettingsData(device.SystemLanguage);

        languageLoaded?.Invoke(settingsData.language);

        string survivalText = prefs.GetString(survivalDataKey, "");
        SurvivalData? survival = null;
        if (survivalText.Length > 0)
        {
            if (!RecordJson.TryReadSurvival(survivalText, out survival, out bool repaired))
                KeepAside(survivalDataKey, survivalText, null);
            else if (repaired)
                KeepAside(survivalDataKey, survivalText, RecordJson.Write(survival));
        }
        survivalData = survival ?? new SurvivalData();

        survivalData.Initialize(true, playerData, scene.random);
        SaveSurvivalData();
    }

    private void LoadPlayer()
    {
        string text = prefs.GetString(playerDataKey, "");
        if (text.Length > 0)
        {
            if (RecordJson.TryReadPlayer(text, DeviceZone(), out var stored, out bool repaired))
            {
                if (stored.resetVersion != resetVersion && IsGeneration(stored.resetVersion))
                {
                    WipeOtherGeneration(text);
                }
                else
                {
                    // A missing or damaged generation is no other generation: this one's record with a member broken.
                    if (stored.resetVersion != resetVersion)
                    {
                        stored.resetVersion = resetVersion;
                        repaired = true;
                    }
                    if (repaired) KeepAside(playerDataKey, text, RecordJson.Write(stored, DeviceZone()));
                    playerData = stored;
                    return;
                }
            }
            else
            {
                KeepAside(playerDataKey, text, null);
            }
        }
        freshInstall = true;
        playerData = new PlayerData(resetVersion);
    }

    /// <summary>A generation tag as this game writes them: "v" and a number ("v2", "v3").</summary>
    internal static bool IsGeneration(string version)
    {
        if (version.Length < 2 || version.Length > 10 || version[0] != 'v') return false;
        for (int i = 1; i < version.Length; i++)
        {
            if (!char.IsAsciiDigit(version[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// A record of another format generation: every stored key goes (its progress and settings mean other
    /// things), but only after a copy of the whole store is kept. Should the copy fail, the three records are
    /// kept aside under their keys instead, to be written whenever the store can write again.
    /// </summary>
    private void WipeOtherGeneration(string playerText)
    {
        string settingsText = prefs.GetString(settingsDataKey, ""), survivalText = prefs.GetString(survivalDataKey, "");
        bool copied = prefs.KeepCopy() != null;
        prefs.DeleteAll();
        if (copied) return;
        KeepAside(playerDataKey, playerText, null);
        if (settingsText.Length > 0) KeepAside(settingsDataKey, settingsText, null);
        if (survivalText.Length > 0) KeepAside(survivalDataKey, survivalText, null);
    }

    /// <summary>
    /// Keeps a stored text that could not be read, or only in part, as "key.unreadable-yyyyMMddTHHmmss" (local
    /// time), so the record that replaces it loses nothing. The key then holds <paramref name="replacement"/>
    /// (what was read of it) or nothing, so the same text is not copied again at the next start.
    /// </summary>
    private void KeepAside(string key, string text, string? replacement)
    {
        string stamp = device.LocalNow.DateTime.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);
        string aside = key + unreadableSuffix + stamp;
        for (int n = 1; prefs.HasKey(aside); n++) aside = key + unreadableSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        prefs.SetString(aside, text);
        if (replacement != null) prefs.SetString(key, replacement);
        else prefs.DeleteKey(key);
    }

    protected internal override void Start() => CheckDailyReward();

    protected internal override void Update()
    {
        if (levelUpKey && scene.input.keyNPressed) LevelUp();

        // Shown while the store cannot write; the next save that gets through takes it away.
        bool failing = prefs.WriteFailing;
        if (failing != noticeShown)
        {
            noticeShown = failing;
            saveFailedNotice.SetActive(failing);
        }
    }

    // Taps, the list's goals and settings moved are counted in memory until the next save: closing the
    // game is the last chance to keep them.
    protected internal override void OnApplicationQuit()
    {
        SavePlayerData();
        SaveSettingsData();
    }

    /// <summary>
    /// Clears the player's level: the record's new level and quota, the quota into the wallet's count (its label
    /// is left for the run to write), the roster rebuilt for the new level and the survival record saved. The
    /// player record is not saved here: the caller saves it with the rest of what it changed.
    /// </summary>
    public void LevelUp()
    {
        playerData.LevelUp();
        if (Wallet.scene is { } wallet) wallet.zombieCount = playerData.remainingZombies;
        survivalData.Initialize(false, playerData, scene.random);
        SaveSurvivalData();
    }

    // --- Saving -------------------------------------------------------------------------------------

    public void SavePlayerData() => prefs.SetString(playerDataKey, RecordJson.Write(playerData, DeviceZone()));
    public void SaveSettingsData() => prefs.SetString(settingsDataKey, RecordJson.Write(settingsData));
    public void SaveSurvivalData() => prefs.SetString(survivalDataKey, RecordJson.Write(survivalData));

    /// <summary>The device's offset as a zone: lastLogin is wall-clock time there and is stored with that offset.</summary>
    private TimeZoneInfo DeviceZone()
    {
        var offset = device.LocalNow.Offset;
        if (zone == null || offset != zoneOffset)
        {
            zoneOffset = offset;
            zone = TimeZoneInfo.CreateCustomTimeZone("device", offset, "device", "device");
        }
        return zone;
    }

    // --- Daily reward -------------------------------------------------------------------------------

    /// <summary>The zoins the daily reward pays now.</summary>
    public int GetDailyRewardAmount() => playerData.consecutiveRewardCount * 100 + 100;

    /// <summary>
    /// Once per start: a reward on the calendar day after the last one carries the streak on (capped at the
    /// ninth day), one more than 24 hours after it starts a new streak, anything else gives nothing. A new
    /// player gets nothing on the very first start. The player record is saved either way.
    /// </summary>
    private void CheckDailyReward()
    {
        if (!freshInstall)
        {
            DateTime now = DateTime.SpecifyKind(device.LocalNow.DateTime, DateTimeKind.Local);
            DateTime last = playerData.lastLogin;
            if (last.Date < DateTime.MaxValue.Date && now.Date == last.Date.AddDays(1))
            {
                playerData.lastLogin = now;
                int count = Math.Max(0, playerData.consecutiveRewardCount) + 1;
                string dayLabel;
                if (count >= 9) { count = 8; dayLabel = "9+"; }
                else dayLabel = (count + 1).ToString(CultureInfo.InvariantCulture);
                playerData.consecutiveRewardCount = count;
                SetDayText(FormatDay(text("dailyLoginRewardConsecutive"), dayLabel));
                OfferReward();
            }
            else if ((now - last).TotalDays > 1)
            {
                playerData.lastLogin = now;
                playerData.consecutiveRewardCount = 0;
                SetDayText(text("dailyLoginRewardFirst"));
                OfferReward();
            }
        }
        SavePlayerData();
        rewardChecked?.Invoke();
    }

    private void SetDayText(string text) { if (dayText != null) dayText.value = text; }

    private void OfferReward()
    {
        rewardText.value = GetDailyRewardAmount().ToString(CultureInfo.InvariantCulture);
        rewardPending = true;
        dailyRewardObject.SetActive(true);
    }

    // A translated format with a stray brace must not stop the start: put the label in by hand.
    private static string FormatDay(string format, string dayLabel)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, dayLabel); }
        catch (FormatException) { return format.Replace("{0}", dayLabel, StringComparison.Ordinal); }
    }

    /// <summary>The popup's collect button: pays the reward on show, hides the popup, saves the player record.</summary>
    public void GetReward()
    {
        // Only a reward on show is paid, and only once.
        if (!rewardPending) return;
        rewardPending = false;
        Wallet.scene?.GainZoin(GetDailyRewardAmount());
        dailyRewardObject.SetActive(false);
        SavePlayerData();
    }
}
