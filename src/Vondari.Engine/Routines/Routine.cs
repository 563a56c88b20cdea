using System.Collections;

namespace Vondari.Engine.Routines;

/// <summary>A resumable routine. It yields null (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitUntil"/>, an <see cref="IAsyncOperation"/> or another routine.</summary>
public sealed class Routine
{
    internal Routine(IEnumerator body, object? owner)
    {
        Stack.Push(body);
        Owner = owner;
    }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal object? Wait { get; set; }

    internal double WakeTime { get; set; }

    /// <summary>The component the routine belongs to; it stops when that is destroyed.</summary>
    internal object? Owner { get; }

    public bool IsFinished { get; internal set; }

    public bool IsStopped { get; internal set; }
}
