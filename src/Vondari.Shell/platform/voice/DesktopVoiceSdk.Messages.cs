/*
 * Records voice messages to files, moves them to and from the game's services, plays them and
 * turns them into text. Most methods check their arguments, return a code at once and hand the
 * slow work to Background, whose two handlers raise the matching completion event; an Ok return
 * therefore means accepted, not finished. A recording runs from StartRecording to StopRecording,
 * which PollRecording also calls at the length limit. Playback has no end callback, so
 * PollPlayback watches the voice that PlayFile started. At most one recording and one tracked
 * playback exist at a time.
 */
using Vondari.Engine.Audio;
using Vondari.Engine.Storage;

namespace Vondari.Shell.Platform;

/// <summary>Voice messages: record, upload, download, play and speech to text.</summary>
public sealed partial class DesktopVoiceSdk
{
    private VoiceInput? input;
    private string recordPath = "";
    private TimeSpan recordStart;
    /// <summary>
    /// The voice whose end PollPlayback still has to report; null when there is nothing to report.
    /// </summary>
    private IAudioVoice? playing;
    private string playPath = "";

    public int StartRecording(string filePath)
    {
        if (!initialised) return VoiceCodes.NotInitialised;
        // Recording a message and being in a voice room exclude each other at this point.
        if (roomId != null) return VoiceCodes.InRoom;
        if (input is { IsRunning: true }) return VoiceCodes.Busy;
        if (string.IsNullOrEmpty(filePath)) return VoiceCodes.InvalidArgument;
        try
        {
            input = newInput();
            // VoiceInput marks itself running as its last step, so when this throws, the input is
            // still idle and a later call is not refused as busy.
            input.Start();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
        {
            Logged("recording", e);
            return VoiceCodes.FileError;
        }
        recordPath = filePath;
        recordStart = World.Clock.Elapsed;
        return VoiceCodes.Ok;
    }

    public int StopRecording()
    {
        // Busy here means that no recording is running.
        if (input is not { IsRunning: true } running) return VoiceCodes.Busy;
        var pcm = running.Stop();
        DesktopAudioRecorder.Gain(pcm, micVolume);
        // Turns the limit into samples, for example 60,000 ms into 960,000. The product is taken
        // as a long because an int would overflow from about 134 seconds. The cut is needed
        // because PollRecording notices the limit only at its next call, when the recording may
        // already be longer.
        var max = (int)((long)maxMessageMs * VoiceMessageFormat.SampleRate / 1000);
        if (pcm.Length > max) pcm = pcm[..max];
        // Copied because the handlers below may run after another StartRecording has replaced the
        // field.
        var path = recordPath;
        if (pcm.Length * 1000L / VoiceMessageFormat.SampleRate < MinRecordMs)
        {
            // Too short is an outcome of the recording, not of this call: the method still returns
            // Ok, nothing is written, and the event carries the code.
            Deliver(() => RecordComplete?.Invoke(VoiceCodes.RecordTooShort, path));
            return VoiceCodes.Ok;
        }
        Background(() =>
            {
                if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
                AtomicFile.WriteAllBytes(path, VoiceMessageFormat.Encode(pcm));
                return Task.FromResult(path);
            },
            p => RecordComplete?.Invoke(VoiceCodes.Ok, p),
            e =>
            {
                Logged("writing the recording", e);
                RecordComplete?.Invoke(VoiceCodes.FileError, path);
            });
        return VoiceCodes.Ok;
    }

    public int CancelRecording()
    {
        if (input is not { IsRunning: true } running) return VoiceCodes.Busy;
        // The samples are dropped and no RecordComplete is raised for them.
        running.Cancel();
        return VoiceCodes.Ok;
    }

    public int UploadFile(string filePath)
    {
        if (!initialised) return VoiceCodes.NotInitialised;
        // Built before the work starts, so the request carries the identity that was set when the
        // caller asked.
        var auth = new GameServicesClient.VoiceAuth(appId, userId, messageAuth);
        // The file is read inside the work, so one that cannot be read is reported through
        // UploadComplete with an empty id, like a failed request.
        Background(async () => await Services().UploadVoiceAsync(auth, await File.ReadAllBytesAsync(filePath)),
            id => UploadComplete?.Invoke(VoiceCodes.Ok, filePath, id),
            e =>
            {
                Logged("upload", e);
                UploadComplete?.Invoke(CodeOf(e), filePath, "");
            });
        return VoiceCodes.Ok;
    }

    public int DownloadFile(string fileId, string filePath)
    {
        if (!initialised) return VoiceCodes.NotInitialised;
        if (string.IsNullOrEmpty(fileId) || string.IsNullOrEmpty(filePath)) return VoiceCodes.InvalidArgument;
        var auth = new GameServicesClient.VoiceAuth(appId, userId, messageAuth);
        Background(async () =>
            {
                var bytes = await Services().DownloadVoiceAsync(auth, fileId);
                // Called for its exception, not its result. It vets the header alone; damaged
                // packets come to light when the file is decoded.
                VoiceMessageFormat.DurationMs(bytes); // what is not a voice message is not kept
                if (Path.GetDirectoryName(filePath) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
                AtomicFile.WriteAllBytes(filePath, bytes);
                return filePath;
            },
            p => DownloadComplete?.Invoke(VoiceCodes.Ok, p, fileId),
            e =>
            {
                Logged("download", e);
                DownloadComplete?.Invoke(CodeOf(e), filePath, fileId);
            });
        return VoiceCodes.Ok;
    }

    public int PlayFile(string filePath)
    {
        if (!initialised) return VoiceCodes.NotInitialised;
        // Ends the previous playback without a PlayComplete for it.
        StopPlayFile();
        Background(async () => VoiceMessageFormat.Decode(await File.ReadAllBytesAsync(filePath)),
            pcm =>
            {
                // A valid message may hold no samples; there is nothing to play, so it is reported
                // as a file error.
                if (pcm.Length == 0)
                {
                    PlayComplete?.Invoke(VoiceCodes.FileError, filePath);
                    return;
                }
                playPath = filePath;
                // With the speaker off the voice plays at volume 0 instead of being skipped, so
                // its end is still reported and EnableSpeaker can make it audible midway.
                playing = World.Audio.Output.Play(ToClip(pcm), speakerOn ? speakerVolume / 100f : 0f, loop: false);
            },
            e =>
            {
                Logged("playing " + filePath, e);
                PlayComplete?.Invoke(CodeOf(e), filePath);
            });
        return VoiceCodes.Ok;
    }

    /// <summary>Stops the playback; no completion follows a stop.</summary>
    public int StopPlayFile()
    {
        playing?.Stop();
        // Forgetting the voice is what keeps PollPlayback from reporting a completion.
        playing = null;
        return VoiceCodes.Ok;
    }

    public int SpeechToText(string fileId, string language)
    {
        if (!initialised) return VoiceCodes.NotInitialised;
        if (string.IsNullOrEmpty(fileId) || string.IsNullOrEmpty(language)) return VoiceCodes.InvalidArgument;
        var auth = new GameServicesClient.VoiceAuth(appId, userId, messageAuth);
        Background(async () =>
            {
                var pcm = VoiceMessageFormat.Decode(await Services().DownloadVoiceAsync(auth, fileId));
                // Any nonzero code from the recogniser becomes NotRecognised below, with an empty
                // text in place of null.
                return recognizer.Recognize(pcm, VoiceMessageFormat.SampleRate);
            },
            r => ConvertComplete?.Invoke(r.Code == 0 ? VoiceCodes.Ok : VoiceCodes.NotRecognised, fileId, r.Text ?? ""),
            e =>
            {
                Logged("speech to text", e);
                ConvertComplete?.Invoke(CodeOf(e), fileId, "");
            });
        return VoiceCodes.Ok;
    }

    /// <summary>
    /// Reads just the header, so the cost does not grow with the message: 24,000 samples give 1500
    /// ms. The result is 0 for a file that is missing, too short or foreign, and also for a message
    /// without samples.
    /// </summary>
    public int GetFileDuration(string filePath)
    {
        try
        {
            using var file = File.OpenRead(filePath);
            var header = new byte[VoiceMessageFormat.HeaderSize];
            file.ReadExactly(header);
            return VoiceMessageFormat.DurationMs(header);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

    internal static AudioClip ToClip(short[] pcm)
    {
        var clip = AudioClip.Create("voice", pcm.Length, 1, VoiceMessageFormat.SampleRate);
        var samples = new float[pcm.Length];
        // Dividing by 32768 maps the 16-bit range into -1 to just under 1: -32768 becomes -1 and
        // 16384 becomes 0.5.
        for (var i = 0; i < pcm.Length; i++) samples[i] = pcm[i] / 32768f;
        clip.SetData(samples);
        return clip;
    }

    private void Deliver(Action action)
    {
        // Counted before it is queued, so whoever dequeues the action at once finds it already in
        // the count.
        Interlocked.Increment(ref pending);
        completed.Enqueue(action);
    }

    private void PollRecording()
    {
        if (input is { IsRunning: true } && (World.Clock.Elapsed - recordStart).TotalMilliseconds >= maxMessageMs) StopRecording();
    }

    private void PollPlayback()
    {
        if (playing is null || playing.IsPlaying) return;
        // Cleared before the event, so the end is reported once and a handler that plays the next
        // file does not meet the finished voice.
        playing = null;
        PlayComplete?.Invoke(VoiceCodes.Ok, playPath);
    }
}
