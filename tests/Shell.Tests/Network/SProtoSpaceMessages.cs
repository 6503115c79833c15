// Message types that the connection handler's name mapping finds once a test registers them.
namespace SProtoSpace;

public sealed class Login;

public sealed class Chat;
