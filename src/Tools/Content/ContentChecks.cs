using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine.Templates;

namespace Tools.Content;

/// <summary>The content refused by the build's checks: one "file:line: reason" per problem.</summary>
public sealed class ContentCheckException(IReadOnlyList<string> problems) : Exception(string.Join("\n", problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>
/// Checks what the build packs, before anything is written: templates and scenes parse as the engine reads them,
/// Lua chunks compile with the client's own Lua (text chunks only, as the client loads them), and the JSON files
/// parse with the reader that reads them at run time.
/// </summary>
public static partial class ContentChecks
{
    // Readers of templates, scenes, materials, sprites and atlases accept comments and trailing commas; data
    // assets, text JSON and the settings go through the strict record reader.
    private static readonly JsonDocumentOptions _lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 };
    private static readonly JsonDocumentOptions _strict = new() { MaxDepth = 128 };

    /// <summary>The problems of <paramref name="files"/> (full paths; named relative to <paramref name="contentDir"/>); empty when all pass.</summary>
    public static List<string> Run(string contentDir, IEnumerable<string> files)
    {
        RegisterComponents();
        var problems = new List<string>();
        using var lua = new KeraLua.Lua(openLibs: false);
        foreach (var path in files)
        {
            var name = Path.GetRelativePath(contentDir, path).Replace('\\', '/');
            var problem = Check(lua, path, name);
            if (problem != null) problems.Add(problem);
        }
        return problems;
    }

    /// <summary>The problem of one file as "name:line: reason", or null.</summary>
    public static string? Check(KeraLua.Lua lua, string path, string name)
    {
        var lower = name.ToLowerInvariant();
        try
        {
            if (lower.EndsWith(".lua", StringComparison.Ordinal)) return CheckLua(lua, File.ReadAllBytes(path), name);
            if (lower.EndsWith(".template", StringComparison.Ordinal) || lower.EndsWith(SceneFile.FileExtension, StringComparison.Ordinal))
                return CheckTemplate(File.ReadAllText(path), name, lower.EndsWith(SceneFile.FileExtension, StringComparison.Ordinal));
            if (lower.EndsWith(".mat", StringComparison.Ordinal) || lower.EndsWith(".spriteatlas", StringComparison.Ordinal) || lower.EndsWith(".sprite", StringComparison.Ordinal))
                return CheckJson(File.ReadAllText(path), name, _lenient);
            if (lower.EndsWith(".asset", StringComparison.Ordinal) || lower.EndsWith(".json", StringComparison.Ordinal))
                return CheckJson(File.ReadAllText(path), name, _strict);
            if (lower.EndsWith(".skeleton", StringComparison.Ordinal)) return CheckSkeleton(path, name);
            if (lower.EndsWith(".timeline", StringComparison.Ordinal)) return CheckTimeline(File.ReadAllText(path), name);
            if (lower.EndsWith(".controller", StringComparison.Ordinal)) return CheckJson(File.ReadAllText(path), name, _lenient);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return name + ":1: cannot be read: " + e.Message;
        }
    }

    private static string? CheckLua(KeraLua.Lua lua, byte[] chunk, string name)
    {
        // Compiled, never run: "@name" makes Lua's message "name:line: reason".
        var status = lua.LoadBuffer(chunk, "@" + name, "t");
        var message = status == KeraLua.LuaStatus.OK ? null : lua.ToString(-1) ?? status.ToString();
        lua.SetTop(0);
        if (message == null) return null;
        return LuaLine().IsMatch(message) ? message : name + ":1: " + message;
    }

    private static string? CheckJson(string text, string name, JsonDocumentOptions options)
    {
        try
        {
            using var _ = JsonDocument.Parse(text, options);
            return null;
        }
        catch (JsonException e)
        {
            return name + ":" + ((e.LineNumber ?? 0) + 1) + ": not valid JSON: " + JsonReason(e);
        }
    }

    // A skeleton must read, and every atlas picture it names must be a file beside the others.
    private static string? CheckSkeleton(string path, string name)
    {
        var root = path[..^name.Length];
        try
        {
            Engine.Animation.SkeletonJson.Read(File.ReadAllText(path), name,
                key => File.Exists(Path.Combine(root, key)) ? new Engine.Rendering.Texture2D(key, 1, 1) : null);
            return null;
        }
        catch (Engine.Animation.SkeletonFormatException e)
        {
            return name + ":1: " + e.Message[(name.Length + 1)..];
        }
    }

    private static string? CheckTimeline(string text, string name)
    {
        try
        {
            Engine.Animation.TimelineAsset.Parse(text, name);
            return null;
        }
        catch (TemplateException e)
        {
            return name + ":1: " + e.Reason;
        }
    }

    private static string? CheckTemplate(string text, string name, bool scene)
    {
        if (CheckJson(text, name, _lenient) is { } syntax) return syntax;
        try
        {
            if (scene) SceneFile.Parse(text, name);
            else Template.Parse(text, name);
            return null;
        }
        catch (TemplateException e)
        {
            return name + ":" + TemplateLine(text, e.Reason, scene) + ": " + e.Reason;
        }
    }

    // "… LineNumber: 3 | BytePositionInLine: 7." repeats what the line prefix says.
    private static string JsonReason(JsonException e)
    {
        var m = e.Message;
        int cut = m.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return (cut > 0 ? m[..cut] : m).TrimEnd('.', ' ');
    }

    /// <summary>
    /// The line of the node a template refusal names ("Root/Child: components[1]: …", or "objects[0]/Child: …" in
    /// scenes), found by walking the tree by names; 1 when it cannot be found.
    /// </summary>
    internal static int TemplateLine(string text, string reason, bool scene)
    {
        var offsets = NodeOffsets(text);
        var colon = reason.IndexOf(": ", StringComparison.Ordinal);
        if (colon < 0) return 1;
        var where = reason[..colon].Split('/');
        var rest = reason[(colon + 2)..];
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, null, _lenient);
        }
        catch (JsonException)
        {
            return 1;
        }
        string path = "$";
        int first = 1;
        if (scene)
        {
            var m = IndexRef().Match(where[0]);
            if (!m.Success || m.Groups[1].Value != "objects") return LineOf(text, offsets, path);
            int i = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            node = node?["objects"] is JsonArray objects && i < objects.Count ? objects[i] : null;
            path = "$.objects[" + i + "]";
        }
        for (int s = first; s < where.Length && node is JsonObject o; s++)
        {
            if (o["children"] is not JsonArray children) break;
            int found = -1;
            for (int i = 0; i < children.Count && found < 0; i++)
            {
                var childName = children[i] is JsonObject co && co["name"] is JsonValue v && v.TryGetValue<string>(out var n) ? n : "#" + i;
                if (childName == where[s]) found = i;
            }
            if (found < 0) break;
            node = children[found];
            path += ".children[" + found + "]";
        }
        var component = IndexRef().Match(rest);
        if (component.Success && component.Index == 0 && component.Groups[1].Value == "components")
            path += ".components[" + component.Groups[2].Value + "]";
        return LineOf(text, offsets, path);
    }

    private static int LineOf(string text, Dictionary<string, int> offsets, string path)
    {
        for (var p = path; ; p = p[..p.LastIndexOf('.')])
        {
            if (offsets.TryGetValue(p, out var at)) return 1 + text.AsSpan(0, Math.Min(at, text.Length)).Count('\n');
            if (!p.Contains('.')) return 1;
        }
    }

    // Character offset of every object and array by its path ("$.children[2].components[0]").
    private static Dictionary<string, int> NodeOffsets(string text)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 });
        var stack = new List<(string Path, int Index, bool IsArray)>();
        string? property = null;
        try
        {
            while (reader.Read())
            {
                string Here()
                {
                    if (stack.Count == 0) return "$";
                    var top = stack[^1];
                    return top.IsArray ? top.Path + "[" + top.Index + "]" : top.Path + "." + property;
                }
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        property = reader.GetString();
                        continue;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        var here = Here();
                        result.TryAdd(here, Encoding.UTF8.GetCharCount(bytes.AsSpan(0, (int)reader.TokenStartIndex)));
                        stack.Add((here, 0, reader.TokenType == JsonTokenType.StartArray));
                        continue;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        stack.RemoveAt(stack.Count - 1);
                        break;
                }
                if (stack.Count > 0 && stack[^1].IsArray) stack[^1] = stack[^1] with { Index = stack[^1].Index + 1 };
            }
        }
        catch (JsonException)
        {
        }
        return result;
    }

    // Every component type the client can create, so that a template naming another is refused here, not at run time.
    private static void RegisterComponents()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Engine.Component).Module.ModuleHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Client.App.AppComponents).Module.ModuleHandle);
        Client.App.AppComponents.Register();
    }

    [GeneratedRegex(@"^(?:[^:\n]+):\d+: ", RegexOptions.CultureInvariant)]
    private static partial Regex LuaLine();

    [GeneratedRegex(@"(\w+)\[(\d+)\]", RegexOptions.CultureInvariant)]
    private static partial Regex IndexRef();
}
