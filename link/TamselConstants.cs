namespace Tamsel.Core;

/// <summary>Every word, number and enumeration that both ends of the link share. The wire texts must be exactly these bytes.</summary>
public static class TamselConstants
{
    public const string PEERTYPE_CLIENT = "Client";
    public const string PEERTYPE_SERVER = "Server";

    public const string MESSAGETYPE_BROADCAST = "Client_Broadcast";
    public const string MESSAGETYPE_SERVER_RESPONSE_BROADCAST = "Broadcast_ServerResponse";
    public const string MESSAGETYPE_CLIENT_INVENTORY = "Client_Inventory";
    public const string MESSAGETYPE_SERVER_RESPONSE_INVENTORY = "Inventory_ServerResponse";
    public const string MESSAGETYPE_CONTROLLER_DATA = "Client_ControllerData";
    public const string MESSAGETYPE_BACKCHANNEL_DATA = "Server_BackchannelData";
    public const string MESSAGETYPE_HEARTBEAT = "Server_Heartbeat";
    public const string MESSAGETYPE_DISCONNECT = "Client_Disconnect";
    public const string MESSAGETYPE_CLIENTLOG = "Client_Log";

    public const string CONTROLLERTYPE_DPAD = "DPad";
    public const string CONTROLLERTYPE_JOYSTICK = "Joystick";
    public const string CONTROLLERTYPE_BUTTON = "Button";
    public const string CONTROLLERTYPE_TOUCHPAD = "Touchpad";
    public const string CONTROLLERTYPE_SLIDER = "Slider";
    public const string CONTROLLERTYPE_PINCHZOOMTOUCHPAD = "PinchZoom";
    public const string CONTROLLERTYPE_ACCELEROMETER = "Accelerometer";
    public const string CONTROLLERTYPE_GYRO = "Gyro";
    public const string CONTROLLERTYPE_FLOAT = "Data_Float";
    public const string CONTROLLERTYPE_BOOL = "Data_Bool";
    public const string CONTROLLERTYPE_INT = "Data_Int";
    public const string CONTROLLERTYPE_STRING = "Data_String";
    public const string CONTROLLERTYPE_DOUBLE = "Data_Double";
    public const string CONTROLLERTYPE_DECIMAL = "Data_Decimal";

    public const string BACKCHANNELTYPE_FLOAT = "Backchannel_Float";
    public const string BACKCHANNELTYPE_BOOL = "Backchannel_Bool";
    public const string BACKCHANNELTYPE_INT = "Backchannel_Int";
    public const string BACKCHANNELTYPE_STRING = "Backchannel_String";
    public const string BACKCHANNELTYPE_DOUBLE = "Backchannel_Double";
    public const string BACKCHANNELTYPE_DECIMAL = "Backchannel_Decimal";

    /// <summary>A record travels from game to phone exactly when its kind contains this.</summary>
    public const string BACKCHANNEL_FILTER = "Backchannel_";

    public const string SPLITMESSAGE_COLON = ":";
    public const string SPLITMESSAGE_COMMA = ",";
    public const string SPLITMESSAGE_POUND = "#";
    public const string SPLITMESSAGE_NEWLINE = "\n";

    public static readonly string[] SPLITARRAY_POUND = { SPLITMESSAGE_POUND };
    public static readonly string[] SPLITARRAY_COLON = { SPLITMESSAGE_COLON };
    public static readonly string[] SPLITARRAY_COMMA = { SPLITMESSAGE_COMMA };
    public static readonly string[] SPLITARRAY_NEWLINE = { SPLITMESSAGE_NEWLINE };

    public const int ROLLOVER_PACKET_NUMBER = 10000;
    public const int CHECK_FOR_ROLLOVER_HIGH = 9000;
    public const int CHECK_FOR_ROLLOVER_LOW = 1000;

    public static readonly int PLAYERNUMBER_DISCONNECTED = -99;
    public static readonly int PLAYERNUMBER_ANY = 999;
    public static readonly float SIMULATED_TOUCH = -99.0f;
    public static readonly int MAX_CONTROLLERS = 16;

    public enum CURRENT_CLIENT_STATE { Broadcasting = 0, ServerFound = 1, SendingInventory = 2, SendingControllerData = 3, NotConnected = 4 }

    public enum CURRENT_SERVER_STATE { Listening = 0, Disconnecting = 1 }

    public enum PLAYER_NUMBER
    {
        Player1 = 0, Player2 = 1, Player3 = 2, Player4 = 3, Player5 = 4, Player6 = 5, Player7 = 6, Player8 = 7,
        Player9 = 8, Player10 = 9, Player11 = 10, Player12 = 11, Player13 = 12, Player14 = 13, Player15 = 14, Player16 = 15,
        AnyPlayer = 999,
    }

    public enum AXIS { XAxis = 0, YAxis = 1, ZAxis = 2, NegativeXAxis = 3, NegativeYAxis = 4, NegativeZAxis = 5, None = 6 }

    public enum ACTION_TYPE { Position = 0, Rotation = 1, LocalPosition = 2, LocalRotation = 3, LocalScale = 4 }

    public enum SECOND_TOUCH_TYPE { Tilt = 0, Pan = 1 }

    public enum PEER_TYPE { Server = 0, Client = 1 }

    public enum UI_INPUT_TYPE { Joystick = 0, Dpad = 1 }

    public enum UI_SELECTION_TYPE { Button = 0 }

    /// <summary>The spelling of <c>Horizonal</c> is part of stored scene settings.</summary>
    public enum SLIDER_TYPE { Horizonal = 0, Vertical = 1 }

    public enum CALL_TYPE { Every_Frame = 0, Only_When_Changed = 1 }

    public enum CONTROLLERDATA_MAX_SEND_RATE { CapAt90Hz = 0, CapAt60Hz = 1, CapAt30Hz = 2, SendAsFastAsPossible = 3, SendInfrequentlyOncePerSecond = 4 }
}
