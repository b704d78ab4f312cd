namespace Exam3D.Contracts;

/// <summary>Device-type codes, the values of the "devType" request field.</summary>
public static class Config
{
    public const int SimWindows = 0;
    public const int DeviceAndroid = 1;
    public const int DeviceWebGL = 2;
    public const int DeviceiOS = 3;
}
