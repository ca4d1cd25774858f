using System.Text;
using BenchmarkDotNet.Attributes;
using Tamsel.Baseline;
using Tamsel.Core;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Bench;

/// <summary>
/// The link's hot path without a socket: one controller-data datagram of 10 records, built on the
/// phone and read on the game, each as the string code did it (the baselines) and as the link does it now.
/// </summary>
[MemoryDiagnoser]
public class DatagramBenchmarks
{
    private static readonly string[] kinds = { "Button", "Joystick", "DPad", "Touchpad", "Slider", "PinchZoom", "Accelerometer", "Gyro", "Data_Float", "Data_String" };
    private const string PHONE = "10.0.0.1";
    private string datagram = "";
    private byte[] datagramBytes = Array.Empty<byte>();
    private readonly uint phoneKey = WireAddress.key(PHONE);
    private readonly WireBuffer reused = new(512);
    private List<BaseControllerType> records = new();
    private readonly StringWire.Refusals refused = new();

    [GlobalSetup(Targets = new[] { nameof(buildAsStrings), nameof(buildInPlace) })]
    public void setUpPhone()
    {
        TamselController.reset();
        TamselController.peerType = PEERTYPE_CLIENT;
        records = register();
    }

    [GlobalSetup(Targets = new[] { nameof(parseAsStrings), nameof(parseInPlace) })]
    public void setUpGame()
    {
        setUpPhone();
        datagram = TamselController.createControllerDataMessage(1);
        datagramBytes = Encoding.UTF8.GetBytes(datagram);
        TamselController.reset();
        TamselController.peerType = PEERTYPE_SERVER;
        records = register();
    }

    private static List<BaseControllerType> register()
    {
        var list = new List<BaseControllerType>();
        for (int i = 0; i < kinds.Length; i++)
        {
            string key = TamselController.registerControl(kinds[i], "Control" + i, PHONE);
            BaseControllerType r = TamselController.controllerDataDictionary[key];
            r.serverKey = PHONE + "Control" + i;
            if (r is JoystickControllerType j) { j.JOYSTICK_HORIZONTAL = 0.3333333f; j.JOYSTICK_VERTICAL = -0.75f; }
            if (r is StringBackchannelType s) s.STRING_VALUE = "Player one";
            if (r is AccelerometerControllerType a) { a.ACCELERATION_X = 0.01f; a.ACCELERATION_Y = -0.98f; a.ACCELERATION_Z = 0.12f; }
            list.Add(r);
        }
        return list;
    }

    [GlobalCleanup]
    public void cleanUp() => TamselController.reset();

    [Benchmark(Baseline = true)]
    public string buildAsStrings() => StringWire.controllerDataMessage(57, records);

    /// <summary>What the phone's pump does every frame: the datagram into the buffer it keeps.</summary>
    [Benchmark]
    public int buildInPlace()
    {
        TamselController.writeControllerData(reused, 57);
        return reused.length;
    }

    [Benchmark]
    public void parseAsStrings()
    {
        // the packet number in the text is fixed: let every record take it again, as after a reconnection
        foreach (BaseControllerType r in records) r.justReconnected = true;
        StringWire.controllerData(datagram, PHONE, name => TamselController.findRecord(PHONE, name), refused);
    }

    [Benchmark]
    public void parseInPlace()
    {
        for (int i = 0; i < records.Count; i++) records[i].justReconnected = true;
        TamselController.handleDatagram(datagramBytes, phoneKey, server: true);
    }
}
