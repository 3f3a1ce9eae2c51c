/*
 * Writes the C# text of the pools and field accessors for messages marked pooled. Pools emits a
 * registration table and one pool class per such message; ProtoWarps emits the matching accessor
 * classes. The statements in those classes come from two recursive walks over the schema:
 * GiveBackInside hands nested pooled messages back, and ReleaseBytes hands byte arrays back. Both
 * walks, and the type switch in Take, rely on ProtoChecks having passed the schema first, as
 * ProtoGenerator.Generate arranges.
 */
using System.Text;

namespace Tools.ProtoGen;

// The pools and field accessors of the messages marked pooled, and the table that registers them.
public static partial class ProtoEmitter
{
    private static string Pools(ProtoFile file, string schemaPath)
    {
        var sb = Header(schemaPath);
        sb.Append("namespace ").Append(Namespace).Append(";\n\n");
        sb.Append("// One pool per pooled message class. A give-back first runs the accessor's release (byte arrays to the byte\n");
        sb.Append("// pool, id lists emptied), then resets every field: numbers 0, byte arrays and nested messages absent, lists\n");
        sb.Append("// empty, each nested message given back to its own pool. A single nested message stays with its parent while\n");
        sb.Append("// the parent waits in its pool (reset, as a spare), for the next decode into it.\n\n");
        sb.Append("/// <summary>The pooled classes in the schema's order, each with its field accessor and its pool.</summary>\n");
        sb.Append("internal static class PooledMessages\n{\n");
        // The rows hold factories, not instances, so loading the generated table creates no
        // accessor or pool.
        sb.Append("    public static readonly (Type Type, Func<ICustomProtoSerializer> MakeAccessor, Func<IProtoPool> MakePool)[] All =\n    [\n");
        foreach (var m in file.Messages.Where(m => m.Pooled))
        {
            // For a message Foo the row names FooProtoWarp and FooPool; the same suffixes are
            // written by Accessor and Pool, so a change to one must be made in both places or the
            // generated code will not compile.
            sb.Append("        (typeof(").Append(m.Name).Append("), static () => new ").Append(m.Name).Append("ProtoWarp(), static () => new ")
              .Append(m.Name).Append("Pool()),\n");
        }
        sb.Append("    ];\n}\n");
        foreach (var m in file.Messages.Where(m => m.Pooled)) Pool(sb, file, m);
        return sb.ToString();
    }

    private static void Pool(StringBuilder sb, ProtoFile file, ProtoMessage m)
    {
        // The fields are split in two: nested messages that can stay with their parent as spares,
        // and the rest, whose reset statements are the same however the parent is cleared.
        var spares = m.Fields.Where(f => IsSpare(file, m, f)).ToList();
        var rest = new List<string>();
        foreach (var f in m.Fields.Where(f => !IsSpare(file, m, f))) rest.AddRange(ResetStatements(file, f, "data"));

        sb.Append("\npublic sealed class ").Append(m.Name).Append("Pool : ProtoPoolBase<").Append(m.Name).Append(">\n{\n");
        // The accessor's Recycle is built from this same list, so the pool calls it exactly when
        // it has a body. An empty list gives an empty override in place of a useless call.
        if (AccessorRelease(file, m).Count > 0)
        {
            sb.Append("    protected override void RecycleChildren(").Append(m.Name).Append(" data) => ProtoBufSerializer.Recycle<")
              .Append(m.Name).Append(">(data);\n");
        }
        else
        {
            sb.Append("    // Its accessor releases nothing.\n");
            sb.Append("    protected override void RecycleChildren(").Append(m.Name).Append(" data) { }\n");
        }
        // With no spares there is a single way to clear the message, so the reset statements go
        // straight into ClearNetData and the other overrides are left out.
        if (spares.Count == 0)
        {
            Method(sb, "protected override void ClearNetData(" + m.Name + " data)", rest);
            sb.Append("}\n");
            return;
        }
        // Three bodies are built side by side for the spares. ClearNetData recycles the nested
        // message, ClearForPool moves it into the spare slot, and ReleaseSpares lets go of what
        // the slot holds. For a field info the slot is data.SpareInfo.
        var clear = new List<string>();
        var keep = new List<string>();
        var release = new List<string>();
        foreach (var f in spares)
        {
            string p = "data." + Id(f.Name);
            clear.Add("ProtoFactory.Recycle(" + p + ");");
            // The field is nulled after both the recycle and the keep, so the parent no longer
            // reaches through it a message that was given back or set aside.
            clear.Add(p + " = null;");
            keep.Add("KeepSpare(" + p + ", ref data." + SpareName(f) + ");");
            keep.Add(p + " = null;");
            release.Add("ReleaseSpare(ref data." + SpareName(f) + ");");
        }
        // ClearFields is called and, further down, declared under the same condition. The two
        // tests must stay alike, or the pool would call a method that does not exist.
        if (rest.Count > 0)
        {
            clear.Add("ClearFields(data);");
            keep.Add("ClearFields(data);");
        }
        Method(sb, "protected override void ClearNetData(" + m.Name + " data)", clear);
        Method(sb, "protected override void ClearForPool(" + m.Name + " data)", keep);
        Method(sb, "protected override void ReleaseSpares(" + m.Name + " data)", release);
        if (rest.Count > 0) Method(sb, "private static void ClearFields(" + m.Name + " data)", rest);
        sb.Append("}\n");
    }

