/*
 * Marks handler interfaces, so the generic constraints in ExecuteEvents accept them as event
 * kinds.
 */
namespace Platform;

public interface IEventHandler;
