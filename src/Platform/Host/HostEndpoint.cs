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
        var input = new StreamReader(Console.OpenStandardInput(), Utf8);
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
        return new HostLineConnection(new StreamReader(stream, Utf8), new StreamWriter(stream, Utf8));
    }

    /// <summary>The loopback end point of a "tcp://ADDRESS:PORT" text; throws <see cref="FormatException"/> otherwise.</summary>
    public static IPEndPoint ParseTcp(string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || parsed.Scheme != "tcp" || parsed.Port <= 0 ||
            parsed.AbsolutePath is not ("" or "/") || parsed.UserInfo.Length > 0)
        {
            throw new FormatException($"\"{uri}\" is not tcp://127.0.0.1:PORT");
        }
        var host = parsed.Host.Trim('[', ']');
        var address = host == "localhost" ? IPAddress.Loopback : IPAddress.TryParse(host, out var a) ? a : null;
        if (address is null || !IPAddress.IsLoopback(address)) throw new FormatException($"\"{parsed.Host}\" is not a loopback address");
        return new IPEndPoint(address, parsed.Port);
    }
}
