using Kranova.Engine;

namespace Kranova.Bench;

static class Labels
{
    public static void Add(Node parent, Random rnd) { }
}
