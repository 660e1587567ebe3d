using Kiln.Diagnostics;

namespace Kiln.Resources;

/// <summary>
/// A load that runs in the background and is polled from the main thread once per frame. The
/// result fields of a subclass are written before <see cref="IsDone"/> turns true, so a caller that
/// sees it done reads a complete result.
/// </summary>
public abstract class AsyncOperation
{
    private volatile bool _done;
    private int _progressBits;

    public bool IsDone => _done;

    /// <summary>0..1; 1 once done.</summary>
    public float Progress => _done ? 1f : BitConverter.Int32BitsToSingle(Volatile.Read(ref _progressBits));

    protected void ReportProgress(float progress) =>
        Volatile.Write(ref _progressBits, BitConverter.SingleToInt32Bits(Math.Clamp(progress, 0f, 1f)));

    /// <summary>Publishes the result; call after every result field is set.</summary>
    protected void MarkDone() => _done = true;

    /// <summary>Runs <paramref name="work"/> on the thread pool; an exception it lets through is logged
    /// and the operation still ends, so a poller never waits forever.</summary>
    protected void RunInBackground(Action work, Action<Exception> onFault)
    {
        Task.Run(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception(e, GetType().Name);
                onFault(e);
            }
            finally
            {
                MarkDone();
            }
        });
    }
}
