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
/// The designer's economy simulator: a new player who spends every allowance of the day, played
/// through the real game (the same scenes and managers, headless on a fake clock, offline). Each day
/// the game is started afresh on the player's save, as the player opens it in the morning; the
/// player holds the spin button for auto-spin, collects what auto-spin does not close by itself,
/// and waits out each refill. The clock jumps over waits instead of sleeping.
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
        /// <summary>Seconds of fake time per frame while nothing needs the pointer.</summary>
        public double FrameStep { get; init; } = 1.0;
        /// <summary>The first day (the player opens the game at <see cref="WakeHour"/>).</summary>
        public DateTime FirstDay { get; init; } = new(2026, 3, 2, 0, 0, 0, DateTimeKind.Utc);
        public int WakeHour { get; init; } = 8;
        /// <summary>Hours after midnight when the player stops for the day.</summary>
        public int SleepHour { get; init; } = 24;
        /// <summary>Start the whole game afresh each morning (slower) instead of reopening the running one.</summary>
        public bool RestartDaily { get; init; }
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
        if (options.FrameStep <= 0 || options.FrameStep > 5) throw new ArgumentOutOfRangeException(nameof(options), "The frame step must be above 0 and at most 5 seconds");
        if (options.WakeHour < 0 || options.SleepHour <= options.WakeHour || options.SleepHour > 24) throw new ArgumentOutOfRangeException(nameof(options), "The player's day must start before it ends, within 24 hours");
        _options = options;
    }

    /// <summary>Plays the days one after the other, yielding each day's report as it ends.</summary>
    public IEnumerable<DayReport> Run()
    {
        var root = Directory.CreateTempSubdirectory("spinvault-simulate-").FullName;
        var settings = GameSettings.Current;
        HeadlessHost? host = null;
        try
        {
            GameSettings.Current = settings with { SoundOverrideFolder = "" };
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
            GameSettings.Current = settings;
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Starts the game on the player's data folder, offline, straight into the main screen.</summary>
    private HeadlessHost Start(string root, DateTimeOffset wake, int day)
    {
        var platform = new Platform { PersistentDataPath = Path.Combine(root, "data"), CachePath = Path.Combine(root, "cache") };
        if (_options.AssetsPath is { } assets) platform.AssetsPath = assets;
        GlobalCallbacks.UnregisterAll();
        PlayLocks.Reset();
        TimerUtility.Reset();
        var host = new HeadlessHost(wake, _options.Seed * 1009 + day, platform)
        {
            Render = false,
            FrameTime = _options.FrameStep,
        };
        DeveloperStart.Boot(host.Runtime, SceneIndex.MainMenu);
        // The tables are read from disk on worker threads: wait in real time, in short frames, so
        // the fake clock does not run out while the files are still being read.
        var real = Stopwatch.StartNew();
        while (!(SlotsMachine.instance is { playResult: not null } && PopupFactory.exists && CardContainer.exists))
        {
            if (CoreManagers.GameDataError is { } damaged)
            {
                Quit(host);
                throw new InvalidOperationException(damaged);
            }
            if (real.Elapsed > TimeSpan.FromSeconds(60))
            {
                Quit(host);
                throw new InvalidOperationException("The game did not reach a playable main screen (are the tables there?)");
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
        // As a fresh start would: with plays there, the machine shows and the countdown stops.
        if ((BasicCardSaveManager.instance?.GetAvailable() ?? 0) > 0) CardContainer.instance?.ShowNextCard();
        host.Step(2);
    }

    private static void Quit(HeadlessHost host)
    {
        host.Runtime.NotifyQuit();
        host.Step();
        host.Dispose();
        LocalFilePathAssistant.WaitForPendingWrites(TimeSpan.FromSeconds(30));
        GlobalCallbacks.UnregisterAll();
        PlayLocks.Reset();
        TimerUtility.Reset();
    }

    /// <summary>The simulated player of one day.</summary>
    private sealed class Player
    {
        private readonly HeadlessHost _host;
        private readonly DayReport _report;
        private readonly Options _options;
        private readonly DateTimeOffset _sleep;
        private int _cardsAtStart = -1;
        private int _luckyCards;

        public Player(HeadlessHost host, DayReport report, Options options, DateTimeOffset sleep)
        {
            _host = host;
            _report = report;
            _options = options;
            _sleep = sleep;
        }

        private DateTimeOffset Now => _host.Clock.GetUtcNow();

        public void Play()
        {
            GlobalCallbacks.BasicCardPlayedDlg.Register(OnPlayed);
            GlobalCallbacks.LevelupDlg.Register(OnLevelup);
            GlobalCallbacks.OnShowLuckySlots.Register(OnPlaysBack);
            PopupFactory.instance!.PopupOpened.Register(OnPopup);
            _cardsAtStart = PrizeCardSaveManager.instance?.GetAllPrizes().Count ?? 0;
            _report.Allowances = (BasicCardSaveManager.instance?.GetAvailable() ?? 0) > 0 ? 1 : 0;

            var stalled = 0;
            while (true)
            {
                var before = _report.Plays;
                if (!Act()) break;
                stalled = _report.Plays == before ? stalled + 1 : 0;
                if (stalled > 20_000) throw new InvalidOperationException("The simulated player is stuck: no play booked for a long time (" + State() + ")");
            }
            GlobalCallbacks.BasicCardPlayedDlg.Unregister(OnPlayed);
            GlobalCallbacks.LevelupDlg.Unregister(OnLevelup);
            GlobalCallbacks.OnShowLuckySlots.Unregister(OnPlaysBack);
            PopupFactory.instance?.PopupOpened.Unregister(OnPopup);
            var prizes = PrizeCardSaveManager.instance?.GetAllPrizes().Count ?? _cardsAtStart;
            _report.PrizeCards = prizes - _cardsAtStart;
            _report.PrizeCardsLost = Math.Max(0, _luckyCards - _report.PrizeCards);
            _report.Level = (BasicCardSaveManager.instance?.GetTier() ?? 0) + 1;
        }

        private string State()
        {
            var machine = SlotsMachine.instance as LuckySlotsMachine;
            var popups = PopupFactory.instance?.activePopups.Select(p => p.name + (p.IsOpen ? " open" : "") + (p.IsClosing ? " closing" : "")) ?? Array.Empty<string>();
            return string.Create(CultureInfo.InvariantCulture,
                $"at {Now:HH:mm:ss}, {BasicCardSaveManager.instance?.GetAvailable()} plays left, machine {(machine?.IsShown == true ? "shown" : "hidden")}, spinning {SlotsMachine.isSlotsSpinning}, auto {SlotsMachine.IsAutoSpin}, popups [{string.Join(", ", popups)}]");
        }

        private void OnPlayed(FeaturePlayedResult result)
        {
            _report.Plays++;
            foreach (var r in result.rewardList)
            {
                if (r.currency == Currency.Coin) _report.CoinsWon += r.value;
            }
            // Nobody listens: keep the recorded sound log short.
            _host.Audio?.ClearLog();
        }

        private void OnLevelup() => _report.LevelUps++;

        private void OnPlaysBack()
        {
            if (_waitingForRefill)
            {
                _waitingForRefill = false;
                _report.Allowances++;
            }
        }

        private bool _waitingForRefill;

        private void OnPopup(BasePopup popup)
        {
            if (popup is not VictoryPopupBehaviour v) return;
            _report.Popups[v.victoryType] = _report.Popups.GetValueOrDefault(v.victoryType) + 1;
            if (v.victoryType == VictoryType.SuperWin && v.rewards.Count == 0) _luckyCards++;
        }

        /// <summary>One decision and the frames it takes; false when the day is over for the player.</summary>
        private bool Act()
        {
            var factory = PopupFactory.instance;
            var popup = factory?.activePopups.Find(static p => p is not ScreenWindow && p.IsOpen && !p.IsClosing);
            if (popup is not null)
            {
                // Auto-spin closes its own victory popups; everything else the player collects.
                if (!(popup is VictoryPopupBehaviour && SlotsMachine.IsAutoSpin) && OkOf(popup) is { } ok && ok.IsInteractable() && ok.isActiveAndEnabled)
                {
                    _host.Click(ok.gameObject);
                }
                else
                {
                    _host.Step();
                }
                return true;
            }
            var machine = SlotsMachine.instance as LuckySlotsMachine;
            var available = BasicCardSaveManager.instance?.GetAvailable() ?? 0;
            if (machine is not null && machine.IsShown && available > 0 && !SlotsMachine.isSlotsSpinning && !SlotsMachine.IsAutoSpin)
            {
                HoldSpin(machine);
                return true;
            }
            var placeholder = GameObject.FindAnyObjectByType<NoCardsPlaceholder>();
            if (available <= 0 && placeholder is { IsShown: true } && !SlotsMachine.isSlotsSpinning)
            {
                // The allowance is spent: the day is over when the player has had enough or the
                // next refill comes after bedtime; otherwise the clock jumps to the refill.
                if (_options.AllowancesPerDay > 0 && _report.Allowances >= _options.AllowancesPerDay) return false;
                var refill = new DateTimeOffset(BasicCardSaveManager.instance!.GetRefreshTimeInTicks(), TimeSpan.Zero);
                if (refill >= _sleep) return false;
                _waitingForRefill = true;
                _host.StepBy(Math.Clamp((refill - Now).TotalSeconds + 0.5, _options.FrameStep, 3600));
                return true;
            }
            _host.Step();
            return true;
        }

        private static Button? OkOf(BasePopup popup) => popup switch
        {
            VictoryPopupBehaviour v => v.okAction,
            LevelupPopupBehaviour l => l.okAction,
            SimplePopupBehaviour s => s.okAction,
            _ => popup.closeButton,
        };

        /// <summary>Presses the spin button a little over a second and lets go: auto-spin and a spin.</summary>
        private void HoldSpin(SlotsMachine machine)
        {
            var button = machine.spinButton!.gameObject;
            _host.PointerDown(HeadlessHost.CenterOf(button));
            _host.StepBy(machine.minPressForAutoSpin + 0.1);
            _host.PointerUp();
        }
    }
}
