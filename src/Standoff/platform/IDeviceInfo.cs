namespace Standoff.Platform;

/// <summary>What the device tells about the player's wall clock and language.</summary>
public interface IDeviceInfo
{
    /// <summary>Local date and time with its offset from UTC.</summary>
    DateTimeOffset LocalNow { get; }
    /// <summary>The system language as an English name ("English", "Turkish", ...), or "Unknown".</summary>
    string SystemLanguage { get; }
    /// <summary>The operating system's name for the user, or "" when it gives none.</summary>
    string UserName { get; }
}

/// <summary>A device whose clock and language the tests set by hand.</summary>
public sealed class FakeDeviceInfo : IDeviceInfo
{
    public DateTimeOffset LocalNow { get; set; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public string SystemLanguage { get; set; } = "English";
    public string UserName { get; set; } = "Player";
    /// <summary>The screen in pixels; the headless host hands it to the game before every frame.</summary>
    public System.Numerics.Vector2 screenSize { get; set; } = new(1080, 1920);
    /// <summary>The part of the screen clear of notches and bars, in pixels (x, y, w, h from the bottom-left): a phone's notch can be set here.</summary>
    public System.Numerics.Vector4 safeArea { get; set; } = new(0, 0, 1080, 1920);
}

/// <summary>The real machine.</summary>
public sealed class SystemDeviceInfo : IDeviceInfo
{
    public DateTimeOffset LocalNow => DateTimeOffset.Now;
    public string SystemLanguage => System.Globalization.CultureInfo.CurrentUICulture.EnglishName is { } n && n.Length > 0
        ? System.Globalization.CultureInfo.CurrentUICulture.Parent is { Name.Length: > 0 } p && !string.IsNullOrEmpty(p.EnglishName) ? p.EnglishName : n
        : "Unknown";
    public string UserName
    {
        get { try { return Environment.UserName ?? ""; } catch (PlatformNotSupportedException) { return ""; } }
    }
}
