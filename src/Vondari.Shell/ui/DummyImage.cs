using Vondari.Engine.UI;

namespace Vondari.Shell.UI;

/// <summary>
/// An image that draws nothing: an invisible area that still catches pointers where its rectangle
/// is, with everything else (colour, raycast target, properties) as a standard image's.
/// </summary>
public class DummyImage : Image
{
    protected override bool DrawsMesh => false;
}