    /// <summary>
    /// Appends one method after a blank line, its body indented by eight spaces. Line ends are
    /// written as '\n' and not with AppendLine, whose line end depends on the platform:
    /// ProtoGenerator.Run compares files character by character, so they would otherwise count as
    /// changed.
    /// </summary>
    private static void Method(StringBuilder sb, string signature, List<string> body)
    {
        sb.Append("\n    ").Append(signature).Append('\n').Append("    {\n");
        foreach (var line in body) sb.Append("        ").Append(line).Append('\n');
        sb.Append("    }\n");
    }

    // A single nested message of a pooled class in a pooled message: kept with its parent between uses.
    internal static bool IsSpare(ProtoFile file, ProtoMessage parent, ProtoField f) =>
        parent.Pooled && f.Label != ProtoLabel.Repeated && file.Message(f.Type) is { Pooled: true };

    /// <summary>
    /// Upper-cases the first letter only: info becomes SpareInfo. The parser admits no empty name,
    /// so index 0 exists. ProtoChecks uses this method to refuse a schema that already has a field
    /// of that name.
    /// </summary>
    internal static string SpareName(ProtoField f) => "Spare" + char.ToUpperInvariant(f.Name[0]) + f.Name[1..];

    // Resets one field of a pooled message; nested pooled messages go back to their pools.
    private static List<string> ResetStatements(ProtoFile file, ProtoField f, string owner)
    {
        // The owner is the variable name used in the generated code, so the result is a path such
        // as data.info.
        string p = owner + "." + Id(f.Name);
        var kind = KindOf(file, f.Type);
        if (f.Label == ProtoLabel.Repeated)
        {
            var lines = new List<string>();
            if (kind == Kind.Message)
            {
                var nested = file.Message(f.Type)!;
                // The elements are recycled before the list is cleared, because Clear drops the
                // only references this code has to them.
                if (nested.Pooled) lines.Add("for (int i = 0; i < " + p + ".Count; i++) ProtoFactory.Recycle(" + p + "[i]);");
                else
                {
                    // The entries have no pool, but pooled messages inside them must still go
                    // back. The loop here uses i and e; depth 0 makes the walk name its own
                    // variables i0 and e1, so they do not clash.
                    var inner = GiveBackInside(file, nested, "e", 0);
                    if (inner.Count > 0)
                    {
                        lines.Add("for (int i = 0; i < " + p + ".Count; i++)");
                        lines.Add("{");
                        lines.Add("    var e = " + p + "[i];");
                        lines.AddRange(inner.Select(l => "    " + l));
                        lines.Add("}");
                    }
                }
            }
            // Clear empties the list and keeps the list object, so a reused message starts with an
            // empty list and not with null.
            lines.Add(p + ".Clear();");
            return lines;
        }
        switch (kind)
        {
            case Kind.Message:
            {
                var nested = file.Message(f.Type)!;
                if (nested.Pooled) return ["ProtoFactory.Recycle(" + p + ");", p + " = null;"];
                // The variable is called e0 and the walk starts at depth 1, so names made further
                // in begin at i1 and e2.
                var inner = GiveBackInside(file, nested, "e0", 1);
                // Nothing pooled lies inside, so dropping the reference is enough and no null test
                // is generated.
                if (inner.Count == 0) return [p + " = null;"];
                var lines = new List<string> { "if (" + p + " is { } e0)", "{" };
                lines.AddRange(inner.Select(l => "    " + l));
                lines.Add("}");
                lines.Add(p + " = null;");
                return lines;
            }
            case Kind.Bytes or Kind.String:
                // The byte array itself is not returned here: the accessor's release has done that
                // before the reset runs.
                return [p + " = null;"];
            case Kind.Enum:
                return [p + " = default;"];
            default:
                // A literal 0 converts to each numeric type a pooled message may have, float
                // included; only bool needs a literal of its own.
                return [p + (f.Type == "bool" ? " = false;" : " = 0;")];
        }
    }

