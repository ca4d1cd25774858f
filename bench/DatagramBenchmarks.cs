using BenchmarkDotNet.Attributes;
using Tamsel.Core;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Bench;

/// <summary>The link's hot path: one controller-data datagram of 10 records, built on the phone and parsed on the game.</summary>
[MemoryDiagnoser]
public class DatagramBenchmarks
{
    private static readonly string[] kinds = { "Button", "Joystick", "DPad", "Touchpad", "Slider", "PinchZoom", "Accelerometer", "Gyro", "Data_Float", "Data_String" };
    private const string PHONE = "10.0.0.1";
    private string datagram = "";

    [GlobalSetup(Target = nameof(buildControllerData))]
    public void setUpPhone()
    {
        TamselController.reset();
        TamselController.peerType = PEERTYPE_CLIENT;
        register(0);
    }

    [GlobalSetup(Target = nameof(parseControllerData))]
    public void setUpGame()
    {
        setUpPhone();
        datagram = TamselController.createControllerDataMessage(1);
        TamselController.reset();
        TamselController.peerType = PEERTYPE_SERVER;
        register(1);
    }

    private static void register(int side)
    {
        for (int i = 0; i < kinds.Length; i++)
        {
            string key = TamselController.registerControl(kinds[i], "Control" + i, PHONE);
            BaseControllerType r = TamselController.controllerDataDictionary[key];
            r.serverKey = PHONE + "Control" + i;
            if (r is JoystickControllerType j) { j.JOYSTICK_HORIZONTAL = 0.3333333f; j.JOYSTICK_VERTICAL = -0.75f; }
            if (r is StringBackchannelType s) s.STRING_VALUE = "Player one";
            if (r is AccelerometerControllerType a) { a.ACCELERATION_X = 0.01f; a.ACCELERATION_Y = -0.98f; a.ACCELERATION_Z = 0.12f; }
        }
    }

    [GlobalCleanup]
    public void cleanUp() => TamselController.reset();

    [Benchmark]
    public string buildControllerData() => TamselController.createControllerDataMessage(57);

    [Benchmark]
    public void parseControllerData()
    {
        // the packet number in the text is fixed: let every record take it again, as after a reconnection
        foreach (BaseControllerType r in TamselController.controllerDataDictionary.Values) r.justReconnected = true;
        TamselController.listenClientControllerData(datagram, PHONE);
    }
}
