using Kranova.Engine.Storage;
using Kranova.Engine.Tests.PrefsWriter;

// Usage: PrefsWriter <folder>
// Saves generation after generation, each a large payload that matches its counter, and prints
// "saved <n>" after each save returns, until the process is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Kranova.Engine.Tests.PrefsWriter <folder>");
    return 2;
}

var store = new PreferenceStore(args[0], warning => Console.Error.WriteLine(warning));
var start = store.GetInt("generation", 0);
for (var generation = start + 1; ; generation++)
{
    store.SetInt("generation", generation);
    store.SetString("payload", PrefsPayload.For(generation));
    if (!store.Save())
        return 1;
    Console.WriteLine($"saved {generation}");
}

namespace Kranova.Engine.Tests.PrefsWriter
{
    /// <summary>The content each generation stores, shared with the test that checks it.</summary>
    public static class PrefsPayload
    {
        /// <summary>About 1.5 MB of mixed text whose every line names the generation.</summary>
        public static string For(int generation) =>
            string.Concat(Enumerable.Repeat($"世代{generation}: 保存データ generation {generation}\n", 40_000));
    }
}
