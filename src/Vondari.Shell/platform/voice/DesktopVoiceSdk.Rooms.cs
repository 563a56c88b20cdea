/*
 * Keeps the player's membership of a voice room, the audio switches and a locally played
 * accompaniment. EnterRoom and ExitRoom ask the game's services through Background and report
 * through events; between them, PollRoom fetches the member list every few seconds and turns
 * differences into MemberUpdate events. PollRoom also drives the accompaniment, starting each
 * further pass when the last one ends, whether or not the player is in a room. No live speech is
 * carried: the switches act on local playback or are kept to be reported.
 */
using Vondari.Engine.Audio;

namespace Vondari.Shell.Platform;

/// <summary>Voice rooms: membership on the game's services, audio switches, accompaniment played locally.</summary>
public sealed partial class DesktopVoiceSdk
{
    public const int MemberJoined = 1;
    public const int MemberLeft = 2;

    /// <summary>How often the members of the room are asked for.</summary>
    public static readonly TimeSpan MemberPollInterval = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Set only once the services have accepted the entry; enteringRoom covers the time before
    /// that. EnterRoom refuses while either is set.
    /// </summary>
    private string? roomId;
    private string? enteringRoom;
    private byte[] roomAuth = [];
    private int roomType;
    /// <summary>
    /// The list as last answered by the services. It may hold the player's own id, which is
    /// filtered out when events are raised.
    /// </summary>
    private HashSet<string> members = new(StringComparer.Ordinal);
    private TimeSpan nextMemberPoll;
    /// <summary>
    /// Allows one member request at a time, so a slow answer does not let requests pile up.
    /// </summary>
    private bool memberPollRunning;
    private bool micOn = true;
    private bool speakerOn = true;
    private int speakerVolume = 100;
    private int voiceType;
    /// <summary>
    /// The voice of the current pass. Null while accompanyClip is set means paused; both null means
    /// there is no accompaniment.
    /// </summary>
    private IAudioVoice? accompany;
    private string accompanyPath = "";
    private AudioClip? accompanyClip;
    /// <summary>
    /// Passes still to start after the current one.
    /// </summary>
    private int accompanyLoopsLeft;
    private int accompanyVolume = 100;
    private uint accompanyPositionMs;

    public int EnterRoom(string roomId, int roomType, byte[] authBuffer)
    {
        if (!initialised) return VoiceCodes.NotInitialised;
        if (this.roomId != null || enteringRoom != null) return VoiceCodes.Busy;
        if (string.IsNullOrEmpty(roomId)) return VoiceCodes.InvalidArgument;
        enteringRoom = roomId;
        var auth = new GameServicesClient.VoiceAuth(appId, userId, authBuffer ?? []);
        Background(() => Services().RoomMemberAsync(roomId, auth, enter: true),
            present =>
            {
                // All room state is in place before the first event, so a handler that asks about
                // the room already finds the player in it.
                enteringRoom = null;
                this.roomId = roomId;
                roomAuth = auth.Buffer;
                this.roomType = roomType;
                members = new HashSet<string>(present, StringComparer.Ordinal);
                nextMemberPoll = World.Clock.Elapsed + MemberPollInterval;
                EnterRoomComplete?.Invoke(VoiceCodes.Ok, "");
                AudioRouteChange?.Invoke(0);
                var others = present.Where(m => m != userId).ToArray();
                if (others.Length > 0) MemberUpdate?.Invoke(MemberJoined, others);
            },
            e =>
            {
                // Cleared before the event, so a handler may try to enter again at once.
                enteringRoom = null;
                Logged("entering room " + roomId, e);
                EnterRoomComplete?.Invoke(CodeOf(e), e.Message);
            });
        return VoiceCodes.Ok;
    }

    public int ExitRoom()
    {
        if (roomId is not { } room) return VoiceCodes.NotInRoom;
        // Must be built before LeaveRoomState, which empties roomAuth.
        var auth = new GameServicesClient.VoiceAuth(appId, userId, roomAuth);
        // The player is out of the room from here on, whatever the services answer; a member list
        // still on its way is then ignored by PollRoom.
        LeaveRoomState();
        Background(() => Services().RoomMemberAsync(room, auth, enter: false),
            _ => ExitRoomComplete?.Invoke(VoiceCodes.Ok, ""),
            e =>
            {
                // The room forgets a member that stops answering; leaving still counts.
                Logged("leaving room " + room, e);
                ExitRoomComplete?.Invoke(VoiceCodes.Ok, "");
            });
        return VoiceCodes.Ok;
    }

