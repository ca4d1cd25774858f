using System.Runtime.InteropServices;

namespace Tamsel.Core;

/// <summary>The system's descriptions of datagrams for the calls that move many at once (Linux, 64-bit).</summary>
internal static unsafe class SocketMessages
{
    /// <summary>Whether this system has the calls and these layouts are its own; elsewhere datagrams go one a call.</summary>
    public static bool supported => OperatingSystem.IsLinux() && (RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64);

    /// <summary>The size of an IPv4 socket address.</summary>
    public const int ADDRESS = 16;

    [StructLayout(LayoutKind.Sequential)]
    public struct IoVec { public void* start; public nuint length; }

    [StructLayout(LayoutKind.Sequential)]
    public struct MsgHdr
    {
        public void* name;
        public uint nameLength;
        public IoVec* vectors;
        public nuint vectorCount;
        public void* control;
        public nuint controlLength;
        public int flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct MMsgHdr { public MsgHdr header; public uint length; }
}
