/*
 * Runs the protocol generator in memory, so a schema edit without regenerated code fails the
 * build's tests. One test compares the generated text with the checked-in files, and another
 * compares the compiled codec list with the parsed schema. The rest feed small schemas as strings
 * and check either the reported error or exact fragments of the generated code. Nothing here
 * writes to disk; the tests that read the real schema find it through the repository root.
 */
using Tools.ProtoGen;

namespace Net.Tests;

// The game protocol's classes and codecs come from its schema; these fail when the two drift apart.
public class GeneratorTests
{
    /// <summary>
    /// The search starts at the test binaries' directory. A null result becomes an exception with a
    /// clear message here, instead of a null path failing later in Path.Combine.
    /// </summary>
    private static string Root => ProtoGenerator.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository root not found");

    [Fact]
    public void CheckedInCodeMatchesTheSchema()
    {
        var result = ProtoGenerator.Generate(File.ReadAllText(Path.Combine(Root, ProtoGenerator.SchemaRelativePath)));
        Assert.Empty(result.Errors);
        var outDir = Path.Combine(Root, ProtoGenerator.OutputRelativePath);
        // Directory.GetFiles promises no order, so the names are sorted ordinally. The sequence
        // comparison below therefore also needs the generator's file keys to enumerate in ordinal
        // order.
        var onDisk = Directory.GetFiles(outDir, "*.gen.cs").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // Names are compared before contents because the loop below walks the generated files and
        // would not notice a stale extra file on disk.
        Assert.Equal(result.Files.Keys.ToArray(), onDisk);
        foreach (var (name, content) in result.Files)
        {
            // The comparison is exact, line endings included, so a checkout that converts them
            // fails too.
            Assert.True(File.ReadAllText(Path.Combine(outDir, name)) == content, name + " differs from the schema: run gen-protocol");
        }
    }

    [Fact]
    public void EveryMessageOfTheSchemaHasACodecAndEveryPooledClassIsInTheSchema()
    {
        var schema = ProtoParser.Parse(File.ReadAllText(Path.Combine(Root, ProtoGenerator.SchemaRelativePath)));
        var codecs = Client.Net.Protocol.ProtoCodecs.Types.Select(t => t.Name).Order(StringComparer.Ordinal);
        Assert.Equal(schema.Messages.Select(m => m.Name).Order(StringComparer.Ordinal), codecs);
        // The pinned count makes adding or removing a message a deliberate edit here, even when
        // schema and codecs agree with each other.
        Assert.Equal(27, schema.Messages.Count);
        // Unlike the messages, the enums are not sorted first, so their order in the schema
        // counts.
        Assert.Equal(new[] { "MESSAGE_OPCODE", "RequestType", "ReplyType" }, schema.Enums.Select(e => e.Name));
    }

    /// <summary>
    /// Rows pair a schema with one expected error. In the loop row, pooled A holds B, which has no
    /// pool and holds another B, hence "B &gt; B". In the SpareX row, the name generated for
    /// keeping the nested x collides with a declared field.
    /// </summary>
    [Theory]
    [InlineData("syntax = \"proto2\"; message A { required uint32 x = 1; required uint32 y = 1; }", "A: field number 1 is used twice")]
    [InlineData("syntax = \"proto2\"; message A { required Missing x = 1; }", "A.x: unknown type Missing")]
    [InlineData("syntax = \"proto2\"; message A { required uint32 x = 0; }", "A.x: field number 0 is not allowed")]
    [InlineData("syntax = \"proto2\"; message A { } message A { }", "type A is declared twice")]
    [InlineData("syntax = \"proto2\"; enum E { X = 1; } message A { repeated E e = 1; }", "A.e: repeated enums are not generated")]
    [InlineData("syntax = \"proto3\";", "line 1: only proto2 schemas are read")]
    [InlineData("syntax = \"proto2\";\nmessage A {\n  uint32 x = 1;\n}", "line 3: a field label (required, optional, repeated) expected, found 'uint32'")]
    [InlineData("syntax = \"proto2\"; message A { required uint32 x = 1 [packed = true]; }", "line 1: field options are not read")]
    [InlineData("syntax = \"proto2\"; message A { required uint32 x = 1;", "unexpected end of the schema")]
    [InlineData("syntax = \"proto2\"; message A { option (pool) = true; }", "A: option (pool) is not read")]
    [InlineData("syntax = \"proto2\"; message A { option (pooled) = yes; }", "A: option (pooled) is true or false, not yes")]
    [InlineData("syntax = \"proto2\"; message A { option (pooled) = true; option (pooled) = true; }", "line 1: option (pooled) is set twice")]
    [InlineData("syntax = \"proto2\"; message A { option (pooled) = true; required int64 x = 1; }", "A.x: int64 fields of a pooled message are not carried by the field accessors")]
    [InlineData("syntax = \"proto2\"; message A { option (pooled) = true; required B b = 1; } message B { optional B next = 1; }", "A: messages without a pool nest in a loop (B > B)")]
    [InlineData("syntax = \"proto2\"; message P { option (pooled) = true; } message A { option (pooled) = true; required P x = 1; required uint32 SpareX = 2; }", "A.x: the name SpareX is taken by its kept nested message")]
    public void SchemasItCannotGenerateFailWithTheReason(string schema, string error)
    {
        var result = ProtoGenerator.Generate(schema);
        Assert.Contains(error, result.Errors);
        // One error suppresses the whole output, so a bad schema cannot leave a partly regenerated
        // set of files.
        Assert.Empty(result.Files);
    }

    /// <summary>
    /// A tag is the field number times 8 plus the wire type: 300 * 8 + 0 = 2400. Its low seven
    /// bits, 0x60, with the continuation bit give 0xE0, and 2400 &gt;&gt; 7 = 18 gives 0x12. The
    /// packed form has wire type 2, hence 2402.
    /// </summary>
    [Fact]
    public void KeywordsAreEscapedAndTagsPastOneByteAreWrittenWhole()
    {
        var result = ProtoGenerator.Generate("syntax = \"proto2\"; message A { required float params = 3; repeated uint32 far = 300; }");
        Assert.Empty(result.Errors);
        var codec = result.Files["LuaMessageCodec.gen.cs"];
        Assert.Contains("public float @params { get; set; }", result.Files["LuaMessage.gen.cs"], StringComparison.Ordinal);
        // Field 300, varint: tag 2400 is two bytes; its packed form (2402) is read as well.
        Assert.Contains("output.WriteRawTag(0xE0, 0x12);", codec, StringComparison.Ordinal);
        // The expected fragments contain bare \n and exact indentation, so a change in the
        // generator's layout fails here as well.
        Assert.Contains("case 2400:\n                {\n                    m.far.Add(input.ReadUInt32());", codec, StringComparison.Ordinal);
        Assert.Contains("case 2402:\n                {\n                    ProtoCodec.ReadPacked(ref input, m.far, farPacked);", codec, StringComparison.Ordinal);
    }
}
