namespace Vondari.Engine.Routines;

/// <summary>Something a routine can wait for; the routine resumes on the first frame after it is done.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Resume after this many seconds of game time.</summary>
public sealed record WaitForSeconds(float Seconds);

/// <summary>Resume once the predicate holds; it is checked once per frame.</summary>
public sealed record WaitUntil(Func<bool> Predicate);
