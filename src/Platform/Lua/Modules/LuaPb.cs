namespace Platform.Lua;

/// <summary>pb: Protocol Buffers encoding and decoding against loaded descriptor sets.</summary>
internal static class LuaPb
{
    public static readonly (string, int)[] Natives = [];

    public const string Source = """
        local natives, name = ...
        local m = {}
        for k, v in pairs(natives) do m[k] = v end
        return setmetatable(m, { __index = function(_, k)
          error(("%s.%s is not available in this shell"):format(name, tostring(k)), 2)
        end })
        """;
}
