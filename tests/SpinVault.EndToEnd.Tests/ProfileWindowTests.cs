/*
 * Drives the real game through its settings and profile screens and checks both what the window
 * shows and what the save file holds. Each test starts a game in the main screen, waits for the
 * green spin button, clicks fixed window points and judges the result by counting coloured pixels
 * in small rectangles. Quit comes before Save, because the save is decoded from the file on disk.
 * The coordinates hold only for the 540 x 960 window that RunningGame.Start asks for.
 */
using SkiaSharp;

namespace SpinVault.EndToEnd.Tests;

/// <summary>
/// The settings and the profile in the real window (540 x 960), reached with real mouse clicks and
/// typed keys on a fresh data folder, offline.
/// </summary>
public sealed class ProfileWindowTests : XdotoolWindowTest
{
    // Window pixels (half the layout's canvas units).
    private const int GearX = 36, GearY = 37;
    // Below the row of the wallet's entries (transactions, redeem coins, redeem cash).
    private const int SoundSwitchX = 452, SoundSwitchY = 425;
    /// <summary>
    /// Surrounds the click point above, 65 x 30 = 1950 pixels: over 300 green ones count as on,
    /// under 30 as off.
    /// </summary>
    private static readonly SKRectI SoundSwitch = new(420, 410, 485, 440);
    private const int ProfileTabX = 495, ProfileTabY = 906;
    private const int AgeInputX = 270, AgeInputY = 525;
    private const int PopupOkX = 270, PopupOkY = 642;
    private const int FemaleX = 365, FemaleY = 440;
    private const int EmailX = 335, EmailY = 490;
    private static readonly SKRectI EmailMessage = new(120, 515, 420, 537);
    private static readonly SKRectI AgePopupOk = new(200, 625, 340, 660);
    private static readonly SKRectI SpinButton = new(200, 680, 340, 720);

    private RunningGame Start() => RunningGame.Start(_dir, "--start-scene", "MainScreen", "--seed", "3");

    private static bool Ready(SKBitmap bmp) => RunningGame.Count(bmp, SpinButton, RunningGame.IsGreen) > 1000;

    /// <summary>
    /// The green and blue limits keep white or light text from counting as red.
    /// </summary>
    private static bool IsRed(SKColor c) => c.Red > 200 && c.Green < 120 && c.Blue < 140;

    [SkippableFact]
    public void The_settings_switch_turns_the_sound_off_and_it_stays_off_after_a_restart()
    {
        Require();
        // The block disposes the first game before the second starts. Where games share one
        // display, a second Start in here would wait for the display this game still holds.
        using (var game = Start())
        {
            Assert.True(game.WaitFor("ready", Ready, TimeSpan.FromSeconds(60)), "the main screen never showed: " + game.Output);
            game.Click(GearX, GearY);
            Assert.True(game.WaitFor("menu", bmp => RunningGame.Count(bmp, SoundSwitch, RunningGame.IsGreen) > 300, TimeSpan.FromSeconds(10)),
                "the options menu shows no sound switch that is on (see " + game.ShotsFolder + ")");
            game.Click(SoundSwitchX, SoundSwitchY);
            Assert.True(game.WaitFor("off", bmp => RunningGame.Count(bmp, SoundSwitch, RunningGame.IsGreen) < 30, TimeSpan.FromSeconds(5)),
                "the switch did not turn off (see " + game.ShotsFolder + ")");
            Assert.Equal(0, game.Quit());
            Assert.False((bool)game.Save()["ps"]!["s"]!);
        }

        using var again = Start();
        Assert.True(again.WaitFor("ready", Ready, TimeSpan.FromSeconds(60)), again.Output);
        again.Click(GearX, GearY);
        // A fixed wait, since "little green" is already true before the menu opens and WaitFor
        // would return too early.
        Thread.Sleep(1500);
        using var menu = again.Shot("menu-after-restart");
        Assert.True(RunningGame.Count(menu, SoundSwitch, RunningGame.IsGreen) < 30, "the sound is on again after the restart (see " + again.ShotsFolder + ")");
        // Guards the check above, which a menu that never opened would pass too: the switch must
        // show over 100 light grey or white pixels.
        Assert.True(RunningGame.Count(menu, SoundSwitch, c => c.Red > 150 && c.Green > 150 && c.Blue > 150) > 100, "no switch shows in the menu");
        Assert.Equal(0, again.Quit());
    }

    [SkippableFact]
    public void The_profile_asks_age_and_gender_and_refuses_a_bad_email_with_a_message()
    {
        Require();
        using var game = Start();
        Assert.True(game.WaitFor("ready", Ready, TimeSpan.FromSeconds(60)), game.Output);
        game.Click(ProfileTabX, ProfileTabY);
        Thread.Sleep(1500);
        game.Click(AgeInputX, AgeInputY);
        game.Type("27");
        game.Key("Return");
        Assert.True(game.WaitFor("age ok", bmp => RunningGame.Count(bmp, AgePopupOk, RunningGame.IsGreen) > 500, TimeSpan.FromSeconds(5)),
            "OK did not light up for a valid age (see " + game.ShotsFolder + ")");
        game.Click(PopupOkX, PopupOkY);
        Thread.Sleep(1200);
        game.Click(FemaleX, FemaleY);
        Thread.Sleep(900);
        // The gender popup is confirmed at the same point as the age popup.
        game.Click(PopupOkX, PopupOkY);
        Thread.Sleep(1200);

        using (var before = game.Shot("profile"))
        {
            // The baseline for the check below, so that the red found there comes from the refused
            // address.
            Assert.True(RunningGame.Count(before, EmailMessage, IsRed) < 20, "a message shows before anything was typed");
        }
        game.Click(EmailX, EmailY);
        // No @ in it, so it is no valid address.
        game.Type("alex.example.com");
        game.Key("Return");
        Assert.True(game.WaitFor("refused", bmp => RunningGame.Count(bmp, EmailMessage, IsRed) > 150, TimeSpan.FromSeconds(5)),
            "no message under the e-mail (see " + game.ShotsFolder + ")");

        Assert.Equal(0, game.Quit());
        var profile = game.Save()["ps"]!;
        Assert.Equal(27, (int)profile["age"]!);
        Assert.Equal(2, (int)profile["gender"]!);
        // The refused text must not reach the save, while the age and gender confirmed earlier
        // must.
        Assert.Equal("insert email", (string)profile["email"]!);
    }
}
