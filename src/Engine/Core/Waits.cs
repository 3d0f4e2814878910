namespace CityBus.Engine;

/// <summary>
/// The closed set of things a routine may yield. Anything else (and <c>null</c>) means "resume next frame".
/// Wait objects are descriptions and may be cached and yielded again.
/// </summary>
public abstract class Wait
{
    internal Wait() { }
}

/// <summary>Resumes after the given seconds of scaled time; never under a time scale of 0.</summary>
public sealed class WaitForSeconds : Wait
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes after the given real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : Wait
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes on the first frame the condition holds (checked once per frame).</summary>
public sealed class WaitUntil : Wait
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Resumes on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile : Wait
{
    public WaitWhile(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Resumes after the given number of frames.</summary>
public sealed class WaitForFrames : Wait
{
    public WaitForFrames(int frames) => Frames = Math.Max(1, frames);
    public int Frames { get; }
}

/// <summary>Resumes after the fixed steps of the next frame (a frame with no fixed step resumes the frame after).</summary>
public sealed class WaitForFixedUpdate : Wait
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>
/// Work that finishes later (a scene load, an HTTP request). A routine that yields it resumes on the first
/// frame after <see cref="isDone"/> turns true; completion is always observed on the main thread.
/// </summary>
public abstract class AsyncOperation
{
    private volatile bool done;

    public bool isDone => done;

    /// <summary>0 to 1.</summary>
    public virtual float progress => done ? 1f : 0f;

    /// <summary>Raised on the main thread when the operation completes.</summary>
    public event Action<AsyncOperation>? completed;

    protected internal void MarkDone()
    {
        if (done) return;
        done = true;
        completed?.Invoke(this);
    }
}
