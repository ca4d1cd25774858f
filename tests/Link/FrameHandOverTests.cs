/*
 * Runs a server link inside a HeadlessHost whose frames advance only when a test asks, and feeds
 * it text through TamselController.dispatchOnServer, mostly from other threads. What arrives waits
 * until a frame starts, by host.runFrame or by a direct startOfFrame, and only then shows in
 * records, components and events. To catch a half-updated record, the streaming tests send unit
 * quaternions, whose squares add up to 1, and test that sum on each read.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerControls;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Link;

/// <summary>A game whose link a frame thread owns: values and connection notices reach game code only between frames, whole and in order.</summary>
public class FrameHandOverTests : LinkTest
{
    private const string GYRO_PHONE = "127.0.0.5";
    private readonly HeadlessHost host = new(captureLog: false);

    public FrameHandOverTests()
    {
        host.engine.createObject("Link").add(new TamselManager
        {
            peerType = PEER_TYPE.Server, serverSocketPort = serverPort, clientSocketPort = clientPort, ownAddress = GAME, broadcastAddress = LOCAL_BROADCAST,
        });
        // xUnit builds a new instance for each test, so each one begins with its own host and
        // manager and with one frame already run.
        host.runFrame();
    }

    /// <summary>
    /// Counts the gyro readings that game code gets and those that mix two datagrams, keeping the
    /// last mixed one for the failure message.
    /// </summary>
    private sealed class Attitude : Component
    {
        public long reads, torn;
        public string last = "";
        /// <summary>
        /// Called by name: the controller below is given "onGyro" as its notifyMethod, so renaming
        /// this method alone would leave the test without readings.
        /// </summary>
        private void onGyro(GyroControllerType g)
        {
            if (g.GYRO_W == 0 && g.GYRO_X == 0 && g.GYRO_Y == 0 && g.GYRO_Z == 0) return; // before its first datagram
            reads++;
            float norm = g.GYRO_W * g.GYRO_W + g.GYRO_X * g.GYRO_X + g.GYRO_Y * g.GYRO_Y + g.GYRO_Z * g.GYRO_Z;
            // A whole quaternion gives 1, within rounding. W and X from (1,0,0,0) with Y and Z
            // from (0,0,1,0) would give 2 and count as torn.
            if (MathF.Abs(norm - 1) >= 1e-4f) { torn++; last = $"{g.GYRO_W} {g.GYRO_X} {g.GYRO_Y} {g.GYRO_Z}"; }
        }
    }

    [Fact]
    public void a_record_streamed_from_another_thread_is_read_whole_every_frame()
    {
        SceneObject game = host.engine.createObject("Game");
        var attitude = game.add(new Attitude());
        game.add(new CustomGyroServerController { control = "Gyro1", player = PLAYER_NUMBER.AnyPlayer, notifyMethod = "onGyro" });
        TamselController.dispatchOnServer($"Client_Inventory:{GYRO_PHONE}:Gyro#Gyro1,", GYRO_PHONE);
        host.runFrames(2);
        using var stop = new CancellationTokenSource();
        var stream = Task.Run(() =>
        {
            var random = new Random(7);
            for (int n = 1; !stop.IsCancellationRequested; n++)
            {
                // unit quaternions far apart, so a read that mixes two datagrams is seen
                var q = Quatf.euler(random.Next(360), random.Next(360), random.Next(360));
                // The comma separates the four numbers, so a culture with decimal commas would
                // turn one number into two; hence Invariant. The R format keeps enough digits for
                // the same float to be read back, so the norm survives the trip through text.
                string text = FormattableString.Invariant($"Client_ControllerData:{n % 10000}:{GYRO_PHONE}Gyro1#{q.w:R},{q.x:R},{q.y:R},{q.z:R}\n");
                TamselController.dispatchOnServer(text, GYRO_PHONE);
            }
        });
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(1)) host.runFrame();
        stop.Cancel();
        // Wait rethrows whatever was thrown inside the task, so a failing receive path fails the
        // test here and does not end the stream unnoticed.
        stream.Wait();
        // No torn readings would prove nothing if hardly any were made, so a minimum is asked for
        // first.
        Assert.True(attitude.reads > 100, $"only {attitude.reads} reads");
        Assert.True(attitude.torn == 0, $"{attitude.torn} of {attitude.reads} torn, the last {attitude.last}");
    }

    [Fact]
    public void the_receive_path_hands_its_values_over_while_the_frame_holds_the_registry()
    {
        const string phone = "127.0.0.8";
        const int datagrams = 2000;
        TamselController.dispatchOnServer($"Client_Inventory:{phone}:Slider#Slider1,", phone);
        var receiving = new Thread(() =>
        {
            for (int n = 1; n <= datagrams; n++) TamselController.dispatchOnServer($"Client_ControllerData:{n}:{phone}Slider1#{n}\n", phone);
        });
        // The callback is static and captures nothing, and its state tuple is passed by value, so
        // the result comes back through this shared box.
        var blocked = new StrongBox<bool>();
        // the frame thread walks the phones under the registry's lock, as a frame's passes do, and
        // stays there until the receiving thread is done with every datagram: a receive path that
        // needed the lock could not finish (the bound only ends the wait of a lock-bound path, a
        // minute being thousands of times what 2,000 datagrams take)
        TamselController.forEachPhone((receiving, blocked), static (_, state) =>
        {
            // The callback runs once per phone, but a thread can be started only once, so any
            // later visit returns here.
            if (state.receiving.ThreadState != System.Threading.ThreadState.Unstarted) return;
            state.receiving.Start();
            // Join gives false when the minute runs out with the thread still working, which is
            // recorded as blocked.
            state.blocked.Value = !state.receiving.Join(TimeSpan.FromMinutes(1));
        });
        // If the receiving thread did need the lock, it can finish now that the walk has released
        // it, so it does not outlive the test.
        receiving.Join();
        Assert.False(blocked.Value, "the receiving thread waited while the frame held the registry");
        var slider = (SliderControllerType)TamselController.findRecord(phone, "Slider1")!;
        Assert.Equal(0f, slider.SLIDER_VALUE); // game code sees nothing before the next frame
        TamselController.startOfFrame();
        // One frame takes the newest of the 2,000 values; the earlier ones are never seen by game
        // code.
        Assert.Equal(datagrams, slider.SLIDER_VALUE);
    }

    [Fact]
    public void phones_streamed_from_many_threads_while_frames_run_lose_no_value_and_tear_none()
    {
        const int threads = 4, datagramsEach = 60000;
        string[] phones = Enumerable.Range(0, threads).Select(i => $"127.0.1.{i + 1}").ToArray();
        foreach (string a in phones) TamselController.dispatchOnServer($"Client_Inventory:{a}:Gyro#Gyro1,Slider#Slider1,", a);
        var gyros = phones.Select(a => (GyroControllerType)TamselController.findRecord(a, "Gyro1")!).ToArray();
        var sliders = phones.Select(a => (SliderControllerType)TamselController.findRecord(a, "Slider1")!).ToArray();
        var lastSent = new float[threads];
        var streams = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var random = new Random(t);
            for (int n = 1; n <= datagramsEach; n++) // past the packet numbers' wrap, as a long game goes
            {
                // unit quaternions far apart, so a read that mixes two datagrams is seen
                var q = Quatf.euler(random.Next(360), random.Next(360), random.Next(360));
                // The remainder makes the packet numbers run from 0 to ROLLOVER_PACKET_NUMBER and
                // start again. The slider carries n itself, which keeps rising across the wrap, so
                // a value that falls means an older datagram won.
                TamselController.dispatchOnServer(FormattableString.Invariant(
                    $"Client_ControllerData:{n % (ROLLOVER_PACKET_NUMBER + 1)}:{phones[t]}Gyro1#{q.w:R},{q.x:R},{q.y:R},{q.z:R}\n{phones[t]}Slider1#{n}\n"), phones[t]);
                // Each thread writes only its own slot, and the array is read after the threads
                // are joined, so it needs no lock. Whole numbers up to 60,000 are exact in a
                // float, so the final comparison can be exact.
                lastSent[t] = n;
            }
        })).ToList();
        streams.ForEach(s => s.Start());
        long frames = 0, torn = 0, backwards = 0;
        var seen = new float[threads];
        void frame()
        {
            TamselController.startOfFrame();
            frames++;
            for (int t = 0; t < threads; t++)
            {
                GyroControllerType g = gyros[t];
                float norm = g.GYRO_W * g.GYRO_W + g.GYRO_X * g.GYRO_X + g.GYRO_Y * g.GYRO_Y + g.GYRO_Z * g.GYRO_Z;
                // A norm of 0 is a gyro that has had no datagram yet, not a torn one.
                if (norm != 0 && MathF.Abs(norm - 1) >= 1e-4f) torn++;
                // An equal value is fine, since a frame may start with nothing new from that
                // phone.
                if (sliders[t].SLIDER_VALUE < seen[t]) backwards++;
                seen[t] = sliders[t].SLIDER_VALUE;
            }
        }
        while (streams.Any(s => s.IsAlive)) frame();
        streams.ForEach(s => s.Join());
        // Datagrams that came after the loop's last frame are still waiting. This frame hands them
        // over; without it the final values could fall short of lastSent.
        frame();
        Assert.True(frames > 1, $"only {frames} frames");
        Assert.Equal(0, torn);
        Assert.Equal(0, backwards);
        Assert.Equal(lastSent, sliders.Select(s => s.SLIDER_VALUE).ToArray()); // the last datagram of each phone is the value the frame holds
        // The loop lets a zero norm pass, so a gyro that never received anything would look
        // untorn. This rules that out.
        Assert.All(gyros, g => Assert.NotEqual(0f, g.GYRO_W * g.GYRO_W + g.GYRO_X * g.GYRO_X + g.GYRO_Y * g.GYRO_Y + g.GYRO_Z * g.GYRO_Z));
    }

    [Fact]
    public void connection_notices_come_on_the_frame_thread_at_the_start_of_a_frame_in_the_order_they_came()
    {
        var seen = new List<(int thread, bool connected, int number)>();
        TamselController.On_ConnectionsChanged += (connected, number) => seen.Add((Environment.CurrentManagedThreadId, connected, number));
        Task.Run(() =>
        {
            TamselController.dispatchOnServer("Client_Inventory:127.0.0.6:Button#Button1,", "127.0.0.6");
            TamselController.dispatchOnServer("Client_Inventory:127.0.0.7:Button#Button1,", "127.0.0.7");
            TamselController.dispatchOnServer("Client_Disconnect:127.0.0.6", "127.0.0.6");
        }).Wait();
        Assert.Empty(seen);
        host.runFrame();
        int frameThread = Environment.CurrentManagedThreadId;
        Assert.Equal(new[] { (frameThread, true, 0), (frameThread, true, 1), (frameThread, false, 0) }, seen);
    }

    [Fact]
    public void notices_past_the_most_that_wait_are_merged_into_one_refresh_and_counted()
    {
        int delivered = 0;
        TamselController.On_ConnectionsChanged += (_, _) => delivered++;
        Task.Run(() => { for (int i = 0; i < TamselController.MAX_WAITING_NOTICES + 50; i++) TamselController.forceConnectionRefresh(); }).Wait();
        host.runFrame();
        // The 50 notices past the limit arrive together as one extra call, hence the limit plus 1,
        // while the counter below records all 50.
        Assert.Equal(TamselController.MAX_WAITING_NOTICES + 1, delivered);
        Assert.Equal(50, TamselController.stats.noticesMerged);
    }

    public override void Dispose()
    {
        // The host's manager uses the ports that the base class supplies, so the host ends before
        // the base cleans up.
        host.Dispose();
        base.Dispose();
    }
}
