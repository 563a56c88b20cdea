namespace Vondari.Shell.Net;

/// <summary>A table that does not fit its schema, or a body that does not hold what its schema says.</summary>
public sealed class CodecException(string message) : Exception(message);
