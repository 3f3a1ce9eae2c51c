using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Client.Core;

/// <summary>
/// Root base class of the framework: logging helpers that prefix the run-time class name and a blank.
/// The text is formatted only when its level passes the gate.
/// </summary>
public class ClassExtension
{
    private string _className = string.Empty;

    /// <summary>The run-time class name without namespace (generic arity suffix included), cached.</summary>
    public string ClassName
    {
        get
        {
            if (string.IsNullOrEmpty(_className))
            {
                _className = GetType().Name;
            }
            return _className;
        }
    }

    [Conditional(LogSwitches.Info)]
    public void Info(string iFormat, params object?[] iArgs)
    {
        if (Loger.Level <= LogLevel.RInfo)
        {
            Loger.OutputLog(LogLevel.RInfo, ClassName + " " + LogFormat.Format(iFormat, iArgs));
        }
    }

    [Conditional(LogSwitches.Info)]
    public void LInfo(string iFormat, params object?[] iArgs)
    {
        if (Loger.Level <= LogLevel.LInfo)
        {
            Loger.LInfo(ClassName + " " + LogFormat.Format(iFormat, iArgs));
        }
    }

    [Conditional(LogSwitches.Warning)]
    public void Warning(string iFormat, params object?[] iArgs)
    {
        if (Loger.Level <= LogLevel.Warning)
        {
            Loger.Warning(ClassName + " " + LogFormat.Format(iFormat, iArgs));
        }
    }

    public void Error(string iFormat, params object?[] iArgs)
    {
        if (Loger.Level <= LogLevel.Error)
        {
            Loger.Error(ClassName + " " + LogFormat.Format(iFormat, iArgs));
        }
    }

    public void Fatal(string iFormat, params object?[] iArgs)
    {
        if (Loger.Level <= LogLevel.Fatal)
        {
            Loger.Fatal(ClassName + " " + LogFormat.Format(iFormat, iArgs));
        }
    }
}

/// <summary>Build switches of the logger: calls to members marked with them vanish from builds that do not define them.</summary>
public static class LogSwitches
{
    /// <summary>Covers <c>Loger.Info</c> and the <c>Info</c>/<c>LInfo</c> prefixing methods; off in shipped builds.</summary>
    public const string Info = "LOG_INFO";

    /// <summary>Covers <c>Loger.Test</c>; off in shipped builds.</summary>
    public const string Test = "LOG_TEST";

    /// <summary>Covers <c>Loger.Warning</c> and the <c>Warning</c> prefixing methods; on in shipped builds.</summary>
    public const string Warning = "LOG_WARNING";
}

/// <summary>Composite formatting of log texts, invariant and never throwing.</summary>
public static class LogFormat
{
    /// <summary>
    /// Formats with numbered placeholders in the invariant culture. Without arguments the text is taken as it
    /// stands (so literal braces survive); a text that does not match its arguments is written unformatted.
    /// </summary>
    public static string Format(string? iFormat, object?[]? iArgs)
    {
        if (string.IsNullOrEmpty(iFormat))
        {
            return string.Empty;
        }
        if (iArgs == null || iArgs.Length == 0)
        {
            return iFormat;
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, iFormat, iArgs);
        }
        catch (FormatException)
        {
            return iFormat;
        }
    }
}

/// <summary>Prefixing log methods for engine objects: "[" + run-time type name + "] " + text.</summary>
public static class UObjectEx
{
    [Conditional(LogSwitches.Info)]
    public static void Info(this EngineObject? iObject, string iFormat, params object?[] iArgs)
    {
        if (Loger.Level <= LogLevel.RInfo)
        {
            Loger.OutputLog(LogLevel.RInfo, Prefix(iObject) + LogFormat.Format(iFormat, iArgs));
        }
    }

    [Conditional(LogSwitches.Info)]
    public static void LInfo(this EngineObject? iObject, string iFormat, params object?[] iArgs)
    {
        if (Loger.Level <= LogLevel.LInfo)
        {
            Loger.LInfo(Prefix(iObject) + LogFormat.Format(iFormat, iArgs));
        }
    }

    [Conditional(LogSwitches.Warning)]
    public static void Warning(this EngineObject? iObject, string iFormat, params object?[] iArgs)
    {
        if (Loger.Level <= LogLevel.Warning)
        {
            Loger.Warning(Prefix(iObject) + LogFormat.Format(iFormat, iArgs));
        }
    }

    public static void Error(this EngineObject? iObject, string iFormat, params object?[] iArgs)
    {
        if (Loger.Level <= LogLevel.Error)
        {
            Loger.Error(Prefix(iObject) + LogFormat.Format(iFormat, iArgs));
        }
    }

    public static void Fatal(this EngineObject? iObject, string iFormat, params object?[] iArgs)
    {
        if (Loger.Level <= LogLevel.Fatal)
        {
            Loger.Fatal(Prefix(iObject) + LogFormat.Format(iFormat, iArgs));
        }
    }

    internal static string Prefix(object? iObject) => "[" + (iObject?.GetType().Name ?? "null") + "] ";
}

/// <summary>Prefixing log methods for any object, written like <see cref="UObjectEx"/>.</summary>
public static class SObjectEx
{
    [Conditional(LogSwitches.Info)]
    public static void Info(this object? iObject, string iFormat, params object?[] iArgs)
    {
        if (Loger.Level <= LogLevel.RInfo)
        {
            Loger.OutputLog(LogLevel.RInfo, UObjectEx.Prefix(iObject) + LogFormat.Format(iFormat, iArgs));
        }
    }

    [Conditional(LogSwitches.Info)]
    public static void LInfo(this object? iObject, string iFormat, params object?[] iArgs)
    {
        if (Loger.Level <= LogLevel.LInfo)
        {
            Loger.LInfo(UObjectEx.Prefix(iObject) + LogFormat.Format(iFormat, iArgs));
        }
    }

    [Conditional(LogSwitches.Warning)]
    public static void Warning(this object? iObject, string iFormat, params object?[] iArgs)
    {
        if (Loger.Level <= LogLevel.Warning)
        {
            Loger.Warning(UObjectEx.Prefix(iObject) + LogFormat.Format(iFormat, iArgs));
        }
    }

    public static void Error(this object? iObject, string iFormat, params object?[] iArgs)
    {
        if (Loger.Level <= LogLevel.Error)
        {
            Loger.Error(UObjectEx.Prefix(iObject) + LogFormat.Format(iFormat, iArgs));
        }
    }

    public static void Fatal(this object? iObject, string iFormat, params object?[] iArgs)
    {
        if (Loger.Level <= LogLevel.Fatal)
        {
            Loger.Fatal(UObjectEx.Prefix(iObject) + LogFormat.Format(iFormat, iArgs));
        }
    }
}
