using System.Diagnostics;
using System.Numerics;
using Standoff.Platform;
using Standoff.Run;

// Headless figures of the game, one per line as "name: value unit".
// The busy run: press start, then shoot left and right five times a second, drawing every frame
// on a counting device so the renderer's walk and text layout are part of the cost. When a run
// ends, play again. alloc-bytes-per-frame counts the frames of live runs; the figure with restarts
// also counts the run starts, ends and game-over menus in between.

const int WarmupFrames = 12000;
const int MeasuredFrames = 12000;

var startWatch = Stopwatch.StartNew();
var game = new HeadlessGame(seed: 12345);
game.audio.record = false;
game.Step();
game.Render();
startWatch.Stop();

long frame = 0;
long liveFrames = 0, liveBytes = 0;
void BusyFrame()
{
    frame++;
    if (frame % 12 == 0)
    {
        // Alternate halves of the screen, like a player tapping left, right, left...
        var p = frame % 24 == 0 ? new Vector2(270, 1200) : new Vector2(810, 1200);
        game.scene.input.PushPress(p);
        game.scene.input.PushRelease(p);
    }
    bool liveBefore = GameManager.instance?.gameStarted == true;
    long before = GC.GetAllocatedBytesForCurrentThread();
    game.Step();
    game.Render();
    long spent = GC.GetAllocatedBytesForCurrentThread() - before;
    // A frame of a run: live before and after it (not a start, an end or a menu).
    if (liveBefore && GameManager.instance?.gameStarted == true) { liveFrames++; liveBytes += spent; }
    if (frame % 60 == 30) game.Tap("replayButton");
    // After many failed runs the level-shortcut popup stands over the replay button: close it.
    if (frame % 60 == 45) game.Tap("shortcutCloseButton");
}

game.Tap("startButton");
for (int i = 0; i < WarmupFrames; i++) BusyFrame();

GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
liveFrames = liveBytes = 0;
long allBefore = GC.GetAllocatedBytesForCurrentThread();
var watch = Stopwatch.StartNew();
for (int i = 0; i < MeasuredFrames; i++) BusyFrame();
watch.Stop();
long allocated = GC.GetAllocatedBytesForCurrentThread() - allBefore;

Console.WriteLine($"sim-frames-per-second: {MeasuredFrames / watch.Elapsed.TotalSeconds:0} fps");
Console.WriteLine($"alloc-bytes-per-frame: {(liveFrames == 0 ? 0 : (double)liveBytes / liveFrames):0.##} bytes");
Console.WriteLine($"alloc-bytes-per-frame-with-restarts: {(double)allocated / MeasuredFrames:0.##} bytes");
Console.WriteLine($"live-frames-measured: {liveFrames} frames");
Console.WriteLine($"startup-ms: {startWatch.Elapsed.TotalMilliseconds:0.0} ms");

// The engine's own pieces, each on a bare scene.
Console.WriteLine($"tween-update-ns: {EnginePieces.TweenUpdate():0} ns per tween per frame");
Console.WriteLine($"scheduler-ns: {EnginePieces.Scheduler():0} ns per scheduled call");
Console.WriteLine($"clip-events-ns: {EnginePieces.ClipEvents():0} ns per player per frame");
