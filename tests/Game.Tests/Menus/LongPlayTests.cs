using System.Numerics;
using Tumblewar.Engine;
using Xunit.Abstractions;

namespace Tumblewar.Game.Tests.Menus;

/// <summary>Tests that read or change the whole process (its heap, its environment) run alone, after the tests that run side by side.</summary>
[CollectionDefinition(nameof(ProcessWide), DisableParallelization = true)]
public sealed class ProcessWide;

/// <summary>Long play: many menu → battle → menu cycles in one run of the app.</summary>
[Collection(nameof(ProcessWide))]
public sealed class LongPlayTests(ITestOutputHelper output)
{
    // One cycle as a player plays it: the sandbox map, a few fighters a side, a short fight, the quit dialog, the menu.
    static void Cycle(MenuScene s)
    {
        s.Press("Sandbox");
        s.Press("Meadow");
        s.RunUntilScene("S1");
        var m = s.M;
        for (int i = 0; i < 6; i++)
        {
            m.PlaceFighter(Maps.BleuAreaCentre + new Vector3(0, 0, 2f * i - 5f), false, "Sword Man");
            m.PlaceFighter(Maps.RedAreaCentre + new Vector3(0, 0, 2f * i - 5f), true, "Axe Man");
        }
        m.Startfigt();
        Assert.True(m.Stfight);
        s.Ticks(240);
        s.Press("btHome");
        s.Ticks(1);
        s.Press("是");
        s.RunUntilScene("Menu");
        s.Ticks(5);
    }

    static long HeapAfterCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void A_hundred_menu_battle_cycles_keep_the_heap_where_ten_left_it()
    {
        var prefs = Preferences.InMemory();
        // The rating prompt would hold back every tenth fight start.
        prefs.SetString("Rate", "Done");
        using var s = new MenuScene(prefs);
        long afterTen = 0;
        for (int c = 1; c <= 100; c++)
        {
            Cycle(s);
            if (c % 10 != 0) continue;
            long heap = HeapAfterCollection();
            if (c == 10) afterTen = heap;
            output.WriteLine($"after {c} cycles: heap {heap / 1e6:0.00} MB, working set {Environment.WorkingSet / 1e6:0.0} MB");
        }
        long afterHundred = HeapAfterCollection();
        // Before the fix each cycle kept its fighters' colliders alive through the physics shape table (0.7 MB a cycle).
        Assert.True(afterHundred - afterTen < 2_000_000, $"the heap grew from {afterTen / 1e6:0.00} MB after 10 cycles to {afterHundred / 1e6:0.00} MB after 100");
    }
}
