/*
 * Requests pictures over HTTP from a running hall and also asks its PictureStore directly, to
 * check media types, refused names and the number of cached entries. The hall is a class fixture
 * shared by the tests, so pictures drawn and files written by one case are still there for the
 * next.
 */
using System.Net;
using Kranova.Hall.Pictures;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Tests.Pictures;

/// <summary>Pictures are served by the names the catalogue gives; any other name is a 404 that leaves nothing behind.</summary>
public sealed class PictureStoreTests : IClassFixture<SharedHall>
{
    private readonly SharedHall _shared;

    public PictureStoreTests(SharedHall shared) => _shared = shared;

    private HallFixture Hall => _shared.Hall;

    [Theory]
    [InlineData("images/badges/new.png", "image/png")]
    [InlineData("images/badges/hot.gif", "image/gif")]
    [InlineData("images/not-prize.png", "image/png")]
    public async Task Catalogue_pictures_are_served_with_their_type(string path, string type)
    {
        using var response = await Hall.Client.GetAsync(Hall.Host.BaseAddress + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.MediaType);
        Assert.True((await response.Content.ReadAsByteArrayAsync()).Length > 16);
    }

    [Theory]
    [InlineData("images/badges/new.png.123.tmp")]
    [InlineData("images/misc/..%5C..%5Chall.db")]
    [InlineData("images/prizes/1001.exe")]
    [InlineData("images/prizes/0001001.png")]
    [InlineData("images/nothing/new.png")]
    public async Task Other_names_are_not_found(string path)
    {
        // A stray file beside the drawn pictures is not served because of its name.
        Assert.NotNull(Hall.Host.Services.GetRequiredService<PictureStore>().Get("badges", "new.png"));
        var folder = Directory.GetDirectories(Path.Combine(Hall.Folder, "pictures")).Single();
        // The name is the first case's path with its slash turned into a dash, so that case asks
        // for something that really lies on disk. WriteAllText overwrites, so later cases can
        // repeat the step in the shared hall.
        File.WriteAllText(Path.Combine(folder, "badges-new.png.123.tmp"), "leftover");
        using var response = await Hall.Client.GetAsync(Hall.Host.BaseAddress + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public void Asking_for_many_unknown_names_keeps_nothing_in_memory()
    {
        var store = Hall.Host.Services.GetRequiredService<PictureStore>();
        Assert.NotNull(store.Get("badges", "new.png"));
        // Counted only after new.png has been fetched, so a catalogue picture cached by that call
        // cannot be mistaken for growth.
        var before = store.CachedCount;
        // Ids 900000 to 900499 try unknown pictures in a known category; the second loop tries 500
        // unknown categories.
        for (var i = 0; i < 500; i++)
            Assert.Null(store.Get("prizes", $"{900000 + i}.png"));
        for (var i = 0; i < 500; i++)
            Assert.Null(store.Get("x" + i, "y.png"));
        Assert.Equal(before, store.CachedCount);
    }
}
