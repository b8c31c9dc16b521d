using System.Globalization;

namespace Kranova.Hall.Storage;

/// <summary>Time as stored (UTC, sortable text) and as shown (Japan time).</summary>
public static class HallTime
{
    private static readonly TimeZoneInfo Japan = FindJapan();

    /// <summary>Sortable UTC text for the database.</summary>
    public static string ToDb(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>Reads a <see cref="ToDb"/> value.</summary>
    public static DateTimeOffset FromDb(string text) =>
        DateTimeOffset.ParseExact(text, "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);

    /// <summary>The time in Japan.</summary>
    public static DateTimeOffset InJapan(DateTimeOffset time) => TimeZoneInfo.ConvertTime(time, Japan);

    /// <summary>The calendar day in Japan ("yyyy-MM-dd"), the unit of daily bonuses.</summary>
    public static string JapanDay(DateTimeOffset time) => InJapan(time).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The end (23:59:59) of the Japan day <paramref name="days"/> after <paramref name="time"/>.</summary>
    public static DateTimeOffset EndOfJapanDay(DateTimeOffset time, int days)
    {
        var local = InJapan(time);
        var end = new DateTimeOffset(local.Year, local.Month, local.Day, 23, 59, 59, local.Offset).AddDays(days);
        return end.ToUniversalTime();
    }

    /// <summary>An expiry as users read it: "yyyy/MM/dd HH:mm" in Japan time.</summary>
    public static string LimitText(DateTimeOffset time) => InJapan(time).ToString("yyyy/MM/dd HH:mm", CultureInfo.InvariantCulture);

    private static TimeZoneInfo FindJapan()
    {
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo");
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            return TimeZoneInfo.CreateCustomTimeZone("JST", TimeSpan.FromHours(9), "JST", "JST");
        }
    }
}
