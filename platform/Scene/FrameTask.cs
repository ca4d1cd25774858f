using System.Runtime.CompilerServices;

namespace Tamsel.Platform;

/// <summary>
/// A piece of work that spans frames: an async body that awaits <see cref="nextPhysicsStep"/>
/// and resumes on the main thread at the next physics step, for as long as its owner exists.
/// </summary>
public sealed class FrameTask
{
    public Component owner { get; }
    public bool isCompleted { get; private set; }
    public bool isCancelled { get; private set; }
    public Exception? failure { get; private set; }

    private FrameTask(Component owner) { this.owner = owner; }

    /// <summary>Starts <paramref name="body"/> at once; it runs until its first await.</summary>
    public static FrameTask start(Component owner, Func<FrameTask, Task> body)
    {
        var task = new FrameTask(owner);
        Task running = body(task);
        running.ContinueWith(static (t, state) =>
        {
            var frameTask = (FrameTask)state!;
            frameTask.isCompleted = true;
            if (t.Exception is { } e)
            {
                frameTask.failure = e.InnerException ?? e;
                Log.write($"Frame task of {frameTask.owner.GetType().Name} failed: {frameTask.failure.Message}");
            }
        }, task, TaskContinuationOptions.ExecuteSynchronously);
        return task;
    }

    /// <summary>Stops the task at its next wait.</summary>
    public void cancel() => isCancelled = true;

    public PhysicsStepAwaitable nextPhysicsStep() => new(this);

    internal bool mayResume => !isCancelled && !owner.isDestroyed;

    public readonly struct PhysicsStepAwaitable : INotifyCompletion
    {
        private readonly FrameTask task;
        public PhysicsStepAwaitable(FrameTask task) { this.task = task; }
        public PhysicsStepAwaitable GetAwaiter() => this;
        public bool IsCompleted => false;
        public void GetResult() { }
        public void OnCompleted(Action continuation) => task.owner.engine.waitForPhysicsStep(task, continuation);
    }
}
