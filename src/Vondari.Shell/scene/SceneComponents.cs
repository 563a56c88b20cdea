using Vondari.Engine.Scenes;

namespace Vondari.Shell.Scene;

/// <summary>The unit and ground components, creatable by name in scene files, templates and <c>go:AddComponent("...")</c>.</summary>
public static class SceneComponents
{
    public static void RegisterComponents(ComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        types.Register<UnitController>(nameof(UnitController));
        types.Register<RoleController>(nameof(RoleController));
        types.Register<SelfController>(nameof(SelfController));
        types.Register<MapClicker>(nameof(MapClicker));
    }
}
