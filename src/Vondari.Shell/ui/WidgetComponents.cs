/*
 * Fills the caller's component type table with this namespace's widget classes in one call,
 * holding no state of its own.
 */
using Vondari.Engine.Scenes;

namespace Vondari.Shell.UI;

/// <summary>The input widgets, creatable by name in scene files, templates and <c>go:AddComponent("...")</c>.</summary>
public static class WidgetComponents
{
    public static void RegisterComponents(ComponentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        // Each key comes from nameof, so renaming a class compiles but changes the name that
        // existing scene files, templates and scripts must use.
        types.Register<CustomButton>(nameof(CustomButton));
        types.Register<CustomDragButton>(nameof(CustomDragButton));
        types.Register<CustomEnterExsitButton>(nameof(CustomEnterExsitButton));
        types.Register<TransitionButton>(nameof(TransitionButton));
        types.Register<SortingOrderCtrl>(nameof(SortingOrderCtrl));
        types.Register<PageTabbedController>(nameof(PageTabbedController));
        types.Register<DummyImage>(nameof(DummyImage));
    }
}
