using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Vondari.Engine.Bundles;

namespace Vondari.Engine.Tests.Bundles;

/// <summary>
/// Bundle files laid out by hand, byte by byte, as each container version defines them, apart
/// from the engine's writer: version 1 holds a SHA-256 of each whole object, version 2 a SHA-256
/// of each 1 MiB chunk, version 3 the 64-bit XXH3 (little-endian) of each chunk and of the table.
/// </summary>
internal static class BundleLayout
{
    public static readonly int[] Versions = [1, 2, 3];

    private const int Chunk = 1 << 20;

    public static int DigestSize(int version) => version == 3 ? 8 : 32;

    public static int TableStart(int version) => 16 + DigestSize(version);

    public static byte[] Build(int version, params (string Name, BundleObjectKind Kind, byte[] Bytes)[] objects)
    {
        using var table = new MemoryStream();
        using (var t = new BinaryWriter(table, Encoding.UTF8, leaveOpen: true))
        {
            long offset = 0;
            foreach (var (name, kind, data) in objects)
            {
                var nameBytes = Encoding.UTF8.GetBytes(name);
                t.Write((byte)kind);
                t.Write((ushort)nameBytes.Length);
                t.Write(nameBytes);
                t.Write(offset);
                t.Write((long)data.Length);
                if (version == 1) t.Write(Digest(version, data));
                else
                    for (var start = 0; start == 0 || start < data.Length; start += Chunk)
                        t.Write(Digest(version, data.AsSpan(start, Math.Min(Chunk, data.Length - start))));
                offset += data.Length;
            }
        }
        using var file = new MemoryStream();
        using (var f = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            f.Write("VNDB"u8);
            f.Write((ushort)version);
            f.Write((ushort)0);
            f.Write(objects.Length);
            f.Write((int)table.Length);
            f.Write(Digest(version, table.ToArray()));
            f.Write(table.ToArray());
            foreach (var o in objects) f.Write(o.Bytes);
        }
        return file.ToArray();
    }

    /// <summary>Writes a fresh digest of the table into the header, after the table was edited.</summary>
    public static void Reseal(int version, byte[] bundle)
    {
        var tableLength = BitConverter.ToInt32(bundle, 12);
        Digest(version, bundle.AsSpan(TableStart(version), tableLength)).CopyTo(bundle, 16);
    }

    private static byte[] Digest(int version, ReadOnlySpan<byte> data) =>
        version == 3 ? BitConverter.GetBytes(XxHash3.HashToUInt64(data)) : SHA256.HashData(data);
}
