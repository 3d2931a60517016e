/*
 * Runs the game with a demo ad network and answers its panels by scripted pointer presses,
 * checking the pause, the stored answer and what a later start makes of it. Start builds a host on
 * a data folder and returns a Boot, which ties together host, network, pointer and the messages
 * logged. A test steps frames until a panel is up, clicks a button and checks the state after it.
 * Those about remembering quit the first host and call Start again on the same folder, so the
 * consent file is all that they hand over.
 */
using System.Numerics;
using Updrift.Engine;

namespace Updrift.Game.Tests;

/// <summary>The demo ad network's consent form and permission dialogs, answered with the pointer as a player would.</summary>
public class AdsDemoNetworkTests
{
    private sealed class Boot
    {
        public required GameHost Host { get; init; }
        public required DemoAdNetwork Net { get; init; }
        public required ScriptedPointer Pointer { get; init; }
        public List<string> Logs { get; } = new();

        public bool StepUntil(Func<bool> condition, int maxFrames = 1200) => Host.StepUntil(condition, maxFrames);

        /// <summary>A click on one of the network's buttons, where it is drawn.</summary>
        public void Click(DemoAdButton button)
        {
            // The button is found through the network's own layout, so the click follows it if the
            // layout moves. The press is held for three frames and the release gets a frame of its
            // own, since the answer comes with the release.
            Vector2 at = DemoAdNetwork.ButtonRect(button).Center;
            Pointer.At(Time.FrameCount, p => p.Down(at));
            Host.Step(3);
            Pointer.At(Time.FrameCount, p => p.Up());
            Host.Step();
        }
    }

    private static Boot Start(string dataFolder, string profile = "desktop")
    {
        // Filled in by MakeAdSdk while the host is being constructed; the net! below relies on
        // that having happened.
        DemoAdNetwork? net = null;
        var pointer = new ScriptedPointer();
        var host = new GameHost(new GameHostOptions
        {
            DataFolder = dataFolder,
            Pointer = pointer,
            Language = SystemLanguage.English,
            Tune = d => d.Startup = new StartupData { IsAdsOn = true, DeviceProfile = profile, PhoneApiLevel = 30 },
            MakeAdSdk = s => net = new DemoAdNetwork(s),
        });
        var b = new Boot { Host = host, Net = net!, Pointer = pointer };
        // Added once the host is built, so Logs holds only messages from then on. A second Start
        // gets a list of its own, which is why a test can say that the form was not shown again.
        Log.MessageReceived += (m, _, _) => b.Logs.Add(m);
        return b;
    }

    [Fact]
    public void The_first_start_asks_consent_with_a_form_over_the_paused_game_and_the_next_start_remembers_it()
    {
        string folder = TempDir.Make();
        var b = Start(folder);
        Assert.True(b.StepUntil(() => b.Net.Panel == DemoAdPanel.ConsentForm, 300));
        b.Host.Step();
        Assert.True(b.Host.Engine.IsCovered);
        Assert.Contains("Ads: consent form shown", b.Logs);
        // The game's clock must stand still for the 120 frames that follow, though the host goes
        // on stepping, and move again after the answer.
        double gameTime = Time.GameTimeD;
        b.Host.Step(120);
        Assert.Equal(gameTime, Time.GameTimeD);
        Assert.True(AdShower.IsSettingUp);

        // A press that leaves the button answers nothing.
        b.Pointer.At(Time.FrameCount, p => p.Down(DemoAdNetwork.ButtonRect(DemoAdButton.Personalised).Center));
        b.Host.Step(2);
        // The pointer leaves the button while still pressed, so the release falls elsewhere and
        // the form must stay up.
        b.Pointer.At(Time.FrameCount, p => p.Move(new Vector2(540, 200)));
        b.Host.Step();
        b.Pointer.At(Time.FrameCount, p => p.Up());
        b.Host.Step(2);
        Assert.Equal(DemoAdPanel.ConsentForm, b.Net.Panel);

        b.Click(DemoAdButton.NonPersonalised);
        Assert.Equal(DemoAdPanel.None, b.Net.Panel);
        Assert.False(b.Host.Engine.IsCovered);
        Assert.Contains("Ads: network initialised", b.Logs);
        Assert.Equal(new AdConsent(AdConsentStatus.NonPersonalized, true), b.Net.Consent);
        Assert.True(Time.GameTimeD > gameTime);
        Assert.True(b.StepUntil(() => AdShower.Inter.IsReady(), 600));
        // The first run ends before the second opens the same data folder.
        b.Host.Quit();

        var again = Start(folder);
        Assert.True(again.StepUntil(() => again.Net.IsInitialised, 300));
        Assert.DoesNotContain("Ads: consent form shown", again.Logs);
        Assert.Equal(new AdConsent(AdConsentStatus.NonPersonalized, true), again.Net.Consent);
    }