    public int ChangeRoomType(int roomType)
    {
        if (roomId is null)
        {
            // Being outside a room is reported through the event, while the call itself returns
            // Ok.
            Deliver(() => RoomTypeChangeComplete?.Invoke(VoiceCodes.NotInRoom, "not in a room"));
            return VoiceCodes.Ok;
        }
        this.roomType = roomType;
        // The type changes locally, without a request. The queued action uses the argument rather
        // than the field, so two quick changes are each announced with their own value.
        Deliver(() =>
        {
            RoomTypeChangeComplete?.Invoke(VoiceCodes.Ok, "");
            RoomTypeChange?.Invoke(roomType);
        });
        return VoiceCodes.Ok;
    }

    public void EnableMic(bool on) => micOn = on;

    public void EnableSpeaker(bool on)
    {
        speakerOn = on;
        // Mutes the voice message rather than stopping it, so it still runs to its end and
        // completes. The accompaniment has its own volume and is not touched.
        if (playing != null) playing.Volume = on ? speakerVolume / 100f : 0f;
    }

    public void SetSpeakerVolume(int volume)
    {
        speakerVolume = Math.Clamp(volume, 0, 100);
        // Passing the switch its present value applies the new volume to a playing voice, and
        // keeps it at 0 while the speaker is off.
        EnableSpeaker(speakerOn);
    }

    public void SetVoiceType(int type) => voiceType = type;

    public int StartAccompany(string filePath, bool loopBack, int loopCount, int duckerTimeMs)
    {
        if (!initialised) return VoiceCodes.NotInitialised;
        // An accompaniment that is replaced gets no AccompanyComplete.
        StopAccompanyQuietly();
        Background(async () => Decode(await File.ReadAllBytesAsync(filePath)),
            pcm =>
            {
                accompanyPath = filePath;
                accompanyClip = ToClip(pcm);
                // A negative count is in effect endless, and 0 still plays once. With 3, the first
                // pass leaves 2, PollRoom starts two more, and at 0 it reports the end.
                accompanyLoopsLeft = loopCount < 0 ? int.MaxValue : Math.Max(1, loopCount);
                PlayAccompanyOnce();
            },
            e =>
            {
                Logged("accompaniment " + filePath, e);
                AccompanyComplete?.Invoke(CodeOf(e), filePath, false);
            });
        return VoiceCodes.Ok;
    }

    public int StopAccompany(int duckerTimeMs)
    {
        if (accompanyClip is null) return VoiceCodes.Busy;
        var path = accompanyPath;
        StopAccompanyQuietly();
        // False tells listeners that the accompaniment was cut off; PollRoom passes true when it
        // played out.
        AccompanyComplete?.Invoke(VoiceCodes.Ok, path, false);
        return VoiceCodes.Ok;
    }

    /// <summary>Pausing stops the sound; resuming starts the file again from its beginning.</summary>
    public int PauseAccompany()
    {
        accompany?.Stop();
        // Without this PollRoom would take the stopped voice for a finished pass and start the
        // next one or report the end. The clip stays, for ResumeAccompany.
        accompany = null;
        return VoiceCodes.Ok;
    }

    public int ResumeAccompany()
    {
        // Busy covers both cases in which there is nothing to resume: no accompaniment loaded, or
        // one that already has a voice.
        if (accompanyClip is null || accompany != null) return VoiceCodes.Busy;
        PlayAccompanyOnce();
        return VoiceCodes.Ok;
    }

    public void SetAccompanyVolume(int volume)
    {
        accompanyVolume = Math.Clamp(volume, 0, 100);
        // Changes the current pass at once; later passes read the field when they start.
        if (accompany != null) accompany.Volume = accompanyVolume / 100f;
    }

    /// <summary>Kept and reported only: the desktop's playback cannot seek.</summary>
    public void SetAccompanyFileCurrentPlayedTimeByMs(uint milliseconds) => accompanyPositionMs = milliseconds;

