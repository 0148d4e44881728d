using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;

namespace Standoff.Progress;

public static partial class RecordJson
{
    // Strict JSON: a stored text with comments or trailing commas was not written by us.
    private static readonly JsonDocumentOptions documentOptions = new() { MaxDepth = 16 };

    /// <summary>Raised inside the reader when a value has the wrong type; never leaves it.</summary>
    private sealed class UnreadableException : Exception { }

    /// <summary>
    /// Reads a stored player record: built by the constructor with the stored <c>resetVersion</c> ("" when
    /// missing, so the store sees a stale generation), then every known key replaces its member. A zoned
    /// <c>lastLogin</c> becomes wall-clock time of <paramref name="localZone"/>. False for text that is not
    /// a JSON object or holds a value of the wrong type.
    /// </summary>
    public static bool TryReadPlayer(string text, TimeZoneInfo localZone, [NotNullWhen(true)] out PlayerData? data)
    {
        data = null;
        return TryParse(text, out var doc) && Guard(doc, root => ReadPlayer(root, localZone), out data);
    }

    /// <summary>Reads a stored settings record; a missing <c>language</c> comes from <paramref name="systemLanguage"/>.</summary>
    public static bool TryReadSettings(string text, string systemLanguage, [NotNullWhen(true)] out SettingsData? data)
    {
        data = null;
        return TryParse(text, out var doc) && Guard(doc, root => ReadSettings(root, systemLanguage), out data);
    }

    public static bool TryReadSurvival(string text, [NotNullWhen(true)] out SurvivalData? data)
    {
        data = null;
        return TryParse(text, out var doc) && Guard(doc, ReadSurvival, out data);
    }

