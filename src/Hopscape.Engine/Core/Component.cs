using System.Numerics;
using System.Reflection;

namespace Hopscape.Engine;

/// <summary>
/// Behaviour attached to an <see cref="Entity"/>. The engine calls the hooks: <see cref="OnCreate"/> when the
/// component joins a live object, <see cref="OnBegin"/> once before its first frame step, <see cref="OnFrame"/>
/// each frame while enabled and active, <see cref="OnLateFrame"/> after every frame step, the overlap hooks for
/// trigger contacts and <see cref="OnSolidContact"/> for solid ones. A hook that throws is logged with the object
/// and component name and ends; the frame goes on.
/// </summary>
public abstract class Component
{
    internal Entity? EntityOrNull;
    internal bool Created;
    internal bool Begun;
    internal bool IsRemoved;
    private bool _enabled = true;

    public Entity Entity => EntityOrNull ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Scene Scene => Entity.Scene;
    public Runtime Runtime => Entity.Scene.Runtime;
    public GameClock Clock => Runtime.Clock;
    public InputState Input => Runtime.Input;

    /// <summary>A disabled component gets no frame steps; its routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Interlocked.Increment(ref s_switches);
        }
    }

    private static long s_switches;

    /// <summary>Changes whenever any component has been switched on or off (the scene looks again at what waits
    /// to start only then, or when objects are shown or hidden, or components join).</summary>
    internal static long Switches => Volatile.Read(ref s_switches);

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsLiveAndEnabled => _enabled && !IsRemoved && EntityOrNull != null && EntityOrNull.IsLive;

    // convenience pass-throughs used all over the game code
    public string Name => Entity.Name;
    public string Tag => Entity.Tag;
    public Vector2 Position { get => Entity.Position; set => Entity.Position = value; }
    public T? Get<T>() where T : class => Entity.Get<T>();
    public T? GetInParent<T>() where T : class => Entity.GetInParent<T>();
    public T? GetInChildren<T>() where T : class => Entity.GetInChildren<T>();
    public T? FindInScene<T>() where T : class => Scene.FindComponent<T>();

    // ---- hooks ----------------------------------------------------------------------------------

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnBegin() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnOverlapEnter(Collider other) { }
    protected internal virtual void OnOverlapStay(Collider other) { }
    protected internal virtual void OnOverlapExit(Collider other) { }
    protected internal virtual void OnSolidContact(SolidContact contact) { }
    /// <summary>The object is being removed (end of frame), or the scene is unloading.</summary>
    protected internal virtual void OnRemoved() { }
    /// <summary>The object survived a scene load and now belongs to <see cref="Scene"/>; engine components
    /// re-register with the new scene's services here.</summary>
    protected internal virtual void OnMovedToScene(Scene from) { }

    // ---- routines and delayed calls -------------------------------------------------------------

    /// <summary>Starts a routine owned by this component. It runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body) => Scene.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Scene.Routines.Stop(routine);
    }

    /// <summary>Stops every routine this component started (delayed calls are not routines and stay).</summary>
    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Calls one of this component's own parameterless operations by name after a delay in scaled game time.</summary>
    public void CallLater(string operation, float seconds)
    {
        var method = FindOperation(GetType(), operation)
            ?? throw new MissingMethodException($"{GetType().Name} has no parameterless operation '{operation}'");
        Scene.Routines.Schedule(this, method, seconds);
    }

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelCalls() => Scene.Routines.CancelCalls(this);

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Trimming.ComponentsKept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.ComponentsKept)]
    internal static MethodInfo? FindOperation(Type type, string name)
    {
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        return null;
    }

    // ---- object helpers -------------------------------------------------------------------------

    /// <summary>Creates an instance of a template at a world position with no rotation (a removed instance of
    /// the same template, made new again, where there is one to reuse).</summary>
    public Entity Spawn(Template template, Vector2 position) => Scene.Spawn(template, position);

    /// <summary>Removes an object after this frame's updates, or after a delay in scaled game time.</summary>
    public void Destroy(Entity target, float delaySeconds = 0f) => target.Scene.Destroy(target, delaySeconds);

    public override string ToString() => EntityOrNull == null ? GetType().Name : $"{EntityOrNull.Name}/{GetType().Name}";
}