    // Inside a message that has no pool of its own (an entry of a list): its pooled messages go back, their
    // references cleared, so an entry kept by mistake does not reach a message that is in use again.
    private static List<string> GiveBackInside(ProtoFile file, ProtoMessage m, string e, int depth)
    {
        // An empty result tells the caller that nothing pooled was found, and the caller then
        // leaves out the surrounding loop or null test. The recursion ends because ProtoChecks
        // refuses messages without a pool that nest in a loop below a pooled one.
        var lines = new List<string>();
        // Only message fields matter here; numbers, strings and byte arrays in the entry are left
        // as they are.
        foreach (var f in m.Fields.Where(f => KindOf(file, f.Type) == Kind.Message))
        {
            var nested = file.Message(f.Type)!;
            string p = e + "." + Id(f.Name);
            if (f.Label == ProtoLabel.Repeated)
            {
                if (nested.Pooled)
                {
                    // The depth is part of the index name, giving i0 and then i1 one level down,
                    // since C# refuses an inner loop variable that repeats the name of an
                    // enclosing one.
                    lines.Add("for (int i" + depth + " = 0; i" + depth + " < " + p + ".Count; i" + depth + "++) ProtoFactory.Recycle(" + p + "[i" + depth + "]);");
                    lines.Add(p + ".Clear();");
                }
                continue;
            }
            if (nested.Pooled)
            {
                lines.Add("ProtoFactory.Recycle(" + p + ");");
                lines.Add(p + " = null;");
                continue;
            }
            // The child's variable name and the depth passed on grow together: from depth 0 the
            // child is e1 and its own children become e2.
            var inner = GiveBackInside(file, nested, "e" + (depth + 1), depth + 1);
            if (inner.Count == 0) continue;
            lines.Add("if (" + p + " is { } e" + (depth + 1) + ")");
            lines.Add("{");
            lines.AddRange(inner.Select(l => "    " + l));
            lines.Add("}");
        }
        return lines;
    }

    private static string ProtoWarps(ProtoFile file, string schemaPath)
    {
        var sb = Header(schemaPath);
        sb.Append("namespace ").Append(Namespace).Append(";\n\n");
        sb.Append("// Field accessors of the pooled classes, by field number. The codec does not go through them: it reads and\n");
        sb.Append("// writes the fields itself. Their Recycle is the release each pool runs first on a give-back\n");
        sb.Append("// (ProtoBufSerializer.Recycle); SetValue and GetValue serve whoever reads or writes a message by number.\n");
        foreach (var m in file.Messages.Where(m => m.Pooled)) Accessor(sb, file, m);
        return sb.ToString();
    }

    private static void Accessor(StringBuilder sb, ProtoFile file, ProtoMessage m)
    {
        sb.Append("\npublic sealed class ").Append(m.Name).Append("ProtoWarp : ICustomProtoSerializer\n{\n");
        sb.Append("    public void SetValue(object target, object? value, int fieldNumber)\n    {\n");
        sb.Append("        if (target is not ").Append(m.Name).Append(" m) return;\n");
        sb.Append("        switch (fieldNumber)\n        {\n");
        // Field numbers become case labels, which must be unique for the generated switch to
        // compile; ProtoChecks has refused duplicates. A number without a case leaves the message
        // unchanged, and GetValue answers null for it.
        foreach (var f in m.Fields) sb.Append("            case ").Append(f.Number).Append(": ").Append(SetStatement(file, f)).Append(" break;\n");
        sb.Append("        }\n    }\n\n");
        sb.Append("    public object? GetValue(object target, int fieldNumber)\n    {\n");
        sb.Append("        if (target is not ").Append(m.Name).Append(" m) return null;\n");
        sb.Append("        return fieldNumber switch\n        {\n");
        foreach (var f in m.Fields) sb.Append("            ").Append(f.Number).Append(" => ").Append(GetExpression(file, f)).Append(",\n");
        sb.Append("            _ => null,\n        };\n    }\n");
        // The interface needs a Recycle even when there is nothing to release, hence the empty
        // method. Pool tests the same list to decide whether to call it.
        var release = AccessorRelease(file, m);
        if (release.Count == 0) sb.Append("\n    public void Recycle(object target) { }\n");
        else
        {
            sb.Append("\n    public void Recycle(object target)\n    {\n");
            sb.Append("        if (target is not ").Append(m.Name).Append(" m) return;\n");
            foreach (var line in release) sb.Append("        ").Append(line).Append('\n');
            sb.Append("    }\n");
        }
        sb.Append("}\n");
    }

