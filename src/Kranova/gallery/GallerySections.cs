/*
 * Fills a root node with captioned groups of sample controls. A section method puts its caption at
 * the given y and its samples 60 or more units below; nothing reports the height used, so the
 * caller must space the y values itself. Inputs and lists are passed on to GalleryInputs and
 * GalleryLists. Most samples are static trees or react through listeners, while Motion attaches
 * two private components, Spin and MovingPattern, that redraw from the clock on each Update. The
 * sections share no state and can be built in any order.
 */
using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using static Kranova.Gallery.GalleryKit;

namespace Kranova.Gallery;

/// <summary>The gallery's sections, each placed at a given distance from the top.</summary>
static class GallerySections
{
    public static void RichText(Node root, float y)
    {
        Caption(root, "リッチテキスト（日本語・中文）", 40, y);
        var panel = Place(root, "RichText", 40, y + 60, 1045, 270);
        panel.Rect.SizeDelta = new Vector2(1045, 270);
        Box(panel, Panel, 28);
        var t = Label(panel, "", 36, Ink, TextAnchor.MiddleLeft);
        // Keeps the text 30 units from the panel's sides and 10 from its top and bottom.
        t.RectTransform.OffsetMin = new Vector2(30, 10);
        t.RectTransform.OffsetMax = new Vector2(-30, -10);
        t.Value = "<b>日本語</b>：クレーンを動かして、<color=#ffd166>景品</color>をゲットしよう！「残り時間」に注意。\r\n"
                + "简体中文：<color=#7ee0c3>抓娃娃机</color>，<size=46>赢取奖品</size>。\r\n"
                + "繁體中文：夾娃娃機，<b>贏得獎品</b>。";
    }

    public static void Buttons(Node root, float y)
    {
        Caption(root, "ボタン（通常・押下・無効）", 40, y);
        string[] names = ["通常", "押下中", "無効"];
        for (var i = 0; i < 3; i++)
        {
            // A step of 355 is the width of 330 plus a gap of 25, so the three buttons span 40 to
            // 1080.
            var n = Place(root, "Button" + i, 40 + i * 355, y + 60, 330, 120);
            var img = Box(n, Accent, 60);
            var b = n.AddComponent<Button>();
            b.TargetGraphic = img;
            b.FocusRingRadius = 60;
            var label = Label(n, names[i], 42, Color.White, TextAnchor.MiddleCenter);
            label.FontStyle = FontStyle.Bold;
            if (i == 1)
            {
                // Shown as a finger holds it down.
                b.Transition = Transition.None;
                // Colour and scale are set by hand to imitate the pressed look; with the
                // transition off, the button does not tint its graphic over them.
                img.Color = Color.Hex("#c23a63");
                // Place put the pivot at the top-left corner, so the button shrinks towards it,
                // from 330 by 120 to 316.8 by 115.2.
                n.Rect.LocalScale = new Vector2(0.96f, 0.96f);
            }
            if (i == 2) b.Interactable = false;
            var count = 0;
            b.OnClick.AddListener(() => label.Value = $"{names[i]} ×{++count}");
        }
    }

    public static void ToggleAndSlider(Node root, float y)
    {
        Caption(root, "トグルとスライダー", 40, y);
        var row = Place(root, "Toggle", 40, y + 60, 480, 90);
        var box = Place(row, "Box", 0, 5, 80, 80);
        var boxImg = Box(box, Color.Hex("#e4e7ec"), 18);
        // A margin of 14 on both sides of 52 fills the box's 80, which centres the mark.
        var check = Place(box, "Check", 14, 14, 52, 52);
        var checkImg = Box(check, Accent, 10);
        var toggle = row.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImg;
        // The mark is what the toggle shows or hides with its state; the box behind it stays
        // visible.
        toggle.Graphic = checkImg;
        toggle.IsOn = true;
        var tl = Place(row, "Text", 100, 0, 380, 90);
        Label(tl, "通知を受け取る", 40, Ink);

        var sliderNode = Place(root, "Slider", 560, y + 80, 460, 50);
        var track = Place(sliderNode, "Track", 0, 15, 460, 20);
        Box(track, Color.Hex("#344054"), 10);
        // Lies exactly over the track and is added after it, so the filled part covers the track.
        var fillArea = Place(sliderNode, "FillArea", 0, 15, 460, 20);
        var fill = fillArea.AddChild("Fill");
        Box(fill, Accent2, 10);
        fill.Rect.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.SizeDelta = Vector2.Zero;
        var handleArea = Place(sliderNode, "HandleArea", 0, 0, 460, 50);
        var handle = handleArea.AddChild("Handle");
        handle.Rect.SizeDelta = new Vector2(50, 0);
        Box(handle, Color.White, 25);
        var slider = sliderNode.AddComponent<Slider>();
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.Rect;
        slider.TargetGraphic = handle.GetComponent<Image>();
        // The range comes before the value, since a slider keeps its value within its range and 65
        // needs this maximum.
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        var value = Place(root, "SliderValue", 1030, y + 70, 80, 70);
        var vl = Label(value, "", 36, Ink, TextAnchor.MiddleLeft);
        // Attached before the value is set below, so that this first change already writes 65 into
        // the empty label.
        slider.OnValueChanged.AddListener(v => vl.Value = ((int)v).ToString());
        slider.Value = 65;
    }

    public static void InputFields(Node root, float y)
    {
        Caption(root, "入力欄・パスワード・選択リスト", 40, y);
        GalleryInputs.Build(root, y + 60);
    }