    /// <summary>
    /// Declining stores the same status as the non-personalised choice; only HasConsent tells them
    /// apart. The text is compared whole, so names, order and spacing of the record all matter.
    /// </summary>
    [Theory]
    [InlineData(DemoAdButton.Personalised, "{\"Status\":\"Personalized\",\"HasConsent\":true}")]
    [InlineData(DemoAdButton.NonPersonalised, "{\"Status\":\"NonPersonalized\",\"HasConsent\":true}")]
    [InlineData(DemoAdButton.Decline, "{\"Status\":\"NonPersonalized\",\"HasConsent\":false}")]
    public void The_answer_is_stored_as_the_record_earlier_versions_read(DemoAdButton answer, string stored)
    {
        string folder = TempDir.Make();
        var b = Start(folder);
        Assert.True(b.StepUntil(() => b.Net.Panel == DemoAdPanel.ConsentForm, 300));
        b.Host.Step();
        b.Click(answer);
        b.Host.Quit();
        Assert.Equal(stored, File.ReadAllText(Path.Combine(folder, DemoAdNetwork.ConsentFileName)));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("named pipe")]
    [InlineData("folder")]
    public void An_unreadable_stored_consent_is_asked_again(string stored)
    {
        // Windows has no mkfifo, so this case ends there without checking anything.
        if (stored == "named pipe" && OperatingSystem.IsWindows()) return;
        string folder = TempDir.Make();
        string path = Path.Combine(folder, DemoAdNetwork.ConsentFileName);
        switch (stored)
        {
            case "not json": File.WriteAllText(path, "{ not json"); break;
            // Nobody ever writes to it: opening it to read would wait for ever.
            case "named pipe": Assert.Equal(0, Mono.Unix.Native.Syscall.mkfifo(path, Mono.Unix.Native.FilePermissions.DEFFILEMODE)); break;
            // A folder under the file's name exists but cannot be read as a file.
            case "folder": Directory.CreateDirectory(path); break;
        }
        // Should a reader wait on the pipe, a writer comes after a generous minute to let it go, and the test fails.
        using var done = new ManualResetEventSlim();
        // Written by the watchdog thread and read only after Join, so the test sees its final
        // value.
        bool released = false;
        var watchdog = new Thread(() =>
        {
            // The other two cases need no watchdog and leave at once; with the pipe, the wait
            // returns true as soon as the form has come up.
            if (stored != "named pipe" || done.Wait(TimeSpan.FromMinutes(1))) return;
            released = true;
            // Opening the write end wakes a reader blocked in its own open, and closing it gives
            // that reader the end of the file. With O_NONBLOCK the open fails when nobody is
            // reading, instead of blocking this thread too, hence the test of fd.
            int fd = Mono.Unix.Native.Syscall.open(path, Mono.Unix.Native.OpenFlags.O_WRONLY | Mono.Unix.Native.OpenFlags.O_NONBLOCK);
            if (fd >= 0) Mono.Unix.Native.Syscall.close(fd);
        })
        { IsBackground = true };
        watchdog.Start();
        var b = Start(folder);
        Assert.True(b.StepUntil(() => b.Net.Panel == DemoAdPanel.ConsentForm, 300));
        // Must come before Join, which would otherwise last the full minute in the pipe case.
        done.Set();
        watchdog.Join();
        Assert.False(released, "the stored consent was read from a named pipe, waiting for a writer");
        b.Host.Step();
        b.Click(DemoAdButton.Decline);
        Assert.Equal(new AdConsent(AdConsentStatus.NonPersonalized, false), b.Net.Consent);
    }

