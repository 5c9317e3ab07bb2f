using System.Collections.Concurrent;

namespace Vorn.Engine.Services;

/// <summary>
/// Callbacks of the outside services, handed over from any thread and run on the game thread
/// at one fixed point of the frame: right after input and UI events, before physics (see
/// <see cref="Hosting.GameHost.Frame"/>). They run in the order they were posted. A callback
/// posted while the queue is being delivered waits for the next frame, so a service that answers
/// itself at once cannot hold the frame forever.
/// </summary>
public sealed class GameThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    /// <summary>Queues a callback; safe from any thread.</summary>
    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        pending.Enqueue(callback);
    }

    /// <summary>How many callbacks wait for the next delivery.</summary>
    public int Count => pending.Count;

    /// <summary>
    /// Runs the callbacks queued before this call, oldest first. A failing callback is reported
    /// to <paramref name="onError"/> (which may rethrow) and the rest still run.
    /// </summary>
    public int Deliver(Action<Exception>? onError = null)
    {
        int n = pending.Count;
        int ran = 0;
        for (; ran < n && pending.TryDequeue(out var cb); ran++)
        {
            try
            {
                cb();
            }
            catch (Exception e) when (onError != null)
            {
                onError(e);
            }
        }
        return ran;
    }
}
