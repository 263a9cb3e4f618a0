using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace BunRun.App.Tests;

/// <summary>
/// One thread for every window the tests open. The test runner moves tests between pool threads, and a
/// GL context made and torn down on a different thread each time is what the software GL driver under a
/// virtual display now and then does not survive; on one thread the windows come and go as in the app.
/// </summary>
internal static class GlThread
{
    private static readonly BlockingCollection<Action> Work = new();

    static GlThread()
    {
        var thread = new Thread(static () =>
        {
            foreach (var work in Work.GetConsumingEnumerable()) work();
        })
        { IsBackground = true, Name = "Window tests" };
        thread.Start();
    }

    /// <summary>Runs <paramref name="body"/> on the window thread and waits; its exception comes back to the caller.</summary>
    public static T Run<T>(Func<T> body)
    {
        var result = default(T)!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try { result = body(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    public static void Run(Action body) => Run<bool>(() => { body(); return true; });
}
