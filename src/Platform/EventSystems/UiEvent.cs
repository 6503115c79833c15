/*
 * Gives the shared listener list raises with no argument or one.
 */
namespace Platform;

public sealed class UiEvent : UiEventBase<Action>
{
    public void Raise() => RaiseWith(static a => a());
}

public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Raise(T value) => RaiseWith(a => a(value));
}
