namespace Kranova.FFmpeg;

/// <summary>The numbers of FFmpeg's enumerations and flags the binding's users pass or compare.</summary>
public static class Constants
{
    public const int CodecIdH264 = 27;
    public const int MediaTypeVideo = 0;
    public const int ErrorEagain = -11;
    public const int ErrorEof = -0x20464F45; // FFERRTAG('E','O','F',' ')
    public const long NoTimestamp = long.MinValue; // AV_NOPTS_VALUE
    public const int PixelFormatYuv420P = 0;
    public const int PixelFormatYuvj420P = 12;
    public const int PictureTypeNone = 0;
    public const int PictureTypeI = 1;
    public const int PacketFlagKey = 1;
    public const int OptSearchChildren = 1;
    public const int SwsBilinear = 2;
    public const int IoFlagWrite = 2;
    public const int InputPaddingSize = 64; // AV_INPUT_BUFFER_PADDING_SIZE
    public const int LogFatal = 8;
}
