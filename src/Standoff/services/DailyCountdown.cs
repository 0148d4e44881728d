using System.Text;
using Standoff.Platform;
using Standoff.Presentation;

namespace Standoff.Services;

/// <summary>"Next run in HH:MM:SS" on the label it sits on: the time until the next day's run, from the device's clock.</summary>
public sealed class DailyCountdown : Component
{
    public TextLabel? label;
    // The text is made again only when its second changes.
    private long shownSecond = -1;
    private readonly StringBuilder text = new(32);

    protected internal override void OnShown() => shownSecond = -1;

    protected internal override void Update()
    {
        if (label == null || !element.activeInHierarchy) return;
        long second = (long)DailyRun.UntilNext(scene.platform.device.LocalNow.UtcDateTime).TotalSeconds;
        if (second == shownSecond) return;
        shownSecond = second;
        label.value = Write(text, Texts.scene?.GetString("leaderboards_nextRun") ?? "", second);
    }

    /// <summary>"{caption} HH:MM:SS" for that many seconds.</summary>
    public static string Write(StringBuilder b, string caption, long seconds)
    {
        b.Clear();
        if (caption.Length > 0) b.Append(caption).Append(' ');
        Two(b, seconds / 3600).Append(':');
        Two(b, seconds / 60 % 60).Append(':');
        Two(b, seconds % 60);
        return b.ToString();
    }

    private static StringBuilder Two(StringBuilder b, long n) => b.Append((char)('0' + n / 10 % 10)).Append((char)('0' + n % 10));
}
