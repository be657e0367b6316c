namespace Whisker.Engine.Platform;

/// <summary>
/// A data folder whose writes are done behind the frame: a whole write, an append or a move copies what it needs
/// and returns at once, and a thread of the folder's own carries them out on the folder beneath, one at a time and
/// in the order they were asked for. Sizes are answered from what the writes asked so far will make of each file,
/// without waiting; reads wait until every write asked before them is done. A write that fails is reported through
/// the callback, on the writing thread, and the ones after it go on.
/// </summary>
public sealed class WriteBehindFolder : IDataFolder, IDisposable
{
    private enum Kind
    {
        Whole,
        Append,
        Move,
    }

    /// <summary>One write asked for; a move's file is Name, moved to To.</summary>
    private readonly record struct Write(Kind Kind, string Name, byte[]? Bytes = null, string? To = null);

    private readonly IDataFolder inner;
    private readonly Action<string, Exception> failed;
    private readonly Thread worker;

    // Everything below is the gate's.
    private readonly object gate = new();
    private readonly Queue<Write> queue = new();

    /// <summary>
    /// Each file's size once every write asked so far is done. A name enters on its first use and stays: so a
    /// name not in it has no write waiting, and the folder beneath knows its size already.
    /// </summary>
    private readonly Dictionary<string, long> sizes = [];

    private long asked, done;

    /// <summary>The worker is carrying out a write, or putting the sizes right after one failed.</summary>
    private bool busy;

    /// <summary>A call outside the worker's loop is asking the folder beneath; the loop waits for it.</summary>
    private bool direct;

    private bool stopping, ended;

    /// <param name="failed">Told the file's name (for a move, the name it was to have) and why, on the worker.</param>
    public WriteBehindFolder(IDataFolder inner, Action<string, Exception> failed)
    {
        this.inner = inner;
        this.failed = failed;
        worker = new Thread(Work) { IsBackground = true, Name = "data folder writes" };
        worker.Start();
    }

    public string? Location => inner.Location;

    public void WriteAtomically(string name, ReadOnlySpan<byte> bytes) => Ask(new Write(Kind.Whole, name, bytes.ToArray()));

    public void Append(string name, ReadOnlySpan<byte> bytes)
    {
        Learn(name);
        Ask(new Write(Kind.Append, name, bytes.ToArray()));
    }

    public void Move(string from, string to)
    {
        Learn(from);
        Ask(new Write(Kind.Move, from, To: to));
    }

    public long Size(string name)
    {
        if (Learn(name) is { } size)
            return size;
        BeginDirect(drain: false);
        try
        {
            return inner.Size(name);
        }
        finally
        {
            EndDirect();
        }
    }

    public bool Exists(string name)
    {
        BeginDirect(drain: true);
        try
        {
            return inner.Exists(name);
        }
        finally
        {
            EndDirect();
        }
    }

    public byte[]? Read(string name)
    {
        BeginDirect(drain: true);
        try
        {
            return inner.Read(name);
        }
        finally
        {
            EndDirect();
        }
    }

    /// <summary>Waits until every write asked before it is done, and any failure of theirs reported.</summary>
    public void Flush()
    {
        NotOnWorker();
        lock (gate)
        {
            long target = asked;
            while (done < target)
                Monitor.Wait(gate);
        }
    }

    /// <summary>
    /// Waits for every write asked so far, failures reported, then ends the worker. Writes asked after it are done
    /// at once, on the caller's thread.
    /// </summary>
    public void Dispose()
    {
        NotOnWorker();
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        worker.Join();
    }

    /// <summary>
    /// The name's size once the writes asked so far are done, from the mirror, or asked of the folder beneath and
    /// kept in it when the name is new; null once the worker has ended and there is no mirror to keep. No write
    /// waits on a name the mirror lacks, so a new one waits only for the write in hand.
    /// </summary>
    private long? Learn(string name)
    {
        lock (gate)
        {
            if (ended)
                return null;
            if (sizes.TryGetValue(name, out long known))
                return known;
        }
        BeginDirect(drain: false);
        try
        {
            long size = inner.Size(name);
            lock (gate)
            {
                if (ended)
                    return null;
                if (!sizes.TryAdd(name, size))
                    size = sizes[name];
                return size;
            }
        }
        finally
        {
            EndDirect();
        }
    }

