namespace Standoff.Platform;

/// <summary>The host's window, as far as the settings can change it: fullscreen or not.</summary>
public interface IWindowModes
{
    /// <summary>Whether the window fills its monitor, or will once a toggle just asked for is done.</summary>
    bool fullscreen { get; }
    /// <summary>Borderless fullscreen on the window's monitor, or back to the window as it was.</summary>
    void ToggleFullscreen();
}

/// <summary>A window whose mode the tests read.</summary>
public sealed class FakeWindowModes : IWindowModes
{
    public bool fullscreen { get; set; }
    public int toggles { get; private set; }
    public void ToggleFullscreen() { fullscreen = !fullscreen; toggles++; }
}
