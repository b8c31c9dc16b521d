using System.Numerics;
using Kranova.Engine;

namespace Kranova.Widgets;

/// <summary>Reports each change of its rectangle's size, once a frame after layout.</summary>
public sealed class OnRectTransformChanged : Component
{
    /// <summary>Called with the rectangle whose size changed.</summary>
    public Action<RectTransform>? OnRectTransformDimensionsChanged;

    Vector2? _lastSize;

    /// <inheritdoc />
    protected override void OnEnable() => _lastSize = null;

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var size = RectTransform.Size;
        if (_lastSize == size) return;
        var first = _lastSize == null;
        _lastSize = size;
        if (!first) OnRectTransformDimensionsChanged?.Invoke(RectTransform);
    }
}
