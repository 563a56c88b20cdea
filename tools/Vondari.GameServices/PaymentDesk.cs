using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Options;

namespace Vondari.GameServices;

/// <summary>A paid order as the service answers it.</summary>
public sealed record PaymentReceipt(string orderId, string status, double amount, string productId, string gid);

/// <summary>
/// The sample's payments: every order a logged-in player makes is accepted and recorded, after its
/// amount and texts are checked. No money moves.
/// </summary>
public sealed class PaymentDesk
{
    private readonly ConcurrentQueue<PaymentReceipt> receipts = new();
    private readonly GameServicesOptions options;

    public PaymentDesk(IOptions<GameServicesOptions> options) => this.options = options.Value;

    public IReadOnlyCollection<PaymentReceipt> Receipts => receipts;

    /// <summary>The receipt, or why the order is refused.</summary>
    public (PaymentReceipt? Receipt, string Error) Pay(GamePlayer player, JsonElement order)
    {
        if (order.ValueKind != JsonValueKind.Object) return (null, "the order is not a JSON object");
        if (!order.TryGetProperty("amount", out var a) || a.ValueKind != JsonValueKind.Number || !a.TryGetDouble(out var amount))
            return (null, "the order has no amount");
        if (!double.IsFinite(amount) || amount <= 0 || amount > options.MaxPaymentAmount) return (null, "the amount is out of range");
        foreach (var member in order.EnumerateObject())
            if (member.Name != "amount" && member.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                return (null, member.Name + " must be a text");
        var productId = order.TryGetProperty("productId", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
        var receipt = new PaymentReceipt(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), "paid", amount, productId, player.Gid);
        receipts.Enqueue(receipt);
        return (receipt, "");
    }
}
