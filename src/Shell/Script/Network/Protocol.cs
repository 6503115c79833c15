/// <summary>
/// One message inside the shell: received, queued for sending, a fragment of a big message, or the
/// result of a send attempt. Shared between threads once queued and not changed after that.
/// </summary>
public class Protocol
{
    public readonly uint protocolId;
    public readonly uint bigIndex;
    public readonly uint bigEnd;
    public readonly byte[] protoData;
    public readonly uint sessionId;

    /// <summary>Set on the result of a send attempt only.</summary>
    public bool sendSuccess;

    public Protocol(uint protocolId, byte[]? data, uint session)
        : this(protocolId, 0, 0, data, session)
    {
    }

    public Protocol(uint protocolId, uint bigIndex, uint bigEnd, byte[]? data, uint session)
    {
        this.protocolId = protocolId;
        this.bigIndex = bigIndex;
        this.bigEnd = bigEnd;
        protoData = data ?? [];
        sessionId = session;
    }

    public uint ProtocolId => protocolId;

    public uint BigIndex => bigIndex;

    public uint BigEnd => bigEnd;

    public byte[] Bytes => protoData;

    public uint SessionId => sessionId;
}
