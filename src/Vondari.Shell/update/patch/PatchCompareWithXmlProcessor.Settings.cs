using Vondari.Shell.Startup;

namespace Vondari.Shell.Update;

/// <summary>
/// The patch's base settings become the installed ones at the end, and with them the resource
/// version and the server addresses of every later start. So they are fetched and checked before
/// any file: they must name the patch's own version, and with a package key their detached
/// signature must verify. Settings that fail stop the patch with nothing written.
/// </summary>
public sealed partial class PatchCompareWithXmlProcessor
{
    private byte[]? checkedSetting;

    private void CheckSettings(byte[] list, string? key)
    {
        var version = lastPatchVersion!.version;
        try
        {
            // a list that cannot be read is refused for what it is, before its settings are asked for
            _ = new VersionReader(false, list, "the version list of patch " + version);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            RefuseList(e.Message);
            return;
        }
        Request(PatchUrl(version, BaseSetting.FileName), 3, "",
            (transfer, _) =>
            {
                var settings = Take(transfer);
                if (SettingsProblem(settings, version) is { } problem)
                {
                    RefuseList(problem);
                    return;
                }
                if (key is null)
                {
                    Accept(settings);
                    return;
                }
                var name = VersionListSignature.BaseSettingsName(version);
                Request(PatchUrl(version, BaseSetting.FileName + UpdateOptions.SignatureSuffix), 5, "",
                    (sig, _) =>
                    {
                        if (options.Verifier.Verify(settings, name, Take(sig), key)) Accept(settings);
                        else RefuseList("the signature of the base settings of patch " + version + " does not match");
                    },
                    error => RefuseList("the base settings of patch " + version + " have no signature: " + error));
            },
            OnFailureCallback);

        void Accept(byte[] settings)
        {
            checkedSetting = settings;
            Compare(list);
        }
    }

    /// <summary>Why the settings cannot be installed for <paramref name="version"/>, or null.</summary>
    private static string? SettingsProblem(byte[] settings, string version)
    {
        try
        {
            var setting = new BaseSetting(System.Text.Encoding.UTF8.GetString(settings));
            return setting.resVersion == version
                ? null
                : $"the base settings of patch {version} name resource version \"{Engine.Storage.SafePath.Printable(setting.resVersion)}\"";
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return "the patch's base settings cannot be read: " + e.Message;
        }
    }
}
