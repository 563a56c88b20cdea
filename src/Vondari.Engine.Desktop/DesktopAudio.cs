namespace Vondari.Engine.Desktop;

/// <summary>Gives a world the machine's sound device and microphone where they exist.</summary>
internal static class DesktopAudio
{
    public static void Attach(World world)
    {
        if (SoundDeviceOutput.TryCreate(world.Log.Log) is { } output) world.Audio.Output = output;
        if (MicrophoneInput.TryCreate(world.Log.Log) is { } input) world.Audio.Input = input;
    }
}
