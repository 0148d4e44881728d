/*
 * Times the tween, scheduler and animator paths separately, each in its own fresh scene built by
 * NewScene. Each measure fills the scene, runs untimed warm-up frames so that JIT compilation and
 * first-use costs stay out, then times a fixed number of frames. The elapsed nanoseconds are
 * divided by the units of work done, so figures stay comparable if the counts change. The time
 * includes the whole Scene.Frame call, with whatever a frame costs besides the piece measured.
 */
using System.Diagnostics;
using Standoff.Platform;

/// <summary>Micro-measures of engine pieces on a scene with no game in it.</summary>
internal static class EnginePieces
{
    private sealed class Sink : Component, IAnimationEventReceiver
    {
        public int events;
        public void OnAnimationEvent(string eventName) => events++;
    }

    private static Scene NewScene()
    {
        // The folder has a fixed name and is reused between runs; creating it again does nothing
        // when it exists.
        var dir = Path.Combine(Path.GetTempPath(), "standoff-bench-empty");
        Directory.CreateDirectory(dir);
        return new Scene(new Devices
        {
            content = new Content(dir), prefs = new MemoryPreferenceStore(), audio = new SilentAudioDevice(),
            haptics = new CountingHaptics(), device = new FakeDeviceInfo(), seed = 1,
        });
    }

    public static double TweenUpdate()
    {
        var scene = NewScene();
        const int count = 500, frames = 2000;
        for (int i = 0; i < count; i++)
        {
            var e = scene.CreateElement("t" + i, scene.worldRoot);
            // Endless loops keep all 500 tweens running through warm-up and timing, so the divisor
            // of 500 * 2000 holds.
            scene.tweens.Scale(e, 2f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        for (int i = 0; i < 100; i++) scene.Frame(1 / 60.0);
        var w = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) scene.Frame(1 / 60.0);
        return w.Elapsed.TotalNanoseconds / (count * (double)frames);
    }

    public static double Scheduler()
    {
        var scene = NewScene();
        var owner = scene.AddComponent<Sink>(scene.CreateElement("owner", scene.worldRoot));
        Action call = () => owner.events++;
        const int rounds = 2000, perRound = 50;
        // The longest delay is 0.001 * 49 = 0.049 s, less than the 0.1 s frame that follows, so
        // calls don't pile up between rounds.
        for (int r = 0; r < 50; r++) { for (int i = 0; i < perRound; i++) owner.Invoke("Tick", 0.001f * i, call); scene.Frame(0.1); }
        var w = Stopwatch.StartNew();
        for (int r = 0; r < rounds; r++)
        {
            for (int i = 0; i < perRound; i++) owner.Invoke("Tick", 0.001f * i, call);
            scene.Frame(0.1);
        }
        return w.Elapsed.TotalNanoseconds / (rounds * (double)perRound);
    }

    public static double ClipEvents()
    {
        var scene = NewScene();
        var controller = new AnimatorController(1);
        // At 60 frames a second the 0.5 s loop lasts 30 frames and passes two events.
        var clip = new AnimationClip("Idle", 0.5f, true,
            [new Track("", TrackProperty.Rotation, [new Keyframe(0, -5), new Keyframe(0.25f, 5), new Keyframe(0.5f, -5)])],
            [new AnimationEvent(0.1f, "a"), new AnimationEvent(0.3f, "b")]);
        controller.Add("Idle", clip);
        controller.defaultStates[0] = "Idle";
        const int count = 200, frames = 3000;
        for (int i = 0; i < count; i++)
        {
            var e = scene.CreateElement("f" + i, scene.worldRoot);
            var sink = scene.AddComponent<Sink>(e);
            scene.AddAnimator(e, controller, sink);
        }
        for (int i = 0; i < 100; i++) scene.Frame(1 / 60.0);
        var w = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) scene.Frame(1 / 60.0);
        return w.Elapsed.TotalNanoseconds / (count * (double)frames);
    }
}
