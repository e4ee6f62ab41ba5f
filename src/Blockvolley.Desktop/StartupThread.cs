namespace Blockvolley.Desktop;

/// <summary>
/// Start-up work on a thread of its own, not the thread pool's: the pool's first task readies the pool itself (its
/// semaphore, made through code the ahead-of-time image lacks), a millisecond the window thread would spend before
/// it opens the window. The pool is readied later, by whichever worker first needs it.
/// </summary>
internal static class StartupThread
{
    public static Task<T> Run<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = name,
        }.Start();
        return done.Task;
    }
}
