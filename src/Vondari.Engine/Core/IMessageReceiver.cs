namespace Vondari.Engine.Core;

/// <summary>A component that takes named text messages sent to its object (messages from the platform side).</summary>
public interface IMessageReceiver
{
    /// <summary>Handles <paramref name="method"/>; returns false when it has no such method.</summary>
    bool ReceiveMessage(string method, string argument);
}
