/*
 * Runs the one benchmark named by the first command-line argument and passes it the arguments that
 * follow. The benchmark's return value becomes the process exit code, and a name that matches no
 * case falls through to the printed list. Matching is exact and case-sensitive.
 */
using SpinVault.Bench.Frames;

// Benchmarks print figures; they assert nothing. `dotnet run -c Release --project bench/SpinVault.Bench -- NAME`.
var name = args.Length > 0 ? args[0] : "";
// The name is cut off so that a benchmark finds its own first argument at index 0: "mainmenu 600
// 5" passes on "600" and "5", while "mainmenu" alone passes an empty array and leaves its defaults
// in force.
var rest = args.Length > 1 ? args[1..] : Array.Empty<string>();
switch (name)
{
    case "backend":
        return await SpinVault.Bench.Backend.BackendBench.RunAsync(rest);
    case "preloader":
        return PreloaderFrames.Run(rest);
    case "save":
        return SpinVault.Bench.Save.SaveBench.Run(rest);
    case "mainmenu":
        return MainMenuFrames.Run(rest);
    case "scratch":
        return ScratchFrames.Run(rest);
    case "boot":
        return BootTime.Run(rest);
    case "render":
        return SpinVault.Bench.Render.RenderBench.Run(rest);
    case "soak":
        return SpinVault.Bench.Render.SoakBench.Run(rest);
    // Reachable by name only: the list printed below leaves it out.
    case "render-child":
        return SpinVault.Bench.Render.RenderChild.Run(rest);
    case "tables":
        return SpinVault.Bench.Data.DataBench.Run(rest);
    // A new case needs adding by hand to both the summary line and the descriptions.
    default:
        Console.WriteLine("benchmarks: preloader | mainmenu | scratch | boot | render | soak | tables | save | backend");
        Console.WriteLine("  preloader  frame cost of the preloader scene in the window (needs a display, e.g. Xvfb)");
        Console.WriteLine("  mainmenu   frame cost of the main menu while auto-spinning (needs a display) and the simulator's plays per second");
        Console.WriteLine("  scratch    frame cost of the card stack at rest and while the top card is rubbed (needs a display)");
        Console.WriteLine("  render     whole-process CPU and memory of the main menu (idle, auto-spin, popup) beside a bare window (needs a display)");
        Console.WriteLine("  soak       resident memory and collections per minute over 30 minutes of auto-spin in the window (needs a display)");
        Console.WriteLine("  boot       wall time from process start to the main menu, minus the boot's fixed waits (needs a display)");
        Console.WriteLine("  tables     time to load all 13 configuration tables (cold, both encodings)");
        Console.WriteLine("  save       main-thread and worker cost of one save write");
        Console.WriteLine("  backend    requests per second and latency of the reference backend on loopback");
        // No name counts as asking for the list and exits with 0; an unknown one, such as "menu",
        // exits with 2 so that a calling script notices.
        return name.Length == 0 ? 0 : 2;
}
