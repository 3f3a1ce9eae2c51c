/*
 * Answers profile lookups and writes a stored user as JSON in a long and a short form, which the
 * club and chat writers embed in their own records.
 */
namespace Servers.Backend.State;

// User profiles: the attribute call and the two profile shapes other records carry.
public sealed partial class BackendState
{
    private static Reply GetAttrib(Ctx c)
    {
        var found = new List<UserData>();
        foreach (var id in c.A.Strs("users") ?? [])
        {
            // A lookup creates no profile: null and unknown ids are skipped, so the list can be
            // shorter than the request.
            if (id != null && c.App.Users.TryGetValue(id, out var u)) found.Add(u);
        }
        return Reply.Ok(JsonOut.Of(o => o.Each("attribList", found, (w, u) => WriteAttrib(w, c, u))));
    }

    internal static void WriteAttrib(JsonOut o, Ctx c, UserData u) => o
        .Str("uid", u.Id).Long("create_time", u.CreateTime).Str("name", u.Name).Str("head", u.Head).Num("level", u.Level)
        .Str("zone", u.Zone).Str("server", u.Server).Null("channel").Null("subChannel").Str("os", u.Os)
        .Bool("online", c.Online(u.Id)).Map("ext", u.Ext);

    // The chatting service's short profile.
    internal static void WriteSimpleAttrib(JsonOut o, Ctx c, UserData u) => o
        .Str("uid", u.Id).Str("name", u.Name).Str("head", u.Head).Num("level", u.Level).Bool("online", c.Online(u.Id)).Map("ext", u.Ext);

    /// <summary>
    /// Writes an explicit null under the key when the id is null or has no profile.
    /// </summary>
    internal void WriteAttribOf(JsonOut o, Ctx c, string key, string? userid)
    {
        if (userid == null || !c.App.Users.TryGetValue(userid, out var u)) o.Null(key);
        else o.One(key, u, (w, x) => WriteAttrib(w, c, x));
    }
}
