/*
 * Sends a pushed deep link through the home screen: the hall sends the message, the banner's open
 * button is invoked, and frames are stepped until the current search data carries the link's type
 * and id. The rig must be at home and the push token bound to a user before the send, because the
 * message is addressed to that user.
 */
using Kranova.Hall.Push;
using Kranova.Search;
using Kranova.Tests.Prizes;
using Kranova.Widgets;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Tests.Tracking;

/// <summary>A pushed link opened from its banner on the real home screen (headless): the running app's link path shows the list it names.</summary>
public sealed class PushHomeTests
{
    [Theory]
    [InlineData("category/3", PrizeSearchData.SearchTypes.Category, 3)]
    [InlineData("category/1", PrizeSearchData.SearchTypes.Category, 1)]
    public void A_pushed_prize_list_link_opened_from_its_banner_shows_that_list(string option, PrizeSearchData.SearchTypes type, int id)
    {
        using var rig = new HomeRig();
        // A static hook, so it is set before the boot and put back in the finally block, where a
        // failed assert cannot skip it.
        PushBanner.WindowFocused = () => true;
        try
        {
            rig.BootToHome();
            var push = rig.App.Hall.Services.GetRequiredService<PushService>();
            Assert.True(rig.StepUntil(() => push.Installations() is [{ User: not null }], 600), "the login did not bind the push token");
            var host = Kranova.App.Environment.Instance.m_WebPath.Split("//")[^1];
            push.Send(push.Installations().Single().User!.Value, new PushContent("お知らせ", "",
                new Dictionary<string, string> { ["deepLink"] = $"kranova://{host}/prizes/{option}" }));
            Assert.True(rig.StepUntil(() => PushBanner.Instance.IsShown, 600), "no banner");
            PushBanner.Instance.m_OpenButton!.OnClick.Invoke();
            Assert.True(rig.StepUntil(() => rig.Settled && rig.Home!.m_CurrentSearchData?.SearchType == type && rig.Home.m_CurrentSearchData.Id == id, 1200),
                $"the list did not show: {rig.Home!.m_CurrentSearchData?.SearchType} {rig.Home.m_CurrentSearchData?.Id}");
            // The link was used up: it does not act again.
            Assert.False(Kranova.Web.UrlSchemeUtil.isOpenFromUrlScheme);
        }
        finally
        {
            PushBanner.WindowFocused = () => Kranova.Engine.Application.IsFocused;
        }
    }
}
