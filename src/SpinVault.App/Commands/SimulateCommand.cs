/*
 * Builds the `simulate` command, which plays a run of days through EconomySimulator and prints a
 * line per day, a total and the speed reached. The action reads the options, refuses out-of-range
 * numbers with exit code 2, then loops over the day reports from Run, printing each and adding it
 * to a running total. A run stopped by an InvalidOperationException returns 1 without the closing
 * lines; a finished one returns 0.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using SpinVault.Game.Gameplay;

namespace SpinVault.App.Commands;

/// <summary>`spinvault simulate`: the economy simulator, a new player played through the real game headless.</summary>
internal static class SimulateCommand
{
    public static Command Create()
    {
        var days = new Option<int>("--days") { Description = "Days to play", DefaultValueFactory = _ => 7 };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random draws (the same seed plays the same days)", DefaultValueFactory = _ => 1 };
        var allowances = new Option<int>("--allowances") { Description = "Allowances the player spends per day; 0: every one the day brings (08:00 to midnight)", DefaultValueFactory = _ => 0 };
        var restart = new Option<bool>("--restart-daily") { Description = "Start the whole game afresh every morning instead of reopening it (slower, the same rules)" };
        // The default is read from a fresh Options object, so the simulator's own figure is the
        // single place to change it.
        var play = new Option<double>("--play-seconds") { Description = "Seconds one play takes on the main screen (the reels and the victory popup)", DefaultValueFactory = _ => new EconomySimulator.Options().PlaySeconds };
        var cmd = new Command("simulate", "Plays a new player's days on the real game's rules and records, headless on a fake clock, and prints what each day brought");
        foreach (var o in new Option[] { days, seed, allowances, play, restart }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            var d = parse.GetValue(days);
            var a = parse.GetValue(allowances);
            var f = parse.GetValue(play);
            // Both bounds are inclusive: 1 and 3650 pass, while 0 and 3651 stop here before a
            // simulator is built.
            if (d < 1 || d > 3650)
            {
                Console.Error.WriteLine("spinvault simulate: --days must be between 1 and 3650");
                return 2;
            }
            if (a < 0)
            {
                Console.Error.WriteLine("spinvault simulate: --allowances must be 0 or more");
                return 2;
            }
            if (f <= 0 || f > 60)
            {
                Console.Error.WriteLine("spinvault simulate: --play-seconds must be above 0 and at most 60");
                return 2;
            }
            var options = new EconomySimulator.Options { Days = d, Seed = parse.GetValue(seed), AllowancesPerDay = a, PlaySeconds = f, RestartDaily = parse.GetValue(restart) };
            // Day 0 marks the accumulator, not a played day; each report is added to it in the
            // loop.
            var total = new EconomySimulator.DayReport { Day = 0 };
            var wall = Stopwatch.StartNew();
            try
            {
                // Construction and enumeration both sit inside the try, so a failure on a later
                // day is caught too. Day lines already printed stay on standard output.
                foreach (var day in new EconomySimulator(options).Run())
                {
                    Console.WriteLine(day.Format("day " + day.Day.ToString(CultureInfo.InvariantCulture)));
                    total.Add(day);
                }
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine("spinvault simulate: " + e.Message);
                return 1;
            }
            Console.WriteLine(total.Format("total"));
            var seconds = wall.Elapsed.TotalSeconds;
            // Guards the division when no measurable time has passed. For example, 14,000 plays in
            // 2 seconds give a rate of 7,000.
            var rate = seconds > 0 ? total.Plays / seconds : 0;
            // The invariant culture keeps the figures alike on every machine: one and a half hours
            // prints as 1.5, not 1,5.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"simulated {total.Played.TotalHours:F1} h of play in {seconds:F2} s: {rate:N0} booked plays per second"));
            return 0;
        });
        return cmd;
    }
}
