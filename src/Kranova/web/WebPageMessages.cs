using System.Globalization;
using System.Text.RegularExpressions;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Engine.WebView;
using Kranova.Tracking;
using Newtonsoft.Json.Linq;
using Environment = Kranova.App.Environment;

namespace Kranova.Web;

/// <summary>
/// The messages the service's pages post to the app, wherever the page is shown: completed charges, verification,
/// subscription and first delivery, a closed account, and permission checks, turned into usage events and profile
/// refreshes. The first kind the text contains decides.
/// </summary>
public static partial class WebPageMessages
{
    /// <summary>Which row of the table a message met.</summary>
    public enum Kind
    {
        /// <summary>None: the message is ignored.</summary>
        None,
        /// <summary>A completed credit charge.</summary>
        ChargeCompleteCredit,
        /// <summary>A verified phone number.</summary>
        PhoneNumberVerification,
        /// <summary>A subscription taken.</summary>
        SubscriptionPurchase,
        /// <summary>The account was closed.</summary>
        Quit,
        /// <summary>The user's first charge.</summary>
        FirstPayment,
        /// <summary>The user's first delivery request.</summary>
        FirstDeliveryRequest,
        /// <summary>The page asks for the camera.</summary>
        RequestCameraPermission,
        /// <summary>The page asks whether the camera may be used.</summary>
        CheckCameraPermission,
        /// <summary>The page asks whether pictures may be read.</summary>
        CheckFilePermission,
    }

    /// <summary>
    /// Acts on a message a page of the web base address posted in <paramref name="view"/>. Events of the page's own
    /// visit run on <paramref name="owner"/> (they end with it); the others on the scene manager.
    /// </summary>
    public static Kind Handle(string message, Component owner, WebView? view)
    {
        var manager = SceneManager.Instance;
        var events = AppEventUtil.Instance;
        if (Has("onChargeCompleteCredit"))
        {
            var amount = message.Replace("onChargeCompleteCredit_", "", StringComparison.Ordinal);
            var property = new JObject { ["課金額"] = amount }.ToString(Newtonsoft.Json.Formatting.None);
            owner.StartRoutine(events.DoSendAppEventTracking(AppEventUtil.App_Event.CHARGE_COMPLETE_CREDIT, property));
            if (ReadAmount(amount) is { } value) WebChargeRevenue.Report(value, "JPY");
            return Kind.ChargeCompleteCredit;
        }
        if (Has("onCompletePhoneNumberVerification"))
        {
            manager.StartRoutine(events.DoSendAppEventTracking(AppEventUtil.App_Event.PHONE_VERIFICATION_COMPLETE, ""));
            events.GetAndSendUserProfileSettings();
            Prefs.SetInt(DF.PREFS_KEY_DO_GET_TICKETS, 1);
            return Kind.PhoneNumberVerification;
        }
        if (Has("onCompleteSubscriptionPurchase"))
        {
            manager.StartRoutine(events.DoSendAppEventTracking(AppEventUtil.App_Event.SUBSCRIPTION_PURCHASE_COMPLETE, ""));
            events.GetAndSendUserProfileSettings();
            return Kind.SubscriptionPurchase;
        }
        if (Has("onCompleteQuit"))
        {
            manager.DeletePreferencesOnQuit();
            return Kind.Quit;
        }
        if (Has("onFirstPayment"))
        {
            owner.StartRoutine(events.DoSendAppEventTracking(AppEventUtil.App_Event.FIRST_PURCHASE, ""));
            return Kind.FirstPayment;
        }
        if (Has("onFirstDeliveryRequest"))
        {
            owner.StartRoutine(events.DoSendAppEventTracking(AppEventUtil.App_Event.FIRST_DELIVERY_REQUEST, ""));
            events.GetAndSendUserProfileSettings();
            return Kind.FirstDeliveryRequest;
        }
        if (Has("onRequestCameraPermission"))
        {
            CheckCameraPermissionUtil.CheckCameraPermission();
            return Kind.RequestCameraPermission;
        }
        if (Has("onCheckCameraPermission"))
        {
            RunUnlessHeld(view, message.Replace("onCheckCameraPermission_", "", StringComparison.Ordinal), DevicePermissions.CAMERA);
            return Kind.CheckCameraPermission;
        }
        if (Has("onCheckFilePermission"))
        {
            RunUnlessHeld(view, message.Replace("onCheckFilePermission_", "", StringComparison.Ordinal),
                Environment.Instance.GetAndroidApiLevel() > 32 ? DevicePermissions.READ_MEDIA_IMAGES : DevicePermissions.READ_EXTERNAL_STORAGE);
            return Kind.CheckFilePermission;
        }
        return Kind.None;

        bool Has(string kind) => message.Contains(kind, StringComparison.Ordinal);
    }

    /// <summary>A charge amount in plain decimal form ("500", "1200.5"), read whatever the culture; null for anything else ("NaN", "1e3").</summary>
    public static decimal? ReadAmount(string text) =>
        PlainDecimal().IsMatch(text) && decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) ? value : null;

    static void RunUnlessHeld(WebView? view, string function, string permission)
    {
        if (DevicePermissions.Has(permission) || view == null) return;
        // Only a function's name is run: a message is not a place for a script.
        if (PageFunctionName().IsMatch(function)) view.EvaluateJs(function + "()");
    }

    [GeneratedRegex(@"^[0-9]+(\.[0-9]+)?$", RegexOptions.CultureInvariant)]
    private static partial Regex PlainDecimal();

    [GeneratedRegex(@"^[A-Za-z_$][A-Za-z0-9_$.]*$", RegexOptions.CultureInvariant)]
    private static partial Regex PageFunctionName();
}
