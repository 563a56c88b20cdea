namespace Vondari.Shell.Startup;

/// <summary>A start-up step: <see cref="Deal"/> starts its work; the end event runs once when it is done.</summary>
public interface IProcessor
{
    void Deal();

    void AddEndEvent(Action action);
}
