using System.Numerics;
using Standoff.Enemies;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Spawning;

namespace Standoff.Players;

/// <summary>A player of the headless game (the soak's bots, the economy bench's careers): before each frame it may press, release or tap, as a hand on the screen would.</summary>
public abstract class PlayerBot
{
    protected readonly Random rng;
    public HeadlessGame Game => game;
    protected HeadlessGame game = null!;
    private readonly List<(Vector2 at, int frame)> releases = new();
    private int frame;
    // A drag under way: the pointer moves from one point to another, frame by frame, then lets go there.
    private Vector2 dragFrom, dragTo;
    private int dragStart, dragEnd = -1;

    protected PlayerBot(int seed) => rng = new Random(seed);

    public abstract string name { get; }

    public void Attach(HeadlessGame g) => game = g;

    /// <summary>Runs once before every frame.</summary>
    public void BeforeFrame()
    {
        frame++;
        if (dragEnd >= frame)
        {
            float t = (frame - dragStart) / (float)(dragEnd - dragStart);
            game.scene.input.PushPointerPosition(Vector2.Lerp(dragFrom, dragTo, t));
        }
        for (int i = releases.Count - 1; i >= 0; i--)
        {
            if (releases[i].frame > frame) continue;
            game.scene.input.PushRelease(releases[i].at);
            releases.RemoveAt(i);
        }
        Act();
    }

    protected abstract void Act();

    // The bot's own clock: the scene's restarts when a reset reloads the scene.
    protected float now => (float)(frame * game.frameStep);

    private readonly Queue<string> recent = new();

    /// <summary>The last presses, oldest first, with what each landed on: the story a fault is told with.</summary>
    public string Recent => string.Join("; ", recent);

    protected void Note(string what)
    {
        if (recent.Count == 40) recent.Dequeue();
        recent.Enqueue($"{now:0.00} {what}");
    }

    /// <summary>A press at a canvas point (top-left origin), released after <paramref name="holdFrames"/> frames (0: within this frame).</summary>
    protected void Press(Vector2 at, int holdFrames = 0)
    {
        Note($"{game.scene.RaycastTopLeft(at)?.name ?? "nothing"}{(holdFrames > 0 ? " held " + holdFrames : "")}");
        game.scene.input.PushPress(at);
        if (holdFrames <= 0) game.scene.input.PushRelease(at);
        else releases.Add((at, frame + holdFrames));
    }

    /// <summary>Presses at one point, moves the pointer to another over <paramref name="frames"/> frames and lets go there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int frames)
    {
        Note($"drag from {game.scene.RaycastTopLeft(from)?.name ?? "nothing"} by {to - from} in {frames} frames");
        game.scene.input.PushPress(from);
        dragFrom = from;
        dragTo = to;
        dragStart = frame;
        dragEnd = frame + frames;
        releases.Add((to, dragEnd));
    }

    protected void Scroll(Vector2 at, float notches)
    {
        Note($"wheel {notches} over {game.scene.RaycastTopLeft(at)?.name ?? "nothing"}");
        game.scene.input.PushPointerPosition(at);
        game.scene.input.PushScroll(notches);
    }

    protected bool PressNamed(string elementName, int holdFrames = 0)
    {
        var e = game.Find(elementName);
        if (e == null) return false;
        Press(game.scene.CanvasCentreTopLeft(e), holdFrames);
        return true;
    }

    protected bool Shown(string elementName) => game.Find(elementName) != null;

    protected float Between(float a, float b) => a + (float)rng.NextDouble() * (b - a);
}

