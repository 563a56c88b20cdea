using Vondari.Lua;

namespace Vondari.Shell.Lua;

/// <summary>
/// A handle on one instance of a Lua class, made by the class's <c>New</c>. Methods are
/// looked up by name once (hits and misses are both cached); a missing method is skipped; an error
/// in a method is logged and swallowed. Construction either yields a proxy or raises an error.
/// Main thread only.
/// </summary>
public sealed class LuaTableProxy : IDisposable
{
    private readonly LuaState luaState;
    private readonly Dictionary<string, LuaFunction> funcDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> nullFuncDict = new(StringComparer.Ordinal);
    private readonly Action<Exception> exceptionLog;
    private LuaTable? chunk;
    private string? lastName;
    private LuaFunction? lastFunction;

    public LuaTableProxy(string className) : this(LuaSvrManager.GetInstance(), className, [])
    {
    }

    public LuaTableProxy(string className, LuaValue aParam) : this(LuaSvrManager.GetInstance(), className, [aParam])
    {
    }

    public LuaTableProxy(string className, LuaValue aParam1, LuaValue aParam2)
        : this(LuaSvrManager.GetInstance(), className, [aParam1, aParam2])
    {
    }

    private LuaTableProxy(LuaSvrManager manager, string className, LuaValue[] args)
        : this(manager.LuaState ?? throw new InvalidOperationException("the Lua state is not initialised"), className, args, manager.LogException)
    {
    }

    /// <summary>A proxy on a given state, with errors of its methods sent to <paramref name="exceptionLog"/>.</summary>
    internal LuaTableProxy(LuaState state, string className, LuaValue[] args, Action<Exception> exceptionLog)
    {
        luaState = state;
        this.exceptionLog = exceptionLog;
        if (string.IsNullOrEmpty(className)) throw new LuaProxyException($"LuaTableProcy实例化失败, className为空:{className}");
        try
        {
            chunk = Construct(className, args);
        }
        catch (Exception e)
        {
            throw new LuaProxyException($"LuaTableProcy实例化{className}出错了：{e.Message}", e);
        }
    }

    public bool Valid => chunk != null;

    /// <summary>The instance table, or null.</summary>
    public LuaTable? GetChunk() => chunk;

    /// <summary>The cached function of a method, or null; never looks anything up.</summary>
    public LuaFunction? GetMethod(string strFunc) => funcDict.GetValueOrDefault(strFunc);

    public LuaValue CallMethod(string strFunc)
    {
        var fn = Find(strFunc);
        if (fn is null) return LuaValue.Nil;
        try
        {
            return fn.CallWithSelf(chunk!);
        }
        catch (Exception e)
        {
            exceptionLog(e);
            return LuaValue.Nil;
        }
    }

    /// <summary>One value: the per-frame form ("Update" with the frame time), without allocation.</summary>
    public LuaValue CallMethod(string strFunc, LuaValue cParam)
    {
        var fn = Find(strFunc);
        if (fn is null) return LuaValue.Nil;
        if (fn.TryCallWithSelf(chunk!, cParam, out var result, out var error)) return result;
        exceptionLog(error!);
        return LuaValue.Nil;
    }

    public LuaValue CallMethod(string strFunc, LuaValue cParam1, LuaValue cParam2) =>
        Call(strFunc, cParam1, cParam2, default, 2, null);

    public LuaValue CallMethod(string strFunc, LuaValue cParam1, LuaValue cParam2, LuaValue cParam3) =>
        Call(strFunc, cParam1, cParam2, cParam3, 3, null);

    /// <summary>Calls with any number of values; a null array counts as none.</summary>
    public LuaValue CallMethod(string strFunc, LuaValue[]? aParams) => Call(strFunc, default, default, default, -1, aParams ?? []);

    public void SetData(string strName, LuaValue cValue)
    {
        if (chunk is null || string.IsNullOrEmpty(strName)) return;
        chunk.Set(strName, cValue);
    }

    /// <summary>Stores the array at keys 1..n of the table in field <paramref name="strName"/>; keys above n keep their values.</summary>
    public void SetData(string strName, LuaValue[]? cArrayValue)
    {
        if (chunk is null || string.IsNullOrEmpty(strName) || cArrayValue is not { Length: > 0 }) return;
        StoreArray(chunk.Get(strName), cArrayValue, strName);
    }

    public void SetData(int nIndex, LuaValue cValue)
    {
        if (nIndex <= 0 || chunk is null) return;
        chunk.Set(nIndex, cValue);
    }

