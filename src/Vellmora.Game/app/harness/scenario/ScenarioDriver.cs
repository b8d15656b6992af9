using Vellmora.Engine;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.App.Scenario;

/// <summary>What a scenario's "ad" steps drive: the advert network in use, if it can be steered.</summary>
public interface IScenarioAdDriver
{
    /// <summary>Delivers a notification such as "interstitial loaded"; false with a reason when it cannot.</summary>
    bool Notify(string notification, out string reason);
}

/// <summary>
/// Plays a scenario inside the running game, one step after another, waiting out each "advance" on the
/// game's own clock. It lives across scene loads, so a scenario can start on the splash.
/// </summary>
public sealed class ScenarioDriver : Component
{
    public IReadOnlyList<ScenarioStep> steps = Array.Empty<ScenarioStep>();

    /// <summary>The run the steps play in; its scene in play is what they click.</summary>
    public GameRun run = null!;
    /// <summary>What set-clock moves: a run's own calendar, or a test's hand-set one.</summary>
    public IDateTimeSource? calendar;
    public IScenarioAdDriver? ads;

    /// <summary>Where "foreground --call-back KEY" puts the key: the reminder plugin's launch intent.</summary>
    public INotificationPlugin? notifications;

    /// <summary>What "remote fetch" steps steer; null where the run's remote configuration cannot be scripted.</summary>
    public ScenarioRemoteConfig? remote;

    /// <summary>Told of every step just before it runs.</summary>
    public Action<ScenarioStep>? onStep;

    /// <summary>Told of a step that could not be carried out, and why.</summary>
    public Action<ScenarioStep, string>? onProblem;

    /// <summary>
    /// Lets real time pass with no frame run, as it passes for an app in the background; the runner
    /// hands the time to the first frame back. Null where the frames go on (the window stops its own).
    /// </summary>
    public Action<double>? passTimeAway;

    /// <summary>In the background with frames stopped: the runner calls <see cref="RunAway"/> instead of running a frame.</summary>
    public bool IsAway { get; private set; }

    private int next;
    private double waitUntil = double.NegativeInfinity;

    public bool Done => next >= steps.Count && world.Clock.unscaledTime >= waitUntil - 1e-9;

    public int StepsRun => next;

    /// <summary>Steps that could not be carried out.</summary>
    public int Problems { get; private set; }

    protected override void Awake() => world.DontDestroyOnLoad(gameObject);

    protected override void Start() => Platform.Injected.Require(this, run, nameof(run));

    protected override void Update()
    {
        while (next < steps.Count && world.Clock.unscaledTime >= waitUntil - 1e-9)
        {
            var step = steps[next++];
            onStep?.Invoke(step);
            var problem = Run(step);
            if (problem is not null) Problem(step, problem);
            if (step.kind == ScenarioStepKind.Quit || IsAway) return;
        }
    }

    /// <summary>
    /// Runs the steps met in the background, between frames, up to the return to the foreground (or
    /// the end): an advance there lets time pass without frames.
    /// </summary>
    public void RunAway()
    {
        using var _ = world.Enter();
        while (IsAway && next < steps.Count)
        {
            var step = steps[next++];
            onStep?.Invoke(step);
            string? problem;
            if (step.kind == ScenarioStepKind.Advance)
            {
                passTimeAway!(step.seconds);
                problem = null;
            }
            else
            {
                problem = Run(step);
            }
            if (problem is not null) Problem(step, problem);
            if (step.kind == ScenarioStepKind.Quit) IsAway = false;
        }
    }

    private void Problem(ScenarioStep step, string why)
    {
        Problems++;
        onProblem?.Invoke(step, why);
    }

    private string? Run(ScenarioStep step)
    {
        switch (step.kind)
        {
            case ScenarioStepKind.Advance:
                waitUntil = world.Clock.unscaledTime + step.seconds;
                return null;
            case ScenarioStepKind.ClickStick:
                {
                    var gm = run.Game is { IsDestroyed: false } game ? game : null;
                    if (gm is null) return "no board yet";
                    if (step.index >= gm.sticks.Count) return "the board has " + gm.sticks.Count + " sticks";
                    var collider = gm.sticks[step.index].GetComponent<BoxCollider>();
                    var cam = world.Render.mainCamera;
                    if (collider is null || cam is null) return "stick " + step.index + " cannot be clicked";
                    world.Input.ClickQueued(cam.WorldToScreenPoint(collider.WorldCenter, world.Screen));
                    return null;
                }
            case ScenarioStepKind.Press:
                {
                    var button = world.Ui.FindButton(step.text);
                    if (button is null) return "no button " + step.text + " is shown";
                    // As a click would: only a button that a click on its middle reaches.
                    if (button.GetComponent<RectElement>() is { } rect)
                    {
                        var c = rect.GetRect().Center;
                        float scale = world.Screen.UiScale;
                        if (world.Input.HitTestPixel(new System.Numerics.Vector2(c.X * scale, world.Screen.height - c.Y * scale)).button != button)
                            return step.text + " is covered by another screen";
                    }
                    return button.Press() ? null : step.text + " cannot be pressed now";
                }
            case ScenarioStepKind.Key:
                world.Input.QueueKey(Enum.Parse<KeyCode>(step.text, ignoreCase: true));
                return null;
            case ScenarioStepKind.Ad:
                if (ads is null) return "the advert network in use cannot be steered";
                return ads.Notify(step.text, out var reason) ? null : reason;
            case ScenarioStepKind.Quit:
                world.Quit();
                return null;
            case ScenarioStepKind.Background:
                world.Pause(true);
                if (passTimeAway is not null) IsAway = true;
                return null;
            case ScenarioStepKind.Foreground:
                if (step.text.Length > 0)
                {
                    // Put where an opened reminder puts it, so the return reads it as it would the real one.
                    if (notifications is null) return "no reminder key can be handed to this run";
                    notifications.GetIntent().PutExtra(NotificationPluginOperations.CallBackExtra, step.text);
                }
                IsAway = false;
                world.Pause(false);
                return null;
            case ScenarioStepKind.SetClock:
                switch (calendar)
                {
                    case ScenarioCalendar moving:
                        moving.Set(step.clock);
                        return null;
                    case ManualDateTimeSource manual:
                        manual.Now = step.clock;
                        return null;
                    default:
                        return "the calendar cannot be set in this run";
                }
            case ScenarioStepKind.Remote:
                if (remote is null) return "the remote configuration cannot be scripted in this run";
                remote.Script(step.text switch { "ok" => ScenarioFetch.Ok, "fail" => ScenarioFetch.Fail, _ => ScenarioFetch.AsServed }, step.seconds);
                return null;
            default:
                return "unknown step";
        }
    }
}
