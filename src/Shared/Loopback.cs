using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace AvatarStage.Serving;

/// <summary>
/// A Kestrel server on 127.0.0.1 with no logging, the way every server of the repository starts (the host bridge, the
/// lesson server, the console host's folder server, the tests' and benchmarks' servers): build, map the routes,
/// start, then read the address. Linked into each project that serves HTTP.
/// </summary>
internal static class Loopback
{
    /// <summary>An app that listens on 127.0.0.1 once started, on <paramref name="port"/> (0: an ephemeral one).</summary>
    public static WebApplication Build(int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        return builder.Build();
    }

    /// <summary>"http://127.0.0.1:PORT" of a started app, without a trailing slash.</summary>
    public static string BaseUrl(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
}
