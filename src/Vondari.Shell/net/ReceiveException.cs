namespace Vondari.Shell.Net;

/// <summary>A receive that timed out or cannot go on; the receiver ends the connection on it.</summary>
public sealed class ReceiveException : Exception
{
    public ReceiveException()
    {
    }

    public ReceiveException(string message) : base(message)
    {
    }
}
