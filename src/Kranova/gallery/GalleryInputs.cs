using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using static Kranova.Gallery.GalleryKit;

namespace Kranova.Gallery;

/// <summary>The gallery's text inputs.</summary>
static class GalleryInputs
{
    public static void Build(Node root, float y)
    {
        var field = Place(root, "Name", 40, y, 620, 110);
        Box(field, Color.Hex("#f2f4f7"), 24);
        Label(field, "  山田 太郎（やまだ たろう）", 40, Color.Hex("#101828"));
        var pass = Place(root, "Password", 690, y, 395, 110);
        Box(pass, Color.Hex("#f2f4f7"), 24);
        Label(pass, "  ••••••••", 40, Color.Hex("#101828"));
    }
}
