/*
 * Tests the generator that turns the text schema into C# client code, both on the schema kept in
 * the repository and on small schemas written inline. The repository tests compare the generated
 * files with those on disk, pin the totals in the report, and show that losing one field is
 * noticed. The inline tests feed one mistake at a time and look for its message in the result's
 * Errors. Generate takes the schema as text and returns errors, report and files in memory, so no
 * test here writes to disk.
 */
using Tools.BackendGen;

namespace Backend.Tests;

public class GeneratorTests
{
    /// <summary>
    /// Searched again on each access, starting from the directory of the test binaries. A null
    /// result is turned into an exception that says what is missing, before any path is built from
    /// it.
    /// </summary>
    private static string Root => BackendGenerator.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository root not found");

    [Fact]
    public void CheckedInCodeMatchesTheSchema()
    {
        var result = BackendGenerator.Generate(File.ReadAllText(Path.Combine(Root, BackendGenerator.SchemaRelativePath)));
        Assert.Empty(result.Errors);
        var outDir = Path.Combine(Root, BackendGenerator.OutputRelativePath);
        // Directory.GetFiles promises no order, so the names are sorted ordinally; the keys of
        // result.Files are not sorted here and must already come in that order. Comparing whole
        // lists also catches a leftover file that the schema no longer produces.
        var onDisk = Directory.GetFiles(outDir, "*.gen.cs").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(result.Files.Keys.ToArray(), onDisk);
        // The comparison is exact, line endings included. Assert.True is used with a message so
        // that a failure names the file and the command to run.
        foreach (var (name, content) in result.Files)
            Assert.True(File.ReadAllText(Path.Combine(outDir, name)) == content, name + " differs from the schema: run gen-backend");
    }

    [Fact]
    public void WholeSetIsTranscribedAndChecked()
    {
        var result = BackendGenerator.Generate(File.ReadAllText(Path.Combine(Root, BackendGenerator.SchemaRelativePath)));
        Assert.Empty(result.Errors);
        Assert.Contains(result.Report, l => l.StartsWith("transcribed: 21 of 21 services", StringComparison.Ordinal) && l.EndsWith("; 240 of 240 calls", StringComparison.Ordinal));
        // The figures depend on each other: 167 + 68 + 5 gives the 240 calls, and 5 * (167 + 68) +
        // 3 * 5 gives the 1190 methods. A new call in the schema therefore changes several of
        // these lines at once.
        Assert.Contains(result.Report, l => l == "identities app+user/app/none: 167/68/5; methods: 1190");
        Assert.Contains(result.Report, l => l.StartsWith("records: 590, enums: 41; 64-bit fields as strings/numbers: 163/22; key exceptions: 65", StringComparison.Ordinal));
        Assert.Contains(result.Report, l => l.StartsWith("whole set checked", StringComparison.Ordinal));
        Assert.DoesNotContain(result.Report, l => l.StartsWith("pending", StringComparison.Ordinal));
    }

    [Fact]
    public void WholeSetChecksCatchADroppedField()
    {
        // One converter field less in an otherwise complete schema fails the totals.
        var text = File.ReadAllText(Path.Combine(Root, BackendGenerator.SchemaRelativePath));
        var dropped = text.Replace("record GetUUIDReply\n    Id long\n", "record GetUUIDReply\n", StringComparison.Ordinal);
        // Replace returns the text unchanged when the record is not found in exactly this form, so
        // this guards against a test that removes nothing.
        Assert.NotEqual(text, dropped);
        var result = BackendGenerator.Generate(dropped);
        // Id is a long, which travels as a string, so dropping it takes that total from 163 to
        // 162. Contains leaves room for further errors caused by the same loss.
        Assert.Contains("whole set: 64-bit fields as strings is 162, expected 163", result.Errors);
    }

    [Fact]
    public void StatedTablesHoldTheirTotals()
    {
        Assert.Equal(21, Checks.Services.Count);
        Assert.Equal(Checks.TotalCalls, Checks.Services.Values.Sum(s => s.Calls));
        Assert.Equal(Checks.TotalAppUser, Checks.Services.Values.Sum(s => s.AppUser));
        Assert.Equal(Checks.TotalApp, Checks.Services.Values.Sum(s => s.App));
        Assert.Equal(Checks.TotalNone, Checks.Services.Values.Sum(s => s.None));
        // Checked per service as well as in total, because two wrong rows could cancel each other
        // out in the sums above.
        Assert.All(Checks.Services, s => Assert.Equal(s.Value.Calls, s.Value.AppUser + s.Value.App + s.Value.None));
        Assert.Equal(Checks.TotalMethods, Checks.Services.Values.Sum(s => 5 * (s.AppUser + s.App) + 3 * s.None));
        Assert.Equal(Checks.TotalKeyExceptions, Checks.KeyExceptions.Count);
        Assert.Equal(Checks.TotalPlainLongs, Checks.PlainLongs.Count);
    }

