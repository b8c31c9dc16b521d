using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Widgets;

/// <summary>
/// A one-line ticker on a clipping rectangle: a text wider than the rectangle runs leftwards at <see cref="_speed"/>
/// units a second and comes round again after a gap of <see cref="_space"/>, a copy following it in; the parts
/// outside the rectangle are cut off. A text that fits stays still where its alignment puts it.
/// </summary>
public sealed class TextScroll : Component
{
    /// <summary>The text scrolled (a child of this node).</summary>
    public Text? _text;

    /// <summary>The gap between the end of the text and its next start.</summary>
    public float _space = 100;

    /// <summary>Units per second.</summary>
    public float _speed = 60;

    /// <summary>Seconds the text's start stays still at the left edge before each turn (0: it runs at once).</summary>
    public float _hold;

    /// <summary>The distance scrolled so far.</summary>
    public float _offset;

    /// <summary>The rectangle's width at the last measurement.</summary>
    public float _rectWidth;

    /// <summary>The horizontal pivot at the last measurement.</summary>
    public float _pivotX;

    /// <summary>The width the text needs.</summary>
    public float _textWidth;

    float _prevRectWidth;
    float _held;

    /// <summary>Whether the text is wider than the rectangle.</summary>
    public bool _isScroll;

    Text? _follower;

    /// <summary>The text shown; setting it turns wrapping off and measures again.</summary>
    public string text
    {
        get => _text?.Value ?? "";
        set
        {
            if (_text == null) return;
            _text.Value = value ?? "";
            _text.HorizontalOverflow = Kranova.Engine.Text.HorizontalWrapMode.Overflow;
            _offset = 0;
            _held = 0;
            Measure();
        }
    }

    /// <summary>The copy that follows the text round (made on first need).</summary>
    public Text? Follower => _follower;

    /// <inheritdoc />
    protected override void Awake()
    {
        Node.GetOrAddComponent<RectMask>();
        _text ??= Node.GetComponentInChildren<Text>(includeInactive: true);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var w = RectTransform.Size.X;
        if (w != _prevRectWidth && w != 0) Measure();
        var step = Time.DeltaTime * _speed;
        var turn = _textWidth + _space;
        if (_hold > 0 && _isScroll && turn > 0)
        {
            // The start shows first: the text waits at the edge, runs one turn, and waits again.
            if (_held < _hold) _held += Time.DeltaTime;
            else if (MathF.Floor((_offset + step) / turn) > MathF.Floor(_offset / turn))
            {
                _offset = MathF.Floor((_offset + step) / turn) * turn;
                _held = 0;
            }
            else _offset += step;
        }
        else _offset += step;
        Place();
    }

    /// <summary>Measures the rectangle and the text again and lays them out.</summary>
    public void Measure()
    {
        if (_text == null) return;
        _rectWidth = RectTransform.Size.X;
        _prevRectWidth = _rectWidth;
        _pivotX = RectTransform.Pivot.X;
        _textWidth = _text.PreferredWidth;
        _isScroll = _textWidth > _rectWidth;
        var r = _text.RectTransform;
        if (_isScroll)
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 0.5f);
            r.SizeDelta = new Vector2(_textWidth, 0);
            EnsureFollower();
        }
        else
        {
            r.Stretch();
            r.Pivot = new Vector2(0.5f, 0.5f);
        }
        _follower?.Node.SetActive(_isScroll);
        Place();
    }

    /// <summary>The shift of the text's start from the rectangle's left edge now: 0 up to a whole turn.</summary>
    public float Shift => _isScroll && _textWidth + _space > 0 ? _offset % (_textWidth + _space) : 0;

    void Place()
    {
        if (_text == null || !_isScroll) return;
        var x = -Shift;
        _text.RectTransform.AnchoredPosition = new Vector2(x, 0);
        if (_follower != null) _follower.RectTransform.AnchoredPosition = new Vector2(x + _textWidth + _space, 0);
    }

    void EnsureFollower()
    {
        if (_text == null) return;
        if (_follower == null || _follower.IsDestroyed)
        {
            var node = Node.AddChild("Follower");
            _follower = node.AddComponent<Text>();
            _follower.RaycastTarget = false;
        }
        _follower.Font = _text.Font;
        _follower.FontSize = _text.FontSize;
        _follower.FontStyle = _text.FontStyle;
        _follower.Color = _text.Color;
        _follower.Alignment = _text.Alignment;
        _follower.SupportRichText = _text.SupportRichText;
        _follower.HorizontalOverflow = Kranova.Engine.Text.HorizontalWrapMode.Overflow;
        _follower.Value = _text.Value;
        var r = _follower.RectTransform;
        r.AnchorMin = new Vector2(0, 0);
        r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 0.5f);
        r.SizeDelta = new Vector2(_textWidth, 0);
    }
}
