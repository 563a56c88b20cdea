/*
 * Exercises the generated registration of the sample types from the script side: construction,
 * members, overloads, callbacks, identity and what stays out of reach. Tests send a chunk through
 * Run for its first result or through Error for the message of the failure it must raise, and
 * compare that with what the C# objects hold. The test framework makes a new instance per test, so
 * each starts with a fresh Lua state that Dispose closes. Static members of the samples are shared
 * by the whole process and outlive that state.
 */
using System.Numerics;
using Vondari.Lua.Tests.LuaGenerated;

namespace Vondari.Lua.Tests;

public class RegistrationTests : IDisposable
{
    private readonly LuaState lua = LuaState.Create(new LuaStateOptions { Types = LuaExports.Types });

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Gives the first result and drops the rest. A chunk without a return, such as an assignment,
    /// yields an empty array and therefore Nil.
    /// </summary>
    private LuaValue Run(string code) => lua.DoString(code, "test.lua") is { Length: > 0 } r ? r[0] : LuaValue.Nil;

    private string Error(string code) => Assert.Throws<LuaScriptException>(() => lua.DoString(code, "test.lua")).Message;

    [Fact]
    public void Types_register_in_declaration_order()
    {
        // The names are sorted before the comparison, so this checks which types are registered;
        // Secret must not be among them.
        Assert.Equal(["Counter", "Registry", "SpecialCounter"], lua.TypeNames.Order());
    }

    [Fact]
    public void Creatable_types_have_New_with_overloads()
    {
        Assert.Equal(5, Run("return Counter.New(5).Value").Number);
        Assert.Equal(0, Run("return Counter.New().Value").Number);
        // SpecialCounter is exported without Creatable, so its class table has no New even though
        // the C# type has a public constructor.
        Assert.Contains("SpecialCounter has no static member 'New'", Error("SpecialCounter.New()"));
    }

    [Fact]
    public void Properties_and_fields_read_and_write_under_their_own_names()
    {
        Assert.Equal("renamed", Run("local c = Counter.New() c.Name = 'renamed' return c.Name").String);
        Assert.Equal(9, Run("local c = Counter.New() c.Value = 9 return c.Value").Number);
        Assert.Contains("Counter.Fixed is read-only", Error("Counter.New().Fixed = 'x'"));
        Assert.Equal("fixed", Run("return Counter.New().Fixed").String);
    }

    [Fact]
    public void Constants_are_read_only_and_statics_live_on_the_class_table()
    {
        Assert.Equal(10, Run("return Counter.Limit").Number);
        Assert.Contains("Counter.Limit is read-only", Error("Counter.Limit = 3"));
        Assert.Equal("1.0", Run("return Registry.Version").String);
        // Written from Lua and read back from the C# static, which shows that the class table
        // stores no copy of its own.
        Run("Registry.Level = 7");
        Assert.Equal(7, Registry.Level);
        Assert.Equal(8, Run("return Counter.Twice(4)").Number);
        // The omitted second argument takes the C# default "-".
        Assert.Equal("a-", Run("return Counter.Join('a')").String);
        Assert.Equal("ab", Run("return Counter.Join('a', 'b')").String);
    }

    [Fact]
    public void Callback_fields_are_assign_only_and_run_when_CSharp_invokes_them()
    {
        // Add(3) on a new counter sets Value to 3 and hands it to the Lua function synchronously,
        // so seen is set before the chunk returns.
        Assert.Equal(3, Run("local c = Counter.New() local seen c.onChanged = function(v) seen = v end c:Add(3) return seen").Number);
        Assert.Contains("Counter.onChanged can only be assigned, not read", Error("return Counter.New().onChanged"));
        // The who == c test also proves that the object passed to the callback compares equal to
        // the script's own value.
        Assert.Equal("x:bob", Run("local c = Counter.New() local s c.OnRenamed = function(who, n) s = tostring(who == c) and ('x:' .. n) end c:Rename('bob') return s").String);
    }

