using SkiaSharp;

namespace Kranova.Hall.Video.Scene;

/// <summary>A pinhole camera: where it stands, where it looks, and how it maps the cabinet onto the picture.</summary>
internal sealed class CameraView
{
    readonly Vec3 _right, _up, _forward;
    readonly float _focal, _centreX, _centreY;

    public CameraView(Vec3 position, Vec3 target, Vec3 up, float verticalFieldOfViewDegrees, int width, int height)
    {
        Position = position;
        _forward = (target - position).Normalized();
        _right = _forward.Cross(up).Normalized();
        _up = _right.Cross(_forward);
        _focal = height / 2f / MathF.Tan(verticalFieldOfViewDegrees * MathF.PI / 360f);
        _centreX = width / 2f;
        _centreY = height / 2f;
    }

    public Vec3 Position { get; }

    /// <summary>Distance in front of the camera along its axis; larger is farther.</summary>
    public float Depth(Vec3 p) => (p - Position).Dot(_forward);

    public SKPoint Project(Vec3 p)
    {
        var d = p - Position;
        var z = MathF.Max(d.Dot(_forward), 0.01f);
        return new SKPoint(_centreX + _focal * d.Dot(_right) / z, _centreY - _focal * d.Dot(_up) / z);
    }

    /// <summary>How many pixels a length of one metre covers at point <paramref name="p"/>.</summary>
    public float Scale(Vec3 p) => _focal / MathF.Max(Depth(p), 0.01f);

    /// <summary>True when the camera sees the side of a face that <paramref name="normal"/> points out of.</summary>
    public bool Faces(Vec3 pointOnFace, Vec3 normal) => (Position - pointOnFace).Dot(normal) > 0;

    public SKPath Polygon(params Vec3[] corners)
    {
        var points = new SKPoint[corners.Length];
        for (var i = 0; i < corners.Length; i++)
            points[i] = Project(corners[i]);
        using var builder = new SKPathBuilder();
        builder.AddPoly(points, true);
        return builder.Detach();
    }
}
