namespace Vondari.Shell.Update;

/// <summary>
/// One try of one file in a download slot. The slot counts the bytes it receives; the main thread
/// reads them to see whether the transfer still moves and may abandon it, which cancels it.
/// </summary>
internal sealed class PatchAttempt(string url)
{
    private readonly CancellationTokenSource abort = new();
    private long bytes;
    private volatile bool abandoned;

    public string Url { get; } = url;

    /// <summary>Body bytes received so far.</summary>
    public long Bytes => Volatile.Read(ref bytes);

    public bool Abandoned => abandoned;

    public CancellationToken Token => abort.Token;

    /// <summary>Slot side: only the slot that runs the attempt counts.</summary>
    public void Received(int count) => Volatile.Write(ref bytes, bytes + count);

    /// <summary>Gives the transfer up; the cancellation runs off the calling thread.</summary>
    public void Abandon()
    {
        if (abandoned) return;
        abandoned = true;
        _ = abort.CancelAsync();
    }
}
