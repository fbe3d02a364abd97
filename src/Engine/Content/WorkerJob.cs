using Engine.Loop;

namespace Engine.Content;

/// <summary>
/// Work done on a worker thread whose result is taken in on the main thread: through the main-thread queue
/// at the start of a later frame, or at once when the main thread cannot wait (<see cref="Force"/>). The
/// result is taken in exactly once. A job that outlives a reset of the engine world is dropped.
/// </summary>
internal sealed class WorkerJob<T>
{
    readonly Task<T> _task;
    readonly Action<T> _finish;
    readonly int _generation = BundleRegistry.Generation;
    bool _finished;

    WorkerJob(Task<T> task, Action<T> finish)
    {
        _task = task;
        _finish = finish;
        _task.ContinueWith(_ => MainThread.Post(Finish), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool; it must catch its own failures into its result.</summary>
    public static WorkerJob<T> Run(Func<T> work, Action<T> finish) => new(Task.Run(work), finish);

    /// <summary>A job whose result is known already; it is still taken in on a later frame.</summary>
    public static WorkerJob<T> Done(T result, Action<T> finish) => new(Task.FromResult(result), finish);

    public bool IsFinished => _finished;

    /// <summary>Waits for the worker and takes the result in now (main thread).</summary>
    public void Force()
    {
        if (_finished) return;
        _task.Wait();
        Finish();
    }

    void Finish()
    {
        if (_finished || _generation != BundleRegistry.Generation) return;
        _finished = true;
        _finish(_task.Result);
    }
}
