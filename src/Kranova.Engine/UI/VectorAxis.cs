using System.Numerics;

namespace Kranova.Engine.UI;

/// <summary>Reads and writes one axis of a vector (0: x, 1: y), as layout and scrolling code works per axis.</summary>
internal static class VectorAxis
{
    public static float Get(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static Vector2 With(this Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };
}
