namespace Kranova.Web;

/// <summary>The service's web page paths, each relative to the web base address (<c>Environment.m_WebPath</c>).</summary>
public static class DfWWWPath
{
    /// <summary>Registration (the e-mail form's link).</summary>
    public const string WWW_USERS_REGIST = "/users/apply";

    /// <summary>Forgotten password.</summary>
    public const string WWW_USERS_REMIND = "/users/remind";

    /// <summary>The account pages.</summary>
    public const string WWW_USERS = "/users";

    /// <summary>My page (side menu).</summary>
    public const string WWW_USERS_ACCOUNT = "/users#account";

    /// <summary>The account's points.</summary>
    public const string WWW_USERS_POINT = "/users#point";

    /// <summary>The account's profile.</summary>
    public const string WWW_USERS_PROFILE = "/users#profile";

    /// <summary>Deliveries of won prizes (side menu).</summary>
    public const string WWW_USERS_DELIVERY = "/users/delivery";

    /// <summary>Digital gifts (side menu).</summary>
    public const string WWW_USERS_DIGITAL_GIFT = "/users/digital_gifts";

    /// <summary>Rankings (side menu).</summary>
    public const string WWW_RANKING = "/rankings";

    /// <summary>The inquiry form (side menu; the server-error dialog opens it in the system browser).</summary>
    public const string WWW_INQUIRY = "/inquiry";

    /// <summary>The inquiry form about a booth (footer), followed by "/" + booth id and "/" + branch when known.</summary>
    public const string WWW_INQUIRY_INDEX = "/inquiry/index";

    /// <summary>The points page (the "charge" link).</summary>
    public const string WWW_POINT_CHARGE = "/points/index";

    /// <summary>Privacy policy.</summary>
    public const string WWW_PRIVACY = "/privacy";

    /// <summary>Terms of use.</summary>
    public const string WWW_TERMS = "/terms";

    /// <summary>Notices (side menu).</summary>
    public const string WWW_NOTICES = "/notices";

    /// <summary>The user guide (side menu).</summary>
    public const string WWW_USERGUIDE = "/pages/about";

    /// <summary>Booths played from the app.</summary>
    public const string WWW_BOOTHS_APP = "/booths/app/";

    /// <summary>Tickets (side menu; the phone-check link once the phone is checked).</summary>
    public const string WWW_TICKETS = "/tickets2";

    /// <summary>Coupon points (side menu).</summary>
    public const string WWW_COUPON_POINTS = "/users/coupon_point";

    /// <summary>The phone-number check (side menu; link).</summary>
    public const string WWW_SMS_CHECK = "/smsCheck";

    /// <summary>The monthly plan (link; the top page's event banners).</summary>
    public const string WWW_SUBSCRIPTION = "/subscription/index";

    /// <summary>Booth pages (links are sorted by it only).</summary>
    public const string WWW_BOOTHS = "/booths";

    /// <summary>Prize pages (links are sorted by it only).</summary>
    public const string WWW_PRIZES = "/prizes";

    /// <summary>Every points page (links are sorted by it only).</summary>
    public const string WWW_POINT_CHARGE_ALL = "/points";

    /// <summary>The account pages with a query.</summary>
    public const string WWW_USERS_BACK = "/users?";

    /// <summary>The delivery page with a query.</summary>
    public const string WWW_USERS_DELIVERY_BACK = "/users/delivery?";

    /// <summary>The inquiry history.</summary>
    public const string WWW_INQUIRY_BACK = "/inquiries";
}
