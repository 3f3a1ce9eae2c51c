namespace Client.Sdk.Interop;

/// <summary>A missing class or method on the Java side, or a failure raised there.</summary>
public sealed class JavaException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>What a parameter is on the Java side; overloads are told apart by the count and kinds of the arguments.</summary>
public enum JavaKind
{
    String = 0,
    Int = 1,
    /// <summary>A Java object handle (<see cref="JavaObject"/>), e.g. a map.</summary>
    Object = 2,
    /// <summary>A proxy implementing a Java interface (<see cref="JavaProxy"/>).</summary>
    Proxy = 3,
    Runnable = 4,
}

/// <summary>One method of a Java-side class. <c>Body(target, args)</c>: target is null for a static method.</summary>
public sealed record JavaMethod(string Name, JavaKind[] Parameters, Func<object?, object?[], object?> Body)
{
    /// <summary>Whether the arguments fit: same count, each of its kind (null fits every kind but Int).</summary>
    public bool Accepts(object?[] args)
    {
        if (args.Length != Parameters.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var ok = Parameters[i] switch
            {
                JavaKind.String => args[i] is null or string,
                JavaKind.Int => args[i] is int,
                JavaKind.Object => args[i] is null or JavaObject,
                JavaKind.Proxy => args[i] is null or JavaProxy,
                JavaKind.Runnable => args[i] is null or JavaRunnable,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }
}

/// <summary>
/// A class of the Java side as the interop layer resolves it: static fields, static methods, instance methods and
/// a constructor, each found by name and, for methods, by the count and kinds of the arguments.
/// </summary>
public sealed class JavaClassDef(string name)
{
    readonly List<JavaMethod> _statics = new();
    readonly List<JavaMethod> _methods = new();
    readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);
    Func<object?[], object>? _constructor;

    public string Name { get; } = name;

    public JavaClassDef Static(string method, JavaKind[] parameters, Func<object?[], object?> body)
    {
        _statics.Add(new JavaMethod(method, parameters, (_, a) => body(a)));
        return this;
    }

    public JavaClassDef Method(string method, JavaKind[] parameters, Func<object?, object?[], object?> body)
    {
        _methods.Add(new JavaMethod(method, parameters, body));
        return this;
    }

    public JavaClassDef StaticField(string field, Func<object?> read)
    {
        _fields[field] = read;
        return this;
    }

    /// <summary>The constructor: builds the Java-side instance that a <see cref="JavaObject"/> then holds.</summary>
    public JavaClassDef Constructor(Func<object?[], object> create)
    {
        _constructor = create;
        return this;
    }

    internal JavaMethod Resolve(bool isStatic, string method, object?[] args)
    {
        foreach (var m in isStatic ? _statics : _methods)
            if (m.Name == method && m.Accepts(args)) return m;
        throw new JavaException("NoSuchMethodError: " + Name + "." + method + "(" + string.Join(", ", args.Select(KindOf)) + ")");
    }

    internal object? ReadField(string field) =>
        _fields.TryGetValue(field, out var read) ? read() : throw new JavaException("NoSuchFieldError: " + Name + "." + field);

    internal object Construct(object?[] args) =>
        (_constructor ?? throw new JavaException("NoSuchMethodError: " + Name + ".<init>"))(args);

    static string KindOf(object? a) => a switch
    {
        null => "null",
        string => "String",
        int => "int",
        JavaObject o => o.ClassName,
        JavaProxy p => p.InterfaceName,
        JavaRunnable => "Runnable",
        _ => a.GetType().Name,
    };
}

/// <summary>
/// The Java side of this process: its classes by name. On a device it would be the platform's runtime; here it is
/// the desktop stand-in's (<see cref="Client.Sdk.Desktop.DesktopPlugin"/>), created on first use. Any thread.
/// </summary>
public sealed class JavaVM
{
    static JavaVM? _current;
    static readonly object _lock = new();

    readonly Dictionary<string, JavaClassDef> _classes = new(StringComparer.Ordinal);
    readonly List<JavaProxy> _proxies = new();

    /// <summary>The runtime the interop handles resolve against; the desktop stand-in unless one was installed.</summary>
    public static JavaVM Current
    {
        get
        {
            lock (_lock) return _current ??= (DefaultFactory ?? (() => Client.Sdk.Desktop.DesktopPlugin.CreateDefault().VM))();
        }
        set
        {
            lock (_lock) _current = value;
        }
    }

    /// <summary>Builds the runtime on first use; null means the desktop stand-in with its settings file.</summary>
    public static Func<JavaVM>? DefaultFactory { get; set; }

    /// <summary>The installed runtime, without creating one.</summary>
    public static JavaVM? Existing
    {
        get { lock (_lock) return _current; }
    }

    public void Define(JavaClassDef def)
    {
        lock (_classes) _classes[def.Name] = def;
    }

    public JavaClassDef FindClass(string name)
    {
        lock (_classes)
            return _classes.TryGetValue(name, out var def) ? def : throw new JavaException("ClassNotFoundException: " + name);
    }

    /// <summary>The proxy created last for an interface, as the Java side would hold it; null when none was.</summary>
    public JavaProxy? LatestProxy(string interfaceName)
    {
        lock (_proxies)
            for (int i = _proxies.Count - 1; i >= 0; i--)
                if (_proxies[i].InterfaceName == interfaceName) return _proxies[i];
        return null;
    }

    /// <summary>For tests: forgets the installed runtime, so that the next use creates or takes another.</summary>
    internal static void ResetCurrent()
    {
        lock (_lock) _current = null;
    }

    internal void Register(JavaProxy proxy)
    {
        lock (_proxies) _proxies.Add(proxy);
    }
}
