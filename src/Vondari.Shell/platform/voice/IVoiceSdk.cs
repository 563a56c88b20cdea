namespace Vondari.Shell.Platform;

/// <summary>Result and event codes of the voice SDK.</summary>
public static class VoiceCodes
{
    public const int Ok = 0;
    public const int NotInitialised = 4097;
    public const int InvalidArgument = 4098;
    public const int Busy = 4099;
    public const int InRoom = 4100;
    public const int FileError = 4101;
    public const int ServiceError = 4102;

    /// <summary>The recording was shorter than <see cref="DesktopVoiceSdk.MinRecordMs"/>.</summary>
    public const int RecordTooShort = 4103;

    public const int NotRecognised = 4104;
    public const int NotInRoom = 4105;
}

/// <summary>The six numbers of the audio state, in the order they are reported.</summary>
public readonly record struct VoiceAudioInfo(int MicState, int MicVolume, int MicLevel, int SpeakerState, int SpeakerVolume, int SpeakerLevel);

/// <summary>
/// The voice chat SDK: voice messages (record, upload, download, play, speech to text) and live
/// rooms. Calls return a code at once; results come as events, raised only from <see cref="Poll"/>,
/// which the SDK's frame pump runs on the main thread every frame.
/// </summary>
public interface IVoiceSdk
{
    int Init(string appId, string userId);

    /// <summary>The authentication buffer for (app, room, user), made with the account's key.</summary>
    byte[] GenAuthBuffer(int appId, string roomId, string userId, string key);

    void ApplyMessageKey(byte[] authBuffer);

    void SetMaxMessageLength(int milliseconds);

    int StartRecording(string filePath);
    int StopRecording();
    int CancelRecording();
    int UploadFile(string filePath);
    int DownloadFile(string fileId, string filePath);
    int PlayFile(string filePath);
    int StopPlayFile();
    int SpeechToText(string fileId, string language);

    /// <summary>The voice file's length in milliseconds; 0 when it cannot be read.</summary>
    int GetFileDuration(string filePath);

    int GetMicVolume();
    void SetMicVolume(int volume);

    int EnterRoom(string roomId, int roomType, byte[] authBuffer);
    int ExitRoom();
    int ChangeRoomType(int roomType);
    void EnableMic(bool on);
    void EnableSpeaker(bool on);
    void SetSpeakerVolume(int volume);
    void SetVoiceType(int type);
    int StartAccompany(string filePath, bool loopBack, int loopCount, int duckerTimeMs);
    int StopAccompany(int duckerTimeMs);
    int PauseAccompany();
    int ResumeAccompany();
    void SetAccompanyVolume(int volume);
    void SetAccompanyFileCurrentPlayedTimeByMs(uint milliseconds);
    void EnableLoopBack(bool micLoopBack, bool accompanyPlay, bool accompanyLoopBack);
    VoiceAudioInfo GetInfo();
    string GetQualityTips();

    /// <summary>Delivers what has completed since the last call; main thread.</summary>
    void Poll();

    event Action<int, string> RecordComplete;
    event Action<int, string, string> UploadComplete;
    event Action<int, string, string> DownloadComplete;
    event Action<int, string> PlayComplete;
    event Action<int, string, string> ConvertComplete;
    event Action<int, string> EnterRoomComplete;
    event Action<int, string> ExitRoomComplete;
    event Action<int, string> RoomDisconnect;
    event Action<int, string[]> MemberUpdate;
    event Action<int> AudioRouteChange;
    event Action<int, string, bool> AccompanyComplete;
    event Action<int> RoomTypeChange;
    event Action<int, string> RoomTypeChangeComplete;
}
