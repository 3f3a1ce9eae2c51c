/*
 * Turns the line-based schema text into an object model of services, calls, records and enums.
 * SchemaParser.Parse reads line by line, remembering the current group and open block, and stores
 * field types and request or reply names as plain text. After the last line, Resolve links those
 * names to the declared records and enums and works out each call's identity, so a type may be
 * used before it is declared. Field types and identities are therefore meaningful once Parse has
 * returned. A line that does not fit raises a SchemaException with its number, and no schema is
 * returned.
 */
using System.Globalization;

namespace Tools.BackendGen;

/// <summary>Kinds of field types a backend record can hold.</summary>
public enum TypeKind
{
    String,
    Bool,
    Int,
    UInt,
    /// <summary>Signed 64-bit written as a decimal string.</summary>
    Long,
    /// <summary>Signed 64-bit written as a plain number.</summary>
    LongNumber,
    /// <summary>Unsigned 64-bit written as a plain number.</summary>
    ULong,
    Float,
    Double,
    Bytes,
    Record,
    Enum,
    Array,
    Map,
}

/// <summary>
/// Name is filled for Record and Enum and holds the full declared name; Element is filled for Array
/// and Map. Types nest through Element: map&lt;string,long[]&gt; is a Map whose Element is an Array
/// whose Element is a Long.
/// </summary>
public sealed record TypeRef(TypeKind Kind, string? Name = null, TypeRef? Element = null)
{
    /// <summary>
    /// Looks at this type alone: for long[] it is false, and Element has to be asked.
    /// </summary>
    public bool Is64Bit => Kind is TypeKind.Long or TypeKind.LongNumber or TypeKind.ULong;
}

/// <summary>
/// TypeText keeps the type as written until the resolve step, and Line keeps the place for errors
/// raised after the text has been read.
/// </summary>
public sealed record FieldDef(string Name, string TypeText, string? ExplicitKey, int Line)
{
    /// <summary>
    /// Holds String until Resolve overwrites it, so an unresolved field cannot be told from a real
    /// string field.
    /// </summary>
    public TypeRef Type { get; set; } = new(TypeKind.String);

    /// <summary>The JSON key: the explicit one, or the name with only its first letter lower-cased.</summary>
    public string Key => ExplicitKey ?? RuleKey(Name);

    public static string RuleKey(string name) =>
        name.Length == 0 ? name : char.ToLower(name[0], CultureInfo.InvariantCulture) + name[1..];
}

public sealed class RecordDef(string name, string group, int line)
{
    /// <summary>Full name; a nested record is "Outer.Inner".</summary>
    public string Name { get; } = name;
    public string Group { get; } = group;
    public int Line { get; } = line;
    /// <summary>
    /// In the order of the schema text, which matters because a call's identity is read from the
    /// first two fields of its request record.
    /// </summary>
    public List<FieldDef> Fields { get; } = [];
    public string ShortName => Name.Contains('.') ? Name[(Name.LastIndexOf('.') + 1)..] : Name;
    /// <summary>
    /// The part before the last dot: "A.B.C" has the outer name "A.B" and the short name "C". A
    /// top-level name gives null.
    /// </summary>
    public string? Outer => Name.Contains('.') ? Name[..Name.LastIndexOf('.')] : null;
}

public sealed class EnumDef(string name, string group, int line)
{
    public string Name { get; } = name;
    public string Group { get; } = group;
    public int Line { get; } = line;
    /// <summary>
    /// In text order, with the numbers as written, which may be negative.
    /// </summary>
    public List<(string Name, int Value)> Values { get; } = [];
    public string ShortName => Name.Contains('.') ? Name[(Name.LastIndexOf('.') + 1)..] : Name;
    public string? Outer => Name.Contains('.') ? Name[..Name.LastIndexOf('.')] : null;
}

/// <summary>
/// Tells which identity fields lead a call's request record. None is also the default value, so it
/// means "no identity" only after Resolve has run.
/// </summary>
public enum Identity
{
    None,
    App,
    AppUser,
}

/// <summary>
/// Args and Reply are record names, not references. Resolve refuses undeclared ones, so after
/// parsing both can be looked up in Schema.RecordsByName.
/// </summary>
public sealed record CallDef(string Service, string Name, string Args, string Reply, int Line)
{
    public string CallName => Service + "." + Name;
    public Identity Identity { get; set; }
}

public sealed class ServiceDef(string name, string group, int line)
{
    public string Name { get; } = name;
    public string Group { get; } = group;
    public int Line { get; } = line;
    public List<CallDef> Calls { get; } = [];
}

