/*
 * Drives the generated service clients by reflection, so a call added to a service is tested
 * without a new test. The theory runs once per service name: it finds the overloads of each call,
 * sends the callback form and then the blocking form, and compares both replies with the canned
 * table. The fact checks that the table and the list of stateful calls together cover the whole
 * set of calls.
 */
using System.Reflection;
using Client.Backend;
using Servers.Backend;

namespace Backend.Tests;

// Every call of every generated client, end to end over HTTP against the local backend: form 2 and form 5 with
// every field at its default. A call the backend keeps no state for answers its canned data, which must come
// back through the client's reader and writer unchanged.
public class AllCallsTests
{
    /// <summary>
    /// Calls listed here are checked only for transport and decoding failures. A name must be
    /// either here or in the canned table, or the second test fails.
    /// </summary>
    private static readonly HashSet<string> _stateful =
    [
        "CometService.GetEndpoint", "SnowflakeService.GetUUID", "NSAuthService.VerifyToken",
        "KVStoreService.SetValue", "KVStoreService.GetValue", "KVStoreService.GetKeys", "KVStoreService.DelValue",
        .. FacadeCalls.Names,
    ];

    /// <summary>
    /// The reply type is known only at run time, so the callback is made by closing this generic
    /// method over it; replies of different types then share one list.
    /// </summary>
    private static Action<Response<T>> Sink<T>(List<IJsonWritable> got) where T : class, IJsonRecord<T> => r => got.Add(r);

    private static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    public static TheoryData<string> Services => [.. BackendTables.ServiceNames];

    [Theory]
    [MemberData(nameof(Services))]
    public async Task EveryCallAnswersThroughBothPaths(string serviceName)
    {
        await using var loop = await Loop.StartAsync();
        var service = BackendTables.CreateService(serviceName, loop.Invoker)!;
        var methods = service.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
        // Overloads share a name, so Distinct leaves one entry per call once the five characters
        // of "Async" are cut off.
        var calls = methods.Where(m => m.Name.EndsWith("Async", StringComparison.Ordinal)).Select(m => m.Name[..^5]).Distinct().ToList();
        Assert.Equal(Tools.BackendGen.Checks.Services[serviceName].Calls, calls.Count);
        foreach (var rpc in calls)
        {
            var call = serviceName + "." + rpc;
            // Form 2: no identity parameters, the fields, then the callback.
            var form2 = methods.Single(m => m.Name == rpc + "Async" && m.GetParameters().All(p => p.Name is not ("appid_" or "parameters")));
            var form5 = methods.Single(m => m.Name == rpc && m.GetParameters().All(p => p.Name != "appid_"));
            var replyType = form5.ReturnType.GetGenericArguments()[0];
            var got = new List<IJsonWritable>();
            var sink = typeof(AllCallsTests).GetMethod(nameof(Sink), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(replyType).Invoke(null, [got]);
            var args = form2.GetParameters().Select(p => p.Name == "cb" ? sink : Default(p.ParameterType)).ToArray();
            form2.Invoke(service, args);
            // The callback form needs the loop pumped before its reply shows; the blocking form is
            // called after that, so got holds exactly two replies when they are checked.
            loop.PumpUntil(() => got.Count == 1);
            got.Add((IJsonWritable)form5.Invoke(service, form5.GetParameters().Select(p => Default(p.ParameterType)).ToArray())!);
            foreach (var reply in got)
            {
                var code = (int)reply.GetType().GetProperty("Code")!.GetValue(reply)!;
                var error = (string?)reply.GetType().GetProperty("Error")!.GetValue(reply);
                var data = (IJsonWritable?)reply.GetType().GetProperty("RawData")!.GetValue(reply);
                if (_stateful.Contains(call))
                {
                    // A refusal of the state is fine here; a transport or decoding failure is not.
                    Assert.True(code is not (404 or 500 or 504), call + ": " + code + " " + error);
                    continue;
                }
                Assert.True(code == 0, call + ": " + code + " " + error);
                Assert.Equal(CannedReplies.Table[call], JsonRules.ToJson(data!, JsonForm.Compact));
            }
        }
        // Two requests per call also shows that nothing was sent twice.
        Assert.Equal(2 * calls.Count, loop.Server.Requests.Count);
    }

    [Fact]
    public void TheCannedTableHoldsEveryCallWithoutState()
    {
        // No request is sent here: the services are created only so that their types can be read.
        var all = BackendTables.ServiceNames.SelectMany(s => BackendTables.CreateService(s, new DefaultHttpServiceInvoker())!.GetType()
            .GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.Name.EndsWith("Async", StringComparison.Ordinal)).Select(m => s + "." + m.Name[..^5])).ToHashSet();
        Assert.Equal(240, all.Count);
        Assert.Equal(all.Except(_stateful).Order(StringComparer.Ordinal), CannedReplies.Table.Keys.Order(StringComparer.Ordinal));
    }
}
