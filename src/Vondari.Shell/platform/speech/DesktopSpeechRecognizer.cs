using System.Text.Json;
using Vondari.Engine;

namespace Vondari.Shell.Platform;

/// <summary>
/// The app's speech recogniser on a desktop: the recording (a WAV file's bytes) goes through the
/// <see cref="ToneRecognizer"/>, and the answer is sent to "SpeechProxy" as
/// {"errCode":0,"message":text} or with the error code and a message saying why.
/// </summary>
public sealed class DesktopSpeechRecognizer : ISpeech
{
    private readonly Func<World?> findWorld;
    private readonly ToneRecognizer recognizer;

    public DesktopSpeechRecognizer(Func<World?> findWorld, ToneRecognizer? recognizer = null)
    {
        this.findWorld = findWorld;
        this.recognizer = recognizer ?? new ToneRecognizer();
    }

    public void speechRecognize(byte[] audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        var world = findWorld() ?? throw new InvalidOperationException("the game is not running");
        AndroidMessages.Send(world, AndroidMessages.Speech, AndroidMessages.MessageArrive, Answer(audio));
    }

    public string Answer(byte[] audio)
    {
        int code;
        string message;
        try
        {
            var (pcm, rate) = WavFile.ReadMono(audio);
            (code, var text) = recognizer.Recognize(pcm, rate);
            message = text ?? (code == ToneRecognizer.TooQuiet ? "too short or too quiet to recognise" : "not recognised");
        }
        catch (InvalidDataException e)
        {
            code = ToneRecognizer.NotRecognised;
            message = e.Message;
        }
        return JsonSerializer.Serialize(new Reply { errCode = code, message = message });
    }

    private sealed class Reply
    {
        public int errCode { get; init; }
        public string message { get; init; } = "";
    }
}
