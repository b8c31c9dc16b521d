namespace Kranova.Hall.Catalogue;

/// <summary>Everything the hall offers: booths with their prizes, and the lists, tags and events that lead to them.</summary>
public sealed class CatalogueData
{
    public int Version { get; set; }
    public List<Prize> Prizes { get; set; } = [];
    public List<Booth> Booths { get; set; } = [];
    public List<BoothType> BoothTypes { get; set; } = [];
    public List<NamedItem> Categories { get; set; } = [];
    public List<NamedItem> PlayTypes { get; set; } = [];
    public List<PopularList> PopularLists { get; set; } = [];
    public List<HallEvent> Events { get; set; } = [];
    public List<EventTag> EventTags { get; set; } = [];
    public List<TagPanel> SearchPanels { get; set; } = [];
    public List<TagRef> TopTags { get; set; } = [];
    public List<int> TopPrizeBoothIds { get; set; } = [];
    public SalesHours Sales { get; set; } = new();
    public List<string> PlayHistoryErrorLines { get; set; } = [];
}

/// <summary>A prize with its picture style.</summary>
public sealed class Prize
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public string Info { get; set; } = "";
    public string Motif { get; set; } = "";
    public uint Colour { get; set; }
    public uint Accent { get; set; }
    public List<string> Keywords { get; set; } = [];

    /// <summary>The picture is an animated GIF.</summary>
    public bool Animated { get; set; }

    /// <summary>The picture's path on the hall.</summary>
    [Newtonsoft.Json.JsonIgnore]
    public string PicturePath => $"/images/prizes/{Id}.{(Animated ? "gif" : "png")}";
}

/// <summary>One crane booth and the prize it holds.</summary>
public sealed class Booth
{
    public int Id { get; set; }
    public int BoothPrizeId { get; set; }
    public string BranchNum { get; set; } = "";
    public int BoothTypeId { get; set; }
    public int MachineId { get; set; }
    public int PrizeId { get; set; }
    public int PlayPoint { get; set; }
    public int PlayTicket { get; set; }

    /// <summary>Kinds of ticket the booth takes; empty takes every kind.</summary>
    public List<string> TicketKinds { get; set; } = [];
    public bool IsNew { get; set; }
    public string Badge { get; set; } = "";
    public string Notice { get; set; } = "";
    public int ContinueLimit { get; set; }
    public bool LimitSuccess { get; set; }
    public bool IsLimited { get; set; }
    public bool IsPaymentLimited { get; set; }
    public bool IsAssist { get; set; }
    public string SideButton { get; set; } = "";
    public bool HideTopButton { get; set; }
    public int Stock { get; set; }
    public string Status { get; set; } = "";
    public List<int> CategoryIds { get; set; } = [];
    public int PlayTypeId { get; set; }
    public List<int> EventTagIds { get; set; } = [];
    public List<int> PopularIds { get; set; } = [];
    public List<int> BrokenCameras { get; set; } = [];
    public int SortOrder { get; set; }

    /// <summary>A copy sharing the lists, which are read-only by convention (a changed list is swapped whole).</summary>
    public Booth Copy() => (Booth)MemberwiseClone();
}

public sealed class BoothType
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
}

public sealed class NamedItem
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
}

public sealed class PopularList
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public List<int> BoothIds { get; set; } = [];
}

/// <summary>A campaign shown as a banner on the top page.</summary>
public sealed class HallEvent
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    public string Subtitle { get; set; } = "";
    public uint Colour { get; set; }
    public uint Accent { get; set; }
    /// <summary>Where a tap leads: a path of the web host, or "prizes/..." for a prize list of the app.</summary>
    public string Link { get; set; } = "";
    public int BonusTickets { get; set; }
}

/// <summary>A feature: a named, pictured selection of booths.</summary>
public sealed class EventTag
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public uint Colour { get; set; }
    public string Motif { get; set; } = "";
    public bool OnTop { get; set; }
}

public sealed class TagRef
{
    public string Type { get; set; } = "";
    public int Id { get; set; }
    public string Name { get; set; } = "";
}

public sealed class TagPanel
{
    public string Caption { get; set; } = "";
    public List<TagRef> Tags { get; set; } = [];
}

public sealed class SalesHours
{
    public int StartHour { get; set; }
    public int EndHour { get; set; } = 24;
}
