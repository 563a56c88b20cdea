/*
 * Shows one order and sends its JSON to the payment service when the player confirms. The
 * constructor reads the product and amount for display only; Pay sends the same text unchanged
 * with the login token. The answer is queued to the main thread, where it either relabels the
 * cancel button as a close button or enables the pay button for another try.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vondari.Engine;
using Vondari.Engine.UI;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Platform;

/// <summary>
/// The channel SDK's payment on a desktop: the order's product and amount, paid through the game's
/// payment service for the logged-in player; the service's answer is shown, nothing goes back to
/// the bridge (as on the phone).
/// </summary>
internal sealed class PaymentView : DesktopView
{
    public const string ObjectName = "DesktopPaymentView";

    private readonly Func<GameServicesClient?> services;
    /// <summary>
    /// Fixed when the view is made: if it is null, Pay refuses even after a later login.
    /// </summary>
    private readonly string? token;
    private readonly string order;
    private readonly Text status;
    private readonly Button pay;
    private readonly Text closeLabel;
    private bool busy;

    public PaymentView(World world, Func<GameServicesClient?> services, string? token, string paymentJson)
        : base(world, ObjectName)
    {
        this.services = services;
        this.token = token;
        order = paymentJson;
        var (product, amount) = Describe(paymentJson);
        var panel = ViewBuilder.Box(Root, "Panel", Vector2.Zero, new Vector2(520, 300), ViewBuilder.PanelColor);
        ViewBuilder.Label(panel, "Title", "支付", new Vector2(0, 110), new Vector2(480, 44), 30);
        ViewBuilder.Label(panel, "Order", product + "    ¥" + amount, new Vector2(0, 50), new Vector2(480, 40), 24);
        pay = ViewBuilder.Button(panel, "Pay", "确认支付", new Vector2(-110, -30), new Vector2(180, 50), Pay);
        var close = ViewBuilder.Button(panel, "Cancel", "取消", new Vector2(110, -30), new Vector2(180, 50), Close);
        // ViewBuilder.Button returns only the button, so its label is fetched from the tree; this
        // relies on the label being child 0.
        closeLabel = close.GameObject.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        status = ViewBuilder.Label(panel, "Status", "", new Vector2(0, -100), new Vector2(480, 36), 18);
    }

    public string Status => status.Content;

    public override void Back() => Close();

    public void Pay()
    {
        if (busy || !IsOpen) return;
        if (token is null)
        {
            status.Content = "请先登录";
            return;
        }
        if (services() is not { } client)
        {
            status.Content = "没有可用的支付服务";
            return;
        }
        busy = true;
        pay.Interactable = false;
        status.Content = "支付中…";
        client.PayAsync(token, order).ContinueWith(t => World.RunOnMainThread(() =>
        {
            busy = false;
            // Closing the view does not cancel the request; an answer that comes afterwards is
            // neither shown nor logged.
            if (!IsOpen) return;
            if (t.IsCompletedSuccessfully)
            {
                using var doc = JsonDocument.Parse(t.Result);
                status.Content = "支付成功 (订单 " + SdkJson.Text(doc.RootElement, "orderId") + ")";
                closeLabel.Content = "关闭";
                Log.Info("payment answered: " + t.Result);
                return;
            }
            // Reached only after a failure or cancellation; after a success the button stays
            // disabled, as the order is paid.
            pay.Interactable = true;
            status.Content = "支付失败: " + (t.Exception?.GetBaseException().Message ?? "cancelled");
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// An amount of 6.50 is shown as 6.5 and a missing one as a question mark. The product id is
    /// used when the name is empty. Text that is not JSON gives question marks for both, and the
    /// view still opens.
    /// </summary>
    private static (string Product, string Amount) Describe(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var name = SdkJson.Text(root, "productName");
            return (name.Length > 0 ? name : SdkJson.Text(root, "productId"),
                root.TryGetProperty("amount", out var a) && a.TryGetDouble(out var d) ? d.ToString("0.##", CultureInfo.InvariantCulture) : "?");
        }
        catch (JsonException)
        {
            return ("?", "?");
        }
    }
}
