using System.IO.Pipes;
using System.Text.Json.Nodes;
using Vantle.Platform.Host;

namespace Vantle.Platform.Tests;

/// <summary>The host's end of a line connection over in-process pipes: reads the module's lines, writes its own.</summary>
public sealed class ScriptedLineHost : IDisposable
{
    private readonly AnonymousPipeServerStream _toModule = new(PipeDirection.Out);
    private readonly AnonymousPipeServerStream _fromModule = new(PipeDirection.In);
    private readonly StreamWriter _writer;
    private readonly StreamReader _reader;

    public ScriptedLineHost()
    {
        var moduleIn = new AnonymousPipeClientStream(PipeDirection.In, _toModule.ClientSafePipeHandle);
        var moduleOut = new StreamWriter(new AnonymousPipeClientStream(PipeDirection.Out, _fromModule.ClientSafePipeHandle));
        Connection = new HostLineConnection(moduleIn, moduleOut);
        _writer = new StreamWriter(_toModule) { AutoFlush = true };
        _reader = new StreamReader(_fromModule);
    }

    public HostLineConnection Connection { get; }

    public void Write(string line) => _writer.WriteLine(line);

    /// <summary>Writes bytes as they stand, line ends included.</summary>
    public void WriteBytes(byte[] bytes)
    {
        _writer.Flush();
        _toModule.Write(bytes);
        _toModule.Flush();
    }

    public JsonObject ReadLine() => JsonNode.Parse(_reader.ReadLine() ?? throw new EndOfStreamException())!.AsObject();

    /// <summary>Ends the host's side: the module reads the end of its input.</summary>
    public void Close() => _writer.Dispose();

    public void Dispose()
    {
        Connection.Dispose();
        _writer.Dispose();
        _reader.Dispose();
    }
}
