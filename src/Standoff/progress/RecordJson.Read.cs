using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Standoff.Enemies;
using Standoff.Platform;

namespace Standoff.Progress;

public static partial class RecordJson
{
    /// <summary>
    /// Reads a stored player record: built by the constructor with the stored <c>resetVersion</c> ("" when
    /// missing or not text: the store tells a damaged one from another generation), then every known key
    /// replaces its member. A zoned <c>lastLogin</c> becomes wall-clock time of <paramref name="localZone"/>. A
    /// member of the wrong type or outside its bounds keeps its default and sets <paramref name="repaired"/>; the
    /// rest is kept. So do the rules between members (see <see cref="Reader.MendAcross"/>). False only for text
    /// that is not a JSON object.
    /// </summary>
    public static bool TryReadPlayer(string text, TimeZoneInfo localZone, [NotNullWhen(true)] out PlayerData? data, out bool repaired)
    {
        var reader = new Reader();
        data = Read(text, reader, root => reader.Player(root, localZone));
        repaired = reader.repaired;
        return data != null;
    }

    public static bool TryReadPlayer(string text, TimeZoneInfo localZone, [NotNullWhen(true)] out PlayerData? data) =>
        TryReadPlayer(text, localZone, out data, out _);

    /// <summary>Reads a stored settings record; a missing or bad <c>language</c> comes from <paramref name="systemLanguage"/>.</summary>
    public static bool TryReadSettings(string text, string systemLanguage, [NotNullWhen(true)] out SettingsData? data, out bool repaired)
    {
        var reader = new Reader();
        data = Read(text, reader, root => reader.Settings(root, systemLanguage));
        repaired = reader.repaired;
        return data != null;
    }

    public static bool TryReadSettings(string text, string systemLanguage, [NotNullWhen(true)] out SettingsData? data) =>
        TryReadSettings(text, systemLanguage, out data, out _);

    public static bool TryReadSurvival(string text, [NotNullWhen(true)] out SurvivalData? data, out bool repaired)
    {
        var reader = new Reader();
        data = Read(text, reader, reader.Survival);
        repaired = reader.repaired;
        return data != null;
    }

    public static bool TryReadSurvival(string text, [NotNullWhen(true)] out SurvivalData? data) =>
        TryReadSurvival(text, out data, out _);

