namespace Vondari.Shell.Update;

/// <summary>Waits for the patch's work, for hosts that step game time by hand.</summary>
public sealed partial class PatchCompareWithXmlProcessor
{
    /// <summary>
    /// Waits until the transfers under way have finished and the writer has written what it was
    /// given, so game time never runs ahead of the network or the disk.
    /// </summary>
    internal bool WaitForWork(TimeSpan patience) => WaitForWork(patience, null) == WorkState.Idle;

    /// <summary>
    /// As <see cref="WaitForWork(TimeSpan)"/>, but with <paramref name="held"/> a download slot also
    /// counts as quiet while <paramref name="held"/>, given the attempt's URL and the bytes it received,
    /// says that the server holds it: such a transfer waits for game time, not for the network.
    /// </summary>
    internal WorkState WaitForWork(TimeSpan patience, Func<string, long, bool>? held)
    {
        var deadline = DateTime.UtcNow + patience;
        TimeSpan Left() => TimeSpan.FromTicks(Math.Max(0, (deadline - DateTime.UtcNow).Ticks));
        foreach (var info in requests.ToArray())
            if (info.www is { } www && !www.Completion.Wait(Left())) return WorkState.Late;
        var state = slots?.WaitQuiet(Left(), held) ?? WorkState.Idle;
        if (state == WorkState.Late) return state;
        if (writeThread is not null && !writeThread.WaitIdle(Left())) return WorkState.Late;
        if (installTask is not null && !installTask.Wait(Left())) return WorkState.Late;
        return state;
    }
}
