namespace Tamsel.Core;

/// <summary>Every word, number and enumeration that both ends of the link share. The wire texts must be exactly these bytes.</summary>
public static class TamselConstants
{
    /// <summary>The peer type of a phone, as <c>initialize</c> takes it.</summary>
    public const string PEERTYPE_CLIENT = "Client";
    /// <summary>The peer type of a game, as <c>initialize</c> takes it.</summary>
    public const string PEERTYPE_SERVER = "Server";

    /// <summary>Phone to every game in reach: "Client_Broadcast:ADDRESS", looking for a game.</summary>
    public const string MESSAGETYPE_BROADCAST = "Client_Broadcast";
    /// <summary>Game to a phone that broadcast: "Broadcast_ServerResponse:ADDRESS", the game's own address.</summary>
    public const string MESSAGETYPE_SERVER_RESPONSE_BROADCAST = "Broadcast_ServerResponse";
    /// <summary>Phone to its game: its controls and receivers, "Client_Inventory:ADDRESS:KIND#NAME,...".</summary>
    public const string MESSAGETYPE_CLIENT_INVENTORY = "Client_Inventory";
    /// <summary>Game to a phone: the keys it gave the phone's records, in the inventory's order.</summary>
    public const string MESSAGETYPE_SERVER_RESPONSE_INVENTORY = "Inventory_ServerResponse";
    /// <summary>Phone to its game: a packet of its controls' values, one line per control.</summary>
    public const string MESSAGETYPE_CONTROLLER_DATA = "Client_ControllerData";
    /// <summary>Game to a phone: a packet of the values it sends back, one line per receiver.</summary>
    public const string MESSAGETYPE_BACKCHANNEL_DATA = "Server_BackchannelData";
    /// <summary>Game to each phone, a few times a second: the game is still there.</summary>
    public const string MESSAGETYPE_HEARTBEAT = "Server_Heartbeat";
    /// <summary>Phone to its game: it is leaving.</summary>
    public const string MESSAGETYPE_DISCONNECT = "Client_Disconnect";
    /// <summary>Phone to its game: a line of the phone's own log.</summary>
    public const string MESSAGETYPE_CLIENTLOG = "Client_Log";

    /// <summary>The kind of a d-pad record.</summary>
    public const string CONTROLLERTYPE_DPAD = "DPad";
    /// <summary>The kind of a stick record.</summary>
    public const string CONTROLLERTYPE_JOYSTICK = "Joystick";
    /// <summary>The kind of a button record.</summary>
    public const string CONTROLLERTYPE_BUTTON = "Button";
    /// <summary>The kind of a touchpad record.</summary>
    public const string CONTROLLERTYPE_TOUCHPAD = "Touchpad";
    /// <summary>The kind of a slider record.</summary>
    public const string CONTROLLERTYPE_SLIDER = "Slider";
    /// <summary>The kind of a two-finger (pinch and zoom) touchpad record.</summary>
    public const string CONTROLLERTYPE_PINCHZOOMTOUCHPAD = "PinchZoom";
    /// <summary>The kind of an accelerometer record.</summary>
    public const string CONTROLLERTYPE_ACCELEROMETER = "Accelerometer";
    /// <summary>The kind of a gyroscope record.</summary>
    public const string CONTROLLERTYPE_GYRO = "Gyro";
    /// <summary>The kind of a phone's float value.</summary>
    public const string CONTROLLERTYPE_FLOAT = "Data_Float";
    /// <summary>The kind of a phone's bool value.</summary>
    public const string CONTROLLERTYPE_BOOL = "Data_Bool";
    /// <summary>The kind of a phone's int value.</summary>
    public const string CONTROLLERTYPE_INT = "Data_Int";
    /// <summary>The kind of a phone's text value.</summary>
    public const string CONTROLLERTYPE_STRING = "Data_String";
    /// <summary>The kind of a phone's double value.</summary>
    public const string CONTROLLERTYPE_DOUBLE = "Data_Double";
    /// <summary>The kind of a phone's decimal value.</summary>
    public const string CONTROLLERTYPE_DECIMAL = "Data_Decimal";

