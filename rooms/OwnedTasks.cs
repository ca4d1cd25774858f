namespace Tamsel.Rooms;

/// <summary>
/// The tasks one room object started, so that its end ends them: each is started here with what
/// it is for, and <see cref="endAsync"/> waits for them all (a little while at most) once their
/// token is cancelled. A task that fails is logged by its own code; here it only ends.
/// </summary>
internal sealed class OwnedTasks
{
    private readonly List<(string what, Task task)> running = new();

    /// <summary>Starts <paramref name="work"/> on the pool and keeps it; <paramref name="what"/> says what it is for (in the log when it does not end).</summary>
    public Task run(string what, Func<Task> work)
    {
        Task task = Task.Run(work);
        lock (running)
        {
            running.RemoveAll(t => t.task.IsCompleted);
            running.Add((what, task));
        }
        return task;
    }

    /// <summary>Waits for every task started here, at most <paramref name="patience"/>; returns what had not ended by then.</summary>
    public async Task<IReadOnlyList<string>> endAsync(TimeSpan patience)
    {
        (string what, Task task)[] all;
        lock (running)
        {
            all = running.ToArray();
            running.Clear();
        }
        Task everything = Task.WhenAll(all.Select(t => t.task));
        try { await everything.WaitAsync(patience); }
        catch (TimeoutException) { }
        catch (Exception) { } // one that failed has ended, which is all that is asked here
        return all.Where(t => !t.task.IsCompleted).Select(t => t.what).ToList();
    }
}
