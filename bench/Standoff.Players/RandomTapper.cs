using System.Numerics;
using Standoff.Enemies;
using Standoff.Platform;
using Standoff.Progress;
using Standoff.Run;
using Standoff.Spawning;

namespace Standoff.Players;

/// <summary>
/// Presses anything shown, anywhere, at any moment: buttons, sliders, empty places, both halves, the level key;
/// drags across the screen (turning the locker's and the guide's pages, pulling the lists), turns the wheel,
/// and presses every key and pad button the game answers.
/// </summary>
public sealed class RandomTapper : PlayerBot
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
            pressable.RemoveAll(OffToday);
            if (pressable.Count > 0)
            {
                Press(game.scene.CanvasCentreTopLeft(pressable[rng.Next(pressable.Count)]), hold);
                return;
            }
        }
        if (roll < 0.82)
        {
            var p = new Vector2(Between(0, Scene.CanvasSize.X), Between(0, Scene.CanvasSize.Y));
            if (!OffToday(game.scene.RaycastTopLeft(p))) Press(p, hold);
        }
        else if (roll < 0.87)
        {
            // From a button or anywhere, sideways or along a list, quick or slow.
            CollectPressable();
            pressable.RemoveAll(OffToday);
            var from = pressable.Count > 0 && rng.NextDouble() < 0.5
                ? game.scene.CanvasCentreTopLeft(pressable[rng.Next(pressable.Count)])
                : new Vector2(Between(0, Scene.CanvasSize.X), Between(0, Scene.CanvasSize.Y));
            var by = rng.NextDouble() < 0.5 ? new Vector2(Between(-600, 600), Between(-40, 40)) : new Vector2(Between(-40, 40), Between(-900, 900));
            var to = Vector2.Clamp(from + by, Vector2.Zero, Scene.CanvasSize);
            if (!OffToday(game.scene.RaycastTopLeft(from)) && !OffToday(game.scene.RaycastTopLeft(to))) Drag(from, to, rng.Next(2, 50));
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

    // Today's run is a game of its own that the sessions' checks do not follow: the tapper leaves its button alone.
    private static bool OffToday(Element? e)
    {
        for (; e != null; e = e.parent) if (e.name == "todayButton") return true;
        return false;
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
