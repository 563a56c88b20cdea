using System.ComponentModel;
using System.Runtime.InteropServices;

namespace Vondari.Testing;

/// <summary>
/// A hold on a process this test did not start (a server a script started, say), taken while it
/// runs: its end is an event the kernel signals, and its pid cannot be handed to another process
/// while the hold is open. A process that has ended but is not yet reaped counts as ended.
/// </summary>
public sealed class ProcessHandle : IDisposable
{
    private const int NoSuchProcess = 3; // ESRCH
    private const int Interrupted = 4; // EINTR
    private const short Readable = 1; // POLLIN

    private readonly int fd;

    private ProcessHandle(int fd) => this.fd = fd;

    /// <summary>Holds the running process <paramref name="pid"/>; fails when there is none.</summary>
    public static ProcessHandle Open(int pid)
    {
        var fd = pidfd_open(pid, 0);
        if (fd >= 0) return new ProcessHandle(fd);
        var error = Marshal.GetLastPInvokeError();
        if (error == NoSuchProcess) throw new InvalidOperationException($"there is no process {pid}");
        throw new Win32Exception(error, $"cannot hold process {pid}");
    }

    /// <summary>Waits for the process to end; false when it still runs after <paramref name="patience"/>.</summary>
    public bool WaitExit(TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            var left = (int)Math.Clamp((deadline - DateTime.UtcNow).TotalMilliseconds, 0, int.MaxValue);
            var poll = new PollFd { Fd = fd, Events = Readable };
            var ready = Poll(ref poll, 1, left);
            if (ready > 0) return true;
            if (ready == 0) return false;
            var error = Marshal.GetLastPInvokeError();
            if (error != Interrupted) throw new Win32Exception(error, "waiting for a process failed");
        }
    }

    public void Dispose() => Close(fd);

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int pidfd_open(int pid, uint flags);

    [DllImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static extern int Poll(ref PollFd fds, nuint count, int timeoutMilliseconds);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