    [Fact]
    public void The_answer_is_stored_while_another_window_is_part_way_through_storing_its_own()
    {
        string folder = TempDir.Make();
        string path = Path.Combine(folder, DemoAdNetwork.ConsentFileName);
        // Held open without sharing until the test ends, so both runs meet a temporary file they
        // can neither open nor replace on a system that enforces the lock. The answer must reach
        // the consent file all the same.
        using var other = new FileStream(path + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None);
        var b = Start(folder);
        Assert.True(b.StepUntil(() => b.Net.Panel == DemoAdPanel.ConsentForm, 300));
        b.Host.Step();
        b.Click(DemoAdButton.Decline);
        b.Host.Quit();

        var again = Start(folder);
        Assert.True(again.StepUntil(() => again.Net.IsInitialised, 300));
        Assert.DoesNotContain("Ads: consent form shown", again.Logs);
        Assert.Equal(new AdConsent(AdConsentStatus.NonPersonalized, false), again.Net.Consent);
    }

    [Fact]
    public void On_the_emulated_phone_each_permission_dialog_pauses_the_game_and_its_answer_resumes_it()
    {
        var b = Start(TempDir.Make(), "phone");
        // The order is storage, location, then the consent form. Each dialog covers the game and
        // its answer uncovers it, whether that is Allow or Deny, and a denied location does not
        // keep the network from initialising.
        Assert.True(b.StepUntil(() => b.Net.Panel == DemoAdPanel.StoragePermission, 5));
        Assert.True(b.Host.Engine.IsCovered);
        b.Click(DemoAdButton.Allow);
        Assert.False(b.Host.Engine.IsCovered);
        Assert.True(b.StepUntil(() => b.Net.Panel == DemoAdPanel.LocationPermission, 5));
        Assert.True(b.Host.Engine.IsCovered);
        // The check stays on between the two dialogs and goes off only with the second answer.
        Assert.True(b.Net.IsStoragePermissionCheckOn);
        b.Click(DemoAdButton.Deny);
        Assert.False(b.Host.Engine.IsCovered);
        // The resume after the second answer goes on to the consent step: the form comes next.
        Assert.False(b.Net.IsStoragePermissionCheckOn);
        Assert.True(b.StepUntil(() => b.Net.Panel == DemoAdPanel.ConsentForm, 300));
        b.Host.Step();
        b.Click(DemoAdButton.Personalised);
        Assert.True(b.Net.IsInitialised);
        Assert.Contains("Ads: network initialised", b.Logs);
    }

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Russian)]
    public void Every_text_of_the_networks_panels_is_in_the_players_language(SystemLanguage language)
    {
        // Created only for its effect: it sets the language in which Stringer looks the texts up.
        _ = new UiTestHost(language: language);
        // The key is passed as the message, so a failure names the missing text.
        foreach (var key in DemoAdTexts.All) Assert.False(string.IsNullOrWhiteSpace(Stringer.GetString(key)), key);
        // These three are shown with a number filled in, so a translation that loses the
        // placeholder would lose the number.
        foreach (var key in new[] { DemoAdTexts.AD_REWARD_IN, DemoAdTexts.AD_CLOSE_IN, DemoAdTexts.PERM_STEP })
            Assert.Contains("{VAL}", Stringer.GetString(key));
        // Works both ways: the Russian label must contain a Cyrillic letter and the English one
        // none, so a text falling back to the other language fails.
        Assert.Equal(language == SystemLanguage.Russian, Stringer.GetString(DemoAdTexts.AD_DEMO_LABEL).Any(c => c is >= 'А' and <= 'я'));
    }
}
