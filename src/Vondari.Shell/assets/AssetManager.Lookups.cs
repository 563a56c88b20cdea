using Vondari.Engine.Bundles;

namespace Vondari.Shell.Assets;

/// <summary>Lookups of loaded objects by logical path, bundle and object key.</summary>
public sealed partial class AssetManager
{
    /// <summary>The first object named <paramref name="name"/> in the path's own bundle, in key order.</summary>
    public static object? GetSubObject(string path, string name) => GetSubObjectByPhysicalPath(LastPhysicalPath(path), name);

    /// <summary>The first object of exactly <paramref name="type"/> and that name; a null or empty name matches any.</summary>
    public static object? GetSubObject(Type type, string path, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        return First(LastPhysicalPath(path), name, o => o.GetType() == type);
    }

    /// <summary>As the typed lookup, by bundle object kind (the kind is the engine type of a bundled object).</summary>
    public static object? GetSubObject(BundleObjectKind kind, string path, string name) =>
        First(LastPhysicalPath(path), name, o => AssetObjectTypes.KindOf(o) == kind);

    public static object? GetSubObjectByPhysicalPath(string physicalPath, string name) =>
        name is null ? null : First(physicalPath, name, _ => true, exactName: true);

    public static List<string> GetSubObjectNames(string path) =>
        GetObjectListByLogicPath(path).Select(AssetObjectTypes.NameOf).ToList();

    public static List<object> GetObjectListByPhysicalPath(string physicalPath) => AssetPool.GetObjectListByPhysicalPath(physicalPath);

    public static List<object> GetObjectListByLogicPath(string path) => AssetPool.GetObjectListByPhysicalPath(LastPhysicalPath(path));

    /// <summary>The resolver of UI components: the pooled object under a key.</summary>
    public static object? GetUIAssemblyObject(string objKey) => AssetPool.GetObject(objKey);

    internal static object? GetAssemblyObject(string objKey) => AssetPool.GetObject(objKey);

    public static object? GetShader(string fileName, string shaderName) => GetAssemblyShader(fileName, shaderName);

    internal static object? GetAssemblyShader(string fileName, string shaderName) => AssetPool.GetShader(fileName, shaderName);

    private static string LastPhysicalPath(string path) => GetDependentPhysicalPaths(path) is { Length: > 0 } paths ? paths[^1] : "";

    private static object? First(string physicalPath, string? name, Func<object, bool> match, bool exactName = false)
    {
        var anyName = !exactName && string.IsNullOrEmpty(name);
        foreach (var obj in AssetPool.GetObjectListByPhysicalPath(physicalPath))
            if (match(obj) && (anyName || AssetObjectTypes.NameOf(obj) == name)) return obj;
        return null;
    }
}
