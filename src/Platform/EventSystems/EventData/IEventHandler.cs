using System.Numerics;

namespace Platform;

public interface IEventHandler;
