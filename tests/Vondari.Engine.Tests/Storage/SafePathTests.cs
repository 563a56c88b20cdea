/*
 * Checks which relative names SafePath accepts, the reason it gives for refusing others, and how
 * it resolves a name under a root. Problem reports the reason, while Check and Resolve throw.
 */
using Vondari.Engine.Storage;

namespace Vondari.Engine.Tests.Storage;

public class SafePathTests
{
    /// <summary>
    /// Dots are refused only as a whole segment, so ..a and b.. pass, and a colon only after a
    /// single leading letter, so ab:c passes.
    /// </summary>
    [Theory]
    [InlineData("a.txt")]
    [InlineData("Icon/Single_out/3.png")]
    [InlineData("icon$single_out$3.png.single")]
    [InlineData("地图/城镇 1.map")]
    [InlineData("..a/b..")]
    [InlineData("ab:c")]
    public void AcceptsRelativeNames(string name)
    {
        Assert.True(SafePath.IsSafe(name), SafePath.Problem(name));
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("../x", "'..' segment")]
    [InlineData("a/../../x", "'..' segment")]
    [InlineData("a/./x", "'.' segment")]
    [InlineData("/etc/x", "absolute")]
    [InlineData("a//b", "empty segment")]
    [InlineData("a/", "empty segment")]
    [InlineData("C:/x", "drive")]
    [InlineData("c:x", "drive")]
    [InlineData("..\\x", "backslash")]
    [InlineData("a\0b", "control character")]
    [InlineData("a\nb", "control character")]
    [InlineData("a\u007fb", "control character")]
    public void RefusesNamesThatCouldLeaveTheirRoot(string name, string problem)
    {
        Assert.Contains(problem, SafePath.Problem(name));
        var error = Assert.Throws<InvalidDataException>(() => SafePath.Check(name));
        // The message must not repeat a raw NUL, which matters for the a\0b case.
        Assert.DoesNotContain("\0", error.Message);
    }

    [Fact]
    public void ResolvesInsideTheRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), "vondari-root");

        Assert.Equal(Path.Combine(root, "a", "b.txt"), SafePath.Resolve(root + "/", "a/b.txt"));
        // The target's path begins with the root's own text, so a plain prefix comparison of the
        // resolved path would wrongly accept it.
        Assert.Throws<InvalidDataException>(() => SafePath.Resolve(root, "../vondari-root2/x"));
    }
}
