using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace AvatarStage.Testing;

/// <summary>
/// A Kestrel server on 127.0.0.1 with a port of its own and no logging, the way every test and benchmark server
/// starts: build, map the routes, start, then read the address. Linked into each project that serves HTTP.
/// </summary>
internal static class Loopback
{
    /// <summary>An app that listens on 127.0.0.1 on an ephemeral port once started.</summary>
    public static WebApplication Build()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        return builder.Build();
    }

    /// <summary>"http://127.0.0.1:PORT" of a started app, without a trailing slash.</summary>
    public static string BaseUrl(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
}
