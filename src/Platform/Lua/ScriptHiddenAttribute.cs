namespace Platform.Lua;

/// <summary>Keeps a public member of a registered class out of the scripts' sight.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Event,
    Inherited = false)]
public sealed class ScriptHiddenAttribute : Attribute;
