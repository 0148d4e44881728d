using System.Numerics;
using Standoff.Enemies;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Spawning;

namespace Standoff.Tests.Soak;

/// <summary>A player of the soak: before each frame it may press, release or tap, as a hand on the screen would.</summary>
internal abstract class SoakBot
{
    protected readonly Random rng;
    protected HeadlessGame game = null!;
    private readonly List<(Vector2 at, int frame)> releases = new();
    private int frame;
    // A drag under way: the pointer moves from one point to another, frame by frame, then lets go there.
    private Vector2 dragFrom, dragTo;
    private int dragStart, dragEnd = -1;

    protected SoakBot(int seed) => rng = new Random(seed);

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

/// <summary>
/// Presses anything shown, anywhere, at any moment: buttons, sliders, empty places, both halves, the level key;
/// drags across the screen (turning the locker's and the guide's pages, pulling the lists), turns the wheel,
/// and presses every key and pad button the game answers.
/// </summary>
internal sealed class RandomTapper : SoakBot
{
    private float nextAt;
    private readonly List<Element> pressable = new();
    private static readonly Control[] controls = Enum.GetValues<Control>().Where(c => c != Control.None).ToArray();

    public RandomTapper(int seed) : base(seed) { }
    public override string name => "random tapper";

    protected override void Act()
    {
        if (now < nextAt) return;
        // Bursts of quick presses now and then, otherwise a human pace.
        nextAt = now + (rng.NextDouble() < 0.2 ? Between(0.01f, 0.08f) : Between(0.05f, 0.7f));
        int hold = rng.NextDouble() < 0.7 ? 0 : rng.Next(1, 8);
        double roll = rng.NextDouble();
        if (roll < 0.65)
        {
            CollectPressable();
            if (pressable.Count > 0)
            {
                Press(game.scene.CanvasCentreTopLeft(pressable[rng.Next(pressable.Count)]), hold);
                return;
            }
        }
        if (roll < 0.82) Press(new Vector2(Between(0, Scene.CanvasSize.X), Between(0, Scene.CanvasSize.Y)), hold);
        else if (roll < 0.87)
        {
            // From a button or anywhere, sideways or along a list, quick or slow.
            CollectPressable();
            var from = pressable.Count > 0 && rng.NextDouble() < 0.5
                ? game.scene.CanvasCentreTopLeft(pressable[rng.Next(pressable.Count)])
                : new Vector2(Between(0, Scene.CanvasSize.X), Between(0, Scene.CanvasSize.Y));
            var by = rng.NextDouble() < 0.5 ? new Vector2(Between(-600, 600), Between(-40, 40)) : new Vector2(Between(-40, 40), Between(-900, 900));
            Drag(from, Vector2.Clamp(from + by, Vector2.Zero, Scene.CanvasSize), rng.Next(2, 50));
        }
        else if (roll < 0.9) Scroll(new Vector2(Between(0, Scene.CanvasSize.X), Between(200, Scene.CanvasSize.Y)), rng.Next(-6, 7));
        else if (roll < 0.94)
        {
            Press(new Vector2(270, 1300));
            Press(new Vector2(810, 1300));
        }
        else if (roll < 0.98)
        {
            // A key or a pad button: shots, the way back, the focus ring and its press.
            var control = controls[rng.Next(controls.Length)];
            Note("key " + control);
            game.scene.input.PushControl(control);
        }
        else
        {
            Note("key N");
            game.scene.input.PushKeyN();
        }
    }

    /// <summary>Every shown button or slider a press at its centre would reach.</summary>
    private void CollectPressable()
    {
        pressable.Clear();
        foreach (var canvas in game.scene.Canvases) Collect(canvas);
    }

    private void Collect(Element e)
    {
        if (!e.activeInHierarchy) return;
        if (e.button is { interactable: true } || e.slider is { interactable: true })
        {
            var hit = game.scene.RaycastTopLeft(game.scene.CanvasCentreTopLeft(e));
            if (hit == e) pressable.Add(e);
        }
        for (int i = 0; i < e.childCount; i++) Collect(e.GetChild(i));
    }
}

/// <summary>
/// Plays as a fair player: shoots zombies after a human reaction time, spares people and the kinds that must
/// be left alone, uses both hands where a kind needs them (the pair, the gambler), alternates for the
/// bodybuilder, aims across for the illusionist and mirrors while drunk; answers every menu and popup,
/// sometimes hastily twice over, and plays again or goes home and starts again.
/// </summary>
internal sealed class FairPlayer : SoakBot
{
    private const float LeftX = 270, RightX = 810, TapY = 1300;

    private sealed class Aim
    {
        public Zombie? figure;
        public float spawnTime;
        public float fireAt;
        public bool shoot;
    }

    private readonly Aim left = new(), right = new();
    private float menuAt;
    private string? repeat;
    private float repeatAt;

    /// <summary>How often the reaction comes in time: some sessions play well and gain levels, others die often.</summary>
    private readonly double skill;

