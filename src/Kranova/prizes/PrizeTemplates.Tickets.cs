/*
 * Draws a picture for each ticket kind and builds the ticket element's template around them. The
 * Kinds table drives both: TicketPicture looks up a kind's word and colours there, and
 * AllTicketSprites turns its rows into the list that BuildTicketElement gives to the element's
 * TicketsImage. RegisterTickets hands that builder to Resources under the element's path.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using SkiaSharp;

namespace Kranova.Prizes;

// The ticket element's template and the ticket pictures.
public static partial class PrizeTemplates
{
    static void RegisterTickets() => Resources.RegisterTemplate(AppPaths.Element(TicketElement.TemplateName), BuildTicketElement);

    /// <summary>
    /// From colours the top left corner and To the bottom right. A kind needs a row here to be
    /// drawn: TicketPicture throws for one without it, and AllTicketSprites leaves it out.
    /// </summary>
    static readonly (TicketTypes Type, string Word, SKColor From, SKColor To)[] Kinds =
    [
        (TicketTypes.NEW, "NEW", new SKColor(0xFF, 0x3D, 0x8B), new SKColor(0xFF, 0x8A, 0x3D)),
        (TicketTypes.LOGIN, "LOGIN", new SKColor(0x8E, 0xC3, 0x1F), new SKColor(0x3D, 0xB8, 0x6B)),
        (TicketTypes.EVENT, "EVENT", new SKColor(0x7A, 0x5C, 0xFF), new SKColor(0xC0, 0x5C, 0xFF)),
        (TicketTypes.SUBSCRIPTION, "VIP", new SKColor(0xE0, 0xA8, 0x1E), new SKColor(0xFF, 0xD8, 0x4A)),
        (TicketTypes.HOTEN, "SHOP", new SKColor(0x1E, 0x9B, 0xE0), new SKColor(0x4A, 0xD8, 0xFF)),
    ];

    /// <summary>The picture of a ticket kind: a ticket with notches, its kind's colours and word.</summary>
    public static Sprite TicketPicture(TicketTypes type)
    {
        var k = Kinds.First(e => e.Type == type);
        // The kind is part of the key, so the kinds do not share one picture.
        return AppArt.Get($"ticket-kind-{type}", 300, 180, (c, w, h) =>
        {
            using var body = new SKPaint { IsAntialias = true };
            body.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [k.From, k.To], SKShaderTileMode.Clamp);
            c.DrawRoundRect(new SKRect(6, 14, w - 6, h - 14), 22, 22, body);
            // Clear erases what is already drawn, so the notches must follow the body. Their
            // centres lie on the body's left and right edges, which cuts a half circle of radius
            // 22 from each.
            using var notch = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
            c.DrawCircle(6, h / 2f, 22, notch);
            c.DrawCircle(w - 6, h / 2f, 22, notch);
            using var dash = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 210), StrokeWidth = 5, PathEffect = SKPathEffect.CreateDash([12, 8], 0) };
            // At a width of 300 the dashes run at x = 216, between the word centred at 111 and the
            // stub's letter at 258.
            c.DrawLine(w * 0.72f, 26, w * 0.72f, h - 26, dash);
            // Five-letter words such as LOGIN get the smaller size so they fit left of the dashes.
            using var font = new SKFont(AppArt.BoldFace(), k.Word.Length > 4 ? 48 : 60);
            using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
            // Text is placed by its baseline, so it is lowered by 0.36 of the font size to look
            // centred: at size 60 the baseline is 90 + 21.6 = 111.6.
            c.DrawText(k.Word, w * 0.37f, h * 0.5f + font.Size * 0.36f, SKTextAlign.Center, font, ink);
            using var small = new SKFont(AppArt.BoldFace(), 40);
            c.DrawText("T", w * 0.86f, h * 0.5f + 14, SKTextAlign.Center, small, ink);
        });
    }

    /// <summary>A ticket picture list with every kind drawn.</summary>
    public static List<TicketsSprite> AllTicketSprites() =>
        Kinds.Select(k => new TicketsSprite { m_TicketType = k.Type, m_TicketSprite = TicketPicture(k.Type) }).ToList();

    static Node BuildTicketElement() => Ui.Template(TicketElement.TemplateName, root =>
    {
        root.Rect.SizeDelta = new Vector2(860, 130);
        Ui.Rounded(root, Theme.PanelHeader, 30);
        // 180 x 108 has the same 5:3 proportions as the 300 x 180 drawing, so PreserveAspect
        // leaves no empty margin.
        var picture = Ui.Placed(root, "Ticket", new Vector2(0, 0.5f), new Vector2(180, 108), new Vector2(120, 0));
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true;
        var tickets = picture.AddComponent<TicketsImage>();
        tickets.m_TicketImage = image;
        tickets.m_TicketsList = AllTicketSprites();
        var dateNode = Ui.Stretched(root, "Expiry");
        // The insets keep the date clear of the picture: on the 860 wide root it runs from 240 to
        // 830.
        dateNode.Rect.OffsetMin = new Vector2(240, 0);
        dateNode.Rect.OffsetMax = new Vector2(-30, 0);
        var date = Ui.Label(dateNode, "", 40, Theme.Ink, TextAnchor.MiddleLeft, bold: true);
        var e = root.AddComponent<TicketElement>();
        e.m_TicketImage = tickets;
        e.m_ExpirationDateText = date;
    });
}