public sealed class Schema
{
    public List<string> Groups { get; } = [];
    public List<ServiceDef> Services { get; } = [];
    public List<RecordDef> Records { get; } = [];
    public List<EnumDef> Enums { get; } = [];
    /// <summary>
    /// Holds the same objects as Records under their full names. The list keeps the text order and
    /// the dictionary serves lookups, so a new record has to go into both.
    /// </summary>
    public Dictionary<string, RecordDef> RecordsByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, EnumDef> EnumsByName { get; } = new(StringComparer.Ordinal);
}

/// <summary>A schema line that cannot be understood.</summary>
public sealed class SchemaException(string message) : Exception(message);

/// <summary>
/// Reads the schema text. Lines: "group G", "service S" followed by indented "Call [Args Reply]",
/// "record R" / "enum E" followed by indented "Field Type [key=k]" / "Name Value". '#' starts a comment.
/// </summary>
public static class SchemaParser
{
    public static Schema Parse(string text)
    {
        var schema = new Schema();
        string group = "";
        // At most one of these three is non-null, and that one receives the indented lines. The
        // group, in contrast, stays in force until the next group line.
        ServiceDef? service = null;
        RecordDef? record = null;
        EnumDef? enumDef = null;
        // Line ends are made uniform first, or a "\r" would stick to the last word of each line
        // and spoil names and types.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNo = i + 1;
            var raw = lines[i];
            // Everything from the first '#' on is dropped, even inside a word, so no name, type or
            // key can contain it. The empty test then also covers lines with just a comment and
            // makes raw[0] valid below. Such lines do not end a block.
            var hash = raw.IndexOf('#');
            if (hash >= 0) raw = raw[..hash];
            if (raw.Trim().Length == 0) continue;
            var indented = raw[0] == ' ' || raw[0] == '\t';
            // A type must be written without blanks, since a blank ends a word: "Data map<string,
            // long>" falls into three words, and the third is refused because it does not start
            // with "key=".
            var parts = raw.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (!indented)
            {
                // Any unindented line closes the open block, a group line included, so indented
                // lines directly after a group are refused.
                service = null; record = null; enumDef = null;
                if (parts.Length != 2) throw new SchemaException($"line {lineNo}: expected '<kind> <name>'");
                var name = parts[1];
                switch (parts[0])
                {
                    case "group":
                        group = name;
                        // A group may be opened again later; its name stays listed once, at its
                        // first place.
                        if (!schema.Groups.Contains(name)) schema.Groups.Add(name);
                        break;
                    case "service":
                        RequireGroup(group, lineNo);
                        service = new ServiceDef(name, group, lineNo);
                        // A repeated service name is accepted here, unlike a repeated record or
                        // enum; Checks.Run reports it.
                        schema.Services.Add(service);
                        break;
                    case "record":
                        RequireGroup(group, lineNo);
                        record = new RecordDef(name, group, lineNo);
                        if (!schema.RecordsByName.TryAdd(name, record)) throw new SchemaException($"line {lineNo}: record {name} declared twice");
                        schema.Records.Add(record);
                        break;
                    case "enum":
                        RequireGroup(group, lineNo);
                        enumDef = new EnumDef(name, group, lineNo);
                        if (!schema.EnumsByName.TryAdd(name, enumDef)) throw new SchemaException($"line {lineNo}: enum {name} declared twice");
                        schema.Enums.Add(enumDef);
                        break;
                    default:
                        throw new SchemaException($"line {lineNo}: unknown kind '{parts[0]}'");
                }
                continue;
            }
            if (service != null)
            {
                // A lone call name implies its records: "GetMail" becomes GetMailArgs and
                // GetMailReply. Two words are refused.
                if (parts.Length is not (1 or 3)) throw new SchemaException($"line {lineNo}: expected 'Call' or 'Call Args Reply'");
                var call = parts[0];
                service.Calls.Add(parts.Length == 1
                    ? new CallDef(service.Name, call, call + "Args", call + "Reply", lineNo)
                    : new CallDef(service.Name, call, parts[1], parts[2], lineNo));
            }
            else if (record != null)
            {
                if (parts.Length is < 2 or > 3) throw new SchemaException($"line {lineNo}: expected 'Field Type [key=k]'");
                string? key = null;
                if (parts.Length == 3)
                {
                    if (!parts[2].StartsWith("key=", StringComparison.Ordinal)) throw new SchemaException($"line {lineNo}: expected key=...");
                    key = parts[2][4..];
                }
                record.Fields.Add(new FieldDef(parts[0], parts[1], key, lineNo));
            }
            else if (enumDef != null)
            {
                // Accepts a sign, as in -1, but no separators or hex digits, and a number outside
                // the int range fails in the same way.
                if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                    throw new SchemaException($"line {lineNo}: expected 'Name Value'");
                enumDef.Values.Add((parts[0], v));
            }
            else
            {
                throw new SchemaException($"line {lineNo}: indented line outside a service, record or enum");
            }
        }
        Resolve(schema);
        return schema;
    }

    private static void RequireGroup(string group, int line)
    {
        if (group.Length == 0) throw new SchemaException($"line {line}: declaration before the first group");
    }

    /// <summary>
    /// The two loops must stay in this order: the identity test reads Type.Kind, which is String
    /// for unresolved fields, so run earlier it would accept an Appid of any type.
    /// </summary>
    private static void Resolve(Schema schema)
    {
        foreach (var r in schema.Records)
        {
            foreach (var f in r.Fields) f.Type = ResolveType(schema, f.TypeText, r, f.Line);
        }
        foreach (var s in schema.Services)
        {
            foreach (var c in s.Calls)
            {
                if (!schema.RecordsByName.TryGetValue(c.Args, out var args)) throw new SchemaException($"line {c.Line}: request record {c.Args} not declared");
                if (!schema.RecordsByName.ContainsKey(c.Reply)) throw new SchemaException($"line {c.Line}: reply record {c.Reply} not declared");
                // Position, name and type decide together: a string Appid in first place gives
                // App, and a string Userid right after it gives AppUser. A request record without
                // fields gives None.
                var hasApp = args.Fields.Count > 0 && args.Fields[0].Name == "Appid" && args.Fields[0].Type.Kind == TypeKind.String;
                var hasUser = hasApp && args.Fields.Count > 1 && args.Fields[1].Name == "Userid" && args.Fields[1].Type.Kind == TypeKind.String;
                // Without a leading string Appid, either name anywhere in the record is an error
                // instead of None. This catches an Appid declared as int or placed second.
                if (!hasApp && args.Fields.Any(f => f.Name is "Appid" or "Userid"))
                    throw new SchemaException($"line {c.Line}: {c.Args} has identity fields that do not lead the record");
                c.Identity = hasUser ? Identity.AppUser : hasApp ? Identity.App : Identity.None;
            }
        }
    }

    private static TypeRef ResolveType(Schema schema, string text, RecordDef owner, int line)
    {
        // The outer wrapper is taken off and the rest resolved again: "map<string,int>[]" is an
        // array of maps, "map<string,int[]>" a map of arrays.
        if (text.EndsWith("[]", StringComparison.Ordinal)) return new TypeRef(TypeKind.Array, null, ResolveType(schema, text[..^2], owner, line));
        if (text.StartsWith("map<string,", StringComparison.Ordinal) && text.EndsWith('>'))
            return new TypeRef(TypeKind.Map, null, ResolveType(schema, text["map<string,".Length..^1], owner, line));
        // Built-in words win over declared names, so a record called "string" could be declared
        // but not used as a field type.
        switch (text)
        {
            case "string": return new TypeRef(TypeKind.String);
            case "bool": return new TypeRef(TypeKind.Bool);
            case "int": return new TypeRef(TypeKind.Int);
            case "uint": return new TypeRef(TypeKind.UInt);
            case "long": return new TypeRef(TypeKind.Long);
            case "longnum": return new TypeRef(TypeKind.LongNumber);
            case "ulong": return new TypeRef(TypeKind.ULong);
            case "float": return new TypeRef(TypeKind.Float);
            case "double": return new TypeRef(TypeKind.Double);
            case "bytes": return new TypeRef(TypeKind.Bytes);
        }
        // A nested type may be named short inside its outer record.
        foreach (var candidate in new[] { owner.Name + "." + text, text })
        {
            // Inside record Outer, "Inner" is tried as "Outer.Inner" and then as "Inner", so a
            // nested type hides a top-level one of the same name. From within "Outer.Inner", a
            // sibling has to be written in full, as "Outer.Other". The returned Name is the
            // candidate that matched.
            if (schema.RecordsByName.ContainsKey(candidate)) return new TypeRef(TypeKind.Record, candidate);
            if (schema.EnumsByName.ContainsKey(candidate)) return new TypeRef(TypeKind.Enum, candidate);
        }
        throw new SchemaException($"line {line}: unknown type '{text}' in {owner.Name}");
    }
}
