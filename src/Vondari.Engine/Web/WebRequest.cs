using System.Text;
using Vondari.Engine.Routines;

namespace Vondari.Engine.Web;

/// <summary>
/// One GET of an http(s) URL or a "file:" location. An HTTP transfer runs on a worker; the main
/// thread reads <see cref="IsDone"/>, <see cref="Progress"/> and <see cref="Error"/>, which the worker
/// publishes through volatile fields (the body before the done flag), so no lock is needed. A
/// routine can yield the request and resumes once it is done. <see cref="Dispose"/> releases the
/// body and aborts a transfer still under way. A file location is read inside <see cref="Get"/>.
/// <see cref="GetToFile"/> writes the body to a file instead of memory, from either kind of source.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    /// <summary>Limit on a body's size unless a request names its own.</summary>
    public const long DefaultMaxBodyBytes = 512L * 1024 * 1024;

    private const int Running = 0;
    private const int Finished = 1;

    private readonly CancellationTokenSource abort = new();
    private readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly long maxBodyBytes;
    private readonly string? savePath;
    private int state = Running;
    private volatile bool isDone;
    private volatile bool disposed;
    private volatile float progress;
    private volatile string? error;
    private volatile byte[]? body;
    private string? text;
    private long bytesReceived;

    private WebRequest(string url, long maxBodyBytes, string? savePath)
    {
        Url = url;
        this.maxBodyBytes = maxBodyBytes;
        this.savePath = savePath is null ? null : Path.GetFullPath(savePath);
    }

    /// <summary>Starts a GET of <paramref name="url"/>; a body longer than <paramref name="maxBodyBytes"/> is refused unread.</summary>
    public static WebRequest Get(string url, long maxBodyBytes = DefaultMaxBodyBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBodyBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBodyBytes, Array.MaxLength);
        var request = new WebRequest(url, maxBodyBytes, null);
        request.Start();
        return request;
    }

    /// <summary>
    /// Starts a GET of <paramref name="url"/> whose body goes to the file at <paramref name="path"/>,
    /// which appears, whole, only when the request succeeds; until then and after a failure or
    /// <see cref="Dispose"/> the path keeps what it had. <see cref="Bytes"/> stays empty.
    /// </summary>
    public static WebRequest GetToFile(string url, string path, long maxBodyBytes = DefaultMaxBodyBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBodyBytes);
        var request = new WebRequest(url, maxBodyBytes, path);
        request.Start();
        return request;
    }

    public string Url { get; }

    /// <summary>The full path a download to a file writes; null for a body kept in memory.</summary>
    public string? SavePath => savePath;

    public bool IsDone => isDone;

    /// <summary>Fraction received, 0..1; known from the body's length, so it stays 0 until done when the server sends none.</summary>
    public float Progress => progress;

    /// <summary>Why the request failed; null on success and while running.</summary>
    public string? Error => error;

    /// <summary>HTTP status of the response; 0 for file locations and when no response came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Bytes received so far.</summary>
    public long BytesReceived => Interlocked.Read(ref bytesReceived);

    /// <summary>The body; empty while running, after a failure and when it went to a file.</summary>
    public byte[] Bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return body ?? [];
        }
    }

    /// <summary>The body as UTF-8 text, without a byte-order mark.</summary>
    public string Text
    {
        get
        {
            var bytes = Bytes;
            if (!isDone) return "";
            return text ??= Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsSpan(3) : bytes);
        }
    }

    /// <summary>Completes when the worker has stopped, whether the request finished, failed or was released.</summary>
    public Task Completion => completion.Task;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Finish(null, "request aborted");
        body = null;
        text = null;
        abort.Cancel();
    }

    private void Start()
    {
        if (FileLocation.IsFileUrl(Url) && savePath != null)
        {
            var source = FileLocation.ToPath(Url);
            Run(ct => CopyFileAsync(source, ct));
        }
        else if (FileLocation.IsFileUrl(Url))
        {
            ReadFileNow(FileLocation.ToPath(Url));
            completion.SetResult();
        }
        else if (Uri.TryCreate(Url, UriKind.Absolute, out var uri)
                 && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            Run(ct => GetAsync(uri, ct));
        }
        else
        {
            Finish(null, "unsupported URL: " + Url);
            completion.SetResult();
        }
    }

    private void Run(Func<CancellationToken, Task<byte[]?>> transfer)
    {
        var ct = abort.Token;
        var turn = savePath is null ? Task.CompletedTask : WriteQueue.Enter(savePath, completion.Task);
        OffThreadWork.Begin();
        Task.Run(async () =>
        {
            try
            {
                await turn.ConfigureAwait(false);
                var result = await transfer(ct).ConfigureAwait(false);
                if (savePath is null) Finish(result, null);
                else CommitFile(savePath);
            }
            catch (Exception e)
            {
                Finish(null, e is OperationCanceledException && ct.IsCancellationRequested ? "request aborted" : e.Message);
            }
            finally
            {
                if (savePath != null) WriteQueue.Leave(savePath, completion.Task);
                completion.SetResult();
                OffThreadWork.End();
            }
        }, CancellationToken.None);
    }

    /// <summary>
    /// The outcome is claimed before the rename, so a request released at the last moment never
    /// leaves a file behind that it reports as aborted.
    /// </summary>
    private void CommitFile(string path)
    {
        if (!TryClaim())
        {
            FileBody.DeletePart(path);
            return;
        }
        try
        {
            FileBody.Commit(path);
            Publish(null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileBody.DeletePart(path);
            Publish(null, e.Message);
        }
    }

    /// <summary>A file location saved to a file is copied on the worker, like a transfer: it may be large.</summary>
    private async Task<byte[]?> CopyFileAsync(string source, CancellationToken ct)
    {
        await using var stream = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0,
            FileOptions.Asynchronous | FileOptions.SequentialScan);
        var length = stream.Length;
        await FileBody.WritePartAsync(stream, length, maxBodyBytes, savePath!, n => Received(n, length), ct)
            .ConfigureAwait(false);
        return null;
    }

    private async Task<byte[]?> GetAsync(Uri uri, CancellationToken ct)
    {
        HttpResponseMessage response;
        try
        {
            response = await WebTransport.GetHeadersAsync(uri, ct).ConfigureAwait(false);
        }
        catch (HttpRequestException e) when (e.StatusCode is { } status)
        {
            StatusCode = (int)status;
            throw;
        }
        using var _ = response;
        StatusCode = (int)response.StatusCode;
        var length = response.Content.Headers.ContentLength;
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        if (savePath != null)
        {
            await FileBody.WritePartAsync(stream, length, maxBodyBytes, savePath, n => Received(n, length), ct)
                .ConfigureAwait(false);
            return null;
        }
        return await BodyReader.ReadAsync(stream, length, maxBodyBytes, n => Received(n, length), ct)
            .ConfigureAwait(false);
    }

    /// <summary>
    /// Local files are read at once, on the calling thread: they are the package's and the local
    /// directory's small files, and a load of them then always takes exactly one frame.
    /// </summary>
    private void ReadFileNow(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1,
                FileOptions.SequentialScan);
            var length = stream.Length;
            if (length > maxBodyBytes)
                throw new BodyTooLargeException($"the body of {length} bytes exceeds the limit of {maxBodyBytes} bytes");
            var content = new byte[length];
            stream.ReadExactly(content);
            Received(length, length);
            Finish(content, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BodyTooLargeException)
        {
            Finish(null, e.Message);
        }
    }

    private void Received(long count, long? length)
    {
        Interlocked.Exchange(ref bytesReceived, count);
        if (length is > 0 and var total) progress = (float)((double)count / total);
    }

    /// <summary>The first of the worker and <see cref="Dispose"/> to get here decides the outcome.</summary>
    private void Finish(byte[]? result, string? failure)
    {
        if (TryClaim()) Publish(result, failure);
    }

    private bool TryClaim() => Interlocked.CompareExchange(ref state, Finished, Running) == Running;

    /// <summary>Success is a null <paramref name="failure"/>; the body is null when it went to a file.</summary>
    private void Publish(byte[]? result, string? failure)
    {
        body = result;
        error = failure;
        if (failure is null) progress = 1f;
        isDone = true;
    }
}