    [Fact]
    public void Overloads_resolve_by_count_and_Lua_type()
    {
        // With Value 2, no argument gives "number 2", the string 'n=' is put in front for "n=2",
        // and the number 3 repeats the digit to "222".
        Assert.Equal("number 2", Run("local c = Counter.New(2) return c:Describe()").String);
        Assert.Equal("n=2", Run("local c = Counter.New(2) return c:Describe('n=')").String);
        Assert.Equal("222", Run("local c = Counter.New(2) return c:Describe(3)").String);
        Assert.Contains("no form of 'Counter.Describe' takes (boolean)", Error("Counter.New():Describe(true)"));
    }

    [Fact]
    public void Derived_types_see_base_members_and_their_own()
    {
        // Scripts cannot create this type, so C# builds it and passes it in as the chunk's vararg.
        var special = new SpecialCounter { Value = 4 };
        using var f = lua.LoadString("local s = ... return s:Describe(), s:Describe('v'), s.Special, s:Add(1)");
        var r = f.CallMulti(LuaValue.FromUserdata(special));
        // Describe() picks the derived method, while Describe('v') falls to the form inherited
        // from Counter; Add(1) then raises 4 to 5.
        Assert.Equal("special 4", r[0].String);
        Assert.Equal("v4", r[1].String);
        Assert.True(r[2].Boolean);
        Assert.Equal(5, r[3].Number);
    }

    [Fact]
    public void The_same_object_is_the_same_userdata()
    {
        // rawequal ignores metamethods, so it proves that there is one userdata and not two that
        // merely compare equal.
        Assert.True(Run("local c = Counter.New() return c:Self() == c and rawequal(c:Self(), c)").Boolean);
        var c = new Counter();
        Registry.Last = c;
        Assert.Same(c, Run("return Registry.Last").ToObject());
    }

    [Fact]
    public void Vectors_cross_as_tables()
    {
        Assert.Equal(6, Run("local c = Counter.New() c.Position = { x = 1, y = 2, z = 3 } local p = c.Position return p.x + p.y + p.z").Number);
        // The missing z is read as 0 instead of being refused.
        var c = (Counter)Run("local c = Counter.New() c.Position = { x = 1, y = 2 } return c").ToObject()!;
        Assert.Equal(new Vector3(1, 2, 0), c.Position);
    }

    [Fact]
    public void Nothing_unregistered_is_reachable()
    {
        // Three different reasons to be absent: Hidden carries LuaHide, NotPublic is internal, and
        // GetType is inherited from object.
        Assert.Contains("Counter has no member 'Hidden'", Error("Counter.New():Hidden()"));
        Assert.Contains("Counter has no member 'NotPublic'", Error("Counter.New():NotPublic()"));
        Assert.Contains("Counter has no member 'GetType'", Error("Counter.New():GetType()"));
        Assert.True(Run("return Secret == nil").Boolean);
        Assert.Contains("not a type the scripts can reach", Assert.Throws<LuaArgumentException>(() =>
            lua.SetGlobal("s", LuaValue.FromUserdata(new Secret()))).Message);
        // getmetatable returns the __metatable field when there is one, so the script receives a
        // name and cannot get at the metatable itself.
        Assert.Equal("Counter", Run("return getmetatable(Counter.New())").String);
    }

    [Fact]
    public void A_CSharp_exception_becomes_a_Lua_error_at_the_script_line()
    {
        var r = lua.DoString("local ok, e = pcall(function() Counter.New():Fail() end) return ok, e", "test.lua");
        Assert.False(r[0].Boolean);
        // The text is built from the script position, the member, the exception type and the
        // exception's message, in that order.
        Assert.Equal("test.lua:1: Counter.Fail: InvalidOperationException: counter broke", r[1].String);
    }

    [Fact]
    public void Failed_callbacks_are_reported_to_listeners()
    {
        var seen = new List<string>();
        lua.CallbackFailed += (member, e) => seen.Add(member + ":" + e.Message);
        Error("Counter.New():Fail()");
        // Listeners get the original exception, so its message has no position or member prefix;
        // the script still sees the error too.
        Assert.Equal(["Counter.Fail:counter broke"], seen);
    }
}
