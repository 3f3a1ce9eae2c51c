namespace Engine.Templates;

/// <summary>A template or scene file that cannot be read or instantiated: where it came from and why.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string source, string reason, Exception? inner = null)
        : base($"Template '{source}' refused: {reason}", inner)
    {
        Source = source;
        Reason = reason;
    }

    /// <summary>The file path or key of the template.</summary>
    public new string Source { get; }

    public string Reason { get; }
}