    /// <summary>The kind of a float the game sends a phone.</summary>
    public const string BACKCHANNELTYPE_FLOAT = "Backchannel_Float";
    /// <summary>The kind of a bool the game sends a phone.</summary>
    public const string BACKCHANNELTYPE_BOOL = "Backchannel_Bool";
    /// <summary>The kind of an int the game sends a phone.</summary>
    public const string BACKCHANNELTYPE_INT = "Backchannel_Int";
    /// <summary>The kind of a text the game sends a phone.</summary>
    public const string BACKCHANNELTYPE_STRING = "Backchannel_String";
    /// <summary>The kind of a double the game sends a phone.</summary>
    public const string BACKCHANNELTYPE_DOUBLE = "Backchannel_Double";
    /// <summary>The kind of a decimal the game sends a phone.</summary>
    public const string BACKCHANNELTYPE_DECIMAL = "Backchannel_Decimal";

    /// <summary>A record travels from game to phone exactly when its kind contains this.</summary>
    public const string BACKCHANNEL_FILTER = "Backchannel_";

    /// <summary>Separates a message's kind, packet number and address.</summary>
    public const string SPLITMESSAGE_COLON = ":";
    /// <summary>Separates an inventory's items and a line's values.</summary>
    public const string SPLITMESSAGE_COMMA = ",";
    /// <summary>Separates a record's key or kind from its name or values.</summary>
    public const string SPLITMESSAGE_POUND = "#";
    /// <summary>Ends each line of a data packet.</summary>
    public const string SPLITMESSAGE_NEWLINE = "\n";

    /// <summary><see cref="SPLITMESSAGE_POUND"/> as a separator array.</summary>
    public static readonly string[] SPLITARRAY_POUND = { SPLITMESSAGE_POUND };
    /// <summary><see cref="SPLITMESSAGE_COLON"/> as a separator array.</summary>
    public static readonly string[] SPLITARRAY_COLON = { SPLITMESSAGE_COLON };
    /// <summary><see cref="SPLITMESSAGE_COMMA"/> as a separator array.</summary>
    public static readonly string[] SPLITARRAY_COMMA = { SPLITMESSAGE_COMMA };
    /// <summary><see cref="SPLITMESSAGE_NEWLINE"/> as a separator array.</summary>
    public static readonly string[] SPLITARRAY_NEWLINE = { SPLITMESSAGE_NEWLINE };

    /// <summary>Packet numbers run from 0 to this, then start again at 0.</summary>
    public const int ROLLOVER_PACKET_NUMBER = 10000;
    /// <summary>A packet number above this, followed by one below <see cref="CHECK_FOR_ROLLOVER_LOW"/>, is a rollover, not an old packet.</summary>
    public const int CHECK_FOR_ROLLOVER_HIGH = 9000;
    /// <summary>See <see cref="CHECK_FOR_ROLLOVER_HIGH"/>.</summary>
    public const int CHECK_FOR_ROLLOVER_LOW = 1000;

    /// <summary>The player number of a record whose phone is away.</summary>
    public static readonly int PLAYERNUMBER_DISCONNECTED = -99;
    /// <summary>Asks for the records of every connected phone rather than one player's.</summary>
    public static readonly int PLAYERNUMBER_ANY = 999;
    /// <summary>A touch coordinate that means no finger is down.</summary>
    public static readonly float SIMULATED_TOUCH = -99.0f;
    /// <summary>The least room bindings keep for phones (they grow with the link's limit).</summary>
    public static readonly int MAX_CONTROLLERS = 16;

    /// <summary>Where a phone stands with its game.</summary>
    public enum CURRENT_CLIENT_STATE
    {
        /// <summary>Looking for a game.</summary>
        Broadcasting = 0,
        /// <summary>A game answered its broadcast.</summary>
        ServerFound = 1,
        /// <summary>It sent its controls and waits for the game's keys.</summary>
        SendingInventory = 2,
        /// <summary>In the game: it streams its controls.</summary>
        SendingControllerData = 3,
        /// <summary>Not in a game, and not looking.</summary>
        NotConnected = 4,
    }

    /// <summary>Where a game stands.</summary>
    public enum CURRENT_SERVER_STATE
    {
        /// <summary>Running: it hears and answers phones.</summary>
        Listening = 0,
        /// <summary>Shutting down: it sends nothing more.</summary>
        Disconnecting = 1,
    }