    public void EnableLoopBack(bool micLoopBack, bool accompanyPlay, bool accompanyLoopBack)
    {
        // Silences the accompaniment without stopping it, so the pass goes on and PollRoom still
        // sees it end.
        if (!accompanyPlay && accompany != null) accompany.Volume = 0;
        else if (accompany != null) accompany.Volume = accompanyVolume / 100f;
    }

    public VoiceAudioInfo GetInfo() => new(
        micOn ? 1 : 0, micVolume, input is { IsRunning: true } ? 1 : 0,
        speakerOn ? 1 : 0, speakerVolume, playing is { IsPlaying: true } || accompany is { IsPlaying: true } ? 1 : 0);

    public string GetQualityTips() => roomId is { } room
        ? $"room {room} (type {roomType}): {members.Count} members, voice type {voiceType}, accompaniment at {accompanyPositionMs} ms; no live audio on the desktop"
        : "not in a room";

    /// <summary>
    /// Needs accompanyClip to be set. The output is told not to loop because PollRoom counts the
    /// passes, which needs each one to end.
    /// </summary>
    private void PlayAccompanyOnce()
    {
        accompanyLoopsLeft--;
        accompany = World.Audio.Output.Play(accompanyClip!, accompanyVolume / 100f, loop: false);
    }

    private void StopAccompanyQuietly()
    {
        accompany?.Stop();
        accompany = null;
        accompanyClip = null;
    }

    /// <summary>Accompaniments are WAV files or voice messages.</summary>
    private static short[] Decode(byte[] file)
    {
        // The first four bytes decide, not the file name. Everything without the WAV mark goes to
        // the voice message reader, which refuses foreign data with an exception.
        if (file.Length >= 4 && file.AsSpan(0, 4).SequenceEqual("RIFF"u8))
        {
            var (pcm, rate) = WavFile.ReadMono(file);
            // ToClip labels its samples as 16 kHz, so another rate would play at the wrong speed
            // and pitch.
            return WavFile.Resample(pcm, rate, VoiceMessageFormat.SampleRate);
        }
        return VoiceMessageFormat.Decode(file);
    }

    private void LeaveRoomState()
    {
        roomId = null;
        members.Clear();
        roomAuth = [];
    }

    private void PollRoom()
    {
        // Comes before the room check below, which returns early, so that accompaniments also
        // advance outside a room.
        if (accompany is { IsPlaying: false })
        {
            accompany = null;
            if (accompanyLoopsLeft > 0) PlayAccompanyOnce();
            else
            {
                var path = accompanyPath;
                // Cleared before the event, so listeners find no accompaniment loaded when they
                // hear of its end.
                accompanyClip = null;
                AccompanyComplete?.Invoke(VoiceCodes.Ok, path, true);
            }
        }
        if (roomId is not { } room || memberPollRunning || World.Clock.Elapsed < nextMemberPoll) return;
        memberPollRunning = true;
        var auth = new GameServicesClient.VoiceAuth(appId, userId, roomAuth);
        Background(() => Services().RoomMembersAsync(room, auth),
            present =>
            {
                memberPollRunning = false;
                // Counted from the answer, not from the request, so a slow service is asked less
                // often.
                nextMemberPoll = World.Clock.Elapsed + MemberPollInterval;
                // The player may have left or changed rooms while the request ran. The running
                // flag is cleared before this check, or polling would stay blocked in the next
                // room.
                if (roomId != room) return;
                var now = new HashSet<string>(present, StringComparer.Ordinal);
                // With a and b known and b and c present now, c has joined and a has left.
                var joined = now.Except(members).Where(m => m != userId).ToArray();
                var left = members.Except(now).Where(m => m != userId).ToArray();
                members = now;
                if (joined.Length > 0) MemberUpdate?.Invoke(MemberJoined, joined);
                if (left.Length > 0) MemberUpdate?.Invoke(MemberLeft, left);
            },
            e =>
            {
                memberPollRunning = false;
                if (roomId != room) return;
                Logged("room " + room, e);
                // One failed request ends the membership: there is no retry, and the state is
                // dropped before the event so that a handler can enter again.
                LeaveRoomState();
                RoomDisconnect?.Invoke(CodeOf(e), e.Message);
            });
    }
}
