namespace Kranova.Hall.Collector;

/// <summary>
/// The attribution tokens of the local flavour, each with the event it stands for, so the operator page can name
/// them. The app's settings of the local flavour use exactly these tokens.
/// </summary>
public static class AdjustEventNames
{
    /// <summary>Token to the name of its setting.</summary>
    public static IReadOnlyDictionary<string, string> ByToken { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["tpa001"] = "AdjustTopShowPrizeAll",
        ["tpa002"] = "AdjustTopShowPrizeAllGuest",
        ["tpc001"] = "AdjustTopShowPrizeCategory",
        ["tpc002"] = "AdjustTopShowPrizeCategoryGuest",
        ["tph001"] = "AdjustTopShowPrizeHowToPlay",
        ["tph002"] = "AdjustTopShowPrizeHowToPlayGuest",
        ["ccb001"] = "AdjustChargeTapCreditButton",
        ["ccb002"] = "AdjustChargeTapCreditButtonGuest",
        ["ctb001"] = "AdjustChargeTapTapjoyButton",
        ["ctb002"] = "AdjustChargeTapTapjoyButtonGuest",
        ["frp001"] = "AdjustFreePoint",
        ["frp002"] = "AdjustFreePointGuest",
        ["ptg001"] = "AdjustPlayTapGame",
        ["ptg002"] = "AdjustPlayTapGameGuest",
        ["stp001"] = "AdjustStartPlaying",
        ["stp002"] = "AdjustStartPlayingGuest",
        ["ftu001"] = "AdjustFirstTicketUse",
        ["ftu002"] = "AdjustFirstTicketUseGuest",
        ["cgs001"] = "AdjustCompleteGamesuccess",
        ["cgs002"] = "AdjustCompleteGamesuccessGuest",
        ["cgp001"] = "AdjustCompleteGamesuccessPoint",
        ["cgp002"] = "AdjustCompleteGamesuccessPointGuest",
        ["cgt001"] = "AdjustCompleteGamesuccessTicket",
        ["cgt002"] = "AdjustCompleteGamesuccessTicketGuest",
        ["pce001"] = "AdjustPlayCompletePlayEnd",
        ["pce002"] = "AdjustPlayCompletePlayEndGuest",
        ["bsl001"] = "AdjustBoothShowLandscape",
        ["bsl002"] = "AdjustBoothShowLandscapeGuest",
        ["pcr001"] = "AdjustPlayCompleteReserve",
        ["pcr002"] = "AdjustPlayCompleteReserveGuest",
        ["rgc001"] = "AdjustRegistCompleted",
        ["rgc002"] = "AdjustRegistCompletedGuest",
        ["lcb001"] = "AdjustLoginCompleteLoginbonus",
        ["lcb002"] = "AdjustLoginCompleteLoginbonusGuest",
        ["clg001"] = "AdjustCompleteLogin",
        ["clg002"] = "AdjustCompleteLoginGuest",
        ["clw001"] = "AdjustCompleteLoginWithoutGuest",
        ["tgu001"] = "AdjustTapGuest",
        ["lsg001"] = "AdjustLoginStartGuest",
        ["gtk001"] = "AdjustGetTicket",
        ["gtk002"] = "AdjustGetTicketGuest",
        ["pvc001"] = "AdjustPhoneVerificationComplete",
        ["psb001"] = "AdjustPurchaseSubscription",
        ["fpu001"] = "AdjustFirstPurchase",
        ["fpu002"] = "AdjustFirstPurchaseGuest",
        ["fdr001"] = "AdjustFirstDeliveryRequest",
        ["fdr002"] = "AdjustFirstDeliveryRequestGuest",
        ["sts001"] = "AdjustShowTextSearchWindow",
        ["sts002"] = "AdjustShowTextSearchWindowGuest",
        ["pur001"] = "AdjustPurchase",
        ["pur002"] = "AdjustPurchaseGuest",
    };
}
