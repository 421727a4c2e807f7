using System.Runtime.InteropServices;

namespace Networks;

/// <summary>The 8-byte frame header as the client writes it: four little-endian 16-bit fields in this order.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct NetPackageStruct
{
    public short srcId;
    public short dstId;
    public short length;
    public short protoId;
}

/// <summary>
/// One message: received, the decoded header and the body alone; queued for sending, the header
/// and the whole frame (header and body) in <see cref="body"/>.
/// </summary>
public struct MessagePackage
{
    public NetPackageStruct head;
    public byte[] body;
}
