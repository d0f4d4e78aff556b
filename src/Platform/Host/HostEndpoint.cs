using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantle.Platform.Host;

/// <summary>Opens the line connections to a host: standard input and output, or a loopback socket.</summary>
public static class HostEndpoint
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Lines over this process's standard input and output. Anything else written to standard
    /// output would corrupt the lines, so the console's writer is sent to standard error.
    /// </summary>
    public static HostLineConnection Stdio()
    {
        var input = Console.OpenStandardInput();
        var output = new StreamWriter(Console.OpenStandardOutput(), Utf8) { AutoFlush = false };
        Console.SetOut(Console.Error);
        return new HostLineConnection(input, output);
    }

    /// <summary>
    /// Lines over a socket to a host server at "tcp://127.0.0.1:PORT". Only loopback addresses
    /// are accepted: the host drives the module and is not authenticated.
    /// </summary>
    public static HostLineConnection Tcp(string uri)
    {
        var endpoint = ParseTcp(uri);
        var client = new TcpClient(endpoint.AddressFamily) { NoDelay = true };
        client.Connect(endpoint);
        var stream = client.GetStream();
        return new HostLineConnection(stream, new StreamWriter(stream, Utf8));
    }

    /// <summary>
    /// The loopback end point of a "tcp://ADDRESS:PORT" URI (the scheme in any case, an optional
    /// "/" after the port, nothing else); throws <see cref="FormatException"/> otherwise. The
    /// address is an IPv4 or bracketed IPv6 loopback address, an IPv4 one mapped into IPv6, or
    /// "localhost". Port 0, "any free port", is taken only with <paramref name="anyPort"/>: a
    /// server may listen there, nobody can connect there.
    /// </summary>
    public static IPEndPoint ParseTcp(string uri, bool anyPort = false)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || !parsed.Scheme.Equals("tcp", StringComparison.OrdinalIgnoreCase) ||
            parsed.IsDefaultPort || parsed.Port < (anyPort ? 0 : 1) || parsed.AbsolutePath != "/" || parsed.UserInfo.Length > 0 ||
            parsed.Query.Length > 0 || parsed.Fragment.Length > 0 || !uri.Contains("://", StringComparison.Ordinal))
        {
            throw new FormatException($"\"{uri}\" is not tcp://127.0.0.1:PORT");
        }
        var address = parsed.HostNameType switch
        {
            UriHostNameType.IPv4 or UriHostNameType.IPv6 => IPAddress.Parse(parsed.IdnHost),
            UriHostNameType.Dns when parsed.IdnHost.Equals("localhost", StringComparison.OrdinalIgnoreCase) => IPAddress.Loopback,
            _ => null,
        };
        if (address is null || !IPAddress.IsLoopback(address)) throw new FormatException($"\"{parsed.Host}\" is not a loopback address");
        return new IPEndPoint(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address, parsed.Port);
    }
}