    public static void Motion(Node root, float y)
    {
        Caption(root, "読み込み・回転・毎フレーム更新", 40, y);
        var spinner = Place(root, "Spinner", 80, y + 80, 200, 200);
        // Track and arc share one sprite, so the coloured arc lies exactly on the grey ring.
        var ringSprite = new Sprite(Ring(128, 0.72f));
        var track = spinner.AddComponent<Image>();
        track.Sprite = ringSprite;
        track.Color = Color.Hex("#344054");
        var fill = spinner.AddChild("Fill");
        fill.Rect.Stretch();
        var arc = fill.AddComponent<Image>();
        arc.Sprite = ringSprite;
        arc.Color = Accent2;
        // Radial filling draws only the FillAmount share of the ring, starting at the top; Spin
        // varies that share.
        arc.Type = ImageType.Filled;
        arc.FillMethod = FillMethod.Radial360;
        arc.FillOrigin = (int)Origin360.Top;

        var rotor = Place(root, "Rotor", 460, y + 100, 160, 160);
        Box(rotor, Accent, 36);
        rotor.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot from the corner to the centre would shift the square by half its size
        // of 160, so the position is moved by 80 each way. It then turns about its centre without
        // leaving its place.
        rotor.Rect.AnchoredPosition += new Vector2(80, -80);
        Label(rotor, "★", 90, Color.White, TextAnchor.MiddleCenter);

        var raw = Place(root, "Raw", 800, y + 80, 240, 200);
        var rawImg = raw.AddComponent<RawImage>();
        raw.AddComponent<MovingPattern>().Target = rawImg;
        // One component on the spinner drives both the arc and the separate rotor, so it is added
        // once both exist.
        spinner.AddComponent<Spin>().Set(arc, rotor);
    }

    public static void LongList(Node root, float y)
    {
        Caption(root, "スクロールビュー（1,000 件）", 40, y);
        GalleryLists.Vertical(root, y + 60, 1000);
    }

    public static void MaskedCards(Node root, float y)
    {
        Caption(root, "マスク付き横スクロール", 40, y);
        GalleryLists.HorizontalCards(root, y + 60);
    }

    /// <summary>A white ring with soft edges: inner radius as a fraction of the outer one.</summary>
    static Texture Ring(int size, float inner)
    {
        var px = new byte[size * size * 4];
        // The centre lies between pixels for an even size: 128 gives 63.5, which keeps the ring
        // symmetrical.
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Distance from the centre as a fraction of the outer radius: 1 on the rim, more
                // in the corners, where the alpha becomes 0.
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // Each factor is the distance in pixels to one edge, clamped to 1, so both edges
                // fade over one pixel. With size 128 and inner 0.72 the hole's radius is 45.72
                // pixels: at distance 46 the alpha is 0.28, stored as 71, and at 50 it is full.
                var a = Math.Clamp((1 - d) * c, 0, 1) * Math.Clamp((d - inner) * c, 0, 1);
                var i = (y * size + x) * 4;
                // White even where transparent, so that Image.Color alone decides the tint and the
                // soft edges do not darken.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return Texture.Create(size, size, TextureFormat.Rgba32, px);
    }

    /// <summary>Turns the spinner's arc and the rotor.</summary>
    sealed class Spin : Component
    {
        /// <summary>
        /// Both stay null until Set is called, and Update skips whichever is missing.
        /// </summary>
        Image? _arc;
        Node? _rotor;

        public void Set(Image arc, Node rotor)
        {
            _arc = arc;
            _rotor = rotor;
        }

        protected override void Update()
        {
            var t = (float)Time.TimeSinceStart;
            // The inner bracket maps the sine to 0 to 1, so the arc swings between 0.15 and 0.85
            // of the ring and never vanishes or closes. One swing takes 2π / 2.2, about 2.9
            // seconds.
            if (_arc != null) _arc.FillAmount = 0.15f + 0.7f * (0.5f + 0.5f * MathF.Sin(t * 2.2f));
            // Angles follow from the total time, not from added steps, so the speed does not
            // depend on the frame rate: the arc turns once in 1.5 seconds, the rotor once in 4 the
            // other way.
            if (_arc != null) _arc.Node.Rect.LocalRotation = -t * 240f;
            if (_rotor != null) _rotor.Rect.LocalRotation = t * 90f + 20f;
        }
    }

    /// <summary>A texture rewritten every frame: moving colour bands.</summary>
    sealed class MovingPattern : Component
    {
        const int W = 96, H = 80;
        /// <summary>
        /// One RGBA buffer, refilled in place, which avoids allocating 30,720 bytes per frame.
        /// </summary>
        readonly byte[] _pixels = new byte[W * H * 4];
        Texture? _texture;
        public RawImage? Target;

        protected override void Update()
        {
            // Created on the first Update and kept, so only the pixels change later.
            _texture ??= Texture.Create(W, H);
            var t = (float)Time.TimeSinceStart * 3;
            for (var y = 0; y < H; y++)
                for (var x = 0; x < W; x++)
                {
                    var i = (y * W + x) * 4;
                    // The sum stays between 1 and 255, so the cast to byte cannot wrap. Red varies
                    // along x, green along y and blue along the diagonal, each moving at its own
                    // speed.
                    _pixels[i] = (byte)(128 + 127 * MathF.Sin(x * 0.12f + t));
                    _pixels[i + 1] = (byte)(128 + 127 * MathF.Sin(y * 0.15f - t * 0.7f));
                    _pixels[i + 2] = (byte)(128 + 127 * MathF.Sin((x + y) * 0.08f + t * 1.3f));
                    _pixels[i + 3] = 255;
                }
            _texture.Update(_pixels);
            // Assigned on each pass, so a Target set later still receives the texture.
            if (Target != null) Target.Texture = _texture;
        }

        /// <summary>
        /// This component owns the texture and releases it; it is still null if Update never ran.
        /// </summary>
        protected override void OnDestroy() => _texture?.Dispose();
    }
}
