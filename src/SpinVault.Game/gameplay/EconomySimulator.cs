using System.Diagnostics;
using System.Globalization;
using System.Text;
using SpinVault.Engine;
using SpinVault.Game.Core;
using SpinVault.Game.Data;
using SpinVault.Game.Economy;
using SpinVault.Game.Payouts;
using SpinVault.Game.Scenes;
using SpinVault.Game.UI;

namespace SpinVault.Game.Gameplay;

/// <summary>
/// The designer's economy simulator: a new player who spends every allowance of the day, played on
/// the real game's managers and records (headless on a fake clock, offline) through the same booking
/// the main screen uses (<see cref="PlayBooking"/>): the machine's draw, the booked play, the level-ups
/// and the lucky prize cards, each play taking the time it takes on screen. The game is opened each
/// morning on the player's save; the player waits out each refill, and the clock jumps over waits.
/// </summary>
public sealed class EconomySimulator
{
    public sealed record Options
    {
        public int Days { get; init; } = 7;
        public int Seed { get; init; } = 1;
        /// <summary>Allowances the player spends per day; 0: every one the day brings.</summary>
        public int AllowancesPerDay { get; init; }
        /// <summary>The game's assets (the shipped tables); none: next to the program.</summary>
        public string? AssetsPath { get; init; }
        /// <summary>
        /// Seconds one play takes on the main screen in auto-spin: the reels (3.6 s), the win line, the
        /// victory popup that closes itself after 2 s.
        /// </summary>
        public double PlaySeconds { get; init; } = 7.5;
        /// <summary>Seconds the player takes to collect a level-up or a prize card popup.</summary>
        public double PopupSeconds { get; init; } = 2;
        /// <summary>The first day (the player opens the game at <see cref="WakeHour"/>).</summary>
        public DateTime FirstDay { get; init; } = new(2026, 3, 2, 0, 0, 0, DateTimeKind.Utc);
        public int WakeHour { get; init; } = 8;
        /// <summary>Hours after midnight when the player stops for the day.</summary>
        public int SleepHour { get; init; } = 24;
        /// <summary>Start the whole game afresh each morning (slower) instead of reopening the running one.</summary>
        public bool RestartDaily { get; init; }
        /// <summary>The game's settings (the development defaults when none are given).</summary>
        public GameSettings? Settings { get; init; }
    }

    /// <summary>What one day brought.</summary>
    public sealed class DayReport
    {
        public int Day { get; init; }
        public int Plays { get; set; }
        public double CoinsWon { get; set; }
        /// <summary>The level at the end of the day (tier + 1).</summary>
        public int Level { get; set; }
        public int Allowances { get; set; }
        public int PrizeCards { get; set; }
        /// <summary>Prize cards won while every slot was taken (lost).</summary>
        public int PrizeCardsLost { get; set; }
        public int LevelUps { get; set; }
        public Dictionary<VictoryType, int> Popups { get; } = new();
        /// <summary>Wall time the day took to simulate.</summary>
        public TimeSpan Wall { get; set; }
        /// <summary>Fake time the day took.</summary>
        public TimeSpan Played { get; set; }

        public void Add(DayReport d)
        {
            Plays += d.Plays;
            CoinsWon += d.CoinsWon;
            Level = Math.Max(Level, d.Level);
            Allowances += d.Allowances;
            PrizeCards += d.PrizeCards;
            PrizeCardsLost += d.PrizeCardsLost;
            LevelUps += d.LevelUps;
            foreach (var (k, v) in d.Popups) Popups[k] = Popups.GetValueOrDefault(k) + v;
            Wall += d.Wall;
            Played += d.Played;
        }

