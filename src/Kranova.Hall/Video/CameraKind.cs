namespace Kranova.Hall.Video;

/// <summary>A booth's cameras; the numbers are the camera numbers the clients ask for.</summary>
public enum CameraKind
{
    Front = 1,
    Side = 2,
    Top = 3,
}
