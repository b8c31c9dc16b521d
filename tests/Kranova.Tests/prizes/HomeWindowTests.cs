using Kranova.Search;

namespace Kranova.Tests.Prizes;

/// <summary>The home screen drawn in a real window against the hall, in both shapes, written as PNGs beside the test output.</summary>
[Trait("Category", "Window")]
public sealed class HomeWindowTests
{
    [Theory]
    [InlineData("portrait", 450, 975)]
    [InlineData("landscape", 975, 450)]
    public void The_top_page_and_its_lists_are_drawn(string shape, int width, int height)
    {
        using var rig = new HomeRig(window: true, width: width, height: height);
        rig.BootToHome();
        rig.Shoot($"home-top-{shape}", 120);
    }
}
