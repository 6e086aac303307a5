using System.Net.NetworkInformation;

namespace Torvane.Engine.Platform;

/// <summary>What the operating system says about the network.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public interface INetworkReachability
{
    NetworkReachability Reachability { get; }
}

/// <summary>
/// Reachability from the operating system: a network interface that is up (loopback and tunnels aside) counts as the
/// local network. <see cref="ForceOffline"/> is the developer's switch to try the offline paths.
/// </summary>
public sealed class DesktopReachability : INetworkReachability
{
    public bool ForceOffline;

    public NetworkReachability Reachability
    {
        get
        {
            if (ForceOffline) return NetworkReachability.NotReachable;
            bool up;
            try { up = NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { up = false; }
            return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }
}

/// <summary>How a probe request ended: with a response below 400, with one of 400 or above, or with none.</summary>
public enum ProbeOutcome { Success, ProtocolError, ConnectionError }

/// <summary>The probe's completion result and status code (0 when no response came).</summary>
public readonly record struct ProbeResult(ProbeOutcome Outcome, int StatusCode, string Error = "");

/// <summary>The connectivity probe: one GET request whose only interest is how it completed.</summary>
public interface IConnectivityProbe
{
    Task<ProbeResult> GetAsync(string url, TimeSpan timeout, CancellationToken cancel);
}

/// <summary>
/// The probe over HTTP: one shared client, redirects not followed (a 302 is seen as a 302 and no portal page is
/// fetched), the headers only (the body is never read), the time-out per request.
/// </summary>
public sealed class HttpConnectivityProbe : IConnectivityProbe, IDisposable
{
    private readonly HttpClient _client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public async Task<ProbeResult> GetAsync(string url, TimeSpan timeout, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new ProbeResult(ProbeOutcome.ConnectionError, 0, "not an http or https address");
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            return new ProbeResult(code >= 400 ? ProbeOutcome.ProtocolError : ProbeOutcome.Success, code);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new ProbeResult(ProbeOutcome.ConnectionError, 0, "Request timeout");
        }
        catch (HttpRequestException ex)
        {
            return new ProbeResult(ProbeOutcome.ConnectionError, 0, ex.Message);
        }
    }

    public void Dispose() => _client.Dispose();
}
