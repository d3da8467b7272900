using System.Threading;
using Engine;

namespace Device;

/// <summary>
/// Keeps a run's web requests off the network unless the channel profile names a server: a request
/// to any other address fails at once as a connection failure, without a name lookup, so the same
/// run gives the same log on any machine. A folder of offline answers may stand in for the network:
/// a GET of "https://host/a/b.json" is answered with the file "host/a/b.json" below it, when it exists.
/// </summary>
public sealed class OfflineWebHandler : DelegatingHandler, ILocalWebAnswers
{
    readonly Uri? _server;
    readonly string? _fixtures;

    readonly Action? _serverNotes;

    /// <param name="serverNotes">For a server on this machine that answers at once: each request to it is
    /// waited for as it is sent and its answer handed over in the next frame like the handler's own; this
    /// then tells what the server noted while answering.</param>
    public OfflineWebHandler(string? server, string? fixturesDir = null, Action? serverNotes = null) : base(new SocketsHttpHandler())
    {
        _serverNotes = serverNotes;
        if (!string.IsNullOrWhiteSpace(fixturesDir) && Directory.Exists(fixturesDir)) _fixtures = Path.GetFullPath(fixturesDir);
        if (string.IsNullOrWhiteSpace(server)) return;
        if (WebRequest.checkUrl(server, out var uri) == null) _server = uri;
        else Log.Warning($"[Device] webServer \"{Log.escaped(server)}\" is not an http or https address; web requests stay offline");
    }

    /// <summary>The server requests may reach, null when none.</summary>
    public Uri? server => _server;

    public bool allows(Uri? address) =>
        _server != null && address != null &&
        string.Equals(address.Scheme, _server.Scheme, StringComparison.OrdinalIgnoreCase) &&
        string.Equals(address.Host, _server.Host, StringComparison.OrdinalIgnoreCase) &&
        address.Port == _server.Port;

    /// <summary>Everything but the named server is answered here: from a fixture file or with a refusal.</summary>
    public bool answersLocally(Uri address) => !allows(address) || _serverNotes != null;

    public void sent(Uri address, Task answer)
    {
        if (_serverNotes == null || !allows(address)) return;
        try { answer.Wait(); } catch (AggregateException) { /* the engine reads the failure at hand-over */ }
        _serverNotes();
    }

    /// <summary>The folder of offline answers, null when none.</summary>
    public string? fixtures => _fixtures;

    /// <summary>The offline answer file of a GET address, or null; an address never reaches outside the folder.</summary>
    public string? fixtureFile(Uri? address)
    {
        if (_fixtures == null || address == null || !address.IsAbsoluteUri) return null;
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps) return null;
        var relative = Uri.UnescapeDataString(address.AbsolutePath).TrimStart('/');
        if (relative.Length == 0 || relative.Contains("..", StringComparison.Ordinal) || relative.Contains('\\')) return null;
        var full = Path.GetFullPath(Path.Combine(_fixtures, address.Host.ToLowerInvariant(), relative));
        if (!full.StartsWith(_fixtures + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (allows(request.RequestUri)) return base.SendAsync(request, cancellationToken);
        if (request.Method == HttpMethod.Get && fixtureFile(request.RequestUri) is { } file)
        {
            Log.Debug("[Device] offline answer " + Log.escaped(request.RequestUri?.ToString()) + " from " + Log.escaped(file));
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK)
            {
                RequestMessage = request,
                Content = new ByteArrayContent(File.ReadAllBytes(file)),
            });
        }
        return Task.FromException<HttpResponseMessage>(new HttpRequestException(
            "offline run, the channel profile names no server for " + (request.RequestUri?.GetLeftPart(UriPartial.Authority) ?? "?")));
    }

    /// <summary>Puts the engine's web requests under the profile's rule.</summary>
    public static OfflineWebHandler install(ChannelProfile profile, string? fixturesDir = null, Action? serverNotes = null)
    {
        var h = new OfflineWebHandler(profile.webServer, fixturesDir, serverNotes);
        WebRequest.useHandler(h);
        if (h.fixtures != null) Log.Info("[Device] offline web answers from " + h.fixtures);
        Log.Info(h.server == null
            ? "[Device] web requests stay offline (the channel profile names no server)"
            : "[Device] web requests may reach " + h.server.GetLeftPart(UriPartial.Authority) + " only");
        return h;
    }
}