    /// <summary>
    /// The record of a text that is a JSON object, or null. Strict JSON: a stored text with comments or trailing
    /// commas was not written by us. A byte order mark before it is no part of it; a member nested too deep to
    /// read reads as null, which costs that member only.
    /// </summary>
    private static T? Read<T>(string text, Reader reader, Func<JsonElement, T?> read) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = StoredJson.Parse(text, out bool cut);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            reader.repaired |= cut;
            return read(doc.RootElement);
        }
        // A lone surrogate in the text itself cannot even be turned into UTF-8 (ArgumentException); the
        // getters catch every text they read, so an InvalidOperationException is only a last guard.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// One reading of a stored text. Every value goes through a checked getter that answers the member's
    /// default when the value has the wrong type or lies outside the record's rules, and notes that it did.
    /// </summary>
    private sealed class Reader
    {
        public bool repaired;

        public PlayerData? Player(JsonElement root, TimeZoneInfo localZone)
        {
            string resetVersion = "";
            if (StoredJson.TryGetLast(root, "resetVersion", out var rv, out _) && !TryString(rv, out resetVersion)) repaired = true;
            var data = new PlayerData(resetVersion);
            bool quotaStored = false, quotaBad = false;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (Name(p, seen))
                {
                    case "lastLogin": data.lastLogin = LastLogin(v, localZone, data.lastLogin); break;
                    case "consecutiveRewardCount": data.consecutiveRewardCount = Int(v, 0, PlayerData.maxRewardCount, data.consecutiveRewardCount); break;
                    case "resetVersion": break;
                    case "level": data.level = Int(v, 0, PlayerData.maxLevel, data.level); break;
                    case "highscore": data.highscore = Int(v, 0, int.MaxValue, data.highscore); break;
                    case "postedHighscore": data.postedHighscore = Int(v, 0, int.MaxValue, data.postedHighscore); break;
                    case "zoins": data.zoins = Int(v, 0, int.MaxValue, data.zoins); break;
                    case "gems": data.gems = Int(v, 0, int.MaxValue, data.gems); break;
                    case "gunsData": data.gunsData = Guns(v); break;
                    case "powersData": data.powersData = Powers(v); break;
                    case "upgradeData": data.upgradeData = Upgrades(v); break;
                    case "powerSlotData": data.powerSlotData = Slots(v); break;
                    case "achievementsDictionary": data.achievementsDictionary = Achievements(v); break;
                    case "remainingZombies":
                        quotaStored = true;
                        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int quota) && quota >= 1) data.remainingZombies = quota;
                        else quotaBad = true;
                        break;
                    case "failCount": data.failCount = Int(v, 0, int.MaxValue, data.failCount); break;
                    case "gunsMenuState": data.gunsMenuState = Int(v, 0, 2, data.gunsMenuState); break;
                    case "upgradesMenuState": data.upgradesMenuState = Int(v, 0, 2, data.upgradesMenuState); break;
                    case "powersMenuState": data.powersMenuState = Int(v, 0, 2, data.powersMenuState); break;
                    case "survivalMenuState": data.survivalMenuState = Int(v, 0, 1, data.survivalMenuState); break;
                }
            }
            // A missing quota reads as the new record's 20; a broken one is the stored level's, as the rules make it.
            if (quotaStored && quotaBad)
            {
                data.remainingZombies = PlayerData.GetQuota(data.level);
                repaired = true;
            }
            MendAcross(data);
            return data;
        }

        /// <summary>
        /// The rules that tie members together, put back where a stored text breaks them: the first slot is
        /// always open; a power stands only in an open slot, only when it is owned, and in one slot at most (the
        /// first that holds it); the gun in use is owned; an id is owned once.
        /// </summary>
        internal void MendAcross(PlayerData data)
        {
            if (Dedupe(data.gunsData.ownedGunIds) | Dedupe(data.powersData.ownedPowerIds)) repaired = true;
            if (!data.gunsData.IsOwned(data.gunsData.equippedGunId))
            {
                data.gunsData.equippedGunId = GunsData.starterGunId;
                repaired = true;
            }
            var slots = data.powerSlotData;
            if (!slots[0].isUnlocked)
            {
                slots[0].Unlock();
                repaired = true;
            }
            for (int i = 0; i < slots.Length; i++)
            {
                string id = slots[i].equippedPowerId;
                if (id.Length == 0) continue;
                bool earlier = false;
                for (int j = 0; j < i; j++) earlier |= slots[j].equippedPowerId == id;
                if (slots[i].isUnlocked && data.powersData.IsOwned(id) && !earlier) continue;
                slots[i].equippedPowerId = "";
                repaired = true;
            }
        }

        /// <summary>Drops every id after its first; true when one was dropped.</summary>
        private static bool Dedupe(List<string> ids)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            return ids.RemoveAll(id => !seen.Add(id)) > 0;
        }

        private GunsData Guns(JsonElement v)
        {
            var guns = new GunsData();
            if (!IsObject(v)) return guns;
            foreach (var p in v.EnumerateObject())
            {
                switch (Name(p))
                {
                    case "ownedGunIds": guns.ownedGunIds = Strings(p.Value); break;
                    case "equippedGunId": guns.equippedGunId = String(p.Value, guns.equippedGunId); break;
                }
            }
            return guns;
        }

        private PowersData Powers(JsonElement v)
        {
            var powers = new PowersData();
            if (!IsObject(v)) return powers;
            foreach (var p in v.EnumerateObject())
            {
                if (Name(p) == "ownedPowerIds") powers.ownedPowerIds = Strings(p.Value);
            }
            return powers;
        }

        private UpgradeData Upgrades(JsonElement v)
        {
            var upgrades = new UpgradeData();
            if (!IsObject(v)) return upgrades;
            const int lo = UpgradeData.minLevel, hi = UpgradeData.maxLevel;
            foreach (var p in v.EnumerateObject())
            {
                switch (Name(p))
                {
                    case "healthLevel": upgrades.healthLevel = Int(p.Value, lo, hi, upgrades.healthLevel); break;
                    case "humanityLevel": upgrades.humanityLevel = Int(p.Value, lo, hi, upgrades.humanityLevel); break;
                    case "ammoLevel": upgrades.ammoLevel = Int(p.Value, lo, hi, upgrades.ammoLevel); break;
                    case "pickpocketLevel": upgrades.pickpocketLevel = Int(p.Value, lo, hi, upgrades.pickpocketLevel); break;
                }
            }
            return upgrades;
        }

        /// <summary>
        /// Always the record's three slots (the powers menu shows three): the stored ones in order, a broken or
        /// missing one as the new record has it, any past the third dropped.
        /// </summary>
        private PowerSlotData[] Slots(JsonElement v)
        {
            var slots = PlayerData.NewSlots();
            if (v.ValueKind != JsonValueKind.Array) { repaired = true; return slots; }
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (i == slots.Length) { repaired = true; break; }
                if (!IsObject(item)) { i++; continue; }
                // A stored slot is read whole, from a bare slot, as any nested record is.
                var slot = slots[i++] = new PowerSlotData();
                foreach (var p in item.EnumerateObject())
                {
                    switch (Name(p))
                    {
                        case "equippedPowerId": slot.equippedPowerId = String(p.Value, slot.equippedPowerId); break;
                        case "isUnlocked": slot.isUnlocked = Bool(p.Value, slot.isUnlocked); break;
                    }
                }
            }
            if (i < slots.Length) repaired = true;
            return slots;
        }

        private OrderedDictionary<string, AchievementData> Achievements(JsonElement v)
        {
            var map = new OrderedDictionary<string, AchievementData>(StringComparer.Ordinal);
            if (!IsObject(v)) return map;
            foreach (var entry in v.EnumerateObject())
            {
                if (!TryName(entry, out string key) || !IsObject(entry.Value)) continue;
                var fields = entry.Value;
                // The id always equals the map key; an entry without one, or with another, takes the key.
                if (Field(fields, "id", out var idValue) && !(TryString(idValue, out string id) && id == key)) repaired = true;
                // Any int: a theft lowers the zoin goal's running sum, below 0 when nothing was gained before it.
                int value = Field(fields, "currentValue", out var cv) ? Int(cv, int.MinValue, int.MaxValue, 0) : 0;
                var data = new AchievementData(key, value);
                if (Field(fields, "rewardCollected", out var rc)) data.rewardCollected = Bool(rc, false);
                if (!map.TryAdd(key, data))
                {
                    map[key] = data;
                    repaired = true;
                }
            }
            return map;
        }

        public SettingsData Settings(JsonElement root, string systemLanguage)
        {
            var data = new SettingsData(systemLanguage);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                switch (Name(p, seen))
                {
                    case "soundLevel": data.soundLevel = Level(p.Value, data.soundLevel); break;
                    case "musicLevel": data.musicLevel = Level(p.Value, data.musicLevel); break;
                    case "language": data.language = String(p.Value, data.language); break;
                    case "vibration": data.vibration = Bool(p.Value, data.vibration); break;
                    case "reduceFlashes": data.reduceFlashes = Bool(p.Value, data.reduceFlashes); break;
                    case "screenShake": data.screenShake = Bool(p.Value, data.screenShake); break;
                }
            }
            return data;
        }

        public SurvivalData Survival(JsonElement root)
        {
            var data = new SurvivalData();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                switch (Name(p, seen))
                {
                    case "activeZombies":
                        if (p.Value.ValueKind != JsonValueKind.Array) { repaired = true; break; }
                        var list = new List<int>(p.Value.GetArrayLength());
                        foreach (var item in p.Value.EnumerateArray())
                        {
                            if (TryInt(item, 0, Kind.Last, out int kind)) list.Add(kind);
                            else repaired = true;
                        }
                        data.activeZombies = list;
                        break;
                    case "lastActiveZombieIndex": data.lastActiveZombieIndex = Int(p.Value, 0, Kind.Last, data.lastActiveZombieIndex); break;
                }
            }
            return data;
        }

        private DateTime LastLogin(JsonElement v, TimeZoneInfo localZone, DateTime fallback)
        {
            if (TryString(v, out string text) && TryParseLastLogin(text, localZone, out var time)) return time;
            repaired = true;
            return fallback;
        }

        private bool IsObject(JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.Object) return true;
            repaired = true;
            return false;
        }

        private int Int(JsonElement v, int min, int max, int fallback)
        {
            if (TryInt(v, min, max, out int value)) return value;
            repaired = true;
            return fallback;
        }

        private static bool TryInt(JsonElement v, int min, int max, out int value)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value) && value >= min && value <= max) return true;
            value = 0;
            return false;
        }

        /// <summary>A volume level: a finite number from 0 to 1.</summary>
        private float Level(JsonElement v, float fallback)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float level) && level >= 0f && level <= 1f) return level;
            repaired = true;
            return fallback;
        }

        private bool Bool(JsonElement v, bool fallback)
        {
            if (v.ValueKind == JsonValueKind.True) return true;
            if (v.ValueKind == JsonValueKind.False) return false;
            repaired = true;
            return fallback;
        }

        private string String(JsonElement v, string fallback)
        {
            if (TryString(v, out string s)) return s;
            repaired = true;
            return fallback;
        }

        /// <summary>A list of ids: an item that is not a readable string is dropped, the others kept.</summary>
        private List<string> Strings(JsonElement v)
        {
            var list = new List<string>();
            if (v.ValueKind != JsonValueKind.Array) { repaired = true; return list; }
            foreach (var item in v.EnumerateArray())
            {
                if (TryString(item, out string s)) list.Add(s);
                else repaired = true;
            }
            return list;
        }

        /// <summary>A member name; one that cannot be read as text is no name the record knows.</summary>
        private static string Name(JsonProperty p)
        {
            try { return p.Name; }
            catch (InvalidOperationException) { return ""; }
        }

        /// <summary>A member looked up by name: the last of two, and the text kept aside.</summary>
        private bool Field(JsonElement obj, string name, out JsonElement value)
        {
            if (!StoredJson.TryGetLast(obj, name, out value, out bool twice)) return false;
            repaired |= twice;
            return true;
        }

        /// <summary>A record's member name; one stored twice counts as the last one, as it always has, and the text is kept aside.</summary>
        private string Name(JsonProperty p, HashSet<string> seen)
        {
            string name = Name(p);
            if (name.Length > 0 && !seen.Add(name)) repaired = true;
            return name;
        }

        private bool TryName(JsonProperty p, out string name)
        {
            try { name = p.Name; return true; }
            catch (InvalidOperationException) { name = ""; repaired = true; return false; }
        }

        /// <summary>A JSON string that is whole text: a lone surrogate escape ("\ud800") or broken UTF-8 is not.</summary>
        private static bool TryString(JsonElement v, out string s)
        {
            s = "";
            if (v.ValueKind != JsonValueKind.String) return false;
            try { s = v.GetString()!; return true; }
            catch (InvalidOperationException) { return false; }
        }
    }

    /// <summary>
    /// A stored time: without an offset it is kept as it stands (no zone); with one ("+03:00", "Z") it is the
    /// same instant as wall-clock time of <paramref name="localZone"/>, marked Local.
    /// </summary>
    internal static bool TryParseLastLogin(string text, TimeZoneInfo localZone, out DateTime time)
    {
        const string plain = "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF";
        var inv = CultureInfo.InvariantCulture;
        if (DateTime.TryParseExact(text, plain, inv, DateTimeStyles.None, out var unzoned))
        {
            time = DateTime.SpecifyKind(unzoned, DateTimeKind.Unspecified);
            return true;
        }
        if (DateTimeOffset.TryParseExact(text, [plain + "zzz", plain + "K"], inv, DateTimeStyles.None, out var zoned))
        {
            try
            {
                var local = TimeZoneInfo.ConvertTimeFromUtc(zoned.UtcDateTime, localZone);
                time = DateTime.SpecifyKind(local, DateTimeKind.Local);
                return true;
            }
            catch (ArgumentException) { }
        }
        time = default;
        return false;
    }
}
