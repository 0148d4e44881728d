using System.Diagnostics;
using System.Numerics;
using Standoff.Platform;

// Headless figures of the game, one per line as "name: value unit".
// The busy run: press start, then shoot left and right five times a second, drawing every frame
// on a counting device so the renderer's walk and text layout are part of the cost.

const int WarmupFrames = 900;
const int MeasuredFrames = 6000;

var startWatch = Stopwatch.StartNew();
var game = new HeadlessGame(seed: 12345);
game.Step();
game.Render();
startWatch.Stop();

long frame = 0;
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
    game.Step();
    game.Render();
}

game.Tap("startButton");
for (int i = 0; i < WarmupFrames; i++) BusyFrame();

GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
long before = GC.GetAllocatedBytesForCurrentThread();
var watch = Stopwatch.StartNew();
for (int i = 0; i < MeasuredFrames; i++) BusyFrame();
watch.Stop();
long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

Console.WriteLine($"sim-frames-per-second: {MeasuredFrames / watch.Elapsed.TotalSeconds:0} fps");
Console.WriteLine($"alloc-bytes-per-frame: {(double)allocated / MeasuredFrames:0.##} bytes");
Console.WriteLine($"startup-ms: {startWatch.Elapsed.TotalMilliseconds:0.0} ms");

// The engine's own pieces, each on a bare scene.
Console.WriteLine($"tween-update-ns: {EnginePieces.TweenUpdate():0} ns per tween per frame");
Console.WriteLine($"scheduler-ns: {EnginePieces.Scheduler():0} ns per scheduled call");
Console.WriteLine($"clip-events-ns: {EnginePieces.ClipEvents():0} ns per player per frame");
