using Vondari.Lua;

namespace Vondari.Shell.Assets;

/// <summary>The scripts' view of the local file set, which the sub-package writer grows from its thread.</summary>
public sealed partial class AssetManager
{
    /// <summary>
    /// What scripts reach as <c>AssetManager.LocalAssetDict</c>: reading gives a table path → true,
    /// a copy taken under the set's lock; assigning a table replaces the set's contents under the
    /// lock, keeping the paths whose value is true. The set itself stays the one the loader and the
    /// sub-package writer share, so neither loses sight of what a script put in.
    /// </summary>
    [LuaName(nameof(LocalAssetDict))]
    public static Dictionary<string, bool> LocalAssetDictForScripts
    {
        get
        {
            lock (LocalAssetDictLock) return new Dictionary<string, bool>(LocalAssetDict, StringComparer.Ordinal);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value, nameof(LocalAssetDict));
            lock (LocalAssetDictLock)
            {
                LocalAssetDict.Clear();
                foreach (var (path, present) in value)
                    if (present) LocalAssetDict[path] = true;
            }
        }
    }
}
