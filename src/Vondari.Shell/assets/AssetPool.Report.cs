/*
 * Builds a snapshot of the pool without changing it. It first inverts the releasers' logical paths
 * into a map from bundle to holders, using the current record, then projects each pooled bundle
 * into a report row in ordinal path order. Holders of bundles that are not pooled drop out.
 */
namespace Vondari.Shell.Assets;

/// <summary>The pool's report: what each bundle holds, who holds it and when it may go.</summary>
public static partial class AssetPool
{
    /// <summary>Reports every pooled bundle; a live releaser is listed under each bundle its paths depend on.</summary>
    public static PoolReport Report(IEnumerable<IAutoReleaser> releasers)
    {
        ArgumentNullException.ThrowIfNull(releasers);
        var holders = new Dictionary<string, List<PoolReportHolder>>(StringComparer.Ordinal);
        foreach (var releaser in releasers)
        {
            if (releaser.IsDestroyed) continue;
            foreach (var path in releaser.HeldPaths())
            {
                var holder = new PoolReportHolder(releaser.GameObject.Name, releaser.GetType().Name, path);
                // Without a current record this yields nothing, so bundles show no holders
                // whatever their counts.
                foreach (var physicalPath in RecordPaths(path).Distinct(StringComparer.Ordinal))
                {
                    if (!holders.TryGetValue(physicalPath, out var list)) holders[physicalPath] = list = new();
                    list.Add(holder);
                }
            }
        }
        var now = Now();
        var record = AssetRecord.Instance;
        var bundles = _assetDict.Values
            .OrderBy(a => a.physicalPath, StringComparer.Ordinal)
            .Select(a =>
            {
                // No record means not permanent, matching the sweep's default.
                var permanent = record?.GetMemeoryStrategy(a.physicalPath) == AssetMemoryMode.PERMANENT;
                // Set membership decides, not the count: ParseShaderBundle files its bundle
                // without adding it here.
                var atZero = _zeroReferencedPhysicalPathSet.Contains(a.physicalPath);
                // With releaseTime 130, 30 seconds remain at 100 and 0 at 140; a permanent bundle
                // gets null.
                return new PoolReportBundle(
                    a.physicalPath,
                    a.referenceCount,
                    a.holdTime,
                    atZero ? now - a.zeroSince : null,
                    atZero && !permanent ? Math.Max(0, a.releaseTime - now) : null,
                    a.bytes,
                    permanent,
                    holders.TryGetValue(a.physicalPath, out var list) ? list : []);
            })
            .ToList();
        return new PoolReport(now, bundles);
    }
}
