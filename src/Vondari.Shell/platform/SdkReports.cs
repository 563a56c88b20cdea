using Vondari.Lua;

namespace Vondari.Shell.Platform;

/// <summary>The JSON texts the bridges hand to the activity, built from the scripts' tables.</summary>
public static class SdkReports
{
    private static readonly string[] PaymentTexts =
    [
        "productId", "productName", "callbackURL", "callbackInfo", "des", "chargeMount", "serverId", "serverName",
        "roleName", "roleId", "rate", "roleLevel", "sociaty", "lastMoney", "vipLevel",
    ];

    private static readonly string[] RoleTexts = ["roleId", "roleName", "roleLevel", "serverId", "serverName", "vipLevel", "userMoney"];

    /// <summary>The payment request: "amount" first, then the fifteen texts.</summary>
    public static string Payment(LuaTable? table)
    {
        using var r = new ScriptTableReader(table, "payment request");
        r.RequiredNumber("amount");
        foreach (var name in PaymentTexts) r.Text(name);
        return r.ToJson();
    }

    /// <summary>The role report: seven texts of the same names, then "timeReg" (from time_reg) and "serverTime".</summary>
    public static string Role(LuaTable? table)
    {
        using var r = new ScriptTableReader(table, "role report");
        foreach (var name in RoleTexts) r.Text(name);
        r.Text("timeReg", "time_reg").Text("serverTime");
        return r.ToJson();
    }
}
