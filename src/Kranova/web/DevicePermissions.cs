namespace Kranova.Web;

/// <summary>The platform permissions the web pages ask about, answered for this desktop.</summary>
public static class DevicePermissions
{
    /// <summary>The camera.</summary>
    public const string CAMERA = "android.permission.CAMERA";

    /// <summary>Pictures (newer platform levels).</summary>
    public const string READ_MEDIA_IMAGES = "android.permission.READ_MEDIA_IMAGES";

    /// <summary>Files (older platform levels).</summary>
    public const string READ_EXTERNAL_STORAGE = "android.permission.READ_EXTERNAL_STORAGE";

    /// <summary>Whether a video device can be opened (tests replace it).</summary>
    public static Func<bool> CameraPresent { get; set; } = AnyVideoDeviceOpens;

    /// <summary>
    /// Whether the app holds <paramref name="permission"/>: the camera when a video device can be opened and the
    /// settings leave the camera on; the picture and file permissions always.
    /// </summary>
    public static bool Has(string permission) => permission switch
    {
        CAMERA => WebViewSettings.Current.CameraEnabled && CameraPresent(),
        READ_MEDIA_IMAGES or READ_EXTERNAL_STORAGE => true,
        _ => false,
    };

    static bool AnyVideoDeviceOpens()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            foreach (var device in Directory.EnumerateFiles("/dev", "video*"))
            {
                try
                {
                    using var stream = new FileStream(device, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
                    return true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }
}