    public void SetData(int nIndex, LuaValue[]? cArrayValue)
    {
        if (nIndex <= 0 || chunk is null || cArrayValue is not { Length: > 0 }) return;
        StoreArray(chunk.Get(nIndex), cArrayValue, nIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public LuaValue GetData(string strName) =>
        chunk is null || string.IsNullOrEmpty(strName) ? LuaValue.Nil : chunk.Get(strName);

    public LuaValue GetData(int nIndex) => chunk is null || nIndex <= 0 ? LuaValue.Nil : chunk.Get(nIndex);

    /// <summary>Releases the instance table first, then every cached function.</summary>
    public void Dispose()
    {
        chunk?.Dispose();
        chunk = null;
        foreach (var f in funcDict.Values) f.Dispose();
        funcDict.Clear();
        nullFuncDict.Clear();
        lastName = null;
        lastFunction = null;
    }

    private LuaTable? Construct(string className, LuaValue[] args)
    {
        var cls = luaState.GetGlobal(className);
        if (cls.IsNil) throw new LuaProxyException($"LuaTableProcy实例化失败, {className}类没有定义");
        if (cls.Type != LuaType.Table) throw new LuaProxyException($"{className}是{cls.Type}, 不是表");
        using var table = cls.Table;
        var newValue = table.Get("New");
        if (newValue.IsNil) throw new LuaProxyException($"LuaTableProcy实例化失败, {className}类没有定义New方法");
        if (newValue.Type != LuaType.Function)
        {
            newValue.DisposeHandle();
            throw new LuaProxyException($"{className}.New是{newValue.Type}, 不是函数");
        }
        using var ctor = newValue.Function;
        var result = ctor.CallMulti(args) is { Length: > 0 } r ? r[0] : LuaValue.Nil;
        if (result.IsNil) return null;
        if (result.Type != LuaType.Table)
        {
            result.DisposeHandle();
            throw new LuaProxyException($"{className}.New返回了{result.Type}, 不是表");
        }
        return result.Table;
    }

    /// <summary>The method's function: one map lookup when cached; null when missing or not valid.</summary>
    private LuaFunction? Find(string strFunc)
    {
        // the same name object as last time (a per-frame "Update") skips even the map
        if (ReferenceEquals(strFunc, lastName) && chunk is not null) return lastFunction;
        if (funcDict.TryGetValue(strFunc, out var fn))
        {
            lastName = strFunc;
            lastFunction = fn;
            return chunk is null ? null : fn;
        }
        if (string.IsNullOrEmpty(strFunc) || chunk is null || nullFuncDict.ContainsKey(strFunc)) return null;
        return Lookup(strFunc);
    }

    private LuaValue Call(string strFunc, LuaValue a, LuaValue b, LuaValue c, int count, LuaValue[]? many)
    {
        var fn = Find(strFunc);
        if (fn is null) return LuaValue.Nil;
        try
        {
            var self = LuaValue.FromTable(chunk);
            return count switch
            {
                2 => fn.Call(self, a, b),
                3 => fn.CallSpan([self, a, b, c]),
                _ => CallMany(fn, self, many!),
            };
        }
        catch (Exception e)
        {
            exceptionLog(e);
            return LuaValue.Nil;
        }
    }

    private static LuaValue CallMany(LuaFunction fn, LuaValue self, LuaValue[] values)
    {
        var all = new LuaValue[values.Length + 1];
        all[0] = self;
        values.CopyTo(all, 1);
        return fn.CallSpan(all);
    }

    private LuaFunction? Lookup(string strFunc)
    {
        LuaValue field;
        try
        {
            field = chunk!.Get(strFunc);
        }
        catch (Exception e)
        {
            exceptionLog(e);
            return null;
        }
        if (field.Type != LuaType.Function)
        {
            field.DisposeHandle();
            nullFuncDict[strFunc] = true;
            return null;
        }
        funcDict[strFunc] = field.Function;
        return field.Function;
    }

    private static void StoreArray(LuaValue field, LuaValue[] values, string name)
    {
        if (field.IsNil) return;
        if (field.Type != LuaType.Table)
            throw new InvalidOperationException($"LuaTableProxy.SetData: the field {name} holds a {field.Type}, not a table");
        using var target = field.Table;
        for (var i = 0; i < values.Length; i++) target.Set(i + 1, values[i]);
    }
}
