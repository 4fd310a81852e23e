using System.Collections.Concurrent;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Quorindal.Engine.Web;

/// <summary>The short reason of a failed exchange, such as "certificate not trusted", "timed out" or "HTTP 404".</summary>
internal static class FailureReasons
{
    /// <summary>The last certificate verdict per host, so that a refused secure connection can tell why.</summary>
    private static readonly ConcurrentDictionary<string, SslPolicyErrors> Verdicts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The platform's standard certificate validation, whose verdict is kept for the host.</summary>
    public static bool ValidateCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        Verdicts[((SslStream)sender).TargetHostName] = errors;
        return errors == SslPolicyErrors.None;
    }

    /// <summary>An answer with an error status; a redirect from https to http is not followed, rightly, and says so.</summary>
    public static string OfStatus(HttpResponseMessage response)
    {
        var status = (int)response.StatusCode;
        var asked = response.RequestMessage?.RequestUri;
        if (status is >= 300 and < 400 && asked?.Scheme == Uri.UriSchemeHttps && response.Headers.Location is { } location
            && new Uri(asked, location).Scheme == Uri.UriSchemeHttp)
        {
            return "redirect to http refused";
        }
        return "HTTP " + status;
    }

    /// <summary>A connection or exchange that failed: its cause, looked for through the inner errors.</summary>
    public static string Of(Exception error, Uri uri)
    {
        for (var e = error; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case TimeoutException:
                    return "timed out";
                case AuthenticationException:
                    return OfHandshake(uri.Host);
                case SocketException socket when socket.SocketErrorCode == SocketError.ConnectionRefused:
                    return "connection refused";
                case SocketException socket when socket.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain:
                    return "host not found";
                case SocketException socket when socket.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted:
                    return "connection reset";
            }
        }
        return error is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } ? "host not found" : error.GetBaseException().Message;
    }

    private static string OfHandshake(string host)
    {
        if (!Verdicts.TryGetValue(host, out var errors) || errors == SslPolicyErrors.None) return "secure connection failed";
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable)) return "no certificate";
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors)) return "certificate not trusted";
        return "certificate name mismatch";
    }
}
