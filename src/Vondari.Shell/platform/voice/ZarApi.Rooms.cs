/*
 * Forwards the scripts' live-room calls to the SDK and turns the SDK's room and audio events into
 * callback messages. InitRoom subscribes the handlers, and the SDK raises those events from its
 * Poll, so results arrive on a later frame. Handlers pack their values into one string with "#"
 * between them and hand it to Send, using the extra argument to mark failure. They also keep
 * inRoom current, which the recording code reads to explain a failed recording.
 */
using System.Globalization;

namespace Vondari.Shell.Platform;

/// <summary>Live voice rooms: each call goes to the SDK; its events reach the scripts once <see cref="InitRoom"/> was called.</summary>
public sealed partial class ZarApi
{
    /// <summary>Subscribes the room and audio handlers; calling it again does not subscribe them twice.</summary>
    public void InitRoom()
    {
        // Detaching first keeps one subscription per handler; a second one would send each event
        // to the scripts twice.
        if (roomHandlersAttached) DetachRoomHandlers();
        sdk.EnterRoomComplete += OnEnterRoom;
        sdk.ExitRoomComplete += OnExitRoom;
        sdk.RoomDisconnect += OnDisconnect;
        sdk.MemberUpdate += OnMemberUpdate;
        sdk.AudioRouteChange += OnAudioRoute;
        sdk.AccompanyComplete += OnAccompanyComplete;
        sdk.RoomTypeChange += OnRoomTypeChange;
        sdk.RoomTypeChangeComplete += OnRoomTypeChangeComplete;
        roomHandlersAttached = true;
    }

    public void JoinRoom(string roomId, int roomtype_int)
    {
        // The buffer signs app, room and user together, so each room needs its own; the one made
        // in Init covers room "0". selfappId must hold a whole number, since int.Parse throws on
        // other text.
        var auth = sdk.GenAuthBuffer(int.Parse(selfappId, NumberStyles.Integer, CultureInfo.InvariantCulture), roomId ?? "", selfuserid, selfkey);
        var code = sdk.EnterRoom(roomId ?? "", roomtype_int, auth);
        // A refusal is reported through the event handler directly, so scripts get "room_enter"
        // even if InitRoom was not called. Code 4099 gives the data "4099#the room could not be
        // entered" and the extra "true".
        if (code != VoiceCodes.Ok) OnEnterRoom(code, "the room could not be entered");
    }

    public void ExitRoom()
    {
        // Cleared at once rather than on the exit event; OnExitRoom clears it again when that
        // arrives.
        inRoom = false;
        sdk.ExitRoom();
    }

    public void ChangeRoomType(int roomtype) => sdk.ChangeRoomType(roomtype);

    public void EnableMic(bool value) => sdk.EnableMic(value);

    public void EnableSpeaker(bool value) => sdk.EnableSpeaker(value);

    public void SetMicVolume(int micVol) => sdk.SetMicVolume(micVol);

    public void SetSpeakerVolume(int speakerVol) => sdk.SetSpeakerVolume(speakerVol);

    public void SetVoice(int val) => sdk.SetVoiceType(val);

    public void StartAccompany(string filepath, bool loopback, int loopcount, int ducker) => sdk.StartAccompany(filepath ?? "", loopback, loopcount, ducker);

    public void StopAccompany(int ducker) => sdk.StopAccompany(ducker);

    public void PauseAccompany(int ducker) => sdk.PauseAccompany();

    public void ResumeAccompany(int ducker) => sdk.ResumeAccompany();

    public void SetAccompanyVolume(int value) => sdk.SetAccompanyVolume(value);

    public void SetAccompanyFileCurrentPlayedTimeByMs(uint ms) => sdk.SetAccompanyFileCurrentPlayedTimeByMs(ms);

    public void SetAccompanyEnable(bool lookback, bool accompanyPlay, bool accompanyLoopBack) => sdk.EnableLoopBack(lookback, accompanyPlay, accompanyLoopBack);

    /// <summary>Microphone state, volume and level, then speaker state, volume and level, joined by "#".</summary>
    public string GetInfo()
    {
        var i = sdk.GetInfo();
        // Readers tell the values apart by position alone, so the order must not change: 1, 80,
        // 12, 1, 100, 0 becomes "1#80#12#1#100#0".
        return string.Join('#', new[] { i.MicState, i.MicVolume, i.MicLevel, i.SpeakerState, i.SpeakerVolume, i.SpeakerLevel }
            .Select(v => v.ToString(CultureInfo.InvariantCulture)));
    }

    public string GetQualityTips() => sdk.GetQualityTips();

    /// <summary>
    /// Must mirror the list in InitRoom: a handler added there but not here would be subscribed
    /// again by each further InitRoom.
    /// </summary>
    private void DetachRoomHandlers()
    {
        sdk.EnterRoomComplete -= OnEnterRoom;
        sdk.ExitRoomComplete -= OnExitRoom;
        sdk.RoomDisconnect -= OnDisconnect;
        sdk.MemberUpdate -= OnMemberUpdate;
        sdk.AudioRouteChange -= OnAudioRoute;
        sdk.AccompanyComplete -= OnAccompanyComplete;
        sdk.RoomTypeChange -= OnRoomTypeChange;
        sdk.RoomTypeChangeComplete -= OnRoomTypeChangeComplete;
    }

    private void OnEnterRoom(int code, string error)
    {
        inRoom = code == VoiceCodes.Ok;
        Send("room_enter", Failure(code, error), code == VoiceCodes.Ok ? "" : "true");
    }

    private void OnExitRoom(int code, string error)
    {
        // The code and error are not passed on; scripts hear only that the room was left.
        inRoom = false;
        Send("room_exit", "", "");
    }

    private void OnDisconnect(int code, string error)
    {
        inRoom = false;
        Send("room_disconnect", Failure(code, error), code == VoiceCodes.Ok ? "" : "true");
    }

    /// <summary>
    /// The event id comes first, then the members: event 1 with members a and b sends "1#a#b", and
    /// with no members "1#".
    /// </summary>
    private void OnMemberUpdate(int eventId, string[] members) =>
        Send("room_member", Code(eventId) + "#" + string.Join('#', members), "");

    private void OnAudioRoute(int route) => Send("room_audio_route", Code(route), "");

    /// <summary>
    /// The path may itself contain "#", so the finished flag is the part after the last one.
    /// </summary>
    private void OnAccompanyComplete(int code, string filePath, bool finished) =>
        Send("room_accompony_comp", filePath + "#" + (finished ? "True" : "False"), code == VoiceCodes.Ok ? "" : "true");

    private void OnRoomTypeChange(int roomType) => Send("room_type_change", Code(roomType), "");

    private void OnRoomTypeChangeComplete(int code, string error) =>
        Send("room_type_change_cb", Failure(code, error), code == VoiceCodes.Ok ? "" : "true");

    private static string Failure(int code, string error) => code == VoiceCodes.Ok ? "" : Code(code) + "#" + error;
}
