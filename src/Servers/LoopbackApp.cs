using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Servers;

/// <summary>Starts and stops the loopback-only web apps the test servers listen with.</summary>
static class LoopbackApp
{
    /// <summary>Port 0 picks a free port; the bound one is returned with the app.</summary>
    public static async Task<(WebApplication App, int Port)> StartAsync(int port, long maxBodyBytes, RequestDelegate handler, bool webSockets = false)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.Limits.MaxRequestBodySize = maxBodyBytes;
        });
        var app = builder.Build();
        if (webSockets) app.UseWebSockets();
        app.Run(handler);
        await app.StartAsync().ConfigureAwait(false);
        return (app, new Uri(app.Urls.First()).Port);
    }

    public static async Task StopAsync(WebApplication? app)
    {
        if (app == null) return;
        using (var t = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await app.StopAsync(t.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
