/*
 * Holds the model of a proto2 schema, the parser that fills it and the checks that decide whether
 * code may be generated from it. ProtoParser.Parse splits the text into tokens and reads them in
 * one pass, stopping at the first error with a ProtoSchemaException. Type names stay plain strings
 * and are looked up in ProtoFile afterwards, so a message may use a type declared further down.
 * ProtoChecks.Run then gathers its findings in a list, and the emitter depends on that list being
 * empty.
 */
using System.Globalization;
using System.Text;

namespace Tools.ProtoGen;

/// <summary>A schema the generator cannot read, with the line it stopped at.</summary>
public sealed class ProtoSchemaException(string message) : Exception(message);

public sealed record ProtoEnumValue(string Name, int Value);

/// <summary>
/// Comment is the text of the line comments above the enum keyword, or null when there are none;
/// comments above single values are not kept.
/// </summary>
public sealed record ProtoEnum(string Name, IReadOnlyList<ProtoEnumValue> Values, string? Comment);

public enum ProtoLabel { Required, Optional, Repeated }

/// <summary>
/// Type is the name as written and may be unknown, and Number may be any int, until ProtoChecks has
/// passed the file.
/// </summary>
public sealed record ProtoField(ProtoLabel Label, string Type, string Name, int Number, string? Comment);

/// <summary>A message; <paramref name="Options"/> holds its options by name as written, e.g. "(pooled)" = "true".</summary>
public sealed record ProtoMessage(string Name, IReadOnlyList<ProtoField> Fields, string? Comment, IReadOnlyDictionary<string, string> Options)
{
    /// <summary>
    /// The parentheses belong to the key, because the parser stores a custom option's name together
    /// with them.
    /// </summary>
    public const string PooledOption = "(pooled)";

    /// <summary>Taken from a pool and given back after use: it gets a pool and a field accessor.</summary>
    public bool Pooled => Options.TryGetValue(PooledOption, out var v) && v == "true";
}

/// <summary>One proto2 file: its package, enums and messages in declaration order.</summary>
public sealed record ProtoFile(string Package, IReadOnlyList<ProtoEnum> Enums, IReadOnlyList<ProtoMessage> Messages)
{
    /// <summary>
    /// The names are matched with case. Another proto2 scalar such as sint32 is not in the set, so
    /// ProtoChecks reports it as an unknown type unless the schema declares one by that name.
    /// </summary>
    public static readonly IReadOnlySet<string> Scalars = new HashSet<string>(StringComparer.Ordinal)
    {
        "uint32", "uint64", "int32", "int64", "bool", "float", "double", "bytes", "string",
    };

    /// <summary>
    /// Null means that no message has this name, which is also the usual answer for scalars and
    /// enums; callers use it to tell the kinds of type apart. Of two messages with one name the
    /// first wins, but ProtoChecks refuses such a file.
    /// </summary>
    public ProtoMessage? Message(string name) => Messages.FirstOrDefault(m => m.Name == name);

    public ProtoEnum? Enum(string name) => Enums.FirstOrDefault(e => e.Name == name);
}

/// <summary>
/// Reads the subset of proto2 the game protocol uses: syntax, package, imports and options, extension declarations
/// (skipped), top-level enums and messages, message options, fields with a label, a scalar, enum or message type, a
/// name and a number; line and block comments.
/// </summary>
public static class ProtoParser
{
    /// <summary>
    /// Text is the exact source text, so a string token still has its quotes, and Line is the line
    /// on which the token starts.
    /// </summary>
    private sealed record Token(string Text, int Line, string? Comment);

