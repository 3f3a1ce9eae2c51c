namespace Engine.Templates;

/// <summary>Supplies templates by key (a content folder, later the bundles).</summary>
public interface ITemplateSource
{
    /// <summary>The template under <paramref name="key"/>, or null when this source has none. May throw <see cref="TemplateException"/>.</summary>
    Template? FindTemplate(string key);
}

/// <summary>
/// Templates by key: registered ones first, then the sources in the order they were added; what a source
/// returns is cached. Main thread.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly List<ITemplateSource> _sources = new();

    public void Register(string key, Template template) => _templates[key] = template;

    public void AddSource(ITemplateSource source) => _sources.Add(source);

    public bool Forget(string key) => _templates.Remove(key);

    /// <summary>The template, or null (with the refusal logged) when no source has a readable one.</summary>
    public Template? Find(string key, EngineConsole? console = null)
    {
        if (_templates.TryGetValue(key, out var t)) return t;
        foreach (var source in _sources)
        {
            try
            {
                t = source.FindTemplate(key);
            }
            catch (TemplateException e)
            {
                (console ?? EngineConsole.Current).Add(ConsoleEntryKind.Error, e.Message);
                return null;
            }
            if (t is null) continue;
            _templates[key] = t;
            return t;
        }
        return null;
    }

    /// <summary>Instantiates the template under <paramref name="key"/>; null (logged) when it is missing or refused.</summary>
    public SceneObject? Instantiate(string key, Transform? parent = null)
    {
        var t = Find(key);
        if (t is null)
        {
            EngineLog.Write(ConsoleEntryKind.Error, "Template '" + key + "' not found.", 0);
            return null;
        }
        try
        {
            return t.Instantiate(parent);
        }
        catch (TemplateException e)
        {
            EngineLog.Write(ConsoleEntryKind.Error, e.Message, 0);
            return null;
        }
    }
}

/// <summary>Serves "key.template" files under a folder; keys are relative paths with "/" and no "..".</summary>
public sealed class TemplateFolderSource(string folder) : ITemplateSource
{
    public Template? FindTemplate(string key)
    {
        if (!IsSafeKey(key)) return null;
        var path = Path.Combine(folder, key.Replace('/', Path.DirectorySeparatorChar) + Template.FileExtension);
        return File.Exists(path) ? Template.Load(path) : null;
    }

    private static bool IsSafeKey(string key)
    {
        if (key.Length == 0 || Path.IsPathRooted(key) || key.Contains('\\') || key.Contains(':')) return false;
        foreach (var segment in key.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }
}
