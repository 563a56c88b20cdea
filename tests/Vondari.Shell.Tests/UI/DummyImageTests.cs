/*
 * Checks that DummyImage leaves no entry in the draw list yet is found by the raycaster, whichever
 * image type is set. The test builds a canvas with one child in a LuaFixture world and queries
 * drawing and raycasting directly, without stepping frames.
 */
using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Engine.Rendering;
using Vondari.Engine.Scenes;
using Vondari.Engine.UI;
using Vondari.Shell.Tests.Lua;
using Vondari.Shell.UI;

namespace Vondari.Shell.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(LuaMainStateCollection.Name)]
public sealed class DummyImageTests : IDisposable
{
    private readonly LuaFixture lua = new();

    public void Dispose() => lua.Dispose();

    [Theory]
    [InlineData(ImageType.Simple)]
    [InlineData(ImageType.Filled)]
    public void It_draws_nothing_yet_catches_pointers_over_its_rectangle(ImageType type)
    {
        // Must come before Create below, which finds the component by its type name.
        WidgetComponents.RegisterComponents(lua.World.ComponentTypes);
        var canvas = lua.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = lua.World.CreateObject("Area");
        o.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        o.AddComponent<RectTransform>();
        var image = (DummyImage)o.AddComponent(lua.World.ComponentTypes.Create(nameof(DummyImage)));
        image.Type = type;
        // With a sprite set, the empty draw list cannot be put down to a missing picture.
        image.Sprite = Sprite.Whole(Texture.Solid("white", 4, 4, Color.White));

        Assert.DoesNotContain(DrawList.Build(lua.World), c => c.Source == o);
        Assert.Equal(o, EventRaycaster.Raycast(lua.World, new Vector2(960, 540)).GameObject);
        Assert.Null(EventRaycaster.Raycast(lua.World, new Vector2(800, 540)).GameObject);

        image.RaycastTarget = false;
        Assert.Null(EventRaycaster.Raycast(lua.World, new Vector2(960, 540)).GameObject);
    }
}
