using Vondari.Shell.Startup;

namespace Vondari.Shell.Timers;

/// <summary>
/// The shell's one source of delayed calls. Tasks may be added from any thread; they always run on
/// the main thread, in the 50 ms manager tick, in the order they were added.
/// </summary>
public sealed class TimerManager
{
    /// <summary>Milliseconds a task counts down per tick; a fixed step, not measured time.</summary>
    public const float TickMilliseconds = 50f;

    internal static TimerManager? instance;

    private readonly List<TimerTask> taskList = new();
    private readonly object lockObj = new();
    private readonly List<TimerTask> delList = new();

    public static TimerManager GetInstance() => instance ??= new TimerManager();

    public int PendingCount
    {
        get
        {
            lock (lockObj) return taskList.Count;
        }
    }

    public void AddTimerTask(TimerTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (lockObj) taskList.Add(task);
    }

    public void RemoveTask(TimerTask? task)
    {
        if (task is null) return;
        lock (lockObj) taskList.Remove(task);
    }

    /// <summary>Counts every task down by 50 ms, then runs the expired ones in the order they were added.</summary>
    public void OnTick()
    {
        int n;
        lock (lockObj) n = taskList.Count;
        for (var i = 0; i < n; i++)
        {
            TimerTask task;
            lock (lockObj)
            {
                // Another thread may have removed tasks since the count was taken.
                if (i >= taskList.Count) break;
                task = taskList[i];
            }
            task.msec -= TickMilliseconds;
            if (task.msec <= 0) delList.Add(task);
        }

        foreach (var task in delList)
        {
            try
            {
                var callback = task.callback ?? throw new InvalidOperationException("timer task has no callback (it fired before)");
                callback();
            }
            catch (Exception e)
            {
                Log.Error("timer task failed: " + e);
            }
            task.callback = null;
            lock (lockObj) taskList.Remove(task);
        }
        if (delList.Count > 0) delList.Clear();
    }
}
