using System.Globalization;
using System.Numerics;
using Standoff.Hosting;
using Standoff.Platform;
using Standoff.Scenes;

namespace Standoff.Desktop;

/// <summary>
/// Plays an automation script against the running game. Before each frame the steps whose time has come
/// run, in order: a tap presses in this frame and releases before the next one (the following steps wait
/// for that release); a screenshot is taken right after this frame is drawn; quit ends the run after it.
/// Times are seconds of real time as the frames advance it, so with a fixed step a script is deterministic.
/// </summary>
internal sealed class ScriptRunner
{
    private readonly IReadOnlyList<ScriptStep> steps;
    private int next;
    private bool releasePending;
    private Vector2 releasePoint;
    private readonly List<ScriptStep> shots = new();

    public ScriptRunner(AutomationScript script) => steps = script.Steps;

    /// <summary>What F11 and Alt+Enter do: the host's fullscreen toggle.</summary>
    public Action? toggleFullscreen;

    public bool quitRequested { get; private set; }
    /// <summary>Screenshots to take once this frame is drawn.</summary>
    public IReadOnlyList<ScriptStep> PendingShots => shots;
    /// <summary>Set when a step could not be carried out: the run stops with exit code 3.</summary>
    public string? failure { get; private set; }

    public void BeforeFrame(StandoffGame game, double time)
    {
        shots.Clear();
        var input = game.scene.input;
        if (releasePending)
        {
            input.PushRelease(releasePoint);
            releasePending = false;
        }
        // A small tolerance: a fixed step of 1/60 s reaches 1.5 s after 90 frames only up to rounding.
        while (next < steps.Count && steps[next].time <= time + 1e-9)
        {
            var step = steps[next++];
            switch (step.verb)
            {
                case ScriptVerb.Tap:
                    Press(input, new Vector2(step.x, step.y));
                    return;
                case ScriptVerb.TapElement:
                    var e = game.scene.FindShown(step.argument!);
                    if (e == null)
                    {
                        failure = $"script line {step.line}: no shown element named '{step.argument}' at {time.ToString("0.###", CultureInfo.InvariantCulture)} s";
                        return;
                    }
                    Press(input, game.scene.CanvasCentreTopLeft(e));
                    return;
                case ScriptVerb.Key:
                    // As the keyboard or the pad would: the press is down and up again before the frame.
                    DesktopKeys.TryScriptKey(step.argument!, out _, out var meaning);
                    if (meaning.fullscreen) toggleFullscreen?.Invoke();
                    DesktopKeys.Push(input, meaning);
                    break;
                case ScriptVerb.Type:
                    input.PushText(step.argument!);
                    break;
                case ScriptVerb.Scroll:
                    // The wheel turns over that point, as a mouse resting there would.
                    input.PushPointerPosition(new Vector2(step.x, step.y));
                    input.PushScroll(step.notches);
                    break;
                case ScriptVerb.Screenshot:
                    shots.Add(step);
                    break;
                case ScriptVerb.Quit:
                    quitRequested = true;
                    return;
            }
        }
    }

    private void Press(InputState input, Vector2 point)
    {
        input.PushPress(point);
        releasePending = true;
        releasePoint = point;
    }

    public void Fail(string message) => failure ??= message;
}
