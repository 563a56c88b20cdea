namespace Vondari.Lua;

/// <summary>
/// The binding layer's server object: creates and owns the main state. <see cref="Init"/> reports
/// integer progress and calls its completion action once the state is ready.
/// </summary>
public sealed class LuaSvr : IDisposable
{
    private readonly LuaStateOptions options;

    public LuaSvr(LuaStateOptions options) => this.options = options;

    /// <summary>The main state; null before <see cref="Init"/>.</summary>
    public LuaState? MainState { get; private set; }

    /// <summary>Creates the main state (once) and calls <paramref name="complete"/>; <paramref name="progress"/> may be null.</summary>
    public void Init(Action<int>? progress, Action complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        progress?.Invoke(0);
        MainState ??= LuaState.Create(options);
        progress?.Invoke(100);
        complete();
    }

    public void Dispose() => MainState?.Dispose();
}
