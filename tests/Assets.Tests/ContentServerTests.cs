/*
 * Runs a content server over the built server folder and reads it through an HTTP client: the
 * signed catalogue, a missing bundle, a path that climbs out of the root, then one bundle under
 * injected faults. The requests share one server and their order matters, because an armed fault
 * is spent by the request that follows it.
 */
using System.Net;
using Client.Assets;
using Servers.Content;

namespace Assets.Tests;

public class ContentServerTests
{
    [Fact]
    public async Task Serves_the_built_tree_refuses_escaping_paths_and_injects_faults()
    {
        string serverDir = Path.Combine(TestEnv.BuiltDir, Tools.Content.ContentBuilder.ServerFolder);
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = serverDir });
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
        const string version = "/Dev/1.0.0.0.0/Android_Nq/1.0.0.0.1/";

        var catalogue = await http.GetByteArrayAsync(version + "BundlesResultData.json");
        var sig = await http.GetByteArrayAsync(version + "BundlesResultData.json" + CatalogueSignature.Suffix);
        string pub = File.ReadAllText(Path.Combine(TestEnv.PackageDir, "Assets", "Resources", "Conf", "CataloguePublicKey.pem"));
        // The signature covers the exact bytes, so the catalogue is fetched as a byte array and
        // never decoded to text.
        Assert.True(CatalogueSignature.Verify(catalogue, sig, pub));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/Dev/ServersConf.json")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(version + "Normals/none.bundle")).StatusCode);
        Assert.NotEqual(HttpStatusCode.OK, (await http.GetAsync("/Dev/%2E%2E/%2E%2E/%2E%2E/etc/passwd")).StatusCode);
        // A client may tidy dot segments before sending, so the mapping is also asked directly;
        // null means refused.
        Assert.Null(server.MapPath("/../x"));
        Assert.Null(server.MapPath("/a\\b"));

        string bundle = version + "Normals/assets_assetres_data_texts.bundle";
        var whole = await http.GetByteArrayAsync(bundle);
        server.FailNext(new ContentFault { PathContains = "Normals/", Truncate = true });
        // Integer division: a 101-byte bundle would arrive as 50 bytes.
        Assert.Equal(whole.Length / 2, (await http.GetByteArrayAsync(bundle)).Length);
        server.FailNext(new ContentFault { Status = 503 });
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(bundle)).StatusCode);
        // The full bundle comes back, which shows that both faults were used up.
        Assert.Equal(whole, await http.GetByteArrayAsync(bundle));
    }
}
