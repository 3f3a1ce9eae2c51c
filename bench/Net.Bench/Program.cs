using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Client.Net;
using Client.Net.Protocol;
using Google.Protobuf;
using Bench;
using KeraLua;

// Decode of movement messages against Google.Protobuf's own decode of the same payloads (into a reused message, and
// parsed anew), in alternating rounds after
// a warm-up past the optimising compiler; the decoder's wake-up after an idle spell; the whole socket-to-Lua path.
namespace NetBench;

public static class Program
{
    private const int Count = 200_000;

    public static int Main(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 15;
        using var host = new Engine.EngineHost();
        _ = ProtoBufSerializer.Instance();
        var payloads = MakePayloads(1024);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "movement message: {0} bytes; {1} rounds of {2:N0} messages each",
            payloads[0].Length, rounds, Count / 4));

        uint sink = 0;
        // What the client does per received movement message in steady state: pooled decode, read, give back.
        double Codec() => BenchRounds.NsPerCall(Count / 4, i =>
        {
            var p = payloads[i & 1023];
            var m = ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(p, 0, p.Length);
            sink += m.SyncPostion!.ProxyID;
            ProtoFactory.Recycle(m);
        });
        // The same bytes parsed by Google.Protobuf's generated code, its fastest entry (a span, no stream).
        double Parse() => BenchRounds.NsPerCall(Count / 4, i => sink += Baseline.SC_MOVE_SYNC.Parser.ParseFrom(payloads[i & 1023].AsSpan()).SyncPostion.ProxyID);
        // And through its byte-array entry (a coded input stream per message).
        double ParseArray() => BenchRounds.NsPerCall(Count / 4, i => sink += Baseline.SC_MOVE_SYNC.Parser.ParseFrom(payloads[i & 1023]).SyncPostion.ProxyID);
        // Its zero-allocation form, the same work as the pooled decode: one message (and its nested position)
        // reused, every field read into it again.
        var reused = new Baseline.SC_MOVE_SYNC();
        double Merge() => BenchRounds.NsPerCall(Count / 4, i =>
        {
            reused.MergeFrom(payloads[i & 1023].AsSpan());
            sink += reused.SyncPostion.ProxyID;
        });

        // The two halves apart, as the client runs them on two threads: the decoder takes from the pool and fills,
        // the main thread gives back after dispatch. Batches as large as a pool keeps (a larger batch would time
        // the making of new messages), each half timed on its own.
        var batch = new SC_MOVE_SYNC[ProtoPoolBase<SC_MOVE_SYNC>.POOL_SIZE_LIMIT];
        double giveBackNs = 0;
        double DecodeOnly()
        {
            long decode = 0, giveBack = 0;
            for (int round = 0; round < Count / 4 / batch.Length; round++)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < batch.Length; i++)
                {
                    var p = payloads[(round * batch.Length + i) & 1023];
                    batch[i] = ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(p, 0, p.Length);
                }
                long t1 = Stopwatch.GetTimestamp();
                for (int i = 0; i < batch.Length; i++)
                {
                    sink += batch[i].SyncPostion!.ProxyID;
                    ProtoFactory.Recycle(batch[i]);
                }
                decode += t1 - t0;
                giveBack += Stopwatch.GetTimestamp() - t1;
            }
            int n = Count / 4 / batch.Length * batch.Length;
            giveBackNs = giveBack * 1e9 / Stopwatch.Frequency / n;
            return decode * 1e9 / Stopwatch.Frequency / n;
        }
        double MergeBatch() => BenchRounds.NsPerCall(Count / 4 / batch.Length * batch.Length, i =>
        {
            reused.MergeFrom(payloads[i & 1023].AsSpan());
            sink += reused.SyncPostion.ProxyID;
        });

        BenchRounds.WarmUp(2000, () => Codec(), () => Merge(), () => DecodeOnly(), () => Parse(), () => ParseArray());
        BenchRounds.Compare(rounds, Codec, Merge).Print("decode + give back vs Google.Protobuf MergeFrom(span) into a reused message", "ns/msg");
        var giveBacks = new List<double>();
        BenchRounds.Compare(rounds, () => { double d = DecodeOnly(); giveBacks.Add(giveBackNs); return d; }, MergeBatch)
            .Print("decode alone (decoder thread) vs MergeFrom(span) into a reused message", "ns/msg");
        Console.WriteLine("give back alone (main thread, after dispatch): " + Spread.Of(giveBacks).Format("0.00") + " ns/msg");
        BenchRounds.Compare(rounds, Codec, Parse).Print("decode + give back vs Google.Protobuf ParseFrom(span)", "ns/msg");
        BenchRounds.Compare(rounds, Codec, ParseArray).Print("decode + give back vs Google.Protobuf ParseFrom(byte[])", "ns/msg");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "bytes allocated per message: codec {0:F1}, in batches {1:F1}, MergeFrom(reused) {2:F1}, ParseFrom(span) {3:F1}",
            BytesPer(() => Codec()), BytesPer(() => DecodeOnly()), BytesPer(() => Merge()), BytesPer(() => Parse())));

        var wake = DecoderWakeUp(payloads);
        Console.WriteLine("decoder wake-up after 5 ms idle (queued to decoded), us: " + wake.Format("0.0"));

        var (socketRate, _) = SocketToLua(payloads, Count, Count, "socket -> decoder -> Lua, one burst");
        NetworkManager.Instance!.MainConnection = null;
        var (pacedRate, socketBytes) = SocketToLua(payloads, Count / 4, 32, "same, paced in chunks of 32");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "socket-to-Lua: {0:N0} msg/s in one burst, {1:N0} msg/s paced; {2:F1} bytes per message (whole process, paced) (sink {3})",
            socketRate, pacedRate, socketBytes, sink % 10));
        return 0;
    }

    private static double BytesPer(Action round)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        round();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(Count / 4);
    }

    // Time from handing a payload to the decoder after an idle spell until it is decoded.
    private static Spread DecoderWakeUp(byte[][] payloads)
    {
        var decoder = ProtoBufThread.Instance();
        var queue = new System.Collections.Concurrent.ConcurrentQueue<(int, byte[])>();
        var samples = new List<double>();
        for (int i = 0; i < 300; i++)
        {
            Thread.Sleep(5);
            queue.Enqueue((5, payloads[i & 1023].ToArray()));
            long start = Stopwatch.GetTimestamp();
            decoder.UnDeserializeMessage(queue);
            while (decoder.DecodedCount == 0) Thread.SpinWait(10);
            if (i >= 20) samples.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            decoder.ProcessReceiveMessage();
        }
        return Spread.Of(samples);
    }

    private static byte[][] MakePayloads(int n)
    {
        var r = new Random(3);
        var list = new byte[n][];
        for (int i = 0; i < n; i++)
        {
            var m = new SC_MOVE_SYNC
            {
                SyncPostion = new Position
                {
                    ProxyID = (uint)(1000 + i), DestX = (float)r.NextDouble() * 100, DestY = 1, DestZ = (float)r.NextDouble() * 100,
                    Orientation = (float)r.NextDouble() * 360, Speed = 350,
                },
                servertime = 1_766_000_000_000UL + (ulong)(i % 100),
                SceneID = 1,
            };
            list[i] = ProtoBufSerializer.SerializeToBytes(m);
        }
        return list;
    }

    // The whole path: a server writes pre-built frames, the socket client cuts them, the decoder thread decodes,
    // the main-thread pump dispatches to a real Lua function.
    private static (double Rate, double BytesPerMessage) SocketToLua(byte[][] payloads, int count, int Chunk, string label)
    {
        using var lua = new Lua();
        lua.DoString("n = 0 MessageAOIManager = { EntityMove = function(scene, id, x, y, z, speed, rot, delay) n = n + 1 end }");
        var callOuts = new LuaCallOuts(lua);
        MessageHandler.CallOuts = callOuts;

        var stream = new MemoryStream();
        for (int i = 0; i < count; i++)
        {
            var p = payloads[i % payloads.Length];
            var f = new byte[16 + p.Length];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(f, 12 + p.Length);
            f[4] = 1;
            f[10] = 5;
            p.CopyTo(f, 16);
            stream.Write(f);
        }
        var wire = stream.ToArray();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var go = new ManualResetEventSlim();
        // Steady traffic, not one burst: the next chunk goes out once the scripts have seen the previous one.
        using var chunkDone = new SemaphoreSlim(0);
        int frameBytes = wire.Length / count;
        var server = new Thread(() =>
        {
            using var c = listener.AcceptTcpClient();
            go.Wait();
            for (int sent = 0; sent < count; sent += Chunk)
            {
                int n = Math.Min(Chunk, count - sent);
                c.GetStream().Write(wire, sent * frameBytes, n * frameBytes);
                chunkDone.Wait();
            }
            Thread.Sleep(Timeout.Infinite);
        }) { IsBackground = true };
        server.Start();

        var connection = NetworkManager.Instance!.CreateConnection();
        connection.Connect("127.0.0.1", port, 5, null, null, null, null, null, null);
        connection.Update();
        HeartBeat.StopHeartBeat();
        // Warm the pools and the decoder before measuring.
        for (int i = 0; i < 300; i++) connection.OnMessageReceive(5, payloads[i % payloads.Length].ToArray());
        while (callOuts.Count < 300) connection.Update();
        callOuts.Count = 0;
        GC.Collect();
        long before = GC.GetTotalAllocatedBytes(true);
        var sw = Stopwatch.StartNew();
        go.Set();
        int nextChunk = Chunk;
        while (callOuts.Count < count)
        {
            connection.Update();
            if (callOuts.Count >= nextChunk)
            {
                nextChunk += Chunk;
                chunkDone.Release();
            }
        }
        sw.Stop();
        double bytes = (GC.GetTotalAllocatedBytes(true) - before) / (double)count;
        double rate = count / sw.Elapsed.TotalSeconds;
        lua.GetGlobal("n");
        long inLua = lua.ToInteger(-1);
        lua.Pop(1);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-40} {1,12:N0} msg/s {2,8:F1} B/msg (Lua saw {3})",
            label, rate, bytes, inLua));
        connection.Close();
        listener.Stop();
        return (rate, bytes);
    }
}
