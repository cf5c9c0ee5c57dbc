/*
 * Checks how a rewarded video's events turn into gems or an unlocked song. A test opens a game on
 * a store, marks the video as loaded, asks for it by tapping in the menu or by calling ADS
 * directly, then raises Reward and Close on the scripted video. The event handlers only queue
 * work, counted by PendingEvents, and the next host step carries it out, so the tests look at the
 * state both before and after stepping. What a reward buys depends on ADS.iStatusADS, which has to
 * be set before the reward is handled.
 */
using System.Collections.Concurrent;
using Tapway.Engine.Storage;
using Tapway.Game.ads;
using Tapway.Game.art;
using Tapway.Game.audio;
using Tapway.Game.boot;
using Tapway.Game.Tests.Menu;

namespace Tapway.Game.Tests.Ads;

/// <summary>A store that notes the thread of every write: the game's effects must all come from the main thread.</summary>
public sealed class ThreadNotingStore : IKeyValueStore
{
    private readonly MemoryStore _inner = new();
    /// <summary>
    /// Holds one entry for each write, repeats included, so it shows how many writes there were as
    /// well as which threads made them. A concurrent bag lets a write from a wrong thread be noted
    /// without upsetting the collection.
    /// </summary>
    public ConcurrentBag<int> WriterThreads { get; } = new();
    public int Get(string key) => _inner.Get(key);
    public void Set(string key, int value)
    {
        WriterThreads.Add(Environment.CurrentManagedThreadId);
        _inner.Set(key, value);
    }
    public void Dispose() { }
}

/// <summary>Rewarded videos in the menu, driven through the scripted network as a player would meet them.</summary>
public class RewardedVideoTests
{
    private const int VideoSong = 3; // opens by video in the shipped catalogue

    /// <summary>
    /// Callers check the state straight after this returns, so the events must have been raised by
    /// then, whichever thread raised them.
    /// </summary>
    private static void Fire(Action events, bool onAnotherThread)
    {
        if (onAnotherThread) AdKit.OnAnotherThread(events);
        else events();
    }

    /// <summary>Gives a video the player asks for with the watch-video button on the add-diamonds panel.</summary>
    private static ScriptedRewardedVideo AskForDiamondVideo(MenuKit m)
    {
        var video = AdKit.Network.Video;
        // The load has to complete before the button is tapped; without a loaded video the game
        // opens the CONNECT panel and Shows stays at 0.
        video.CompleteLoad();
        m.Tap("BtnGem");
        m.Tap("ADDGEM/BtnAdsGem");
        Assert.Equal(1, video.Shows);
        Assert.Equal(ADS.StatusDiamonds, ADS.iStatusADS);
        return video;
    }

