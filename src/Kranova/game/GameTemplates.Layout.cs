using System.Numerics;
using Kranova.Engine;

namespace Kranova.Game;

/// <summary>
/// Where the game scene's blocks stand on a canvas of any size. The video and the prize panel are drawn at their
/// design sizes and scaled as one piece, so their insides keep their places; the play area takes what is left above
/// the footer, and the controls inside it size themselves to it.
/// </summary>
public static partial class GameTemplates
{
    /// <summary>The header's height (portrait).</summary>
    public const float HeaderHeight = 170;

    /// <summary>The footer's height.</summary>
    public const float FooterHeight = 200;

    /// <summary>The video block's design size.</summary>
    public static readonly Vector2 VideoSize = new(1125, 844);

    /// <summary>The prize panel's design size.</summary>
    public static readonly Vector2 InfoSize = new(1085, 340);

    /// <summary>The height the play area wants before the video and the panel shrink (portrait).</summary>
    public const float PlayMinHeight = 400;

    /// <summary>The key hints' height (landscape).</summary>
    public const float HintsHeight = 76;

    const float Gap = 14, Margin = 24, BackRoom = 200;

    // Below this scale of the upright column the video and the play area share a row; the row's least height.
    const float SideBySideScale = 0.64f, SideBySideRow = 320;

    /// <summary>The poses of the blocks in one layout.</summary>
    public readonly record struct GameLayout(RectPose Header, RectPose Video, RectPose Info, RectPose Play, RectPose Hints, RectPose Back);

    /// <summary>
    /// The portrait layout: header, video, prize panel and play area down the canvas, the footer below. A canvas too
    /// short for that column (a near-square window) puts the play area beside the video and the panel under both.
    /// </summary>
    public static GameLayout PortraitLayout(Vector2 canvas)
    {
        var top = canvas.Y - HeaderHeight;
        var bottom = FooterHeight + Gap;
        var room = MathF.Max(0, top - bottom - 2 * Gap);
        // Everything shrinks alike when the play area would get less than it wants.
        var scale = Math.Clamp(room / (VideoSize.Y + InfoSize.Y + PlayMinHeight), 0.2f, 1);
        var header = RectPose.Between(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -HeaderHeight), Vector2.Zero);
        var hints = RectPose.At(Bottom, new Vector2(900, HintsHeight), new Vector2(0, -Gap), Top, visible: false);
        var back = RectPose.At(new Vector2(0, 1), new Vector2(140, 140), new Vector2(110, -110), visible: false);
        if (scale < SideBySideScale)
        {
            var infoScale = Math.Clamp((top - bottom - Gap - SideBySideRow) / InfoSize.Y, 0.3f, 1);
            var rowBottom = bottom + InfoSize.Y * infoScale + Gap;
            var rowHeight = MathF.Max(1, top - rowBottom);
            var videoScale = MathF.Min(SideBySideScale, rowHeight / VideoSize.Y);
            var playLeft = Gap + VideoSize.X * videoScale + Gap;
            return new GameLayout(header,
                RectPose.At(new Vector2(0, 1), VideoSize, new Vector2(Gap + VideoSize.X * videoScale / 2, -HeaderHeight), Top, scale: videoScale),
                RectPose.At(Bottom, InfoSize, new Vector2(0, bottom), Bottom, scale: infoScale),
                RectPose.At(Vector2.Zero, new Vector2(MathF.Max(0, canvas.X - Gap - playLeft), MathF.Max(0, rowHeight - Gap)), new Vector2(playLeft, rowBottom), Vector2.Zero),
                hints, back);
        }
        var playHeight = MathF.Max(0, room - (VideoSize.Y + InfoSize.Y) * scale);
        var infoTop = HeaderHeight + VideoSize.Y * scale + Gap;
        return new GameLayout(header,
            RectPose.At(Top, VideoSize, new Vector2(0, -HeaderHeight), Top, scale: scale),
            RectPose.At(Top, InfoSize, new Vector2(0, -infoTop), Top, scale: scale),
            RectPose.At(Bottom, new Vector2(MathF.Min(canvas.X, InfoSize.X + 40) - 40, playHeight), new Vector2(0, bottom), Bottom),
            hints, back);
    }

    /// <summary>
    /// The landscape layout: the video on the left (clear of the back button), the prize panel over the play area on
    /// the right, the key hints under the play area, the footer along the bottom.
    /// </summary>
    public static GameLayout LandscapeLayout(Vector2 canvas)
    {
        var split = canvas.X * 0.6f;
        var bottom = FooterHeight + Gap;
        var leftWidth = MathF.Max(1, split - Gap / 2 - BackRoom);
        var leftHeight = MathF.Max(1, canvas.Y - Margin - bottom);
        var videoScale = MathF.Min(1.25f, MathF.Min(leftWidth / VideoSize.X, leftHeight / VideoSize.Y));
        var videoCentre = new Vector2(BackRoom + leftWidth / 2, bottom + leftHeight / 2);

        var right = split + Gap / 2;
        var rightWidth = MathF.Max(1, canvas.X - Margin - right);
        var infoScale = MathF.Min(1, rightWidth / InfoSize.X);
        var playBottom = bottom + HintsHeight + Gap;
        var playTop = canvas.Y - Margin - InfoSize.Y * infoScale - Gap;
        return new GameLayout(
            RectPose.Between(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -HeaderHeight), Vector2.Zero, visible: false),
            RectPose.At(Vector2.Zero, VideoSize, videoCentre, scale: videoScale),
            RectPose.At(new Vector2(0, 1), InfoSize, new Vector2(right + rightWidth / 2, -Margin), Top, scale: infoScale),
            RectPose.At(Vector2.Zero, new Vector2(rightWidth, MathF.Max(0, playTop - playBottom)), new Vector2(right, playBottom), Vector2.Zero),
            RectPose.At(Bottom, new Vector2(rightWidth, HintsHeight), new Vector2(0, -Gap), Top),
            RectPose.At(new Vector2(0, 1), new Vector2(140, 140), new Vector2(110, -110)));
    }
}
