using Tumblewar.App.Tests.Window;
using Xunit.Abstractions;

namespace Tumblewar.App.Tests.Sim;

/// <summary>
/// A small soak of whole random battles through the executable, as CI runs it: no battle may throw or crash, and the
/// sampled battles must end the same at another thread count. The battle files of failures and time-limit endings
/// are kept under the test output folder (artefacts/soak). It runs alone: its battle processes keep every core busy.
/// </summary>
[Collection(nameof(SoloPhysicsThreads))]
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Sixteen_small_random_battles_end_without_an_exception_and_alike_at_another_thread_count()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "artefacts", "soak");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var r = AppRunner.Run(["sim", "--soak", "16", "--seed", "17", "--max-side", "10", "--time-limit", "90", "--jobs", "3", "--failures", folder],
            display: null, timeout: TimeSpan.FromMinutes(5), env: new Dictionary<string, string?> { ["TUMBLEWAR_PHYSICS_THREADS"] = null });
        output.WriteLine(r.Stdout);
        Assert.Contains("outcomes of 16 battles: ", r.Stdout);
        Assert.Contains("\nexceptions: 0\n", r.Stdout);
        Assert.Contains("determinism: 2 battles run again at another thread count, 0 mismatched\n", r.Stdout);
        Assert.True(r.ExitCode == 0, r.ToString());
    }
}