    public static ProtoFile Parse(string text)
    {
        var tokens = Tokenize(text);
        int i = 0;
        string package = "";
        var enums = new List<ProtoEnum>();
        var messages = new List<ProtoMessage>();

        // The local functions share the position i: Peek leaves it alone and Next moves it on.
        // Both throw at the end of the tokens, which is what ends the loops that wait for a
        // closing brace in a truncated schema.
        Token Peek() => i < tokens.Count ? tokens[i] : throw new ProtoSchemaException("unexpected end of the schema");
        Token Next() => i < tokens.Count ? tokens[i++] : throw new ProtoSchemaException("unexpected end of the schema");
        void Expect(string t)
        {
            var tok = Next();
            if (tok.Text != t) throw Error(tok, "'" + t + "' expected, found '" + tok.Text + "'");
        }
        // A dotted name is one token and fails the identifier test, so package a.b is refused here
        // and not cut short.
        string Identifier()
        {
            var tok = Next();
            if (!IsIdentifier(tok.Text)) throw Error(tok, "a name expected, found '" + tok.Text + "'");
            return tok.Text;
        }
        int Number()
        {
            var tok = Next();
            // The tokenizer keeps a minus sign with its digits, so -1 arrives whole. Hexadecimal
            // numbers and values beyond the range of int fail to parse and are reported as errors.
            if (!int.TryParse(tok.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) throw Error(tok, "a number expected, found '" + tok.Text + "'");
            return n;
        }
        void SkipStatement()
        {
            // Stops after the first semicolon token; a semicolon inside a quoted string is part of
            // that string's token and does not count.
            while (Next().Text != ";")
            {
            }
        }

        while (i < tokens.Count)
        {
            var tok = Next();
            switch (tok.Text)
            {
                case "syntax":
                    Expect("=");
                    var syntax = Next();
                    // The comparison includes the quotes, as the token has them. A schema without
                    // a syntax statement is accepted.
                    if (syntax.Text != "\"proto2\"") throw Error(syntax, "only proto2 schemas are read");
                    Expect(";");
                    break;
                case "package":
                    package = Identifier();
                    Expect(";");
                    break;
                case "option":
                case "import":
                    SkipStatement();
                    break;
                case "extend":
                {
                    // Declares custom options (the pooled mark) for other readers of the schema; nothing to generate.
                    Next();
                    // The extended type before the brace is taken with a plain Next, because it
                    // may be a dotted name, which Identifier would refuse.
                    Expect("{");
                    while (Peek().Text != "}") SkipStatement();
                    Expect("}");
                    break;
                }
                case "enum":
                {
                    string name = Identifier();
                    Expect("{");
                    var values = new List<ProtoEnumValue>();
                    // Only name = number; entries are read. An option line inside an enum fails,
                    // since option is taken as a value's name and the equals sign is then missing.
                    while (Peek().Text != "}")
                    {
                        string value = Identifier();
                        Expect("=");
                        values.Add(new ProtoEnumValue(value, Number()));
                        Expect(";");
                    }
                    Expect("}");
                    enums.Add(new ProtoEnum(name, values, tok.Comment));
                    break;
                }
                case "message":
                {
                    string name = Identifier();
                    Expect("{");
                    var fields = new List<ProtoField>();
                    var options = new Dictionary<string, string>(StringComparer.Ordinal);
                    while (Peek().Text != "}")
                    {
                        // Options are told apart before a label is read, so they may stand
                        // anywhere between the fields.
                        if (Peek().Text == "option")
                        {
                            var optionTok = Next();
                            string optionName;
                            if (Peek().Text == "(")
                            {
                                Next();
                                // Rebuilt from three tokens, so spaces inside the parentheses make
                                // no difference: option ( pooled ) = true is stored as "(pooled)"
                                // with the value "true".
                                optionName = "(" + Identifier() + ")";
                                Expect(")");
                            }
                            else optionName = Identifier();
                            Expect("=");
                            // The value is one token as written. A quoted "true" keeps its quotes,
                            // so it does not count as true, and ProtoChecks refuses it for the
                            // pooled option.
                            string value = Next().Text;
                            Expect(";");
                            // A repeated option is an error even when both values agree; the line
                            // reported is that of the second one.
                            if (!options.TryAdd(optionName, value)) throw Error(optionTok, "option " + optionName + " is set twice");
                            continue;
                        }
                        var labelTok = Next();
                        // A field must begin with its label, so nested messages, enums, oneof and
                        // reserved statements end here with an error.
                        var label = labelTok.Text switch
                        {
                            "required" => ProtoLabel.Required,
                            "optional" => ProtoLabel.Optional,
                            "repeated" => ProtoLabel.Repeated,
                            _ => throw Error(labelTok, "a field label (required, optional, repeated) expected, found '" + labelTok.Text + "'"),
                        };
                        string type = Identifier();
                        string field = Identifier();
                        Expect("=");
                        int number = Number();
                        // The semicolon test below would refuse the bracket too; this one gives a
                        // message that names the cause.
                        if (Peek().Text == "[") throw Error(Peek(), "field options are not read");
                        Expect(";");
                        // The label is the field's first token, so it is the one that carries the
                        // comment written above the field.
                        fields.Add(new ProtoField(label, type, field, number, labelTok.Comment));
                    }
                    Expect("}");
                    messages.Add(new ProtoMessage(name, fields, tok.Comment, options));
                    break;
                }
                // A stray semicolon after a closing brace lands here as well, since there is no
                // empty statement.
                default:
                    throw Error(tok, "'" + tok.Text + "' is not read at the top level");
            }
        }
        return new ProtoFile(package, enums, messages);
    }

    private static ProtoSchemaException Error(Token at, string what) =>
        new("line " + at.Line.ToString(CultureInfo.InvariantCulture) + ": " + what);

    /// <summary>
    /// ASCII only, and no digit at the start. The names end up as C# identifiers, and "12" or "a.b"
    /// would not be valid ones.
    /// </summary>
    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    // Tokens carry the line comments written just above them.
    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        // Comment text waits here for the next token. Blank lines do not discard it, and several
        // lines are joined with a space: "// a" above "// b" gives "a b".
        var comment = new StringBuilder();
        int line = 1;
        // The loop header has no step; each branch must move i forward itself, or the loop would
        // not end.
        for (int i = 0; i < text.Length;)
        {
            char c = text[i];
            if (c == '\n')
            {
                line++;
                i++;
                continue;
            }
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '/')
            {
                int end = text.IndexOf('\n', i);
                if (end < 0) end = text.Length;
                if (comment.Length > 0) comment.Append(' ');
                comment.Append(text.AsSpan(i + 2, end - i - 2).Trim());
                // Stops on the newline and not after it, so that the branch above counts the line.
                i = end;
                continue;
            }
            if (c == '/' && i + 1 < text.Length && text[i + 1] == '*')
            {
                int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                if (end < 0) throw new ProtoSchemaException("line " + line.ToString(CultureInfo.InvariantCulture) + ": unclosed comment");
                // The newlines being skipped are counted here, otherwise later errors would name
                // too low a line. The text of a block comment is not kept.
                line += text.AsSpan(i, end - i).Count('\n');
                i = end + 2;
                continue;
            }
            int start = i;
            if (c == '"')
            {
                // Backslashes have no special meaning: a string ends at the next double quote.
                int end = text.IndexOf('"', i + 1);
                if (end < 0) throw new ProtoSchemaException("line " + line.ToString(CultureInfo.InvariantCulture) + ": unclosed string");
                i = end + 1;
            }
            else if (char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.')
            {
                while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] is '_' or '-' or '.')) i++;
            }
            else i++;
            // A run of letters, digits, '_', '-' and '.' is one token, and any other character is
            // a token by itself. The comment goes to the first token after it and is then cleared,
            // so later tokens of the statement have none.
            tokens.Add(new Token(text[start..i], line, comment.Length > 0 ? comment.ToString() : null));
            comment.Clear();
        }
        return tokens;
    }
}

