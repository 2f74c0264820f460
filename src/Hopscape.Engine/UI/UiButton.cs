using System.Globalization;
using System.Reflection;

namespace Hopscape.Engine;

/// <summary>
/// A pressable area: its object's <see cref="UiRect"/>. The primary pointer going down inside it presses it
/// (<see cref="Pressed"/>); the pointer coming up anywhere releases it (<see cref="Released"/>), and coming up
/// inside it as well is a click (<see cref="Clicked"/>). Only the topmost button under the pointer takes the
/// press, and a button that is not <see cref="Interactable"/> takes it and does nothing.
/// <para>Level data binds the events with calls written "ComponentType.Method" (a component on this object),
/// "ObjectName/ComponentType.Method" (on the object with that name), each with an optional single argument:
/// "Menu/LevelSelect.Open(3)".</para>
/// </summary>
public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;

    public string[] PressedCalls { get; set; } = [];
    public string[] ReleasedCalls { get; set; } = [];
    public string[] ClickedCalls { get; set; } = [];

    /// <summary>Colours multiplied into the image on this object while pressed and while not interactable.</summary>
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public event Action? Pressed;
    public event Action? Released;
    public event Action? Clicked;

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed { get; internal set; }

    internal Color Tint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    internal void RaisePressed()
    {
        IsPressed = true;
        Runtime.Guard(this, "press", this, static b => b.Pressed?.Invoke());
        Invoke(PressedCalls, "press");
    }

    internal void RaiseReleased(bool clicked)
    {
        IsPressed = false;
        Runtime.Guard(this, "release", this, static b => b.Released?.Invoke());
        Invoke(ReleasedCalls, "release");
        if (!clicked) return;
        Runtime.Guard(this, "click", this, static b => b.Clicked?.Invoke());
        Invoke(ClickedCalls, "click");
    }

    private void Invoke(string[] calls, string what)
    {
        foreach (var call in calls)
            Runtime.Guard(this, $"{what} call '{call}'{(Scene.Source.Length > 0 ? $" (in {Scene.Source})" : "")}", () => Call(call));
    }

    /// <summary>Runs one bound call now. Unknown objects, components or methods throw with the reason.</summary>
    public void Call(string binding)
    {
        var (component, method, args) = Resolve(binding);
        method.Invoke(component, args);
    }

    /// <summary>What is wrong with a bound call (no such object, component, method or argument), or null when it
    /// would run. Checked when a scene loads, so a broken binding is a load error naming the file, not a fault
    /// found only when the player clicks.</summary>
    public string? CheckCall(string binding)
    {
        try
        {
            Resolve(binding);
            return null;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or MissingMethodException or NotSupportedException or ArgumentException or OverflowException)
        {
            return ex.Message;
        }
    }

    /// <summary>Every call bound to this button's events.</summary>
    public IEnumerable<string> Bindings => PressedCalls.Concat(ReleasedCalls).Concat(ClickedCalls);

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Trimming.ComponentsKept)]
    private (Component, MethodInfo, object?[]) Resolve(string binding)
    {
        string text = binding.Trim();
        string? argument = null;
        int open = text.IndexOf('(');
        if (open >= 0)
        {
            if (!text.EndsWith(')')) throw new FormatException("an argument must be closed with ')'");
            argument = text[(open + 1)..^1].Trim();
            text = text[..open].Trim();
        }
        int slash = text.LastIndexOf('/');
        string objectName = slash >= 0 ? text[..slash] : "";
        string member = slash >= 0 ? text[(slash + 1)..] : text;
        int dot = member.LastIndexOf('.');
        if (dot <= 0 || dot == member.Length - 1) throw new FormatException("a call is written ComponentType.Method or ObjectName/ComponentType.Method");
        string typeName = member[..dot], methodName = member[(dot + 1)..];

        Entity target = objectName.Length == 0 ? Entity
            : Scene.FindByName(objectName) ?? Scene.Walk().FirstOrDefault(e => e.Name == objectName)
              ?? throw new InvalidOperationException($"no object named '{objectName}'");
        var component = target.Components.FirstOrDefault(c => !c.IsRemoved && (c.GetType().Name == typeName || c.GetType().FullName == typeName))
            ?? throw new InvalidOperationException($"object '{target.Name}' has no {typeName}");

        var methods = component.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == methodName && m.GetParameters().Length == (argument == null ? 0 : 1)).ToArray();
        if (methods.Length == 0)
            throw new MissingMethodException($"{typeName} has no public {methodName} taking {(argument == null ? "nothing" : "one argument")}");
        var method = methods[0];
        object?[] args = argument == null ? [] : [ConvertArgument(argument, method.GetParameters()[0].ParameterType)];
        return (component, method, args);
    }

    private static object? ConvertArgument(string text, Type type)
    {
        if (type == typeof(string)) return text.Length >= 2 && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text;
        if (type == typeof(int)) return int.Parse(text, CultureInfo.InvariantCulture);
        if (type == typeof(float)) return float.Parse(text, CultureInfo.InvariantCulture);
        if (type == typeof(bool)) return bool.Parse(text);
        if (type.IsEnum) return Enum.Parse(type, text);
        throw new NotSupportedException($"arguments of type {type.Name} cannot be written in a binding");
    }
}

