/// <summary>Connection error codes, as the scripts' error handler receives them.</summary>
public enum NetworkErrorCode2
{
    None = 0,
    ReceiveException = 1,
    ServerException = 2,
    ConnectException = 3,
    ParseDataException = 4,
    RecvBufferOverflowException = 5,
    NotValidDataException = 6,
    SendDataException = 7,
}
