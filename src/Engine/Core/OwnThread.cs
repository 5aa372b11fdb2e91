namespace Dirod2.Engine;

/// <summary>Work started on a thread of its own, for start-up.</summary>
public static class OwnThread
{
    /// <summary>
    /// Runs <paramref name="work"/> on a new background thread. Start-up uses it rather than the thread pool: the
    /// pool's first task sets the pool up on the calling thread, which is the window's, before it opens.
    /// </summary>
    public static Task<T> Run<T>(string name, Func<T> work)
    {
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try { result.SetResult(work()); }
            catch (Exception e) { result.SetException(e); }
        })
        { IsBackground = true, Name = name }.Start();
        return result.Task;
    }
}
