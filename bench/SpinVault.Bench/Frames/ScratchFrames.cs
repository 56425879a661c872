using SpinVault.Engine;
using SpinVault.Engine.Raylib;
using SpinVault.Game.Core;
using SpinVault.Game.Economy;
using SpinVault.Game.Gameplay;
using SpinVault.Game.Scenes;

namespace SpinVault.Bench.Frames;

/// <summary>
/// The scratch card's figures in a 540 x 960 window: CPU time and managed bytes per frame of the
/// card stack at rest, and while the brush rubs the top card's foil along a zigzag (the foil is put
/// back whenever 40% of it is gone, so the card never reveals). Arguments: [frames per phase (600)].
/// </summary>
public static class ScratchFrames
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        foreach (var rubbing in new[] { false, true }) InTempFolder(root => Phase(frames, root, rubbing));
        return 0;
    }

    /// <summary>Runs a game in a throwaway data folder, deleted once its writes are done.</summary>
    private static void InTempFolder(Action<string> run)
    {
        var root = Directory.CreateTempSubdirectory("spinvault-bench-").FullName;
        try
        {
            run(root);
        }
        finally
        {
            LocalFilePathAssistant.WaitForPendingWrites(TimeSpan.FromSeconds(30));
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Phase(int frames, string root, bool rubbing)
    {
        const int warmup = 120;
        var options = new WindowHostOptions { Width = 540, Height = 960, Mute = true, DefaultFrameRate = 0, FrameStatsCapacity = 1 << 16 };
        var platform = new RaylibPlatform { PersistentDataPath = Path.Combine(root, "data"), CachePath = Path.Combine(root, "cache"), AssetsPath = BenchPaths.Assets };
        using var host = new WindowHost(options, platform);
        var skip = -1;
        var measured = 0;
        var t = 0f;
        var spots = 0;
        host.FrameEnded += h =>
        {
            Application.targetFrameRate = 0;
            if (skip < 0)
            {
                if (SlotsMachine.instance is not { playResult: not null } || GameObject.FindAnyObjectByType<ScratchDeckView>() is not { } view) return;
                view.ShowCards();
                skip = h.Stats.Count + warmup;
                return;
            }
            if (h.Stats.Count < skip - warmup / 2 || CardContainer.instance is not { cards.Count: > 0 } deck || !deck.cards[0].IsActive) return;
            if (rubbing)
            {
                var foil = deck.cards[0].progressScratchAreas[0].manager!;
                var r = foil.transform.rect;
                // One pass across and back about every second, drifting down and up the foil.
                t += 1 / 60f;
                var x = r.xMin + (0.5f + 0.5f * MathF.Sin(t * 6.3f)) * r.width;
                var y = r.yMin + (0.5f + 0.45f * MathF.Sin(t * 0.9f)) * r.height;
                foil.EraseAt(new System.Numerics.Vector2(x, y));
                spots++;
                if (foil.ErasedFraction > 0.4f) foil.ResetCover();
            }
            if (h.Stats.Count >= skip && ++measured >= frames) h.RequestQuit();
        };
        host.Run(runtime => DeveloperStart.Boot(runtime, SceneIndex.MainMenu));
        var (mean, p99, bytes) = host.Stats.Summarize(skip: Math.Max(0, skip));
        Console.WriteLine(rubbing
            ? $"card stack while the brush rubs the top card: {host.Stats.Count - skip} frames at 540x960, {spots} brush spots"
            : $"card stack at rest: {host.Stats.Count - skip} frames at 540x960");
        Console.WriteLine($"  cpu per frame (update + draw): mean {mean:F3} ms, p99 {p99:F3} ms");
        Console.WriteLine($"  managed allocations per frame: {bytes:F1} bytes");
    }
}
