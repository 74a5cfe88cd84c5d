using System.Collections;

namespace HarborRoll.Engine;

/// <summary>
/// Base class of everything attached to a scene object: the engine's own parts (bodies, renderers,
/// UI controls) and the game's behaviours.
///
/// Lifecycle, in order:
/// <list type="number">
/// <item><c>OnCreated</c> once, the first time the object is active in a running scene (at load for
/// objects that start active; when first activated for objects that start inactive).</item>
/// <item><c>OnActivated</c> each time the component becomes active and enabled; <c>OnDeactivated</c>
/// each time it stops being so (also just before destruction).</item>
/// <item><c>OnStart</c> once, at the start of the first frame in which the component is active and enabled.</item>
/// <item><c>OnFixedStep</c> before every fixed physics step (1/60 s) while active, enabled and started:
/// none, one or several times a frame, as the frame's time holds steps.</item>
/// <item><c>OnUpdate</c> every frame while active and enabled, after physics.</item>
/// <item><c>OnDestroyed</c> once, when the object or the component is destroyed (also on a scene change).</item>
/// </list>
/// Components of one frame run in the order they were created.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The scene object this component sits on.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public Transform Transform => Owner.Transform;

    public string Name => Owner.Name;

    public bool IsCreated { get; private set; }

    public bool IsStarted { get; internal set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Set when this component's type overrides <see cref="OnUpdate"/>.</summary>
    internal bool WantsUpdate { get; set; }

    /// <summary>Set when this component's type overrides <see cref="OnFixedStep"/>.</summary>
    internal bool WantsFixedStep { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            MainThreadCheck.Check("Enabling a component");
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (IsDestroyed || Owner == null || !Owner.ActiveInHierarchy || Owner.Scene == null || !Owner.Scene.IsLive)
            {
                return;
            }
            if (value)
            {
                RunCreated();
                RunActivated();
            }
            else if (IsCreated)
            {
                RunDeactivated();
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Owner != null && Owner.ActiveInHierarchy;

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnActivated()
    {
    }

    protected virtual void OnDeactivated()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate(float deltaTime)
    {
    }

    /// <summary>Runs before every fixed physics step, <paramref name="stepSeconds"/> (1/60 s) long.
    /// Rules that move a body belong here, so that they act the same whatever the frame rate: forces
    /// added here act in the step that follows, velocity written here is the step's starting velocity.</summary>
    protected virtual void OnFixedStep(float stepSeconds)
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>The body of this object entered a trigger volume on <paramref name="other"/>, or
    /// another body entered this object's trigger.</summary>
    protected internal virtual void OnTriggerEntered(SceneObject other)
    {
    }

    protected internal virtual void OnContactBegan(SceneObject other)
    {
    }

    /// <summary>Called every physics step while a solid contact lasts.</summary>
    protected internal virtual void OnContactContinues(SceneObject other)
    {
    }

    protected internal virtual void OnContactEnded(SceneObject other)
    {
    }

    // ---- Scheduling -------------------------------------------------------------------------

    /// <summary>Starts a resumable routine. It runs at once up to its first wait.
    /// Yield <c>null</c> or <see cref="Wait.Frame"/> for one frame, <see cref="Wait.Seconds"/> for a time.</summary>
    public Routine StartRoutine(IEnumerator body) => Scheduler.Start(this, body);

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Scheduler.StopRoutines(this);

    /// <summary>Calls the named parameterless operation of this component after a delay.</summary>
    public void CallLater(string operation, float delaySeconds) => Scheduler.AddCall(this, operation, delaySeconds, -1f);

    /// <summary>Calls the named operation after <paramref name="delaySeconds"/>, then every
    /// <paramref name="periodSeconds"/>; at most once per frame.</summary>
    public void CallRepeating(string operation, float delaySeconds, float periodSeconds) =>
        Scheduler.AddCall(this, operation, delaySeconds, Math.Max(0f, periodSeconds));

    /// <summary>Cancels pending delayed and repeating calls of the named operation.</summary>
    public void CancelCall(string operation) => Scheduler.CancelCalls(this, operation);

    public bool IsCallPending(string operation) => Scheduler.HasCall(this, operation);

    private static Scheduler Scheduler => EngineRuntime.Current.Scheduler;

    // ---- Engine entry points ------------------------------------------------------------------

    internal void RunCreated()
    {
        if (IsCreated || IsDestroyed)
        {
            return;
        }
        IsCreated = true;
        Guard(Hook.Created);
    }

    internal void RunActivated()
    {
        if (!IsDestroyed)
        {
            Guard(Hook.Activated);
        }
    }

    internal void RunDeactivated() => Guard(Hook.Deactivated);

    internal void RunStart()
    {
        IsStarted = true;
        Guard(Hook.Start);
    }

    internal void RunUpdate(float dt)
    {
        try
        {
            OnUpdate(dt);
        }
        catch (Exception e)
        {
            ReportFault(nameof(OnUpdate), e);
        }
    }

    internal void RunFixedStep(float stepSeconds)
    {
        try
        {
            OnFixedStep(stepSeconds);
        }
        catch (Exception e)
        {
            ReportFault(nameof(OnFixedStep), e);
        }
    }

    internal void RunDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        if (EngineRuntime.HasCurrent)
        {
            Scheduler.RemoveAll(this);
        }
        if (IsCreated)
        {
            Guard(Hook.Destroyed);
        }
    }

    internal void DeliverTrigger(SceneObject other)
    {
        try
        {
            OnTriggerEntered(other);
        }
        catch (Exception e)
        {
            ReportFault(nameof(OnTriggerEntered), e);
        }
    }

    internal void DeliverContact(ContactPhase phase, SceneObject other)
    {
        try
        {
            switch (phase)
            {
                case ContactPhase.Began:
                    OnContactBegan(other);
                    break;
                case ContactPhase.Continues:
                    OnContactContinues(other);
                    break;
                default:
                    OnContactEnded(other);
                    break;
            }
        }
        catch (Exception e)
        {
            ReportFault("OnContact" + phase, e);
        }
    }

    private enum Hook
    {
        Created,
        Activated,
        Deactivated,
        Start,
        Destroyed,
    }

    /// <summary>Runs one lifecycle hook, reporting a fault in it. A switch rather than a delegate, so that
    /// making and destroying objects (a gem's sparkle) allocates nothing per hook.</summary>
    private void Guard(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created:
                    OnCreated();
                    break;
                case Hook.Activated:
                    OnActivated();
                    break;
                case Hook.Deactivated:
                    OnDeactivated();
                    break;
                case Hook.Start:
                    OnStart();
                    break;
                default:
                    OnDestroyed();
                    break;
            }
        }
        catch (Exception e)
        {
            ReportFault(HookName(hook), e);
        }
    }

    private static string HookName(Hook hook) => hook switch
    {
        Hook.Created => nameof(OnCreated),
        Hook.Activated => nameof(OnActivated),
        Hook.Deactivated => nameof(OnDeactivated),
        Hook.Start => nameof(OnStart),
        _ => nameof(OnDestroyed),
    };

    /// <summary>A fault in one component is logged with where it happened and the frame goes on;
    /// tests turn it into a failure through <see cref="EngineRuntime.FaultsAreFatal"/>.</summary>
    internal void ReportFault(string hook, Exception e)
    {
        string where = Owner == null ? GetType().Name : $"{Owner.Path} ({GetType().Name}.{hook})";
        if (e is Scenes.SceneFileException fault)
        {
            // A content fault met in play (a scene described or a template made): one line, and the
            // hosts end the run on it as on a scene that cannot be loaded.
            Log.Error($"{fault.Message} (met by {where})");
            Log.Debug(fault.ToString());
            if (EngineRuntime.HasCurrent)
            {
                EngineRuntime.Current.Scenes.NoteFault(fault);
            }
        }
        else
        {
            Log.Error($"Unhandled {e.GetType().Name} in {where}: {e.Message}\n{e.StackTrace}");
        }
        if (EngineRuntime.HasCurrent && EngineRuntime.Current.FaultsAreFatal)
        {
            throw new ComponentFaultException($"{where} failed: {e.Message}", e);
        }
    }
}

public enum ContactPhase
{
    Began,
    Continues,
    Ended,
}

public sealed class ComponentFaultException : Exception
{
    public ComponentFaultException(string message, Exception inner) : base(message, inner)
    {
    }
}
