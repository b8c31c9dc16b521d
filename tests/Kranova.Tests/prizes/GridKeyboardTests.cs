using Kranova.Engine.Input;
using Kranova.Prizes;

namespace Kranova.Tests.Prizes;

/// <summary>The prize grid from the keyboard: Tab enters it, the arrows walk the cards by rows, Enter taps one.</summary>
public sealed class GridKeyboardTests : IDisposable
{
    readonly PrizeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    void Press(Key key)
    {
        _rig.Host.ScriptedInput!.TapKey(key);
        _rig.Step();
    }

    int FocusedIndex(PrizeList list)
    {
        var selected = EventSystem.Selected;
        return selected == null ? -1 : list.Layout!.m_ScrollRect!.IndexOf(selected);
    }

    [Fact]
    public void Tab_enters_the_grid_the_arrows_move_by_rows_and_enter_taps_the_focused_prize()
    {
        var tapped = new List<int>();
        var list = PrizeTemplates.BuildPrizeList(_rig.Canvas.Node);
        list.OnClickPrizeAction = p => tapped.Add(p.booth_id);
        list.InitializeList(_rig.Prizes(90));
        Assert.True(_rig.PumpUntil(() => list.IsInitialize && !list.IsLoadingElements()));

        Press(Key.Tab);
        Assert.Equal(0, FocusedIndex(list));
        Press(Key.Right);
        Press(Key.Down);
        Assert.Equal(4, FocusedIndex(list));
        for (var i = 0; i < 8; i++) Press(Key.Down);
        // Row 9 lies below the first window: the view glides there and the window follows.
        Assert.True(_rig.PumpUntil(() => FocusedIndex(list) == 28, 5));
        Assert.True(list.Layout!.StartRowCount > 0);
        // The glide ends, and 0.05 s later the list counts as still again.
        Assert.True(_rig.PumpUntil(() => !list.Layout.m_ScrollRect!.IsGliding && !PrizeList.IsScroll, 5));
        Press(Key.Enter);
        Assert.Equal([29], tapped);

        Press(Key.End);
        Assert.True(_rig.PumpUntil(() => FocusedIndex(list) == 89, 5));
        Press(Key.Home);
        Assert.True(_rig.PumpUntil(() => FocusedIndex(list) == 0, 5));
        Assert.Equal(0, list.Layout.StartRowCount);
    }
}
