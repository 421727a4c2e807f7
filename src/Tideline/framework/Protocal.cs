namespace Keelwork;

/// <summary>Socket event codes.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
    public const int ConnectFailed = 104;
    public const int RecvData = 105;
}
