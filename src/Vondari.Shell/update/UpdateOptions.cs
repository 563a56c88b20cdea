using Vondari.Shell.Update;

namespace Vondari.Shell.Update
{
    /// <summary>What the update steps take from their surroundings: the signature check, the disk, the script suffix.</summary>
    public sealed class UpdateOptions
    {
        /// <summary>The public key's file name, in the package's streamed files beside the base settings.</summary>
        public const string PublicKeyFileName = "version_list_key.pem";

        /// <summary>The signature of a list lies beside it under the list's name and this suffix.</summary>
        public const string SignatureSuffix = ".sig";

        public IVersionListVerifier Verifier { get; set; } = new SignedVersionListVerifier();

        /// <summary>Free bytes on the drive that holds a directory.</summary>
        public Func<string, long> FreeSpace { get; set; } = DiskSpace.Available;

        /// <summary>
        /// Returns once everything written so far below a directory is on the disk (given the files
        /// written, for systems that flush file by file); the update writes what vouches for its files
        /// only after it returns.
        /// </summary>
        public Action<string, IEnumerable<string>?> FlushDisk { get; set; } = Engine.Storage.DiskSync.FlushFileSystem;
    }

    internal static class DiskSpace
    {
        public static long Available(string directory)
        {
            var full = Path.GetFullPath(directory);
            // The directory may not exist yet; its nearest existing parent is on the same drive.
            while (!Directory.Exists(full) && Path.GetDirectoryName(full) is { } parent) full = parent;
            return new DriveInfo(full).AvailableFreeSpace;
        }
    }
}

namespace Vondari.Shell.Startup
{
    public sealed partial class GameContext
    {
        /// <summary>The update steps' surroundings; a host may replace parts before start-up.</summary>
        public UpdateOptions UpdateOptions { get; set; } = new();

        /// <summary>This start's resource version check, once created.</summary>
        internal AssetUpdater? assetUpdater;
    }
}
