/*
 * Registers and checks accounts kept in a concurrent dictionary, so logins may run in parallel.
 * Login validates the input, then either compares password hashes or, if the settings allow,
 * creates the account; only a successful outcome carries a gid.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;

namespace Vondari.GameServices;

/// <summary>Accounts and their passwords, held as salted PBKDF2 hashes; in memory, as the sample needs no more.</summary>
public sealed partial class AccountStore
{
    private sealed record Account(string Name, byte[] Salt, byte[] Hash, string Gid);

    private readonly ConcurrentDictionary<string, Account> accounts = new(StringComparer.Ordinal);
    private readonly GameServicesOptions options;
    /// <summary>
    /// Incremented before use, so the first account made gets "10001".
    /// </summary>
    private int nextGid = 10000;

    public AccountStore(IOptions<GameServicesOptions> options) => this.options = options.Value;

    public enum Outcome
    {
        LoggedIn,
        Registered,
        WrongPassword,
        Unknown,
        Invalid,
    }

    /// <summary>Checks the password; an unknown account is made when the settings allow it.</summary>
    public (Outcome Outcome, string Gid) Login(string? account, string? password)
    {
        if (account is null || password is null || !AccountName().IsMatch(account) || password.Length is 0 or > 64) return (Outcome.Invalid, "");
        if (accounts.TryGetValue(account, out var known))
            return CryptographicOperations.FixedTimeEquals(Hash(password, known.Salt), known.Hash) ? (Outcome.LoggedIn, known.Gid) : (Outcome.WrongPassword, "");
        if (!options.RegisterOnFirstLogin) return (Outcome.Unknown, "");
        var salt = RandomNumberGenerator.GetBytes(16);
        var made = new Account(account, salt, Hash(password, salt), Interlocked.Increment(ref nextGid).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // GetOrAdd gives every competing login the one stored instance, so the reference
        // comparison shows whether this call's account won. The loser's salt and gid are dropped,
        // which can leave gaps in the gids.
        var stored = accounts.GetOrAdd(account, made);
        if (ReferenceEquals(stored, made)) return (Outcome.Registered, made.Gid);
        // Made at the same moment by another login: check against that one.
        return CryptographicOperations.FixedTimeEquals(Hash(password, stored.Salt), stored.Hash) ? (Outcome.LoggedIn, stored.Gid) : (Outcome.WrongPassword, "");
    }

    /// <summary>
    /// The salt is stored with each account but the iteration count is not: changing the count
    /// while accounts exist would make their correct passwords fail.
    /// </summary>
    private byte[] Hash(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, options.PasswordHashIterations, HashAlgorithmName.SHA256, 32);

    [GeneratedRegex(@"^[\p{L}\p{Nd}_.\-]{1,32}$")]
    private static partial Regex AccountName();
}
