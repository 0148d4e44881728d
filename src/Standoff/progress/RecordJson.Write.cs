using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Standoff.Progress;

/// <summary>
/// The stored text of the three records: compact JSON, keys in a fixed order. Written by hand so the text
/// stays exactly the same from version to version (key order, "1.0" for a full volume, the date form).
/// </summary>
public static partial class RecordJson
{
    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = false,
        // Keep non-ASCII names readable in the store; quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The player record; a <c>lastLogin</c> with a zone is written with the offset of <paramref name="localZone"/>.</summary>
    public static string Write(PlayerData data, TimeZoneInfo localZone)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
        {
            w.WriteStartObject();
            w.WriteString("lastLogin", FormatLastLogin(data.lastLogin, localZone));
            w.WriteNumber("consecutiveRewardCount", data.consecutiveRewardCount);
            w.WriteString("resetVersion", data.resetVersion);
            w.WriteNumber("level", data.level);
            w.WriteNumber("highscore", data.highscore);
            w.WriteNumber("postedHighscore", data.postedHighscore);
            w.WriteNumber("zoins", data.zoins);
            w.WriteNumber("gems", data.gems);

            w.WriteStartObject("gunsData");
            WriteStrings(w, "ownedGunIds", data.gunsData.ownedGunIds);
            w.WriteString("equippedGunId", data.gunsData.equippedGunId);
            w.WriteEndObject();

            w.WriteStartObject("powersData");
            WriteStrings(w, "ownedPowerIds", data.powersData.ownedPowerIds);
            w.WriteEndObject();

            var upgrades = data.upgradeData;
            w.WriteStartObject("upgradeData");
            w.WriteNumber("healthLevel", upgrades.healthLevel);
            w.WriteNumber("humanityLevel", upgrades.humanityLevel);
            w.WriteNumber("ammoLevel", upgrades.ammoLevel);
            w.WriteNumber("pickpocketLevel", upgrades.pickpocketLevel);
            w.WriteEndObject();

            w.WriteStartArray("powerSlotData");
            foreach (var slot in data.powerSlotData)
            {
                w.WriteStartObject();
                w.WriteString("equippedPowerId", slot.equippedPowerId);
                w.WriteBoolean("isUnlocked", slot.isUnlocked);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartObject("achievementsDictionary");
            foreach (var entry in data.achievementsDictionary)
            {
                w.WriteStartObject(entry.Key);
                w.WriteString("id", entry.Value.id);
                w.WriteNumber("currentValue", entry.Value.currentValue);
                w.WriteBoolean("rewardCollected", entry.Value.rewardCollected);
                w.WriteEndObject();
            }
            w.WriteEndObject();

            w.WriteNumber("remainingZombies", data.remainingZombies);
            w.WriteNumber("failCount", data.failCount);
            w.WriteNumber("gunsMenuState", data.gunsMenuState);
            w.WriteNumber("upgradesMenuState", data.upgradesMenuState);
            w.WriteNumber("powersMenuState", data.powersMenuState);
            w.WriteNumber("survivalMenuState", data.survivalMenuState);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string Write(SettingsData data)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
        {
            w.WriteStartObject();
            w.WritePropertyName("soundLevel");
            w.WriteRawValue(FormatLevel(data.soundLevel), skipInputValidation: true);
            w.WritePropertyName("musicLevel");
            w.WriteRawValue(FormatLevel(data.musicLevel), skipInputValidation: true);
            w.WriteString("language", data.language);
            w.WriteBoolean("vibration", data.vibration);
            // Added later, after the first keys: a record stored before them reads with their defaults.
            w.WriteBoolean("reduceFlashes", data.reduceFlashes);
            w.WriteBoolean("screenShake", data.screenShake);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string Write(SurvivalData data)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
        {
            w.WriteStartObject();
            // A record not yet rebuilt has no list; it reads back as an empty one, which every rule treats the same.
            w.WriteStartArray("activeZombies");
            if (data.activeZombies != null)
            {
                foreach (int kind in data.activeZombies) w.WriteNumberValue(kind);
            }
            w.WriteEndArray();
            w.WriteNumber("lastActiveZombieIndex", data.lastActiveZombieIndex);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteStrings(Utf8JsonWriter w, string name, List<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// "yyyy-MM-ddTHH:mm:ss", a fraction only when there is one (trailing zeros dropped), then the local offset
    /// as ±hh:mm; a time without a zone (the default among them) gets no offset.
    /// </summary>
    internal static string FormatLastLogin(DateTime value, TimeZoneInfo localZone)
    {
        DateTime local;
        TimeSpan offset = TimeSpan.Zero;
        bool zoned = value.Kind != DateTimeKind.Unspecified;
        if (value.Kind == DateTimeKind.Utc)
        {
            local = TimeZoneInfo.ConvertTimeFromUtc(value, localZone);
            offset = localZone.GetUtcOffset(value);
        }
        else
        {
            // A Local time is taken as a wall-clock time of localZone, not of the machine the code runs on.
            local = DateTime.SpecifyKind(value, DateTimeKind.Unspecified);
            if (zoned) offset = localZone.GetUtcOffset(local);
        }

        var sb = new StringBuilder(33);
        sb.Append(local.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture));
        long fraction = local.Ticks % TimeSpan.TicksPerSecond;
        if (fraction != 0)
        {
            string digits = fraction.ToString("D7", CultureInfo.InvariantCulture).TrimEnd('0');
            sb.Append('.').Append(digits);
        }
        if (zoned)
        {
            sb.Append(offset < TimeSpan.Zero ? '-' : '+');
            var abs = offset.Duration();
            sb.Append(abs.Hours.ToString("D2", CultureInfo.InvariantCulture)).Append(':')
              .Append(abs.Minutes.ToString("D2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>A volume level as a plain decimal that always has a fraction part: "0.5", "1.0", "0.00001".</summary>
    internal static string FormatLevel(float level)
    {
        // JSON has no NaN or infinity; a level is 0..1, so keep the nearest end of that range.
        if (float.IsNaN(level) || float.IsNegativeInfinity(level)) level = 0f;
        else if (float.IsPositiveInfinity(level)) level = 1f;

        // The shortest text that reads back to the same float, with any exponent spelled out.
        string s = level.ToString("R", CultureInfo.InvariantCulture);
        int e = s.IndexOfAny(['E', 'e']);
        if (e >= 0) s = ExpandExponent(s.Substring(0, e), int.Parse(s.AsSpan(e + 1), CultureInfo.InvariantCulture));
        return s.Contains('.') ? s : s + ".0";
    }

    private static string ExpandExponent(string mantissa, int exponent)
    {
        bool negative = mantissa.StartsWith('-');
        if (negative) mantissa = mantissa.Substring(1);
        int point = mantissa.IndexOf('.');
        string digits = point < 0 ? mantissa : mantissa.Remove(point, 1);
        int intDigits = (point < 0 ? mantissa.Length : point) + exponent;
        string body;
        if (intDigits <= 0) body = "0." + new string('0', -intDigits) + digits;
        else if (intDigits >= digits.Length) body = digits + new string('0', intDigits - digits.Length);
        else body = digits.Substring(0, intDigits) + "." + digits.Substring(intDigits);
        return negative ? "-" + body : body;
    }
}