    /// <summary>Which player a binding follows.</summary>
    public enum PLAYER_NUMBER
    {
        /// <summary>Player 1 (number 0 on the wire).</summary>
        Player1 = 0,
        /// <summary>Player 2 (number 1 on the wire).</summary>
        Player2 = 1,
        /// <summary>Player 3 (number 2 on the wire).</summary>
        Player3 = 2,
        /// <summary>Player 4 (number 3 on the wire).</summary>
        Player4 = 3,
        /// <summary>Player 5 (number 4 on the wire).</summary>
        Player5 = 4,
        /// <summary>Player 6 (number 5 on the wire).</summary>
        Player6 = 5,
        /// <summary>Player 7 (number 6 on the wire).</summary>
        Player7 = 6,
        /// <summary>Player 8 (number 7 on the wire).</summary>
        Player8 = 7,
        /// <summary>Player 9 (number 8 on the wire).</summary>
        Player9 = 8,
        /// <summary>Player 10 (number 9 on the wire).</summary>
        Player10 = 9,
        /// <summary>Player 11 (number 10 on the wire).</summary>
        Player11 = 10,
        /// <summary>Player 12 (number 11 on the wire).</summary>
        Player12 = 11,
        /// <summary>Player 13 (number 12 on the wire).</summary>
        Player13 = 12,
        /// <summary>Player 14 (number 13 on the wire).</summary>
        Player14 = 13,
        /// <summary>Player 15 (number 14 on the wire).</summary>
        Player15 = 14,
        /// <summary>Player 16 (number 15 on the wire).</summary>
        Player16 = 15,
        /// <summary>Every connected phone.</summary>
        AnyPlayer = 999,
    }

    /// <summary>The axis a value moves an object along (a negative axis moves it the other way).</summary>
    public enum AXIS
    {
        /// <summary>Along x.</summary>
        XAxis = 0,
        /// <summary>Along y.</summary>
        YAxis = 1,
        /// <summary>Along z.</summary>
        ZAxis = 2,
        /// <summary>Against x.</summary>
        NegativeXAxis = 3,
        /// <summary>Against y.</summary>
        NegativeYAxis = 4,
        /// <summary>Against z.</summary>
        NegativeZAxis = 5,
        /// <summary>Not at all.</summary>
        None = 6,
    }

    /// <summary>What a standard control changes on its object.</summary>
    public enum ACTION_TYPE
    {
        /// <summary>Its position in the world.</summary>
        Position = 0,
        /// <summary>Its rotation in the world.</summary>
        Rotation = 1,
        /// <summary>Its position within its parent.</summary>
        LocalPosition = 2,
        /// <summary>Its rotation within its parent.</summary>
        LocalRotation = 3,
        /// <summary>Its scale.</summary>
        LocalScale = 4,
    }

    /// <summary>What a second finger does on a camera control.</summary>
    public enum SECOND_TOUCH_TYPE
    {
        /// <summary>Tilts the camera.</summary>
        Tilt = 0,
        /// <summary>Pans the camera.</summary>
        Pan = 1,
    }

    /// <summary>Which end a manager runs.</summary>
    public enum PEER_TYPE
    {
        /// <summary>The game.</summary>
        Server = 0,
        /// <summary>A phone.</summary>
        Client = 1,
    }

    /// <summary>What moves the selection of a phone-driven UI.</summary>
    public enum UI_INPUT_TYPE
    {
        /// <summary>A stick.</summary>
        Joystick = 0,
        /// <summary>A d-pad.</summary>
        Dpad = 1,
    }

    /// <summary>What a phone-driven UI selects.</summary>
    public enum UI_SELECTION_TYPE
    {
        /// <summary>Buttons.</summary>
        Button = 0,
    }

    /// <summary>The spelling of <c>Horizonal</c> is part of stored scene settings.</summary>
    public enum SLIDER_TYPE
    {
        /// <summary>Left to right.</summary>
        Horizonal = 0,
        /// <summary>Bottom to top.</summary>
        Vertical = 1,
    }

    /// <summary>When a binding calls game code.</summary>
    public enum CALL_TYPE
    {
        /// <summary>Every frame, for every matching record.</summary>
        Every_Frame = 0,
        /// <summary>Only when a record's values changed since the last call.</summary>
        Only_When_Changed = 1,
    }

    /// <summary>The cap on how often a phone sends its controls.</summary>
    public enum CONTROLLERDATA_MAX_SEND_RATE
    {
        /// <summary>At most 90 packets a second.</summary>
        CapAt90Hz = 0,
        /// <summary>At most 60 a second.</summary>
        CapAt60Hz = 1,
        /// <summary>At most 30 a second.</summary>
        CapAt30Hz = 2,
        /// <summary>Every frame.</summary>
        SendAsFastAsPossible = 3,
        /// <summary>Once a second.</summary>
        SendInfrequentlyOncePerSecond = 4,
    }
}
