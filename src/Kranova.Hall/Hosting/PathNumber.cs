using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Kranova.Hall.Hosting;

/// <summary>Numbers taken from a path: plain non-negative decimals, anything else a clear 400 refusal.</summary>
public static class PathNumber
{
    public static bool TryParse(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    public static IResult Refusal(string name) =>
        ApiReply.Refusal(StatusCodes.Status400BadRequest, "INVALID_PARAMETER", $"{name} が正しい数値ではありません。");
}
