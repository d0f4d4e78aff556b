using Vantle.Engine;

namespace Vantle.Platform.Host.Session;

/// <summary>
/// The lines of a session on their way to its file. Each line is copied as UTF-8 into a block
/// (a few blocks are reused); until a file is named the blocks are kept, and from then on each
/// full block, and the one being filled at <see cref="HandOff"/>, goes to a thread of its own
/// that looks for them a few times a second, writes them out and gives them back. The frame
/// neither waits for the disk nor wakes a thread: a writer that
/// falls behind is given new blocks, and only past <see cref="MaxWaiting"/> bytes not yet
/// written does a line wait for room, so nothing is lost. <see cref="Complete"/> writes the
/// rest and closes the file. One producer at a time: the recorder adds its lines under its lock.
/// </summary>
internal sealed class SessionLines
{
    public const int BlockSize = 64 * 1024;

    /// <summary>The most bytes handed to the writer and not yet written before a new line waits for it.</summary>
    public const long MaxWaiting = 64L * 1024 * 1024;

    // The writer looks for blocks this often, so that a hand-off never has to wake a thread.
    private static readonly TimeSpan LookEvery = TimeSpan.FromMilliseconds(200);

    private readonly record struct Block(byte[] Bytes, int Length);

    // Guards what the writer thread shares: the blocks waiting, the free ones, the end and a failure.
    private readonly object _gate = new();
    private readonly Queue<Block> _waiting = new(16);
    private readonly Stack<byte[]> _free = new(4);
    private readonly List<Block> _kept = new();
    private byte[] _block = new byte[BlockSize];
    private int _used;
    private long _waitingBytes;
    private FileStream? _file;
    private Thread? _thread;
    private bool _completing;
    private Exception? _failure;

    /// <summary>Bytes kept in memory while no file is named.</summary>
    public long Kept { get; private set; }

    public void Add(ReadOnlySpan<byte> line)
    {
        int need = line.Length + 1;
        if (need > _block.Length - _used) Seal(need);
        line.CopyTo(_block.AsSpan(_used));
        _block[_used + line.Length] = (byte)'\n';
        _used += need;
        if (_file is null) Kept += need;
    }

    /// <summary>Forgets what was kept; the lines that follow are kept again from nothing.</summary>
    public void DropKept()
    {
        _kept.Clear();
        _used = 0;
        Kept = 0;
    }

    /// <summary>From now on the lines go to <paramref name="file"/>, those kept first; a file without a buffer of its own, as the blocks are written whole.</summary>
    public void Start(FileStream file)
    {
        _file = file;
        lock (_gate)
        {
            foreach (var block in _kept) Enqueue(block);
        }
        _kept.Clear();
        Kept = 0;
        // Enough blocks for the frames and one on its way, made before the frames need them.
        _free.Push(new byte[BlockSize]);
        _thread = new Thread(Write) { IsBackground = true, Name = "session file" };
        _thread.Start();
    }

    /// <summary>Gives the writer what was added since the last hand-off, to be on disk soon.</summary>
    public void HandOff()
    {
        if (_file is not null) Seal();
    }

    /// <summary>Writes every line added and closes the file; a write that failed is thrown here.</summary>
    public void Complete()
    {
        if (_file is null) return;
        Seal();
        lock (_gate)
        {
            _completing = true;
            Monitor.PulseAll(_gate);
        }
        _thread!.Join();
        _file.Dispose();
        _file = null;
        if (_failure is { } failure) throw new IOException($"the session could not be written: {failure.Message}", failure);
    }

    /// <summary>Hands on the block being filled and takes one with room for <paramref name="next"/> bytes; a line longer than a block gets one of its own, which is not reused.</summary>
    private void Seal(int next = 0)
    {
        if (_used == 0)
        {
            // The block is empty and a line will not fit in it: it waits among the free ones.
            if (next <= _block.Length) return;
            if (_file is not null && _block.Length == BlockSize)
                lock (_gate) _free.Push(_block);
            _block = new byte[next];
            return;
        }
        var block = new Block(_block, _used);
        _used = 0;
        if (_file is null)
        {
            _kept.Add(block);
            _block = new byte[Math.Max(next, BlockSize)];
            return;
        }
        lock (_gate)
        {
            while (_waitingBytes > MaxWaiting && _failure is null) Monitor.Wait(_gate);
            Enqueue(block);
            _block = next > BlockSize ? new byte[next] : _free.Count > 0 ? _free.Pop() : new byte[BlockSize];
        }
    }

    private void Enqueue(Block block)
    {
        _waiting.Enqueue(block);
        _waitingBytes += block.Length;
    }

    private void Write()
    {
        while (true)
        {
            Block block;
            lock (_gate)
            {
                while (_waiting.Count == 0 && !_completing) Monitor.Wait(_gate, LookEvery);
                if (_waiting.Count == 0) return;
                block = _waiting.Peek();
            }
            try
            {
                // After a failure the blocks are let go, so that the frames never wait for a writer that cannot write.
                if (_failure is null) _file!.Write(block.Bytes, 0, block.Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_gate) _failure = e;
                Log.Warning($"the session file could not be written: {e.Message}");
            }
            lock (_gate)
            {
                _waiting.Dequeue();
                _waitingBytes -= block.Length;
                if (block.Bytes.Length == BlockSize) _free.Push(block.Bytes);
                Monitor.PulseAll(_gate);
            }
        }
    }
}
