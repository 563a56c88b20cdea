/*
 * Maps component type names to factories. The constructor enters the built-in names, Register adds
 * further ones, and SceneLoader calls Create for each component description while it fills an
 * object.
 */
using Vondari.Engine.Animations;
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Engine.Physics;
using Vondari.Engine.Rendering;
using Vondari.Engine.UI;

namespace Vondari.Engine.Scenes;

/// <summary>The component types scene files and templates may name, each with its factory.</summary>
public sealed class ComponentTypes
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Camera" is found, "camera" is not.
    /// </summary>
    private readonly Dictionary<string, Func<Component>> factories = new(StringComparer.Ordinal);

    public ComponentTypes()
    {
        Register<Camera>("Camera");
        Register<SpriteRenderer>("SpriteRenderer");
        Register<MeshFilter>("MeshFilter");
        Register<MeshRenderer>("MeshRenderer");
        Register<SkinnedMeshRenderer>("SkinnedMeshRenderer");
        Register<TextMesh>("TextMesh");
        Register<Canvas>("Canvas");
        Register<CanvasScaler>("CanvasScaler");
        Register<RectTransform>("RectTransform");
        Register<Image>("Image");
        Register<Text>("Text");
        Register<Button>("Button");
        Register<Slider>("Slider");
        Register<EventSystem>("EventSystem");
        Register<BoxCollider>("BoxCollider");
        Register<CircleCollider>("CircleCollider");
        Register<Animation>("Animation");
        Register<Animator>("Animator");
        Register<ParticleSystem>("ParticleSystem");
        Register<ParticleSystemRenderer>("ParticleSystemRenderer");
        Register<Video.MoviePlayer>("MoviePlayer");
    }

    /// <summary>
    /// The name need not equal the type's full name, as "MoviePlayer" for Video.MoviePlayer shows.
    /// Registering a name again replaces its factory, built-in ones included.
    /// </summary>
    public void Register<T>(string name) where T : Component, new() => factories[name] = static () => new T();

    /// <summary>
    /// Serves components that cannot be made with a bare parameterless constructor.
    /// </summary>
    public void Register(string name, Func<Component> factory) => factories[name] = factory;

    public bool Contains(string name) => factories.ContainsKey(name);

    /// <summary>
    /// Runs the factory on each call. An unknown name counts as bad input data, hence
    /// InvalidDataException.
    /// </summary>
    public Component Create(string name) =>
        factories.TryGetValue(name, out var factory)
            ? factory()
            : throw new InvalidDataException($"unknown component type '{name}'");
}