/// <summary>What the generator refuses: names and numbers that would not make valid, unambiguous code or wire.</summary>
public static class ProtoChecks
{
    /// <summary>
    /// Collects the problems it finds instead of stopping, so one run can report several; an empty
    /// list means that the schema may be emitted.
    /// </summary>
    public static List<string> Run(ProtoFile file)
    {
        var errors = new List<string>();
        // Enums and messages share this set, because they become types in one namespace and may
        // not repeat a name across the two kinds.
        var typeNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in file.Enums)
        {
            if (!typeNames.Add(e.Name)) errors.Add("type " + e.Name + " is declared twice");
            if (e.Values.Count == 0) errors.Add("enum " + e.Name + " has no values");
            foreach (var dup in e.Values.GroupBy(v => v.Name).Where(g => g.Count() > 1)) errors.Add("enum " + e.Name + ": " + dup.Key + " is declared twice");
        }
        foreach (var m in file.Messages)
        {
            if (!typeNames.Add(m.Name)) errors.Add("type " + m.Name + " is declared twice");
        }
        foreach (var m in file.Messages)
        {
            foreach (var dup in m.Fields.GroupBy(f => f.Number).Where(g => g.Count() > 1)) errors.Add(m.Name + ": field number " + dup.Key + " is used twice");
            foreach (var dup in m.Fields.GroupBy(f => f.Name).Where(g => g.Count() > 1)) errors.Add(m.Name + ": field " + dup.Key + " is declared twice");
            foreach (var f in m.Fields)
            {
                // Protobuf puts the field number beside a three-bit wire type in a 32-bit tag,
                // which leaves 29 bits: 2^29 - 1 = 536870911. The range 19000 to 19999 is reserved
                // by protobuf itself.
                if (f.Number < 1 || f.Number > 536_870_911 || f.Number is >= 19000 and <= 19999) errors.Add(m.Name + "." + f.Name + ": field number " + f.Number + " is not allowed");
                if (!ProtoFile.Scalars.Contains(f.Type) && file.Message(f.Type) == null && file.Enum(f.Type) == null)
                {
                    errors.Add(m.Name + "." + f.Name + ": unknown type " + f.Type);
                }
                if (f.Label == ProtoLabel.Repeated && file.Enum(f.Type) != null) errors.Add(m.Name + "." + f.Name + ": repeated enums are not generated");
                // C# does not allow a member with the name of its enclosing type.
                if (f.Name == m.Name) errors.Add(m.Name + "." + f.Name + ": a field cannot be named after its message");
                if (f.Name == "GetExtensionObject") errors.Add(m.Name + "." + f.Name + ": the name is taken by the extension slot");
                // ProtoEmitter.Take has no arm for these two types and would throw in the middle
                // of emitting.
                if (m.Pooled && f.Type is "int64" or "double") errors.Add(m.Name + "." + f.Name + ": " + f.Type + " fields of a pooled message are not carried by the field accessors");
                // The condition matches ProtoEmitter.IsSpare. If info is such a field, a second
                // field called SpareInfo would collide with the slot generated for it.
                if (m.Pooled && f.Label != ProtoLabel.Repeated && file.Message(f.Type) is { Pooled: true } && m.Fields.Any(o => o.Name == ProtoEmitter.SpareName(f))) errors.Add(m.Name + "." + f.Name + ": the name " + ProtoEmitter.SpareName(f) + " is taken by its kept nested message");
            }
            foreach (var (option, value) in m.Options)
            {
                // An unknown option is refused and not ignored, so a misspelt pooled mark does not
                // pass unnoticed. Setting the option to false is the same as leaving it out.
                if (option != ProtoMessage.PooledOption) errors.Add(m.Name + ": option " + option + " is not read");
                else if (value is not ("true" or "false")) errors.Add(m.Name + ": option " + option + " is true or false, not " + value);
            }
            // Only pooled messages are starting points, since the emitter's recursive walks begin
            // at them.
            if (m.Pooled && Unpooled(file, m, []) is { } cycle) errors.Add(m.Name + ": messages without a pool nest in a loop (" + cycle + ")");
        }
        return errors;
    }

    // The pools give back what is nested in entries without a pool of their own, level by level: those must end.
    private static string? Unpooled(ProtoFile file, ProtoMessage m, List<string> path)
    {
        // A depth-first walk in which path holds the messages without a pool that are open at the
        // moment. The pooled starting message is not on it.
        foreach (var f in m.Fields)
        {
            // Scalars, enums and pooled messages end a branch, just as the emitter does not
            // descend into them.
            if (file.Message(f.Type) is not { Pooled: false } nested) continue;
            // With A and B on the path, a field of type A inside B gives "A > B > A".
            if (path.Contains(nested.Name)) return string.Join(" > ", path.Append(nested.Name));
            path.Add(nested.Name);
            if (Unpooled(file, nested, path) is { } cycle) return cycle;
            // The name comes off again once its branch is done, so two fields of the same type
            // side by side are not taken for a loop.
            path.RemoveAt(path.Count - 1);
        }
        return null;
    }
}
