/*
 * Supplies the platform tests with a Scene on in-memory or fake devices and a Probe that logs the
 * calls it receives. Time moves only when a test calls Step, which runs whole frames of the given
 * length, so results do not depend on the machine's speed.
 */
using Standoff.Platform;

namespace Standoff.Tests.Platform;

/// <summary>A scene with no game in it, on fake devices, stepped by hand.</summary>
internal sealed class BareScene
{
    public readonly Scene scene;
    public readonly RecordingAudioDevice audio = new();

    public BareScene(int seed = 7)
    {
        scene = new Scene(new Devices
        {
            content = EmptyContent.Value,
            prefs = new MemoryPreferenceStore(),
            audio = audio,
            haptics = new CountingHaptics(),
            device = new FakeDeviceInfo(),
            seed = seed,
        });
    }

    /// <summary>
    /// Built on first use and shared by all bare scenes; the folder has a fixed name, and creating
    /// it again is harmless.
    /// </summary>
    private static readonly Lazy<Content> EmptyContent = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "standoff-empty-content");
        Directory.CreateDirectory(dir);
        return new Content(dir);
    });

    /// <summary>
    /// dt is the length of each frame, not the total: Step(0.1, 4) advances 0.4 s in four frames.
    /// </summary>
    public void Step(double dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) scene.Frame(dt);
    }

    public Element Element(string name = "e") => scene.CreateElement(name, scene.worldRoot);
}

/// <summary>A component that writes down what happens to it.</summary>
internal sealed class Probe : Component, IAnimationEventReceiver
{
    public readonly List<string> log = new();
    /// <summary>
    /// Set by a test to choose the value UpdateOrder reports.
    /// </summary>
    public int order;
    public override int UpdateOrder => order;
    protected internal override void Awake() => log.Add("Awake");
    protected internal override void Start() => log.Add("Start");
    protected internal override void Update() => log.Add("Update");
    protected internal override void OnShown() => log.Add("Shown");
    protected internal override void OnHidden() => log.Add("Hidden");
    protected internal override void OnDestroy() => log.Add("Destroy");
    /// <summary>
    /// Appends the scene time after an @, in the invariant culture so that the decimal point is the
    /// same on every machine.
    /// </summary>
    public void OnAnimationEvent(string eventName) => log.Add("event:" + eventName + "@" + scene.clock.Time.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
}
