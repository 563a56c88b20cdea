using Vondari.Engine.Rendering;

namespace Vondari.Shell.Assets;

/// <summary>Shaders by short name: four built into the application, plus those scripts load from content.</summary>
public sealed class CSShaderManager
{
    public const string UnlitTexture = "UnlitTexture";
    public const string SceneUnitAlpaha = "SceneUnitAlpaha";
    public const string ParticlesAdditive_UI = "ParticlesAdditive_UI";
    public const string ParticlesAlphaBlended_UI = "ParticlesAlphaBlended_UI";

    private static CSShaderManager? instance;

    public readonly Dictionary<string, Shader?> shaderDict = new(StringComparer.Ordinal);

    private CSShaderManager() => TempInitShader();

    public static CSShaderManager GetInstance() => instance ??= new CSShaderManager();

    /// <summary>The table's shader; none for a name not in it.</summary>
    public Shader? GetShader(string name) => shaderDict.GetValueOrDefault(name);

    /// <summary>Fills the four built-in entries again; one the engine lacks is entered as none.</summary>
    public void TempInitShader()
    {
        shaderDict[UnlitTexture] = Shader.Find("Vondari/UnlitTextureClient");
        shaderDict[SceneUnitAlpaha] = Shader.Find("Vondari/SceneUnitAlpaha");
        shaderDict[ParticlesAdditive_UI] = Shader.Find("Vondari/ParticlesAdditive_UI");
        shaderDict[ParticlesAlphaBlended_UI] = Shader.Find("Vondari/ParticlesAlphaBlended_UI");
    }

    /// <summary>
    /// Loads a content shader by logical path and adds the first shader of that name in its first
    /// bundle; <paramref name="completed"/> runs whether or not one was found.
    /// </summary>
    public void InitShader(string path, int holdTime, string shaderName, Action? completed)
    {
        AssetManager.GetAsset(path, holdTime, _ =>
        {
            var first = AssetManager.GetDependentPhysicalPaths(path).FirstOrDefault();
            var found = first is null ? null : AssetManager.GetObjectListByPhysicalPath(first).OfType<Shader>()
                .FirstOrDefault(s => s.GetType() == typeof(Shader) && s.Name == shaderName);
            if (found != null) shaderDict[shaderName] = found;
            completed?.Invoke();
        });
    }
}