    private void Ask(Write write)
    {
        lock (gate)
        {
            if (!ended)
            {
                Apply(sizes, write);
                queue.Enqueue(write);
                asked++;
                Monitor.PulseAll(gate);
                return;
            }
        }
        // The worker has ended: the folder is disposed, as at quit. A write asked now is done here, at once, and a
        // failure is thrown to the caller as the folder beneath would throw it. Refusing it instead would lose a
        // last save or log line, with nothing to say so but an exception the caller may not expect.
        BeginDirect(drain: false);
        try
        {
            Do(write);
        }
        finally
        {
            EndDirect();
        }
    }

    /// <summary>What a write does to the sizes, when it is asked and when the sizes are put right after a failure.</summary>
    private static void Apply(Dictionary<string, long> sizes, in Write write)
    {
        switch (write.Kind)
        {
            case Kind.Whole:
                sizes[write.Name] = write.Bytes!.Length;
                break;
            case Kind.Append:
                sizes[write.Name] = sizes.GetValueOrDefault(write.Name) + write.Bytes!.Length;
                break;
            case Kind.Move when write.Name != write.To:
                sizes[write.To!] = sizes.GetValueOrDefault(write.Name);
                sizes[write.Name] = 0;
                break;
        }
    }

    private void Do(in Write write)
    {
        switch (write.Kind)
        {
            case Kind.Whole:
                inner.WriteAtomically(write.Name, write.Bytes);
                break;
            case Kind.Append:
                inner.Append(write.Name, write.Bytes);
                break;
            case Kind.Move:
                inner.Move(write.Name, write.To!);
                break;
        }
    }

    private void Work()
    {
        while (true)
        {
            Write write;
            lock (gate)
            {
                while (direct || (queue.Count == 0 && !stopping))
                    Monitor.Wait(gate);
                if (queue.Count == 0)
                {
                    ended = true;
                    sizes.Clear();
                    Monitor.PulseAll(gate);
                    return;
                }
                write = queue.Dequeue();
                busy = true;
            }
            Exception? error = null;
            try
            {
                Do(write);
            }
            catch (Exception e)
            {
                error = e;
            }
            lock (gate)
            {
                if (error != null)
                    Resize();
                busy = false;
                Monitor.PulseAll(gate);
            }
            if (error != null)
            {
                try
                {
                    failed(write.To ?? write.Name, error);
                }
                catch (Exception)
                {
                    // The writes after it matter more than a report that could not be made.
                }
            }
            lock (gate)
            {
                done++;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>
    /// After a failed write the mirror counted on it: every file's size is asked anew of the folder beneath, which
    /// now holds all that was done, and the writes still waiting are counted on top. Under the gate, while busy.
    /// </summary>
    private void Resize()
    {
        foreach (var name in sizes.Keys.ToArray())
        {
            try
            {
                sizes[name] = inner.Size(name);
            }
            catch (Exception)
            {
                // A name the folder beneath will not even size (one it refuses) holds nothing.
                sizes[name] = 0;
            }
        }
        foreach (var write in queue)
            Apply(sizes, write);
    }

    /// <summary>
    /// Waits until the worker is between writes, and with drain until every write asked so far is done, then keeps
    /// it there until EndDirect: the folder beneath is never asked two things at once.
    /// </summary>
    private void BeginDirect(bool drain)
    {
        if (drain)
            NotOnWorker();
        lock (gate)
        {
            long target = asked;
            while (busy || direct || (drain && done < target))
                Monitor.Wait(gate);
            direct = true;
        }
    }

    private void EndDirect()
    {
        lock (gate)
        {
            direct = false;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The failure callback cannot wait for the writes behind it: they wait for it.</summary>
    private void NotOnWorker()
    {
        if (Thread.CurrentThread == worker)
            throw new InvalidOperationException("the data folder's writing thread cannot wait for its own writes");
    }
}
