using System.Text.Json;

namespace Servers.Backend.State;

// The demo world's characters as other users: one of them answers a message sent in a chat it is in, and a
// message asking for a red packet gets one, with a share already taken by the asker.
public sealed partial class BackendState
{
    /// <summary>Name of the raw push event that tells a user about a red packet.</summary>
    public const string RedPacketEvent = "system_red_packet";

    public const int DemoPacketAmount = 100, DemoPacketNum = 5, DemoPacketShare = 20;

    internal static bool IsDemoCharacter(string? userid) => userid != null && userid.StartsWith("npc-", StringComparison.Ordinal);

    private static bool AsksForRedPacket(string? text) =>
        text != null && (text.Contains("red packet", StringComparison.OrdinalIgnoreCase) || text.Contains("红包", StringComparison.Ordinal));

    /// <summary>
    /// What a demo character answers to a message a user sent (the arguments of that "SendChat"): the pushes to
    /// deliver, none when no character is in the chat or demo data is off.
    /// </summary>
    internal List<Push> DemoAnswer(Args sent)
    {
        var pushes = new List<Push>();
        if (!DemoData || IsDemoCharacter(sent.User)) return pushes;
        lock (_gate)
        {
            if (!_apps.TryGetValue(sent.App, out var app) || !app.Chats.TryGetValue(sent.Long("sid"), out var chat)) return pushes;
            string? npc = null;
            foreach (var id in chat.Members.Keys)
            {
                if (IsDemoCharacter(id)) { npc = id; break; }
            }
            if (npc == null || !chat.Members.ContainsKey(sent.User)) return pushes;
            var asker = User(app, sent.User);
            var speaker = User(app, npc);
            var now = Now;
            string answer;
            if (AsksForRedPacket(sent.Str("text")))
            {
                var rid = app.NextRid++;
                var related = ClubOf(app, asker.Id) is { } club ? "club:" + club.Id : "chat:" + chat.Sid;
                var packet = new PacketData(rid)
                {
                    Sender = npc, Time = now, Exp = now + 86400000, Amount = DemoPacketAmount, Num = DemoPacketNum,
                    RemainAmount = DemoPacketAmount - DemoPacketShare, RemainNum = DemoPacketNum - 1, Type = 1, Related = related,
                };
                packet.Records.Add((asker.Id, now, DemoPacketShare, false));
                app.Packets[rid] = packet;
                pushes.Add(new Push(app.Id, asker.Id, RedPacketEvent, JsonOut.Of(o => o.Long("rid", rid).Str("sender", npc).Str("senderName", speaker.Name)
                    .Str("related", related).Num("amount", DemoPacketShare).Str("receiver", asker.Id))));
                answer = "Here is a red packet for you, " + asker.Name + "!";
            }
            else
            {
                answer = "Good to hear from you, " + asker.Name + ". You said: " + sent.Str("text");
            }
            using var doc = JsonDocument.Parse(JsonOut.Of(o => o.Str("appid", app.Id).Str("userid", npc).Long("sid", chat.Sid).Str("text", answer)));
            SendChat(new Ctx(this, app, new Args(doc.RootElement.Clone()), pushes));
            HandOver(pushes);
        }
        return pushes;
    }
}