    public FairPlayer(int seed) : base(seed) => skill = 0.55 + 0.4 * rng.NextDouble();
    public override string name => "fair player";

    private GameManager run => GameManager.instance!;

    protected override void Act()
    {
        if (repeat != null && now >= repeatAt)
        {
            // The same button pressed again in haste, while its menu fades away.
            PressNamed(repeat);
            repeat = null;
        }
        if (Shown("adCard"))
        {
            if (rng.NextDouble() < 0.003) PressNamed("adSkipButton");
            return;
        }
        if (Menus()) return;
        if (run.gameStarted && !run.isReviving) Shoot();
    }

    // --- Menus and popups ---------------------------------------------------------------------------

    /// <summary>Answers whatever menu or popup is up, after a moment's thought; true when one was up.</summary>
    private bool Menus()
    {
        string? choice = null;
        if (Shown("dailyRewardCollectButton")) choice = "dailyRewardCollectButton";
        else if (Shown("reviveRefuseButton"))
        {
            var wallet = ResourceManager.instance!;
            double r = rng.NextDouble();
            choice = wallet.gems >= GameManager.reviveGemPrice && r < 0.4 ? "reviveGemButton" : r < 0.7 ? "reviveVideoButton" : "reviveRefuseButton";
        }
        else if (Shown("shortcutBuyButton")) choice = rng.NextDouble() < 0.5 ? "shortcutBuyButton" : "shortcutCloseButton";
        else if (Shown("resumeButton"))
        {
            double r = rng.NextDouble();
            choice = r < 0.7 ? "resumeButton" : r < 0.85 ? "pauseRestartButton" : "pauseHomeButton";
        }
        else if (Shown("settingsCloseButton")) choice = "settingsCloseButton";
        else if (Shown("replayButton") && Shown("homeButton"))
        {
            if (Shown("x2ZoinButton") && rng.NextDouble() < 0.3) choice = "x2ZoinButton";
            else choice = rng.NextDouble() < 0.8 ? "replayButton" : "homeButton";
        }
        else if (Shown("startButton")) choice = "startButton";
        else
        {
            // Nothing to answer: a pause now and then during a live run.
            if (run.gameStarted && !run.isReviving && Shown("pauseButton") && rng.NextDouble() < 0.0005) PressNamed("pauseButton");
            return false;
        }

        if (menuAt == 0) menuAt = now + Between(0.05f, 1.2f);
        if (now < menuAt) return true;
        menuAt = 0;
        PressNamed(choice);
        if (rng.NextDouble() < 0.12)
        {
            // Hasty: the same, or the menu's other way out, a moment later.
            repeat = choice == "replayButton" && rng.NextDouble() < 0.5 ? "homeButton" : choice;
            repeatAt = now + Between(0.03f, 0.4f);
        }
        return true;
    }

    // --- Shooting -----------------------------------------------------------------------------------

    private void Shoot()
    {
        var spawn = SpawnManager.instance!;
        var l = spawn.leftZombie;
        var r = spawn.rightZombie;
        if (l != null) Consider(left, l);
        if (r != null && r != l) Consider(right, r);
    }

    private void Consider(Aim aim, Zombie z)
    {
        if (aim.figure != z || aim.spawnTime != z.spawnTime)
        {
            aim.figure = z;
            aim.spawnTime = z.spawnTime;
            if (z.spawnTime == 0) { aim.fireAt = float.MaxValue; return; }
            // A human reaction: mostly in time, now and then too late; now and then a wrong call.
            aim.fireAt = now + (rng.NextDouble() < skill ? Between(0.12f, 0.6f) * z.settings.responseTime : Between(0.8f, 1.3f) * z.settings.responseTime);
            bool spare = z.settings.isInnocent || z is GhostZombie or HairZombie;
            aim.shoot = rng.NextDouble() < 0.97 ? !spare : spare;
        }
        if (!aim.shoot || now < aim.fireAt) return;
        if (z.currentState is not (Zombie.State.IDLE or Zombie.State.ATTACKING)) return;

        // Armoured kinds take one shot after another, at a tapping pace.
        aim.fireAt = now + Between(0.08f, 0.16f);
        switch (z)
        {
            case BrideAndGroom or Gambler:
                Fire(Zombie.LeftSide);
                Fire(Zombie.RightSide);
                break;
            case BodyBuilderZombie:
                Fire(z.currentHealth % 2 == 0 ? Zombie.RightSide : Zombie.LeftSide);
                break;
            case Illusionist:
                Fire(-z.side);
                break;
            default:
                Fire(z.side == Zombie.MiddleSide ? Zombie.RightSide : z.side);
                break;
        }
    }

    /// <summary>A shot at a slot; drunk, the other hand's tap lands there.</summary>
    private void Fire(int slot)
    {
        bool tapRight = (slot == Zombie.RightSide) != run.isDrunk;
        Press(new Vector2(tapRight ? RightX : LeftX, TapY));
    }
}
