/// <summary>What a TCP client reports to the handler that owns it.</summary>
public interface INetHandler2
{
    /// <summary>Once per connect attempt: whether the socket connected.</summary>
    void OnConnect(bool bSuccess);

    /// <summary>After the client closed an open socket.</summary>
    void OnDisconnect();

    /// <summary>After every receive, with the buffer and its filled length; returns the bytes consumed from its start.</summary>
    int OnRecv(byte[] Data, int length);

    void OnError(NetworkErrorCode2 errorCode, string msg);

    /// <summary>Never called by the client.</summary>
    void OnClose();

    /// <summary>Read after every <see cref="OnRecv"/>; -1 drops the rest of the buffer.</summary>
    int LastError { get; }
}
