using System.Threading;
using Engine;

namespace Device;

/// <summary>
/// Keeps a run's web requests off the network unless the channel profile names a server: a request
/// to any other address fails at once as a connection failure, without a name lookup, so the same
/// run gives the same log on any machine.
/// </summary>
public sealed class OfflineWebHandler : DelegatingHandler
{
    readonly Uri? _server;

    public OfflineWebHandler(string? server) : base(new SocketsHttpHandler())
    {
        if (string.IsNullOrWhiteSpace(server)) return;
        if (WebRequest.checkUrl(server, out var uri) == null) _server = uri;
        else Log.Warning($"[Device] webServer \"{server}\" is not an http or https address; web requests stay offline");
    }

    /// <summary>The server requests may reach, null when none.</summary>
    public Uri? server => _server;

    public bool allows(Uri? address) =>
        _server != null && address != null &&
        string.Equals(address.Scheme, _server.Scheme, StringComparison.OrdinalIgnoreCase) &&
        string.Equals(address.Host, _server.Host, StringComparison.OrdinalIgnoreCase) &&
        address.Port == _server.Port;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (allows(request.RequestUri)) return base.SendAsync(request, cancellationToken);
        return Task.FromException<HttpResponseMessage>(new HttpRequestException(
            "offline run, the channel profile names no server for " + (request.RequestUri?.GetLeftPart(UriPartial.Authority) ?? "?")));
    }

    /// <summary>Puts the engine's web requests under the profile's rule.</summary>
    public static OfflineWebHandler install(ChannelProfile profile)
    {
        var h = new OfflineWebHandler(profile.webServer);
        WebRequest.useHandler(h);
        Log.Info(h.server == null
            ? "[Device] web requests stay offline (the channel profile names no server)"
            : "[Device] web requests may reach " + h.server.GetLeftPart(UriPartial.Authority) + " only");
        return h;
    }
}