    /// <summary>
    /// A small schema that passes without errors, although it holds one service of 21: the
    /// whole-set totals are not demanded of a partial schema. A call line with only a name implies
    /// the records GetUUIDArgs and GetUUIDReply.
    /// </summary>
    private const string Snowflake = "group G\nservice SnowflakeService\n    GetUUID\nrecord GetUUIDArgs\nrecord GetUUIDReply\n    Id long\n";

    /// <summary>
    /// Each row breaks one rule, and a null error means the schema must pass. In the counts, a
    /// request record without identity fields makes a call "none": the second row adds such a call
    /// and gets 2/0/0/2, while the third puts Appid into the request and gets 1/0/1/0.
    /// </summary>
    [Theory]
    [InlineData(Snowflake, null)]
    [InlineData("group G\nservice SnowflakeService\n    GetUUID\n    Other GetUUIDArgs GetUUIDReply\nrecord GetUUIDArgs\nrecord GetUUIDReply\n", "SnowflakeService: calls/app+user/app/none are 2/0/0/2, expected 1/0/0/1")]
    [InlineData("group G\nservice SnowflakeService\n    GetUUID\nrecord GetUUIDArgs\n    Appid string\nrecord GetUUIDReply\n", "SnowflakeService: calls/app+user/app/none are 1/0/1/0, expected 1/0/0/1")]
    [InlineData("group G\nservice NoSuchService\n    A\nrecord AArgs\nrecord AReply\n", "NoSuchService is not one of the 21 services")]
    [InlineData("group G\nrecord BaseAttrib\n    CreateTime long\n", "BaseAttrib.CreateTime must travel under the key \"create_time\"")]
    [InlineData("group G\nrecord X\n    Id long key=the_id\n", "X.Id key \"the_id\" is not a known key exception")]
    [InlineData("group G\nrecord X\n    Id long key=id\n", "X.Id names the key the rule gives anyway")]
    [InlineData("group G\nrecord X\n    Id longnum\n", "X.Id is a plain-number 64-bit field but should carry the string form")]
    [InlineData("group G\nrecord ChatSession\n    Unread long\n", "ChatSession.Unread must be a plain-number 64-bit field (longnum)")]
    [InlineData("group G\nrecord ConditionRange\n    Min longnum\n", "ConditionRange.Max is missing from its record")]
    [InlineData("group G\nrecord X\n    A string\n    a string key=a\n", "key \"a\" twice in X")]
    public void ChecksFailOnWrongSchemas(string schema, string? error)
    {
        var result = BackendGenerator.Generate(schema);
        // Only the end of the message is matched, so whatever the generator puts in front of it
        // does not matter.
        if (error == null) Assert.Empty(result.Errors);
        else Assert.Contains(result.Errors, e => e.EndsWith(error, StringComparison.Ordinal));
    }

    /// <summary>
    /// These schemas fail on structure, and here the result must also hold no files. In the last
    /// row X is the request of call G and has Userid ahead of Appid, which is refused.
    /// </summary>
    [Theory]
    [InlineData("group G\nrecord X\n    A nosuchtype\n", "unknown type 'nosuchtype' in X")]
    [InlineData("group G\nservice SnowflakeService\n    GetUUID\n", "request record GetUUIDArgs not declared")]
    [InlineData("record X\n", "declaration before the first group")]
    [InlineData("group G\nrecord X\nrecord X\n", "record X declared twice")]
    [InlineData("group G\nrecord X\n    Userid string\n    Appid string\nservice SnowflakeService\n    G X X\n", "X has identity fields that do not lead the record")]
    public void UnreadableSchemasFail(string schema, string error)
    {
        var result = BackendGenerator.Generate(schema);
        Assert.Contains(result.Errors, e => e.EndsWith(error, StringComparison.Ordinal));
        Assert.Empty(result.Files);
    }

    [Fact]
    public void CallsWithoutIdentityHaveThreeFormsAndTheRestFive()
    {
        var code = BackendGenerator.Generate(File.ReadAllText(Path.Combine(Root, BackendGenerator.SchemaRelativePath))).Files["Comet.gen.cs"];
        // Splitting on a text that occurs n times gives n + 1 pieces, hence the minus one. The
        // searched texts end with an opening parenthesis so that longer method names are not
        // counted.
        int Count(string s) => code.Split(s).Length - 1;
        // GetEndpoint carries no identity, so two asynchronous forms and one blocking form make
        // its three. StatChannels has three asynchronous forms, one more.
        Assert.Equal(2, Count("public HttpRequest GetEndpointAsync("));
        Assert.Equal(1, Count("public Response<GetEndpointReply> GetEndpoint("));
        Assert.Equal(3, Count("public HttpRequest StatChannelsAsync("));
        // The identity parameters follow the request's fields: this call takes appid_ alone, while
        // JoinChannels below takes appid_ and then userid_.
        Assert.Contains("public HttpRequest StatChannelsAsync(string? appid_, string[]? channels_, global::System.Action<Response<StatChannelsReply>> cb)", code);
        Assert.Contains("public Response<JoinChannelsReply> JoinChannels(string? appid_, string? userid_, string[]? channels_, int perChannelNum_)", code);
    }
}
