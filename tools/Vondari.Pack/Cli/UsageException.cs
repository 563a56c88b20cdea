namespace Vondari.Pack.Cli;

/// <summary>The command line itself is wrong: the tool says why and shows how to call it.</summary>
internal sealed class UsageException(string message) : Exception(message);
