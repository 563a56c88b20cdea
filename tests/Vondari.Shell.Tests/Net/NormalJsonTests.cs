/*
 * Checks that NormalJson builds a Lua table from a JSON object and gives null for other text.
 */
using Vondari.Shell.Net;

namespace Vondari.Shell.Tests.Net;

public class NormalJsonTests : IDisposable
{
    private readonly NetFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void KeepsStringsAndWholeNumbersAsTextAndNestsTables()
    {
        // The fraction and the booleans are dropped, yet array positions are kept: with true
        // skipped, arr[3] is nil and [2] still lands at index 4.
        var json = new NormalJson(f.State, """{"a":"x","n":42,"f":1.5,"b":true,"arr":[1,"s",true,[2]],"o":{"k":"v"}}""");
        f.State.SetGlobal("j", json.table);

        Assert.True(f.Run("""
            return j.a == 'x' and j.n == '42' and j.f == nil and j.b == nil and j.arr[1] == '1' and j.arr[2] == 's'
              and j.arr[3] == nil and j.arr[4][1] == '2' and j.o.k == 'v'
            """).Boolean);
        // The log entry quotes the JSON text itself.
        Assert.Contains(f.Texts, t => t.Contains("出错了：{\"a\""));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("  ")]
    [InlineData("[1,2]")]
    [InlineData("{not json")]
    public void GivesNoTableForAnythingButAnObject(string? text) => Assert.Null(new NormalJson(f.State, text).table);
}
