namespace Standoff.Platform;

/// <summary>One default vibration. The desktop has no motor: the call is counted and nothing else.</summary>
public interface IHaptics
{
    void Vibrate();
}

public sealed class CountingHaptics : IHaptics
{
    public int vibrations { get; private set; }
    public void Vibrate() => vibrations++;
}
