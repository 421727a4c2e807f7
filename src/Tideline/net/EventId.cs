namespace Keelwork;

/// <summary>The event codes that the chat bridge passes to the scripts' listeners.</summary>
public struct EventId
{
    // User cycle
    public const int LoginSuccess = 0;
    public const int LoginFailed = 1;
    public const int LogOut = 2;
    public const int SetReConnection = 3;
    public const int SetUserBlockUser = 4;

    // Channel
    public const int JoinRoom = 100;
    public const int LeaveRoom = 101;
    public const int LeaveAllRoom = 102;
    public const int RoomMemberCount = 103;
    public const int OtherUserJoinChannel = 104;
    public const int OtherUserLeaveChannel = 105;

    // Message
    public const int SendTextMessage = 200;
    public const int SendCustomMessage = 201;
    public const int ReceiveMessage = 202;
    public const int ReceiveHistoryMessage = 203;
    public const int ReceiveNativeHistoryMessage = 204;
}