        public string Format(string label)
        {
            var sb = new StringBuilder();
            sb.Append(label).Append(": plays ").Append(Plays.ToString("N0", CultureInfo.InvariantCulture))
              .Append(", coins won ").Append(CoinsWon.ToString("N0", CultureInfo.InvariantCulture))
              .Append(", tier ").Append((Level - 1).ToString(CultureInfo.InvariantCulture))
              .Append(" (level ").Append(Level.ToString(CultureInfo.InvariantCulture)).Append(')')
              .Append(", level-ups ").Append(LevelUps.ToString(CultureInfo.InvariantCulture))
              .Append(", allowances ").Append(Allowances.ToString(CultureInfo.InvariantCulture))
              .Append(", prize cards ").Append(PrizeCards.ToString(CultureInfo.InvariantCulture));
            if (PrizeCardsLost > 0) sb.Append(" (+").Append(PrizeCardsLost.ToString(CultureInfo.InvariantCulture)).Append(" lost, no free slot)");
            sb.Append(", popups");
            var any = false;
            foreach (var t in Enum.GetValues<VictoryType>())
            {
                if (!Popups.TryGetValue(t, out var n) || n == 0) continue;
                sb.Append(' ').Append(t).Append(' ').Append(n.ToString(CultureInfo.InvariantCulture));
                any = true;
            }
            if (!any) sb.Append(" none");
            sb.Append(" (").Append(Wall.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture)).Append(" ms)");
            return sb.ToString();
        }
    }

    private readonly Options _options;

    public EconomySimulator(Options options)
    {
        if (options.Days < 1) throw new ArgumentOutOfRangeException(nameof(options), "Simulate at least one day");
        if (options.PlaySeconds <= 0 || options.PlaySeconds > 60 || options.PopupSeconds < 0 || options.PopupSeconds > 60)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "A play and a popup take above 0 and at most 60 seconds");
        }
        if (options.WakeHour < 0 || options.SleepHour <= options.WakeHour || options.SleepHour > 24) throw new ArgumentOutOfRangeException(nameof(options), "The player's day must start before it ends, within 24 hours");
        _options = options;
    }

    /// <summary>Plays the days one after the other, yielding each day's report as it ends.</summary>
    public IEnumerable<DayReport> Run()
    {
        var root = Directory.CreateTempSubdirectory("spinvault-simulate-").FullName;
        HeadlessHost? host = null;
        try
        {
            for (var day = 0; day < _options.Days; day++)
            {
                var wall = Stopwatch.StartNew();
                var date = _options.FirstDay.Date.AddDays(day);
                var wake = new DateTimeOffset(date.AddHours(_options.WakeHour), TimeSpan.Zero);
                var sleep = new DateTimeOffset(date.AddHours(_options.SleepHour), TimeSpan.Zero);
                if (host is null || _options.RestartDaily)
                {
                    if (host is not null) Quit(host);
                    host = null;
                    host = Start(root, wake, day);
                }
                else
                {
                    Reopen(host, wake);
                }
                var report = new DayReport { Day = day + 1 };
                var started = host.Clock.GetUtcNow();
                new Player(host, report, _options, sleep).Play();
                report.Played = host.Clock.GetUtcNow() - started;
                report.Wall = wall.Elapsed;
                yield return report;
            }
        }
        finally
        {
            if (host is not null) Quit(host);
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Starts the game's managers on the player's data folder, offline, and waits until the play's records are in.</summary>
    private HeadlessHost Start(string root, DateTimeOffset wake, int day)
    {
        var platform = new Platform { PersistentDataPath = Path.Combine(root, "data"), CachePath = Path.Combine(root, "cache") };
        if (_options.AssetsPath is { } assets) platform.AssetsPath = assets;
        var host = new HeadlessHost(wake, _options.Seed * 1009 + day, platform) { Render = false };
        host.Runtime.Registry.Set((_options.Settings ?? new GameSettings()) with { SoundOverrideFolder = "" });
        DeveloperStart.BootManagers(host.Runtime);
        // The tables are read from disk on worker threads: wait in real time, in short frames, so
        // the fake clock does not run out while the files are still being read.
        var real = Stopwatch.StartNew();
        while (!(BasicCardSaveManager.instance is not null && RewardsManager.instance is { rewardManagerLoaded: true }))
        {
            if (CoreManagers.GameDataError is { } damaged)
            {
                Quit(host);
                throw new InvalidOperationException(damaged);
            }
            if (real.Elapsed > TimeSpan.FromSeconds(60))
            {
                Quit(host);
                throw new InvalidOperationException("The game's records did not load (are the tables there?)");
            }
            host.StepBy(1 / 60.0);
        }
        return host;
    }

    /// <summary>
    /// The player puts the game away for the night and opens it in the morning: the app pauses (the
    /// record is written), the clock jumps to <paramref name="wake"/>, the app resumes, and the
    /// feature records load again as they do at a start, which runs the first-start-of-the-day reset.
    /// </summary>
    private static void Reopen(HeadlessHost host, DateTimeOffset wake)
    {
        host.Pause();
        while (host.Clock.GetUtcNow() < wake) host.StepBy(Math.Min(3600, (wake - host.Clock.GetUtcNow()).TotalSeconds));
        host.Resume();
        var managers = new CommonSaveManager?[] { BasicCardSaveManager.instance, LuckySpinSaveManager.instance, LuckySlotsSaveManager.instance, PrizeCardSaveManager.instance };
        var before = managers.Select(static m => m?.controller).ToArray();
        foreach (var m in managers) m?.Reload();
        host.RunUntil(() =>
        {
            for (var i = 0; i < managers.Length; i++)
            {
                if (managers[i] is { } m && ReferenceEquals(m.controller, before[i])) return false;
            }
            return true;
        }, 60);
        host.Step(2);
    }

    private static void Quit(HeadlessHost host)
    {
        host.Runtime.NotifyQuit();
        host.Step();
        host.Dispose();
        LocalFilePathAssistant.WaitForPendingWrites(TimeSpan.FromSeconds(30));
    }

    /// <summary>The simulated player of one day.</summary>
    private sealed class Player
    {
        private readonly HeadlessHost _host;
        private readonly DayReport _report;
        private readonly Options _options;
        private readonly DateTimeOffset _sleep;
        private readonly PlayBooking _booking;
        private readonly RewardGenerator _generator;
        private readonly BasicCardSaveManager _cards;
        private readonly PrizeCardSaveManager? _prizes;

        public Player(HeadlessHost host, DayReport report, Options options, DateTimeOffset sleep)
        {
            _host = host;
            _report = report;
            _options = options;
            _sleep = sleep;
            var registry = host.Runtime.Registry;
            _booking = PlayBooking.Of(registry);
            _generator = registry.Require<RewardGenerator>();
            _cards = registry.Require<BasicCardSaveManager>();
            _prizes = registry.Get<PrizeCardSaveManager>();
        }

        private DateTimeOffset Now => _host.Clock.GetUtcNow();

        public void Play()
        {
            var cardsAtStart = _prizes?.GetAllPrizes().Count ?? 0;
            var luckyCards = 0;
            _report.Allowances = _booking.CanPlay ? 1 : 0;
            while (true)
            {
                if (_booking.CanPlay)
                {
                    luckyCards += PlayOnce();
                    continue;
                }
                // The allowance is spent: the day is over when the player has had enough or the
                // next refill comes after bedtime; otherwise the clock jumps to the refill.
                if (_options.AllowancesPerDay > 0 && _report.Allowances >= _options.AllowancesPerDay) break;
                var refill = new DateTimeOffset(_cards.GetRefreshTimeInTicks(), TimeSpan.Zero);
                if (refill >= _sleep) break;
                while (!_booking.RefillDue) _host.StepBy(Math.Clamp((refill - Now).TotalSeconds + 0.5, 1, 3600));
                _booking.Refill();
                _report.Allowances++;
            }
            var prizes = _prizes?.GetAllPrizes().Count ?? cardsAtStart;
            _report.PrizeCards = prizes - cardsAtStart;
            _report.PrizeCardsLost = Math.Max(0, luckyCards - _report.PrizeCards);
            _report.Level = _cards.GetTier() + 1;
        }

        /// <summary>One play as the main screen plays it: the machine's draw, the booking, then the level-ups and the prize card it brings.</summary>
        private int PlayOnce()
        {
            var booked = _booking.Book(_generator.GetSlotsRewardIndex(Currency.LuckySlots, true))
                ?? throw new InvalidOperationException("The play was not booked (" + State() + ")");
            _report.Plays++;
            _report.CoinsWon += booked.coins;
            Count(booked.victoryType);
            // The reels turn and the victory popup closes itself; nobody listens to the sounds meanwhile.
            _host.StepBy(_options.PlaySeconds);
            _host.Audio?.ClearLog();
            while (_booking.LevelUp())
            {
                _report.LevelUps++;
                _host.StepBy(_options.PopupSeconds);
            }
            if (!_booking.LuckyCardDue) return 0;
            _booking.AwardLuckyCard();
            Count(VictoryType.SuperWin);
            _host.StepBy(_options.PopupSeconds);
            return 1;
        }

        private void Count(VictoryType type) => _report.Popups[type] = _report.Popups.GetValueOrDefault(type) + 1;

        private string State() => string.Create(CultureInfo.InvariantCulture, $"at {Now:HH:mm:ss}, {_booking.PlaysLeft} plays left");
    }
}
