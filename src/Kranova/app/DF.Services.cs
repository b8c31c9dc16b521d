using System.Globalization;
using System.Numerics;
using Kranova.Engine;
using Kranova.Tracking;

namespace Kranova.App;

// The reporting services' settings of this build: one attribution token per report, the services' keys and ids.
public static partial class DF
{
    /// <inheritdoc cref="AdjustTopShowPrizeAll"/>
    public static string AdjustTopShowPrizeAll => "tpa001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustTopShowPrizeAllGuest => "tpa002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustTopShowPrizeCategory => "tpc001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustTopShowPrizeCategoryGuest => "tpc002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustTopShowPrizeHowToPlay => "tph001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustTopShowPrizeHowToPlayGuest => "tph002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustChargeTapCreditButton => "ccb001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustChargeTapCreditButtonGuest => "ccb002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustChargeTapTapjoyButton => "ctb001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustChargeTapTapjoyButtonGuest => "ctb002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustFreePoint => "frp001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustFreePointGuest => "frp002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustPlayTapGame => "ptg001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustPlayTapGameGuest => "ptg002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustStartPlaying => "stp001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustStartPlayingGuest => "stp002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustFirstTicketUse => "ftu001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustFirstTicketUseGuest => "ftu002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustCompleteGamesuccess => "cgs001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustCompleteGamesuccessGuest => "cgs002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustCompleteGamesuccessPoint => "cgp001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustCompleteGamesuccessPointGuest => "cgp002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustCompleteGamesuccessTicket => "cgt001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustCompleteGamesuccessTicketGuest => "cgt002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustPlayCompletePlayEnd => "pce001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustPlayCompletePlayEndGuest => "pce002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustBoothShowLandscape => "bsl001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustBoothShowLandscapeGuest => "bsl002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustPlayCompleteReserve => "pcr001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustPlayCompleteReserveGuest => "pcr002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustRegistCompleted => "rgc001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustRegistCompletedGuest => "rgc002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustLoginCompleteLoginbonus => "lcb001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustLoginCompleteLoginbonusGuest => "lcb002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustCompleteLogin => "clg001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustCompleteLoginGuest => "clg002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustCompleteLoginWithoutGuest => "clw001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustTapGuest => "tgu001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustLoginStartGuest => "lsg001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustGetTicket => "gtk001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustGetTicketGuest => "gtk002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustPhoneVerificationComplete => "pvc001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustPurchaseSubscription => "psb001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustFirstPurchase => "fpu001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustFirstPurchaseGuest => "fpu002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustFirstDeliveryRequest => "fdr001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustFirstDeliveryRequestGuest => "fdr002";
    /// <summary>An attribution event token.</summary>
    public static string AdjustShowTextSearchWindow => "sts001";
    /// <summary>An attribution event token.</summary>
    public static string AdjustShowTextSearchWindowGuest => "sts002";
    /// <summary>The attribution token of a web charge's revenue.</summary>
    public static string AdjustPurchase => "pur001";
    /// <summary>The attribution token of a guest's web charge revenue.</summary>
    public static string AdjustPurchaseGuest => "pur002";

    /// <summary>The attribution service's app token (12 characters).</summary>
    public static string AdjustAppTokenAndroid => "krnv4dj0t0k3";

    /// <summary>The attribution service's app secret, in the form its client takes.</summary>
    public static SignatureVector AdjustSdkSignature { get; } = new(1, 1_325_417_093, 1_640_279_554, 906_381_715, 1_973_092_158);

    /// <summary>The attribution-by-name service's developer key (22 characters).</summary>
    public static string AppsFlyerSDKDevKey => "KrnvAfDevKey0000000000";

    /// <summary>The attribution-by-name service's app id: none on this platform.</summary>
    public static string AppsFlyerSDKAppID => "";

    /// <summary>The LINE channel id of this build (the server settings may name another one for the sign-in).</summary>
    public static string LineChannelID => Kranova.Hall.OAuth.TestOAuthProvider.ClientId;

    /// <summary>The offer wall's SDK key, with which its client connects.</summary>
    public static string TapjoySDKKeyAndroid => "krnv-tj-sdk-key-local";

    /// <summary>The offer wall's placement.</summary>
    public static string TapjoyPlacementName => "offerwall";

    /// <summary>The offer wall's placement in the staging environment.</summary>
    public static string TapjoyTestPlacementName => "Atc_TestOfferWall";

    /// <summary>The app's base colour ("#8ec31f").</summary>
    public static Color BaseColor => GetColorFromRgbString("#8ec31f");

    /// <summary>The design screen size in portrait (width, height).</summary>
    public static Vector2 PortraitSize => new(1125, 2436);

    /// <summary>The design screen size in landscape (width, height).</summary>
    public static Vector2 LandscapeSize => new(2436, 1125);

    /// <summary>Reads "#rrggbb" (or "#rrggbbaa"); black for a text that cannot be read.</summary>
    public static Color GetColorFromRgbString(string? text)
    {
        var s = text?.Trim() ?? "";
        if (s.StartsWith('#')) s = s[1..];
        if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            if (s.Length == 6) v = (v << 8) | 0xFF;
            return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        }
        return new Color(0, 0, 0, 1);
    }
}
