using Vondari.Engine.Core;

namespace Vondari.Engine.Scenes;

/// <summary>The component types scene files and templates may name, each with its factory.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Func<Component>> factories = new(StringComparer.Ordinal);

    public ComponentTypes()
    {
        Register<Rendering.Camera>("Camera");
    }

    public void Register<T>(string name) where T : Component, new() => factories[name] = static () => new T();

    public void Register(string name, Func<Component> factory) => factories[name] = factory;

    public bool Contains(string name) => factories.ContainsKey(name);

    public Component Create(string name) =>
        factories.TryGetValue(name, out var factory)
            ? factory()
            : throw new InvalidDataException($"unknown component type '{name}'");
}