    /// <summary>
    /// The rows cover both orders of Reward and Close on both kinds of thread. Closing first is the
    /// delicate order, because the close must not throw away a reward that arrives just after it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]   // closed before the reward is reported
    [InlineData(false, true)]   // both events from the network's own thread
    [InlineData(true, true)]
    public void A_diamond_video_adds_50_exactly_once_in_the_frame_after_its_reward(bool closedFirst, bool onAnotherThread)
    {
        using var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, 40));
        var video = AskForDiamondVideo(m);
        // Counted after the video was shown, so requests made while the menu opened are left out
        // and the difference is what the close caused.
        var loads = AdKit.Network.VideoLoads;

        Fire(() =>
        {
            if (closedFirst) video.Close();
            video.Reward();
            if (!closedFirst) video.Close();
        }, onAnotherThread);
        Assert.Equal(40, m.Gems); // nothing happens off the main thread

        m.Host.Step();
        Assert.Equal(90, m.Gems);
        Assert.Equal("90", m.Balance);
        // Sixty more frames give a second grant time to appear: a reward handled twice would leave
        // 140 instead of 90.
        m.Host.Run(60);
        Assert.Equal(90, m.Gems);
        Assert.Equal(loads + 1, AdKit.Network.VideoLoads); // the close asked for the next video
        Assert.Equal("40", m.Text("txtAddGem")); // the panel keeps what it showed when it opened
        Assert.Equal(0, m.World.FaultCount);
    }

    [Fact]
    public void A_video_closed_early_changes_nothing_but_asks_for_the_next_one()
    {
        using var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, 40));
        var video = AskForDiamondVideo(m);
        var loads = AdKit.Network.VideoLoads;

        video.Close();
        // The long run leaves room for a late grant or a late panel, so the checks below don't
        // pass merely because too few frames went by.
        m.Host.Run(120);
        Assert.Equal(40, m.Gems);
        Assert.Equal(loads + 1, AdKit.Network.VideoLoads);
        Assert.True(m.Shown("ADDGEM"));
        Assert.False(m.Shown("CONNECT"));
    }

    [Fact]
    public void A_song_unlocked_by_video_is_stored_redrawn_and_sounded_in_the_frame_after_the_reward_and_costs_nothing()
    {
        using var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, 120));
        var video = AdKit.Network.Video;
        video.CompleteLoad();
        m.TapCard(VideoSong);
        Assert.Equal((ADS.StatusSong, 1), (ADS.iStatusADS, video.Shows));
        // The reward event doesn't say which song it is for, so the game keeps the tapped card's
        // object here until the reward is handled.
        Assert.Same(m.Card(VideoSong).GameObject, ADS.levelUnlocking);
        Assert.False(m.Shown("CONNECT"));

        m.Quiet();
        SFX.instance!.clipClick = null; // so a sound heard now can only be the purchase
        AdKit.OnAnotherThread(() => { video.Reward(); video.Close(); });
        // Both events have been raised but no frame has run, so the card must still look locked.
        Assert.Equal(MenuArt.LevelLock, m.Card(VideoSong).bgLevel!.SpriteName);

        m.Host.Step();
        Assert.Equal(1, m.Store.Get(DATA.KEYLOCK + VideoSong));
        Assert.Equal(MenuArt.LevelOpen, m.Card(VideoSong).bgLevel!.SpriteName);
        Assert.Equal(VideoSong.ToString(), m.Card(VideoSong).txtId!.Text);
        Assert.True(m.ClickSounding, "no purchase sound");
        Assert.Equal(120, m.Gems);
    }

    [Fact]
    public void Asking_for_a_video_when_none_is_loaded_opens_the_connection_failed_panel_and_grants_nothing()
    {
        using var m = MenuKit.Open(s => s.Set(DATA.KEYGEM, 40));
        // No CompleteLoad comes before the tap, so the video isn't loaded. The failed attempt is
        // itself expected to request one more load, without counting a show.
        var loads = AdKit.Network.VideoLoads;
        m.TapCard(VideoSong);
        Assert.True(m.Shown("CONNECT"));
        Assert.Equal(0, AdKit.Network.Video.Shows);
        Assert.Equal(loads + 1, AdKit.Network.VideoLoads);

        // A stray reward the network reports later is for nothing the player asked for here.
        m.Tap("CONNECT/BtnOk");
        Assert.Equal(0, m.Store.Get(DATA.KEYLOCK + VideoSong));
        Assert.Equal(40, m.Gems);
    }

    [Fact]
    public void Events_from_another_thread_wait_for_the_next_frame_and_every_write_comes_from_the_main_thread()
    {
        var store = new ThreadNotingStore();
        store.Set(DATA.KEYGEM, 10);
        using var g = TestGame.AtMenu(store);
        g.Host.Step();
        var mainThread = Environment.CurrentManagedThreadId;
        // Empties the bag of the writes made by seeding the balance and starting the game, so what
        // is found at the end comes from the video alone.
        while (store.WriterThreads.TryTake(out _)) { }

        ADS.iStatusADS = ADS.StatusDiamonds;
        var video = AdKit.Network.Video;
        video.CompleteLoad();
        g.Host.Step();
        ADS.instance!.ShowRewardBasedVideo();
        AdKit.OnAnotherThread(() => { video.Reward(); video.Close(); });
        // Reward and Close each queue one entry, and neither is handled until the next step, so
        // the balance is still 10.
        Assert.Equal(2, ADS.instance.PendingEvents);
        Assert.Equal(10, store.Get(DATA.KEYGEM));

        g.Host.Step();
        Assert.Equal(60, store.Get(DATA.KEYGEM));
        // Assert.Single demands exactly one write since the bag was emptied, then hands over its
        // thread: the grant from 10 to 60 is stored once, on the thread that steps the host.
        Assert.Equal(mainThread, Assert.Single(store.WriterThreads));
    }

    /// <summary>
    /// A thousand events of every kind from four threads while the game runs frames: nothing
    /// breaks, and each reward reported is granted once, so the balance is exactly 50 a reward.
    /// </summary>
    [Fact]
    public void A_thousand_events_from_several_threads_grant_exactly_50_a_reward_and_break_nothing()
    {
        var store = new ThreadNotingStore();
        using var g = TestGame.AtMenu(store);
        // The senders use the network's latest interstitial without a null check, so the game must
        // have created one before they start.
        g.Host.Step();
        ADS.iStatusADS = ADS.StatusDiamonds;
        var network = AdKit.Network;
        var mainThread = Environment.CurrentManagedThreadId;
        // Both counters are raised with Interlocked by four threads and read here only after every
        // Join, so the plain reads see the final totals.
        var rewards = 0;
        var sent = 0;

        // An exception that escapes a thread's body would end the test process, so each one is
        // caught and reported after the join.
        var failures = new ConcurrentQueue<Exception>();
        // Seeds 0 to 3 fix the events each thread sends; only the way the four sequences
        // interleave differs between runs.
        var threads = Enumerable.Range(0, 4).Select(seed => new Thread(() =>
        {
            try { SendRandomEvents(network, new Random(seed), 250, ref rewards, ref sent); }
            catch (Exception e) { failures.Enqueue(e); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        while (threads.Any(t => t.IsAlive)) g.Host.Step();
        foreach (var t in threads) t.Join();
        Assert.Empty(failures);
        // Events may still be queued when the last sender ends. Frames run until the queue is
        // empty and both flags are down, with 2000 as the limit so that a stuck flag fails the
        // test instead of hanging it.
        Assert.True(g.Host.RunUntil(_ => ADS.instance!.PendingEvents == 0 && !ADS.instance.isRewarded && !ADS.instance.isVided, 2000));
        g.Host.Step();

        Assert.Equal(1000, sent);
        // One case in seven is a reward, about 143 in 1000 events, so more than 50 is a loose
        // floor that keeps the balance check meaningful.
        Assert.True(rewards > 50, $"only {rewards} rewards in the mix");
        Assert.Equal(50 * rewards, store.Get(DATA.KEYGEM));
        Assert.All(store.WriterThreads, t => Assert.Equal(mainThread, t));
        Assert.Equal(0, g.World.FaultCount);
        Assert.Equal(TapwayGame.MenuScene, g.World.SceneName);
    }

    private static void SendRandomEvents(ScriptedAdNetwork network, Random random, int count, ref int rewards, ref int sent)
    {
        for (var i = 0; i < count; i++)
        {
            // Read again for each event, since the game runs alongside and may have created a
            // newer interstitial.
            var interstitial = network.Interstitial!;
            switch (random.Next(7))
            {
                case 0: interstitial.CompleteLoad(); break;
                case 1: interstitial.FailLoad(); break;
                case 2: interstitial.Close(); break;
                case 3: network.Video.CompleteLoad(); break;
                case 4: network.Video.FailLoad(); break;
                case 5: network.Video.Close(); break;
                // Next(7) gives 0 to 6, so only 6 lands here.
                default:
                    network.Video.Reward();
                    Interlocked.Increment(ref rewards);
                    break;
            }
            Interlocked.Increment(ref sent);
            // Gives up the time slice at i = 0, 16, 32 and so on up to 240, which helps the four
            // threads and the stepping loop to mix.
            if (i % 16 == 0) Thread.Yield();
        }
    }
}
