namespace BunRun.Game;

/// <summary>
/// Where the local services do their slow work: off the frame loop, after a latency. Tests hand in
/// their own to decide when the work runs.
/// </summary>
public interface IServiceWorker
{
    /// <summary>Runs <paramref name="work"/> on a worker thread once <paramref name="latency"/> has passed.</summary>
    Task<T> Run<T>(TimeSpan latency, Func<T> work);
}

/// <summary>The thread pool, with a real delay.</summary>
public sealed class BackgroundServiceWorker : IServiceWorker
{
    public static readonly BackgroundServiceWorker Instance = new();
    private BackgroundServiceWorker() { }

    public Task<T> Run<T>(TimeSpan latency, Func<T> work)
    {
        if (latency <= TimeSpan.Zero) return Task.Run(work);
        return Task.Delay(latency).ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
