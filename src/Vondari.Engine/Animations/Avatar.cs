namespace Vondari.Engine.Animations;

/// <summary>
/// The body an animator's clips are made for: the child they animate from (<see cref="RootPath"/>,
/// empty for the animator's own object) and the named parts the clips expect below it.
/// </summary>
public sealed class Avatar(string name, string rootPath, IReadOnlyList<string> bones)
{
    public string Name { get; set; } = name ?? throw new ArgumentNullException(nameof(name));

    public string RootPath { get; } = rootPath ?? "";

    public IReadOnlyList<string> Bones { get; } = bones ?? [];

    /// <summary>Whether every named part exists below <paramref name="root"/>.</summary>
    public bool Fits(Core.Transform root) => Bones.All(b => root.Find(b) is not null);

    public override string ToString() => $"Avatar {Name}";
}