    /// <summary>
    /// Builds the unboxing call for values that are not references; enums travel as an int and are
    /// cast back. The final arm is reached by int64 and double, which ProtoChecks refuses in pooled
    /// messages, so a type added to the schema language needs an arm here or a check there.
    /// </summary>
    private static string Take(ProtoFile file, ProtoField f) => KindOf(file, f.Type) switch
    {
        Kind.Enum => "(" + f.Type + ")ProtoValueBox.TakeInt32(value)",
        _ => f.Type switch
        {
            "uint32" => "ProtoValueBox.TakeUInt32(value)",
            "uint64" => "ProtoValueBox.TakeUInt64(value)",
            "int32" => "ProtoValueBox.TakeInt32(value)",
            "bool" => "ProtoValueBox.TakeBoolean(value)",
            "float" => "ProtoValueBox.TakeSingle(value)",
            _ => throw new InvalidOperationException(f.Type + " is not carried by the accessors"),
        },
    };

    /// <summary>
    /// Builds one assignment for the accessor's switch. On a repeated field a set appends a single
    /// element and does not replace the list, while GetValue hands out the whole list.
    /// </summary>
    private static string SetStatement(ProtoFile file, ProtoField f)
    {
        string p = "m." + Id(f.Name);
        var kind = KindOf(file, f.Type);
        bool reference = kind is Kind.Bytes or Kind.String or Kind.Message;
        if (f.Label == ProtoLabel.Repeated)
        {
            // An element of another kind is a type error, except a message of another class, which is ignored.
            if (kind == Kind.Message) return "if (value is " + f.Type + " e) " + p + ".Add(e);";
            return p + ".Add(" + (reference ? "(" + ElementType(file, f) + ")value!" : Take(file, f)) + ");";
        }
        // References are cast to a nullable type, so null clears the field and a value of a wrong
        // type throws InvalidCastException.
        return p + " = " + (reference ? "(" + ElementType(file, f) + "?)value" : Take(file, f)) + ";";
    }

    /// <summary>
    /// The counterpart of SetStatement. Lists and references are handed out as they are, so a
    /// caller that changes one changes the message; enums are boxed as their int, the form that
    /// Take reads back.
    /// </summary>
    private static string GetExpression(ProtoFile file, ProtoField f)
    {
        string p = "m." + Id(f.Name);
        if (f.Label == ProtoLabel.Repeated) return p;
        return KindOf(file, f.Type) switch
        {
            Kind.Bytes or Kind.String or Kind.Message => p,
            Kind.Enum => "ProtoValueBox.Get((int)" + p + ")",
            _ => "ProtoValueBox.Get(" + p + ")",
        };
    }

    // The accessor's release: the message's byte arrays (and those of the entries it owns that have no pool) to the
    // byte pool, lists of numbers emptied. Nested pooled messages are left to the pool's reset.
    private static List<string> AccessorRelease(ProtoFile file, ProtoMessage m) => ReleaseBytes(file, m, "m", 0);

    /// <summary>
    /// Walks the message and the entries without a pool below it. As in GiveBackInside, the depth
    /// numbers the generated variables and an empty result means that nothing needs releasing.
    /// </summary>
    private static List<string> ReleaseBytes(ProtoFile file, ProtoMessage m, string e, int depth)
    {
        var lines = new List<string>();
        foreach (var f in m.Fields)
        {
            string p = e + "." + Id(f.Name);
            var kind = KindOf(file, f.Type);
            if (kind == Kind.Bytes && f.Label != ProtoLabel.Repeated)
            {
                // The array goes back first and the reference is cleared after it, so the message
                // cannot reach an array that the byte pool may hand out again.
                lines.Add("ProtoBytePool.Return(" + p + ");");
                lines.Add(p + " = null;");
            }
            else if (kind == Kind.Bytes)
            {
                lines.Add("for (int i" + depth + " = 0; i" + depth + " < " + p + ".Count; i" + depth + "++) ProtoBytePool.Return(" + p + "[i" + depth + "]);");
                lines.Add(p + ".Clear();");
            }
            else if (f.Label == ProtoLabel.Repeated && kind != Kind.Message && depth == 0) lines.Add(p + ".Clear();");
            else if (kind == Kind.Message && file.Message(f.Type) is { Pooled: false } nested)
            {
                // Only nested messages without a pool get this far. Pooled ones match no branch,
                // because their own pool releases their bytes when they are recycled.
                string child = "e" + (depth + 1);
                var inner = ReleaseBytes(file, nested, child, depth + 1);
                if (inner.Count == 0) continue;
                if (f.Label == ProtoLabel.Repeated)
                {
                    // The list keeps its entries here. The pool's later reset still walks them to
                    // give back the messages they hold, and only then clears the list.
                    lines.Add("foreach (var " + child + " in " + p + ")");
                    lines.Add("{");
                }
                else
                {
                    lines.Add("if (" + p + " is { } " + child + ")");
                    lines.Add("{");
                }
                lines.AddRange(inner.Select(l => "    " + l));
                lines.Add("}");
            }
        }
        return lines;
    }
}
