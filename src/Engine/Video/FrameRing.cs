namespace CityBus.Engine;

/// <summary>
/// A few whole RGBA frames passed from a decoder thread to the main thread. The buffers are made once and
/// reused: the decoder fills free slots in order and blocks when none is free, which keeps it at most a few
/// frames ahead; the main thread takes ready frames oldest first and gives each slot back when it is done
/// with it (a shown frame is held until the next one replaces it on screen).
/// </summary>
internal sealed class FrameRing
{
    private readonly object gate = new();
    private readonly byte[][] buffers;
    private readonly double[] times;
    private readonly int[] readyOrder;
    private readonly Stack<int> free;
    private int readyHead, readyCount;
    private bool cancelled, completed;

    public FrameRing(int width, int height, int slots)
    {
        Width = width;
        Height = height;
        buffers = new byte[slots][];
        for (int i = 0; i < slots; i++) buffers[i] = new byte[width * height * 4];
        times = new double[slots];
        readyOrder = new int[slots];
        free = new Stack<int>(slots);
        for (int i = slots - 1; i >= 0; i--) free.Push(i);
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameBytes => Width * Height * 4;
    public int Slots => buffers.Length;

    public byte[] Buffer(int slot) => buffers[slot];

    // ---------- decoder side ----------

    /// <summary>A free slot to fill, waiting for one if need be; -1 once the ring is cancelled.</summary>
    public int AcquireFree()
    {
        lock (gate)
        {
            while (!cancelled && free.Count == 0) Monitor.Wait(gate);
            return cancelled ? -1 : free.Pop();
        }
    }

    /// <summary>Hands a filled slot over as the frame shown from <paramref name="seconds"/> on.</summary>
    public void Publish(int slot, double seconds)
    {
        lock (gate)
        {
            times[slot] = seconds;
            readyOrder[(readyHead + readyCount) % readyOrder.Length] = slot;
            readyCount++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Gives back a slot the decoder took but did not fill (the stream ended inside the frame).</summary>
    public void Unfilled(int slot) => Return(slot);

    /// <summary>No more frames will come.</summary>
    public void Complete()
    {
        lock (gate)
        {
            completed = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Wakes and stops the decoder: it gets no further slot.</summary>
    public void Cancel()
    {
        lock (gate)
        {
            cancelled = true;
            Monitor.PulseAll(gate);
        }
    }

    // ---------- main-thread side ----------

    /// <summary>The time of the oldest ready frame, if any.</summary>
    public bool TryPeek(out double seconds)
    {
        lock (gate)
        {
            if (readyCount == 0) { seconds = 0; return false; }
            seconds = times[readyOrder[readyHead]];
            return true;
        }
    }

    /// <summary>Takes the oldest ready frame; the caller owns the slot until it is returned.</summary>
    public int Take(out double seconds)
    {
        lock (gate)
        {
            seconds = 0;
            if (readyCount == 0) return -1;
            int slot = readyOrder[readyHead];
            seconds = times[slot];
            readyHead = (readyHead + 1) % readyOrder.Length;
            readyCount--;
            return slot;
        }
    }

    public void Return(int slot)
    {
        if (slot < 0) return;
        lock (gate)
        {
            free.Push(slot);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>True when every frame has been handed over and taken.</summary>
    public bool Drained
    {
        get { lock (gate) return completed && readyCount == 0; }
    }

    /// <summary>Waits (bounded) until a frame is ready or the stream has ended; false on timeout.</summary>
    public bool WaitForFrame(TimeSpan timeout)
    {
        lock (gate)
        {
            var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            while (readyCount == 0 && !completed && !cancelled)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)left);
            }
            return true;
        }
    }

    /// <summary>
    /// Makes the ring ready for another pass over the same file once the previous decoder has finished:
    /// every slot is free again except <paramref name="held"/>, the frame still on screen.
    /// </summary>
    public void Reset(int held)
    {
        lock (gate)
        {
            free.Clear();
            for (int i = buffers.Length - 1; i >= 0; i--)
                if (i != held) free.Push(i);
            readyHead = readyCount = 0;
            cancelled = completed = false;
        }
    }
}
