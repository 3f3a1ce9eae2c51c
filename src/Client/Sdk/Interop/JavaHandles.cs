namespace Client.Sdk.Interop;

/// <summary>A handle of a Java class: static calls and static fields. Any thread; a missing class throws <see cref="JavaException"/>.</summary>
public sealed class JavaClass
{
    readonly JavaClassDef _def;
    readonly JavaVM _vm;

    public JavaClass(string className) : this(JavaVM.Current, className)
    {
    }

    public JavaClass(JavaVM vm, string className)
    {
        _vm = vm;
        _def = vm.FindClass(className);
    }

    public string ClassName => _def.Name;

    /// <summary>Calls a static method on the calling thread.</summary>
    public void CallStatic(string method, params object?[] args) => _def.Resolve(true, method, args).Body(null, args);

    /// <summary>Calls a static method on the calling thread and returns its result.</summary>
    public T? CallStatic<T>(string method, params object?[] args) => Cast<T>(_def.Resolve(true, method, args).Body(null, args), method);

    public T? GetStatic<T>(string field) => Cast<T>(_def.ReadField(field), field);

    internal JavaVM VM => _vm;

    internal static T? Cast<T>(object? value, string member) => value switch
    {
        null => default,
        T t => t,
        _ => throw new JavaException("ClassCastException: " + member + " gave " + value.GetType().Name + ", not " + typeof(T).Name),
    };
}

/// <summary>A handle of a Java object: constructed by class name, called by method name. Any thread.</summary>
public sealed class JavaObject
{
    readonly JavaClassDef _def;

    public JavaObject(string className, params object?[] args) : this(JavaVM.Current, className, args)
    {
    }

    public JavaObject(JavaVM vm, string className, params object?[] args)
    {
        _def = vm.FindClass(className);
        Instance = _def.Construct(args);
    }

    // A handle of an object the Java side already holds (a static field's value).
    internal JavaObject(JavaClassDef def, object instance)
    {
        _def = def;
        Instance = instance;
    }

    public string ClassName => _def.Name;

    /// <summary>The Java-side object itself (for the stand-in and its tests).</summary>
    public object Instance { get; }

    public void Call(string method, params object?[] args) => _def.Resolve(false, method, args).Body(Instance, args);

    public T? Call<T>(string method, params object?[] args) => JavaClass.Cast<T>(_def.Resolve(false, method, args).Body(Instance, args), method);

    /// <summary>Wraps an object the Java side holds under one of its classes.</summary>
    public static JavaObject Wrap(JavaVM vm, string className, object instance) => new(vm.FindClass(className), instance);
}

/// <summary>
/// A C# object that implements a Java interface: the Java side calls <see cref="Invoke"/> on its own thread, with
/// the Java method name and its arguments.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string interfaceName) : this(JavaVM.Current, interfaceName)
    {
    }

    protected JavaProxy(JavaVM vm, string interfaceName)
    {
        InterfaceName = interfaceName;
        vm.Register(this);
    }

    public string InterfaceName { get; }

    /// <summary>Called by the Java side on the Java caller's thread; the result goes back to it.</summary>
    public abstract object? Invoke(string methodName, object?[] args);
}

/// <summary>A parameterless action as a Java runnable.</summary>
public sealed class JavaRunnable(Action run)
{
    public void Run() => run();
}
