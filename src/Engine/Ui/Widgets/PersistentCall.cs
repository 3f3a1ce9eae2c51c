using System.Reflection;
using Engine.Templates;

namespace Engine.Ui.Widgets;

/// <summary>What an authored listener passes to its method.</summary>
public enum PersistentArgument { EventDefined = 0, Void = 1, Int = 2, Float = 3, String = 4, Bool = 5 }

/// <summary>
/// An authored listener as templates store it: a public method, by name, of a registered component type on a target
/// object (or "SceneObject" for the object's own SetActive), with the event's argument or a fixed one. Only
/// registered component types and their own public methods can be named, never the engine's base methods.
/// </summary>
[Serializable]
public struct PersistentCall
{
    public SceneObject? target;
    /// <summary>Registered component name, or "SceneObject".</summary>
    public string component;
    public string method;
    public PersistentArgument mode;
    public int intArgument;
    public float floatArgument;
    public string stringArgument;
    public bool boolArgument;

    static readonly HashSet<Type> _baseTypes = new() { typeof(object), typeof(EngineObject), typeof(Component), typeof(Transform), typeof(UiBehaviour) };

    /// <summary>The call as a delegate taking the event's argument (ignored unless the mode is event-defined);
    /// null, with the reason in <paramref name="error"/>, when it cannot be bound.</summary>
    internal readonly Action<T>? Bind<T>(out string? error)
    {
        error = null;
        var self = this;
        if (target == null || target.IsDestroyed) { error = "no target"; return null; }
        Type? argType = mode switch
        {
            PersistentArgument.Void => null,
            PersistentArgument.Int => typeof(int),
            PersistentArgument.Float => typeof(float),
            PersistentArgument.String => typeof(string),
            PersistentArgument.Bool => typeof(bool),
            _ => typeof(T) == typeof(NoArgument) ? null : typeof(T),
        };
        object receiver;
        MethodInfo? m;
        if (string.IsNullOrEmpty(component) || component == "SceneObject")
        {
            receiver = target;
            m = method == nameof(SceneObject.SetActive) && argType == typeof(bool) ? typeof(SceneObject).GetMethod(nameof(SceneObject.SetActive)) : null;
        }
        else
        {
            if (!ComponentRegistry.TryGetType(component, out var type)) { error = "component type '" + component + "' is not registered"; return null; }
            var c = target.GetComponent(type);
            if (c == null) { error = "no " + component + " on '" + target.Name + "'"; return null; }
            receiver = c;
            m = type.GetMethod(method ?? "", BindingFlags.Public | BindingFlags.Instance, argType == null ? Type.EmptyTypes : new[] { argType });
            if (m != null && (_baseTypes.Contains(m.DeclaringType!) || m.ReturnType != typeof(void) && m.IsSpecialName)) m = null;
        }
        if (m == null) { error = "no public method " + component + "." + method + "(" + (argType?.Name ?? "") + ")"; return null; }

        switch (self.mode)
        {
            case PersistentArgument.Void:
            case PersistentArgument.EventDefined when argType == null:
            {
                var a = (Action)Delegate.CreateDelegate(typeof(Action), receiver, m);
                return _ => a();
            }
            case PersistentArgument.Int:
            {
                var a = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), receiver, m);
                int v = self.intArgument;
                return _ => a(v);
            }
            case PersistentArgument.Float:
            {
                var a = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), receiver, m);
                float v = self.floatArgument;
                return _ => a(v);
            }
            case PersistentArgument.String:
            {
                var a = (Action<string>)Delegate.CreateDelegate(typeof(Action<string>), receiver, m);
                string v = self.stringArgument ?? "";
                return _ => a(v);
            }
            case PersistentArgument.Bool:
            {
                var a = (Action<bool>)Delegate.CreateDelegate(typeof(Action<bool>), receiver, m);
                bool v = self.boolArgument;
                return _ => a(v);
            }
            default:
                return (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), receiver, m);
        }
    }
}

/// <summary>The argument type of events without one.</summary>
public readonly struct NoArgument { }
