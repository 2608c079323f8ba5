using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Scripting;

/// <summary>Adds the game's own members to the state a script writes (mode, cash, the player's position…).</summary>
public interface IStateReporter
{
    /// <summary>
    /// Called while the state object is still open, after the built-in members. An implementation
    /// writes named members only and closes whatever it opens. The writer does not reject a
    /// repeated name, so avoid the ones WriteState uses, such as "scene" or "frame".
    /// </summary>
    void Write(Utf8JsonWriter json, World world);
}

/// <summary>
/// Plays a script against the running game, one step at a time, between frames: it presses keys, moves and
/// clicks the pointer through the real UI routing, checks what is on screen and writes state files. A failed
/// check or call ends the run with <see cref="ExitCode"/> 1 and the reason in <see cref="Failure"/>.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly World _world;
    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly string _fileName;
    private readonly IStateReporter? _reporter;
    /// <summary>
    /// Index of the next step to begin. It moves on before Begin runs, so while a step is active it
    /// already points past it.
    /// </summary>
    private int _index;
    /// <summary>
    /// The step in progress, or null between steps; it survives from one frame to the next while
    /// its Tick returns false.
    /// </summary>
    private ActiveStep? _active;

    public ScriptPlayer(World world, IReadOnlyList<ScriptStep> steps, string fileName, IStateReporter? reporter)
    {
        _world = world;
        _steps = steps;
        _fileName = fileName;
        _reporter = reporter;
    }

    public bool Finished { get; private set; }

    /// <summary>
    /// How long an "until" step waits for its condition. Wall-clock time, not game time: what it waits for
    /// (a download, a decode on a worker, a load's threads) runs at the machine's pace, which a fixed frame
    /// step says nothing about.
    /// </summary>
    public TimeSpan UntilLimit { get; init; } = TimeSpan.FromSeconds(60);

    public string? Failure { get; private set; }

    /// <summary>
    /// Also 0 while the script is still running, so read it together with Finished.
    /// </summary>
    public int ExitCode => Failure is null ? 0 : 1;

    /// <summary>Called by the host after the devices are polled and before the frame reads its input.</summary>
    public void BeforeFrame(World world)
    {
        if (Finished)
        {
            return;
        }

        // Steps that take no time run back to back in one frame; a step that waits ends the pass.
        var guard = 0;
        // Each pass completes one step, so the guard caps a frame at 10,000 of them; a longer run
        // of instant steps continues on the next call.
        while (!Finished && guard++ < 10_000)
        {
            if (_active is null)
            {
                // The end is noticed only after the last step has completed, so a script without a
                // "quit" step still ends the game, with success.
                if (_index >= _steps.Count)
                {
                    Log.Info($"Script {_fileName} finished");
                    Finish(null);
                    return;
                }

                var step = _steps[_index++];
                try
                {
                    // Names are resolved now, when the step is reached, so a "press" may target an
                    // object that an earlier step brought into being.
                    _active = Begin(step);
                }
                catch (ScriptFailure f)
                {
                    // Gives a reason such as "smoke.txt:12: press Menu/Start: no object at
                    // 'Menu/Start'".
                    Finish($"{_fileName}:{step.Line}: {step.Raw}: {f.Message}");
                    return;
                }
            }

            bool done;
            try
            {
                // A new step gets its first tick in the frame it begins. Instant steps do their
                // work here rather than in Begin, so failed checks and calls surface from this
                // line.
                done = _active.Tick();
            }
            catch (ScriptFailure f)
            {
                Finish($"{_fileName}:{_active.Step.Line}: {_active.Step.Raw}: {f.Message}");
                return;
            }

            if (!done)
            {
                return;
            }

            // Kept aside because the verb is still needed after the slot is cleared for the next
            // step.
            var finished = _active.Step;
            _active = null;
            // The picture is taken when this frame is drawn: the steps after it wait for the next frame, so it
            // shows the game as the steps before it left it (a "call" right after would otherwise be in it).
            if (finished.Verb == "screenshot")
            {
                return;
            }
        }
    }

    /// <summary>Writes the state object to <paramref name="path"/> (the "state" step).</summary>
    public static void WriteState(World world, IStateReporter? reporter, string path)
    {
        FilePaths.EnsureParentDirectory(path);

        // The two usings are disposed in reverse order: the writer flushes its JSON into the
        // stream first, then the stream closes. An existing file is overwritten.
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("scene", world.Scenes.ActiveBuildIndex);
        // With no active scene the name is null and is written as a JSON null, so the member is
        // still there.
        json.WriteString("sceneName", world.Scenes.Active?.Name);
        json.WriteNumber("frame", world.Time.FrameCount);
        json.WriteNumber("gameTime", world.Time.TimeAsDouble);
        json.WriteNumber("realTime", world.Time.RealTimeAsDouble);
        json.WriteNumber("timeScale", world.Time.TimeScale);
        reporter?.Write(json, world);
        json.WriteEndObject();
    }

    /// <summary>
    /// The single way a run ends, for success (null) and failure alike. Finished is set before the
    /// quit request, so later calls to BeforeFrame do nothing.
    /// </summary>
    private void Finish(string? failure)
    {
        Finished = true;
        Failure = failure;
        if (failure is not null)
        {
            Log.Error($"Script failed: {failure}");
        }

        _world.App.Quit();
    }

    private ActiveStep Begin(ScriptStep step)
    {
        var a = step.Args;
        return step.Verb switch
        {
            "wait" => new TimedStep(step, _world, Seconds(a[0], step)),
            "key" => new KeyTap(step, _world, Key(a[0])),
            "hold" => new KeyHold(step, _world, Key(a[0]), Seconds(a[1], step)),
            "pad" => new PadButtonHold(step, _world, PadButton(a[0]), Seconds(a[1], step)),
            "padaxis" => new PadAxisHold(step, _world, PadAxis(a[0]), Number(a[1]), Seconds(a[2], step)),
            "press" => new PointerPress(step, _world, RequireActive(a[0])),
            "drag" => new PointerDrag(step, _world, new Vector2(Number(a[0]), Number(a[1])), Seconds(a[2], step)),
            "screenshot" => Instant(step, () => Screenshot(a[0])),
            "expect" => Instant(step, () => Expect(a[0], a[1])),
            "until" => new UntilStep(step, UntilLimit, () => Expect(a[0], a[1])),
            "call" => Instant(step, () => Call(a[0], a.Length > 1 ? a[1] : null)),
            "place" => Instant(step, () => Place(a[0], new Vector3(Number(a[1]), Number(a[2]), Number(a[3])), Number(a[4]))),
            "state" => Instant(step, () => WriteState(_world, _reporter, a[0])),
            "quit" => Instant(step, () => Finish(null)),

            // The host's own path for the window's focus: a window under a bare virtual X server never gets any.
            "focus" => Instant(step, () => _world.NotifyApplicationPause(a[0] == "lost")),
            _ => throw new ScriptFailure($"unknown step '{step.Verb}'"),
        };
    }

    /// <summary>
    /// Uses the same check as the parser, so a duration accepted when the script was read is
    /// accepted here too.
    /// </summary>
    private float Seconds(string text, ScriptStep step) => ScriptParser.Seconds(text, step, _fileName);

    /// <summary>
    /// The invariant culture keeps "1.5" meaning one and a half whatever the machine's regional
    /// settings are.
    /// </summary>
    private static float Number(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static Key Key(string name) => ScriptParser.TryParseKey(name, out var k) ? k : throw new ScriptFailure($"unknown key '{name}'");

    private static GamepadButton PadButton(string name) =>
        ScriptParser.TryParseGamepadButton(name, out var button) ? button : throw new ScriptFailure($"unknown gamepad button '{name}'");

    private static GamepadAxis PadAxis(string name) =>
        ScriptParser.TryParseGamepadAxis(name, out var axis) ? axis : throw new ScriptFailure($"unknown gamepad axis '{name}'");

    private static ActiveStep Instant(ScriptStep step, Action action) => new InstantStep(step, action);

    private SceneObject Find(string path) =>
        _world.Find(path) ?? throw new ScriptFailure($"no object at '{path}'");

    /// <summary>
    /// Checked once, as the step begins; a widget that is hidden during the press is not checked
    /// again.
    /// </summary>
    private SceneObject RequireActive(string path)
    {
        var obj = Find(path);
        if (!obj.ActiveInHierarchy)
        {
            throw new ScriptFailure($"'{path}' is not active");
        }

        return obj;
    }

    /// <summary>
    /// Puts an object at a point facing a heading (degrees clockwise seen from above: 0 along -Z, 90 along +X),
    /// at rest if it is a physics body: a test's way to set up a scene where a player would end up.
    /// </summary>
    private void Place(string path, Vector3 position, float heading)
    {
        var obj = Find(path);
        obj.Transform.Position = position;
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -heading * MathF.PI / 180f);
        if (obj.GetComponent<Physics.PhysicsBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Everything drawn under <paramref name="obj"/> in the last layout lies within the window: nothing is cut off.</summary>
    private void ExpectInside(SceneObject obj, string path)
    {
        if (!obj.ActiveInHierarchy)
        {
            throw new ScriptFailure($"'{path}' is inactive");
        }

        UiSystem.Layout(_world);
        var (width, height) = UiSystem.ScreenSize(_world);
        var drawn = 0;
        foreach (var item in UiSystem.DrawList(_world))
        {
            var under = false;
            for (var o = item.Graphic.SceneObject; o is not null && !under; o = o.Parent)
            {
                under = ReferenceEquals(o, obj);
            }

            if (!under)
            {
                continue;
            }

            drawn++;
            var r = item.ScreenRect;
            if (r.X < -0.5f || r.Y < -0.5f || r.Right > width + 0.5f || r.Bottom > height + 0.5f)
            {
                throw new ScriptFailure($"'{item.Graphic.SceneObject.Name}' under '{path}' lies at {r}, outside the {width}×{height} window");
            }
        }

        if (drawn == 0)
        {
            throw new ScriptFailure($"nothing under '{path}' is drawn");
        }
    }

    private void Screenshot(string path)
    {
        // A run without a drawing renderer logs and passes this step, so one script works with and
        // without a window.
        if (_world.Renderer is not IScreenshotSource source)
        {
            Log.Info($"screenshot {path} skipped: nothing is drawn without a window");
            return;
        }

        FilePaths.EnsureParentDirectory(path);

        if (!source.SaveScreenshot(path))
        {
            throw new ScriptFailure($"could not save the screenshot to {path}");
        }
    }

    private void Expect(string path, string what)
    {
        var obj = Find(path);
        switch (what)
        {
            case "active":
                if (!obj.ActiveInHierarchy)
                {
                    throw new ScriptFailure($"'{path}' is inactive (own flag {(obj.ActiveSelf ? "on" : "off")})");
                }

                return;
            case "inactive":
                if (obj.ActiveInHierarchy)
                {
                    throw new ScriptFailure($"'{path}' is active");
                }

                return;
            case "interactable":
            case "notinteractable":
                var button = obj.GetComponent<Button>() ?? throw new ScriptFailure($"'{path}' has no button");
                var interactable = button.Interactable && button.IsGroupInteractable();
                if (interactable != (what == "interactable"))
                {
                    throw new ScriptFailure($"'{path}' is {(interactable ? "interactable" : "not interactable")}");
                }

                return;
            case "focused":
                var focused = UiSystem.FocusedWidget(_world);
                if (!ReferenceEquals(focused?.SceneObject, obj) || !UiSystem.IsFocusVisible(_world))
                {
                    throw new ScriptFailure($"'{path}' does not have the keyboard focus ({(focused is null ? "nothing has" : $"'{focused.SceneObject.Name}' has")}{(UiSystem.IsFocusVisible(_world) ? "" : ", hidden")})");
                }

                return;
            case "shown":
                if (!obj.ActiveInHierarchy)
                {
                    throw new ScriptFailure($"'{path}' is inactive");
                }

                if (TransparentGroup(obj) is { } clear)
                {
                    throw new ScriptFailure($"'{path}' is clear (the group on '{clear.SceneObject.Name}' has alpha 0)");
                }

                return;
            case "ready":
                if (!obj.ActiveInHierarchy)
                {
                    throw new ScriptFailure($"'{path}' is inactive");
                }

                if (_world.Scenes.IsLoadPending)
                {
                    throw new ScriptFailure("a scene is still loading");
                }

                if (obj.GetComponentsInChildren<Component>().Find(c => c.IsActiveAndEnabled && !c.Started) is { } waiting)
                {
                    throw new ScriptFailure($"{waiting.GetType().Name} on '{waiting.SceneObject!.Name}' has not started yet");
                }

                return;
            case "inside":
                ExpectInside(obj, path);
                return;
            case var _ when ScriptParser.IsMemberCondition(what):
                ExpectMember(obj, path, what);
                return;
            default:
                var expected = what["text=".Length..];
                var text = obj.GetComponent<Text>() ?? obj.GetComponentInChildren<Text>(includeInactive: true)
                    ?? throw new ScriptFailure($"'{path}' has no text");
                if (text.Value != expected)
                {
                    throw new ScriptFailure($"text is \"{text.Value}\", expected \"{expected}\"");
                }

                return;
        }
    }

    /// <summary>The nearest canvas group on the object or above it that hides it, or null when nothing does.</summary>
    private static CanvasGroup? TransparentGroup(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is { Alpha: <= 0f } group)
            {
                return group;
            }
        }

        return null;
    }

    private static void ExpectMember(SceneObject obj, string path, string what)
    {
        var equals = what.IndexOf('=');
        var dot = what.LastIndexOf('.', equals);
        var typeName = what[..dot];
        var memberName = what[(dot + 1)..equals];
        var expected = what[(equals + 1)..];
        var components = new List<Component>();
        obj.GetComponents(components);
        var component = components.Find(c => c.GetType().Name == typeName) ?? throw new ScriptFailure($"'{path}' has no {typeName}");
        var type = component.GetType();
        object? value = type.GetProperty(memberName, BindingFlags.Instance | BindingFlags.Public) is { } property
            ? property.GetValue(component)
            : type.GetField(memberName, BindingFlags.Instance | BindingFlags.Public) is { } field
                ? field.GetValue(component)
                : throw new ScriptFailure($"{typeName} has no public member '{memberName}'");
        var shown = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null";
        if (!string.Equals(shown, expected, StringComparison.Ordinal))
        {
            throw new ScriptFailure($"{typeName}.{memberName} is {shown}, expected {expected}");
        }
    }

    /// <summary>
    /// Runs a public method on a live component by reflection: "Shop.Buy" with argument "3" finds a
    /// Shop, picks a one-parameter Buy and converts "3" to that parameter's type.
    /// </summary>
    private void Call(string target, string? argument)
    {
        // The last dot separates the method, so a full name works too: "Game.Shop.Buy" gives type
        // "Game.Shop" and operation "Buy". The parser has made sure there is text on both sides of
        // it.
        var dot = target.LastIndexOf('.');
        var typeName = target[..dot];
        var operation = target[(dot + 1)..];
        var component = FindComponentByTypeName(typeName) ?? throw new ScriptFailure($"no live {typeName}");
        var candidates = component.GetType()
            .GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == operation && m.GetParameters().Length == (argument is null ? 0 : 1))
            .ToArray();
        if (candidates.Length == 0)
        {
            throw new ScriptFailure($"{typeName} has no public operation {operation} taking {(argument is null ? "no argument" : "one argument")}");
        }

        // Overloads are told apart by parameter count alone; among equals the first one listed is
        // used.
        var method = candidates[0];
        object?[] args = argument is null ? [] : [ConvertArgument(argument, method.GetParameters()[0].ParameterType)];
        try
        {
            method.Invoke(component, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // Invoke wraps what the method threw, so the inner exception is reported, as that
            // names the real cause.
            throw new ScriptFailure($"{typeName}.{operation} failed: {ex.InnerException.GetType().Name}: {ex.InnerException.Message}");
        }
    }

    /// <summary>
    /// Matches the short or full name of the component's own type, so naming a base class finds
    /// nothing. The first active and enabled match wins; failing that, the first inactive one is
    /// returned, and null means there is none.
    /// </summary>
    private Component? FindComponentByTypeName(string typeName)
    {
        Component? inactive = null;
        foreach (var c in _world.FindComponents<Component>(includeInactive: true))
        {
            if (c.GetType().Name != typeName && c.GetType().FullName != typeName)
            {
                continue;
            }

            if (c.IsActiveAndEnabled)
            {
                return c;
            }

            inactive ??= c;
        }

        return inactive;
    }

    /// <summary>
    /// For an int parameter "3" becomes 3, while "2.5" fails the step; enum names match in any
    /// case.
    /// </summary>
    private static object ConvertArgument(string text, Type type)
    {
        try
        {
            if (type == typeof(string))
            {
                return text;
            }

            if (type == typeof(bool))
            {
                return bool.Parse(text);
            }

            if (type.IsEnum)
            {
                return Enum.Parse(type, text, ignoreCase: true);
            }

            return Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            throw new ScriptFailure($"'{text}' is not a {type.Name}");
        }
    }

    /// <summary>
    /// Holds only the reason; BeforeFrame adds the file, line and step text.
    /// </summary>
    private sealed class ScriptFailure(string message) : Exception(message);

    /// <summary>
    /// A step under way, with its progress kept in fields. Tick is called once a frame until it
    /// returns true, and not again after that.
    /// </summary>
    private abstract class ActiveStep(ScriptStep step)
    {
        public ScriptStep Step { get; } = step;

        /// <summary>Runs before a frame; true when the step is complete.</summary>
        public abstract bool Tick();
    }

    private sealed class InstantStep(ScriptStep step, Action action) : ActiveStep(step)
    {
        public override bool Tick()
        {
            action();
            return true;
        }
    }

    /// <summary>
    /// Base for steps that last a while, and on its own the "wait" step. The first tick calls
    /// OnBegin, ticks before the deadline call OnTick, and the one that reaches it calls OnEnd.
    /// </summary>
    private class TimedStep(ScriptStep step, World world, float seconds) : ActiveStep(step)
    {
        /// <summary>
        /// Negative means not started; the first tick sets the deadline.
        /// </summary>
        private double _until = -1;

        protected World World { get; } = world;

        protected float Seconds { get; } = seconds;

        protected double Started { get; private set; }

        public override bool Tick()
        {
            // Measured on the real-time clock rather than the game's, so "wait 1.5" begun at 10.0
            // ends on the first tick at or after 11.5.
            var now = World.Time.RealTimeAsDouble;
            if (_until < 0)
            {
                Started = now;
                _until = now + Seconds;
                OnBegin();
            }

            // With zero seconds this already holds on the first tick, so OnBegin and OnEnd run
            // together and the script moves on in the same frame.
            if (now >= _until)
            {
                OnEnd();
                return true;
            }

            // Skipped on the closing tick, so OnEnd has to set the final state itself.
            OnTick(now);
            return false;
        }

        protected virtual void OnBegin()
        {
        }

        protected virtual void OnTick(double now)
        {
        }

        protected virtual void OnEnd()
        {
        }
    }

    /// <summary>Checks its condition before every frame until it holds, or fails once the limit has passed.</summary>
    private sealed class UntilStep(ScriptStep step, TimeSpan limit, Action check) : ActiveStep(step)
    {
        private readonly System.Diagnostics.Stopwatch _clock = new();

        public override bool Tick()
        {
            _clock.Start();
            try
            {
                check();
                return true;
            }
            catch (ScriptFailure) when (_clock.Elapsed < limit)
            {
                return false;
            }
            catch (ScriptFailure f)
            {
                throw new ScriptFailure($"still not so after {limit.TotalSeconds:0} s: {f.Message}");
            }
        }
    }

    /// <summary>Down for one frame, up the next.</summary>
    private sealed class KeyTap(ScriptStep step, World world, Key key) : ActiveStep(step)
    {
        private int _phase;
        private Key[] _pressed = [];

        public override bool Tick()
        {
            switch (_phase++)
            {
                case 0:
                    _pressed = PressPhysical(world, key);
                    return false;
                case 1:
                    Release(world, _pressed);
                    return false;
                default:
                    // A frame with the key up, so a second tap of it right after is a second press.
                    return true;
            }
        }
    }

    private sealed class KeyHold(ScriptStep step, World world, Key key, float seconds) : TimedStep(step, world, seconds)
    {
        private Key[] _pressed = [];

        protected override void OnBegin() => _pressed = PressPhysical(World, key);

        protected override void OnEnd() => Release(World, _pressed);
    }

    /// <summary>
    /// A gamepad button held for a time, written where the pad's own reader writes it; the script's pad counts
    /// as plugged in from its first step on, as a real one would be.
    /// </summary>
    private sealed class PadButtonHold(ScriptStep step, World world, GamepadButton button, float seconds) : TimedStep(step, world, seconds)
    {
        protected override void OnBegin()
        {
            World.Input.SetGamepadConnected(true);
            World.Input.SetGamepadButton(button, true);
        }

        protected override void OnEnd() => World.Input.SetGamepadButton(button, false);
    }

    /// <summary>A stick or trigger held at a value (as the game reads it, past the stick's dead zone) for a time, then let go.</summary>
    private sealed class PadAxisHold(ScriptStep step, World world, GamepadAxis axis, float value, float seconds) : TimedStep(step, world, seconds)
    {
        protected override void OnBegin()
        {
            World.Input.SetGamepadConnected(true);
            World.Input.SetGamepadAxis(axis, value);
        }

        protected override void OnEnd() => World.Input.SetGamepadAxis(axis, 0f);
    }

    /// <summary>
    /// A script's key is a key on the keyboard: it presses the game keys the player's bindings give it, and its
    /// release lets go of those same keys, even if the bindings changed while it was down.
    /// </summary>
    private static Key[] PressPhysical(World world, Key key)
    {
        Key[] pressed = [.. world.App.KeyBindings.GameKeysPressedBy(key)];
        foreach (var gameKey in pressed)
        {
            world.Input.SetKey(gameKey, true);
        }

        world.Input.ReportPhysicalKeyDown(key);
        return pressed;
    }

    private static void Release(World world, Key[] pressed)
    {
        foreach (var gameKey in pressed)
        {
            world.Input.SetKey(gameKey, false);
        }
    }

    /// <summary>Moves the pointer to the widget's centre, holds the button one frame and releases it over the widget.</summary>
    private sealed class PointerPress(ScriptStep step, World world, SceneObject target) : ActiveStep(step)
    {
        private int _phase;

        public override bool Tick()
        {
            var rect = target.GetComponent<RectTransform>();
            // Worked out afresh each tick, so a widget that moves between frames is still hit.
            // Without a RectTransform the pointer stays where it is.
            var at = rect?.ScreenRect.Center ?? world.Input.MousePosition;
            switch (_phase++)
            {
                case 0:
                    world.Input.SetMousePosition(at);
                    // The pointer rests over the widget for a frame before the button goes down.
                    return false;
                case 1:
                    world.Input.SetMousePosition(at);
                    world.Input.SetMouseButton(MouseButton.Left, true);
                    return false;
                case 2:
                    world.Input.SetMouseButton(MouseButton.Left, false);
                    if (rect is null)
                    {
                        // Not a laid-out widget: click its button directly, as a bound control would.
                        target.GetComponent<Button>()?.Click();
                    }

                    // Ends only on the next tick, so a frame handles the release before the
                    // following step looks at its effect.
                    return false;
                default:
                    return true;
            }
        }
    }

    /// <summary>Holds the left button and moves the pointer by a distance over a time, then lets go.</summary>
    private sealed class PointerDrag(ScriptStep step, World world, Vector2 by, float seconds) : TimedStep(step, world, seconds)
    {
        private Vector2 _from;

        protected override void OnBegin()
        {
            // The drag starts wherever the pointer was left by earlier steps.
            _from = World.Input.MousePosition;
            World.Input.SetMousePosition(_from);
            World.Input.SetMouseButton(MouseButton.Left, true);
        }

        protected override void OnTick(double now)
        {
            // Share of the way covered: 0.5 s into a 2 s drag gives 0.25, so a distance of (100,
            // 0) has moved the pointer by 25.
            var t = Seconds <= 0f ? 1f : (float)Math.Clamp((now - Started) / Seconds, 0, 1);
            World.Input.SetMousePosition(_from + (by * t));
        }

        protected override void OnEnd()
        {
            // The last OnTick falls short of the end, so the exact end point is set before the
            // button is released there.
            World.Input.SetMousePosition(_from + by);
            World.Input.SetMouseButton(MouseButton.Left, false);
        }
    }
}
