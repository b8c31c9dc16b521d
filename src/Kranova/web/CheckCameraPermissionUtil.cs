namespace Kranova.Web;

/// <summary>Asks the user for the camera. A desktop has no such prompt: a page may use the camera when one exists.</summary>
public static class CheckCameraPermissionUtil
{
    /// <summary>Asks for the camera permission; nothing to ask here.</summary>
    public static void CheckCameraPermission() { }
}