    private static bool TryParse(string text, [NotNullWhen(true)] out JsonDocument? doc)
    {
        doc = null;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            doc = JsonDocument.Parse(text, documentOptions);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool Guard<T>(JsonDocument doc, Func<JsonElement, T> read, [NotNullWhen(true)] out T? data) where T : class
    {
        using (doc)
        {
            try
            {
                data = read(Object(doc.RootElement));
                return true;
            }
            catch (UnreadableException)
            {
                data = null;
                return false;
            }
        }
    }

    private static PlayerData ReadPlayer(JsonElement root, TimeZoneInfo localZone)
    {
        string resetVersion = root.TryGetProperty("resetVersion", out var rv) ? String(rv) : "";
        var data = new PlayerData(resetVersion);
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "lastLogin": data.lastLogin = ParseLastLogin(String(v), localZone); break;
                case "consecutiveRewardCount": data.consecutiveRewardCount = Int(v); break;
                case "resetVersion": break;
                case "level": data.level = Int(v); break;
                case "highscore": data.highscore = Int(v); break;
                case "postedHighscore": data.postedHighscore = Int(v); break;
                case "zoins": data.zoins = Int(v); break;
                case "gems": data.gems = Int(v); break;
                case "gunsData": data.gunsData = ReadGuns(Object(v)); break;
                case "powersData": data.powersData = ReadPowers(Object(v)); break;
                case "upgradeData": data.upgradeData = ReadUpgrades(Object(v)); break;
                case "powerSlotData": data.powerSlotData = ReadSlots(Array(v)); break;
                case "achievementsDictionary": data.achievementsDictionary = ReadAchievements(Object(v)); break;
                case "remainingZombies": data.remainingZombies = Int(v); break;
                case "failCount": data.failCount = Int(v); break;
                case "gunsMenuState": data.gunsMenuState = Int(v); break;
                case "upgradesMenuState": data.upgradesMenuState = Int(v); break;
                case "powersMenuState": data.powersMenuState = Int(v); break;
                case "survivalMenuState": data.survivalMenuState = Int(v); break;
            }
        }
        return data;
    }

    private static GunsData ReadGuns(JsonElement obj)
    {
        var guns = new GunsData();
        foreach (var p in obj.EnumerateObject())
        {
            switch (p.Name)
            {
                case "ownedGunIds": guns.ownedGunIds = Strings(p.Value); break;
                case "equippedGunId": guns.equippedGunId = String(p.Value); break;
            }
        }
        return guns;
    }

    private static PowersData ReadPowers(JsonElement obj)
    {
        var powers = new PowersData();
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Name == "ownedPowerIds") powers.ownedPowerIds = Strings(p.Value);
        }
        return powers;
    }

    private static UpgradeData ReadUpgrades(JsonElement obj)
    {
        var upgrades = new UpgradeData();
        foreach (var p in obj.EnumerateObject())
        {
            switch (p.Name)
            {
                case "healthLevel": upgrades.healthLevel = Int(p.Value); break;
                case "humanityLevel": upgrades.humanityLevel = Int(p.Value); break;
                case "ammoLevel": upgrades.ammoLevel = Int(p.Value); break;
                case "pickpocketLevel": upgrades.pickpocketLevel = Int(p.Value); break;
            }
        }
        return upgrades;
    }

    private static PowerSlotData[] ReadSlots(JsonElement array)
    {
        var slots = new PowerSlotData[array.GetArrayLength()];
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            var slot = new PowerSlotData();
            foreach (var p in Object(item).EnumerateObject())
            {
                switch (p.Name)
                {
                    case "equippedPowerId": slot.equippedPowerId = String(p.Value); break;
                    case "isUnlocked": slot.isUnlocked = Bool(p.Value); break;
                }
            }
            slots[i++] = slot;
        }
        return slots;
    }

    private static OrderedDictionary<string, AchievementData> ReadAchievements(JsonElement obj)
    {
        var map = new OrderedDictionary<string, AchievementData>(StringComparer.Ordinal);
        foreach (var entry in obj.EnumerateObject())
        {
            var fields = Object(entry.Value);
            // An entry without its id takes the map key, which it always equals.
            string id = fields.TryGetProperty("id", out var idValue) ? String(idValue) : entry.Name;
            int value = fields.TryGetProperty("currentValue", out var cv) ? Int(cv) : 0;
            var data = new AchievementData(id, value);
            if (fields.TryGetProperty("rewardCollected", out var rc)) data.rewardCollected = Bool(rc);
            map[entry.Name] = data;
        }
        return map;
    }

    private static SettingsData ReadSettings(JsonElement root, string systemLanguage)
    {
        var data = new SettingsData(systemLanguage);
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "soundLevel": data.soundLevel = Float(p.Value); break;
                case "musicLevel": data.musicLevel = Float(p.Value); break;
                case "language": data.language = String(p.Value); break;
                case "vibration": data.vibration = Bool(p.Value); break;
            }
        }
        return data;
    }

    private static SurvivalData ReadSurvival(JsonElement root)
    {
        var data = new SurvivalData();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "activeZombies":
                    var list = new List<int>(Array(p.Value).GetArrayLength());
                    foreach (var item in p.Value.EnumerateArray()) list.Add(Int(item));
                    data.activeZombies = list;
                    break;
                case "lastActiveZombieIndex": data.lastActiveZombieIndex = Int(p.Value); break;
            }
        }
        return data;
    }

    /// <summary>
    /// A stored time: without an offset it is kept as it stands (no zone); with one ("+03:00", "Z") it is the
    /// same instant as wall-clock time of <paramref name="localZone"/>, marked Local.
    /// </summary>
    internal static DateTime ParseLastLogin(string text, TimeZoneInfo localZone)
    {
        const string plain = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF";
        var inv = CultureInfo.InvariantCulture;
        if (DateTime.TryParseExact(text, plain, inv, DateTimeStyles.None, out var unzoned))
            return DateTime.SpecifyKind(unzoned, DateTimeKind.Unspecified);
        if (DateTimeOffset.TryParseExact(text, [plain + "zzz", plain + "K"], inv, DateTimeStyles.None, out var zoned))
        {
            var local = TimeZoneInfo.ConvertTimeFromUtc(zoned.UtcDateTime, localZone);
            return DateTime.SpecifyKind(local, DateTimeKind.Local);
        }
        throw new UnreadableException();
    }

    private static JsonElement Object(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new UnreadableException();

    private static JsonElement Array(JsonElement e) =>
        e.ValueKind == JsonValueKind.Array ? e : throw new UnreadableException();

    private static int Int(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : throw new UnreadableException();

    private static float Float(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float v) && float.IsFinite(v) ? v : throw new UnreadableException();

    private static bool Bool(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new UnreadableException(),
    };

    private static string String(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new UnreadableException();

    private static List<string> Strings(JsonElement e)
    {
        var list = new List<string>(Array(e).GetArrayLength());
        foreach (var item in e.EnumerateArray()) list.Add(String(item));
        return list;
    }
}
