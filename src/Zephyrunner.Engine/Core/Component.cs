using System.Collections;
using System.Numerics;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Timing;

namespace Zephyrunner.Engine.Core;

/// <summary>
/// A piece of behaviour or data attached to a scene object. The engine calls the overridden callbacks in a
/// fixed order (see <see cref="World.Frame"/>): <see cref="OnCreate"/> once, the first time the object is
/// active; <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active and enabled or stops being
/// so; <see cref="OnStart"/> once, before its first every-frame or physics callback, only while active and
/// enabled; then <see cref="OnFixedUpdate"/>, <see cref="OnUpdate"/>, <see cref="OnLateUpdate"/>,
/// <see cref="OnGui"/>; and <see cref="OnDestroy"/> when it goes. An exception in one callback is logged with
/// the object and component name and ends that callback only.
/// </summary>
public abstract class Component
{
    /// <summary>The object this component is on; null only before it is attached.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public GameTime Time => SceneObject.World.Time;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    internal bool Created { get; private set; }

    internal bool Started { get; set; }

    /// <summary>OnEnable has run and OnDisable has not since.</summary>
    internal bool EnabledState { get; private set; }

    internal CallbackKinds Callbacks { get; private set; }

    public bool IsDestroyed { get; internal set; }

    public bool IsDestroying { get; internal set; }

    /// <summary>Still on a live object and not destroyed or waiting to be (an engine-style null check).</summary>
    public bool IsAlive => !IsDestroyed && !IsDestroying && SceneObject is { IsAlive: true };

    /// <summary>Whether this component itself is switched on; components without a switch are always on.</summary>
    public virtual bool IsSelfEnabled => true;

    public bool IsActiveAndEnabled => IsSelfEnabled && SceneObject is { ActiveInHierarchy: true } && !IsDestroying && !IsDestroyed;

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnFixedUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>The UI draw pass (immediate-mode widgets such as a draggable window).</summary>
    protected virtual void OnGui()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>A collider entered one of this object's trigger volumes.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    internal void CallStart() => OnStart();

    internal void CallUpdate() => OnUpdate();

    internal void CallFixedUpdate() => OnFixedUpdate();

    internal void CallLateUpdate() => OnLateUpdate();

    internal void CallGui() => OnGui();

    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);

    // ---- delayed calls by name (game time) ----

    /// <summary>Calls the parameterless method of that name after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay) => World.Scheduler.Invoke(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/>, then every <paramref name="repeatRate"/> game seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        World.Scheduler.Invoke(this, methodName, delay, MathF.Max(repeatRate, 0.0001f));

    public void CancelInvoke() => World.Scheduler.Cancel(this, null);

    public void CancelInvoke(string methodName) => World.Scheduler.Cancel(this, methodName);

    public bool IsInvoking() => World.Scheduler.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => World.Scheduler.IsInvoking(this, methodName);

    // ---- routines ----

    /// <summary>Runs an iterator as a routine: its first step runs now, later steps when what it yielded is done.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Scheduler.Start(this, routine);

    /// <summary>
    /// Runs an iterator as a routine no one will stop by itself (it ends, or stops with its component). Its
    /// bookkeeping is reused, so a routine started in play costs no more than its iterator.
    /// </summary>
    public void RunRoutine(IEnumerator routine) => World.Scheduler.Run(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            World.Scheduler.Stop(routine);
        }
    }

    public void StopAllRoutines() => World.Scheduler.StopAll(this);

    // ---- convenience ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public void Destroy(SceneObject target) => World.Destroy(target);

    public void Destroy(Component target) => World.Destroy(target);

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        template.Spawn(World, position, rotation);

    public override string ToString() => SceneObject is null ? GetType().Name : $"{SceneObject.Path} ({GetType().Name})";

    // ---- engine side ----

    internal Action<Component>? ResolveNamedCall(string methodName) => CallbackTable.FindNamedCall(GetType(), methodName);

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        Callbacks = CallbackTable.For(GetType());
        owner.World.Register(this);
        if (owner.World.IsConstructing)
        {
            // An object made before this construction began still needs its new component woken with the rest.
            owner.World.NoteConstructed(owner);
        }
        else if (owner.ActiveInHierarchy)
        {
            OnObjectActivated();
        }
    }

    internal void OnObjectActivated()
    {
        if (IsDestroying || IsDestroyed)
        {
            return;
        }

        if (!Created)
        {
            Created = true;
            World.Safely(this, "OnCreate", static c => c.OnCreate());
            if (IsDestroying || !SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (IsSelfEnabled && !EnabledState)
        {
            EnterEnabled();
        }
    }

    internal void OnObjectDeactivated()
    {
        if (EnabledState)
        {
            LeaveEnabled();
        }

        World.Scheduler.StopAll(this);
    }

    /// <summary>Called by switchable components when their own flag changes.</summary>
    protected void OnSelfEnabledChanged(bool enabled)
    {
        if (SceneObject is null || !SceneObject.ActiveInHierarchy || World.IsConstructing)
        {
            return;
        }

        if (enabled && !EnabledState)
        {
            if (!Created)
            {
                OnObjectActivated();
                return;
            }

            EnterEnabled();
        }
        else if (!enabled && EnabledState)
        {
            LeaveEnabled();
        }
    }

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (EnabledState)
        {
            LeaveEnabled();
        }

        World.Scheduler.ForgetComponent(this);
        if (Created)
        {
            World.Safely(this, "OnDestroy", static c => c.OnDestroy());
        }

        IsDestroyed = true;
        World.Unregister(this);
    }

    private void EnterEnabled()
    {
        EnabledState = true;
        World.Safely(this, "OnEnable", static c => c.OnEnable());
        if (!Started && EnabledState)
        {
            World.QueueStart(this);
        }
    }

    private void LeaveEnabled()
    {
        EnabledState = false;
        World.Safely(this, "OnDisable", static c => c.OnDisable());
    }
}

/// <summary>A component with its own on/off switch; a disabled behaviour gets no every-frame callbacks.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            OnSelfEnabledChanged(value);
        }
    }

    public override bool IsSelfEnabled => _enabled;
}
