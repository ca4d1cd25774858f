using System.Text;
using BenchmarkDotNet.Attributes;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Bench;

/// <summary>
/// What the game's frame passes cost with 16, 256 and 1,024 phones of the link demo's kind (a
/// button, a stick, the total coming back and 8 sliders), without the sends themselves: the
/// backchannel pass, the heartbeat pass, the silence check, a binding's rebuild, a whole link-game
/// frame, and registering one more phone.
/// </summary>
[MemoryDiagnoser]
public class FramePassBenchmarks : LinkGameCrowd
{
    private readonly List<PhoneEntry> ready = new();
    private JoystickControllerType[] sticks = new JoystickControllerType[4096];
    private int packet;

    [Benchmark]
    public int backchannelPass()
    {
        TamselController.prepareBackchannelMessages(++packet % 10000, ready);
        return ready.Count;
    }

    [Benchmark]
    public int heartbeatPass()
    {
        TamselController.prepareHeartbeats(++packet % 10000, ready);
        return ready.Count;
    }

    [Benchmark]
    public void silenceCheck() => TamselUtilities.checkForClientTimeout(TamselController.link, 600);

    [Benchmark]
    public int bindingRebuild()
    {
        int count = 0;
        TamselUtilities.checkForClient(TamselController.link, "Joystick1", PLAYERNUMBER_ANY, ref sticks, ref count, CONTROLLERTYPE_JOYSTICK);
        return count;
    }

    private int frame;

    /// <summary>A whole frame of the link game (bindings, screen, senders) with every phone's stick moving, as the receive thread leaves them.</summary>
    [Benchmark]
    public void linkGameFrame()
    {
        float x = MathF.Sin(++frame * 0.05f);
        for (int i = 0; i < crowdSticks.Count; i++) crowdSticks[i].JOYSTICK_HORIZONTAL = x;
        host.runFrame();
    }
}

/// <summary>
/// Registering the phone after 16, 256 or 1,024 others, one registration per measurement. Before
/// measuring, phones join and go until the runtime has compiled the registration fully, as it has
/// in a game that a crowd has been joining: a few measured calls would otherwise time its first,
/// quickly compiled code.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 60, invocationCount: 1)]
public class RegistrationBenchmarks : LinkGameCrowd
{
    private string newcomer = "";

    protected override void afterCrowd()
    {
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 50; i++)
            {
                makeRoom();
                registerOneMore();
                forgetIt();
            }
            Thread.Sleep(300); // the runtime compiles the busy methods again in the background
        }
    }

    [IterationSetup(Target = nameof(registerOneMore))]
    public void makeRoom()
    {
        newcomer = address(phones);
        TamselController.dispatchOnServer("Client_Broadcast:" + newcomer, newcomer);
    }

    /// <summary>The inventory of one phone more than the crowd (its broadcast came before): registration, numbers, bindings told, the answer.</summary>
    [Benchmark]
    public void registerOneMore() => TamselController.dispatchOnServer(inventory(newcomer), newcomer);

    [IterationCleanup(Target = nameof(registerOneMore))]
    public void forgetIt()
    {
        TamselController.link.dropPhone(newcomer);
        TamselController.forceConnectionRefresh();
    }
}

/// <summary>The link game headless with a crowd of phones that have broadcast, registered and streamed once.</summary>
public abstract class LinkGameCrowd
{
    [Params(16, 256, 1024)]
    public int phones;

    protected HeadlessHost host = null!;
    protected readonly List<JoystickControllerType> crowdSticks = new();

    public static string address(int i) => $"127.80.{i / 254}.{i % 254 + 1}";

    public static string inventory(string a)
    {
        var text = new StringBuilder($"Client_Inventory:{a}:Button#Button1,Joystick#Joystick1,Backchannel_Int#Int1,");
        for (int r = 3; r <= 10; r++) text.Append($"Slider#Slider{r},");
        return text.ToString();
    }

    public static string controllerData(string a, int packet)
    {
        var text = new StringBuilder($"Client_ControllerData:{packet}:{a}Button1#0\n{a}Joystick1#0.7071068,-0.7071068\n");
        for (int r = 3; r <= 10; r++) text.Append($"{a}Slider{r}#0.5\n");
        return text.ToString();
    }

    [GlobalSetup]
    public void setUp()
    {
        TamselController.reset();
        host = new HeadlessHost(captureLog: true) { frameTime = 1.0 / 60 };
        LinkGameScene.build(host.engine, new LaunchOptions { headless = true, serverPort = 47115, clientPort = 47116, localHost = 1, maxPhones = 4096 });
        host.runFrame();
        for (int i = 0; i < phones; i++)
        {
            string a = address(i);
            TamselController.dispatchOnServer("Client_Broadcast:" + a, a);
            TamselController.dispatchOnServer(inventory(a), a);
            TamselController.dispatchOnServer(controllerData(a, 1), a);
        }
        crowdSticks.AddRange(TamselController.recordsNamedNow("Joystick1").OfType<JoystickControllerType>());
        host.runFrames(10);
        // the backchannel pass is measured on its own: here a frame is what the scene's components do
        foreach (TamselManager m in host.engine.findAll<TamselManager>()) m.serverSendBackchannel = false;
        afterCrowd();
    }

    protected virtual void afterCrowd() { }

    [GlobalCleanup]
    public void cleanUp()
    {
        host.Dispose();
        TamselController.reset();
    }
}