/// <summary>Hands the primary pointer to the canvases' buttons once per frame, after the frame steps.</summary>
internal sealed class UiSystem
{
    private readonly Runtime _runtime;
    private UiButton? _pressed;

    private UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.PostFrameSystems.Add(Run);
    }

    public static UiSystem Of(Runtime runtime)
    {
        var s = runtime.Services.Find<UiSystem>();
        if (s == null)
        {
            s = new UiSystem(runtime);
            runtime.Services.Provide(s);
        }
        return s;
    }

    private void Run(Scene scene)
    {
        var input = _runtime.Input;
        if (_pressed != null && (_pressed.IsRemoved || _pressed.Scene != scene)) _pressed = null;

        if (input.PointerReleased && _pressed != null)
        {
            var b = _pressed;
            _pressed = null;
            bool inside = b.IsLiveAndEnabled && b.Interactable && Hit(scene, input.PointerPosition) == b;
            b.RaiseReleased(inside);
        }
        if (input.PointerPressed)
        {
            var b = Hit(scene, input.PointerPosition);
            if (b != null && b.Interactable)
            {
                _pressed = b;
                b.RaisePressed();
            }
        }
    }

    [ThreadStatic] private static List<Canvas>? t_canvases;
    [ThreadStatic] private static List<Entity>? t_objects;
    [ThreadStatic] private static Stack<Entity>? t_stack;

    /// <summary>The topmost active button whose rect holds the point: last canvas in drawing order, last drawn within it.</summary>
    internal static UiButton? Hit(Scene scene, System.Numerics.Vector2 point)
    {
        UiButton? top = null;
        var canvases = t_canvases ??= new List<Canvas>();
        var objects = t_objects ??= new List<Entity>();
        var stack = t_stack ??= new Stack<Entity>();
        UiOrder.Canvases(scene, canvases);
        foreach (var canvas in canvases)
        {
            UiOrder.Objects(canvas, objects, stack);
            foreach (var e in objects)
            {
                var b = e.Get<UiButton>();
                if (b == null || !b.Enabled) continue;
                var r = e.Get<UiRect>();
                if (r != null && r.ResolveOn(canvas.Size).Contains(point)) top = b;
            }
        }
        canvases.Clear();
        objects.Clear();
        return top;
    }
}

/// <summary>The order in which canvases and their objects are drawn (and so which lies on top). Both fill a
/// list the caller keeps, so drawing a frame or finding the button under the pointer builds nothing.</summary>
internal static class UiOrder
{
    /// <summary>The live canvases, by sorting order; equal orders keep creation order.</summary>
    public static void Canvases(Scene scene, List<Canvas> into)
    {
        into.Clear();
        var all = scene.ComponentList;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Canvas canvas || !canvas.IsLiveAndEnabled) continue;
            int at = into.Count;
            while (at > 0 && into[at - 1].SortingOrder > canvas.SortingOrder) at--;
            into.Insert(at, canvas);
        }
    }

    /// <summary>The active objects under a canvas, parents before children (the canvas object first); a child
    /// with a canvas of its own is left to that canvas.</summary>
    public static void Objects(Canvas canvas, List<Entity> into, Stack<Entity> stack)
    {
        into.Clear();
        stack.Clear();
        stack.Push(canvas.Entity);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            if (!e.IsLive) continue;
            into.Add(e);
            for (int i = e.ChildCount - 1; i >= 0; i--)
                if (e.GetChild(i).Get<Canvas>() == null) stack.Push(e.GetChild(i));
        }
    }
}
