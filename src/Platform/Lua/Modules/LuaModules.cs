/*
 * Installs the shell's built-in modules in a Lua state and holds the natives behind several of
 * them. OpenAll passes each module's Lua source and native table to PushModule, then registers the
 * result as loaded or as a preload, and puts the stack back at the end. Some modules are written
 * wholly in Lua, others are natives behind a chunk that raises on unknown members. The native
 * tables are static and shared by the states, whereas each state has its own random generator.
 */
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

/// <summary>The native script modules that the scripts open through the shell's late start.</summary>
public static class LuaModules
{
    private static readonly (string, int)[] s_none = [];

    /// <summary>
    /// sum returns the 16 raw digest bytes, not hexadecimal text.
    /// </summary>
    private static readonly (string, int)[] s_md5 =
    [
        ("sum", LuaState.AddNative(static (s, l) => { l.PushBuffer(MD5.HashData(l.ToBuffer(1, false) ?? throw new LuaBindException("md5.sum needs a string"))); return 1; })),
    ];

    /// <summary>
    /// Keys are held weakly, so a generator can be collected with its state, and seeding one state
    /// leaves the sequences of others alone.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, MersenneTwister> s_twisters = new();

    /// <summary>
    /// seed keeps the low 32 bits, so -1 seeds with 4294967295.
    /// </summary>
    private static readonly (string, int)[] s_mt =
    [
        ("seed", LuaState.AddNative(static (s, l) => { Twister(s).Seed((uint)(l.ToInteger(1) & 0xFFFFFFFF)); return 0; })),
        ("random", LuaState.AddNative(static (s, l) => MtRandom(s, l))),
    ];

    /// <summary>
    /// gettime gives seconds as a float in millisecond steps: 1500 ms is 1.5.
    /// </summary>
    private static readonly (string, int)[] s_socket =
    [
        ("gettime", LuaState.AddNative(static (s, l) => { l.PushNumber(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0); return 1; })),
        ("sleep", LuaState.AddNative(static (s, l) =>
        {
            double secs = l.ToNumber(1);
            #pragma warning disable RS0030 // the scripts' socket.sleep blocks the calling thread by contract
            // Zero, negative and NaN durations fail the test and return at once. The cap of an
            // hour also keeps a huge or infinite value from overflowing TimeSpan.
            if (secs > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(secs, 3600)));
            #pragma warning restore RS0030
            return 0;
        })),
    ];

    private static readonly (string, int)[] s_mime =
    [
        ("b64", LuaState.AddNative(static (s, l) => { l.PushString(Convert.ToBase64String(l.ToBuffer(1, false) ?? [])); return 1; })),
        ("unb64", LuaState.AddNative(static (s, l) =>
        {
            try
            {
                // Text that is not valid Base64 gives the script nil instead of an error.
                l.PushBuffer(Convert.FromBase64String(l.ToString(1, false) ?? string.Empty));
            }
            catch (FormatException)
            {
                l.PushNil();
            }
            return 1;
        })),
    ];

    /// <summary>
    /// Opens everything in the shell's order: cjson and cjson.safe into the loaded modules, socket.core and
    /// mime.core as preloads, then pb, protobuf_c, lpeg, bit, struct, crypt, md5.core, utf8 and
    /// mt_random, each also stored in the loaded modules so that require finds it.
    /// </summary>
    public static void OpenAll(LuaState s)
    {
        // Remembered so that the finally block can restore the height even when a module fails to
        // load.
        int top = s.StackTop;
        try
        {
            s.PushModule("cjson", LuaJson.Source, LuaJson.Natives);
            s.SetLoaded("cjson");
            s.PushModule("cjson.safe", LuaJson.SafeSource, LuaJson.Natives);
            s.SetLoaded("cjson.safe");
            s.StackTop = top;

            s.PushModule("socket.core", Stubbed("socket.core"), s_socket);
            s.SetPreload("socket.core");
            s.PushModule("mime.core", Stubbed("mime.core"), s_mime);
            s.SetPreload("mime.core");

            Open(s, "pb", LuaPb.Source, LuaPb.Natives);
            // With no natives the module still loads under require; the error comes only when a
            // script reads a member.
            Open(s, "protobuf_c", Stubbed("protobuf_c"), s_none);
            Open(s, "lpeg", Stubbed("lpeg"), s_none);
            Open(s, "bit", BitSource, s_none);
            Open(s, "struct", StructSource, s_none);
            Open(s, "crypt", Stubbed("crypt"), s_none);
            Open(s, "md5.core", Stubbed("md5.core"), s_md5);
            // The chunk just returns the interpreter's own utf8 library, so require finds it under
            // that name.
            Open(s, "utf8", "return utf8", s_none);
            s.PushModule("mt_random", Stubbed("mt_random"), s_mt);
            // This module travels through a temporary global: it is set here, then the next chunk
            // stores it in package.loaded and clears the global. The two steps must stay in this
            // order.
            s.PopToGlobal("ForTempGlobalSet");
            s.DoString("package.loaded[\"mt_random\"] = ForTempGlobalSet; ForTempGlobalSet = nil", "LaterStart");
        }
        finally
        {
            s.StackTop = top;
        }
    }

    private static void Open(LuaState s, string name, string source, (string, int)[] natives)
    {
        s.PushModule(name, source, natives);
        s.SetLoaded(name);
    }

    // The natives as the module's members; reading any other member raises.
    private static string Stubbed(string name) => """
        local natives, name = ...
        local m = {}
        for k, v in pairs(natives) do m[k] = v end
        return setmetatable(m, { __index = function(_, k)
          error(("%s.%s is not available in this shell"):format(name, tostring(k)), 2)
        end })
        """;

    /// <summary>
    /// The generator is made on first use with a fixed seed, so a script that never seeds gets the
    /// same sequence in each new state.
    /// </summary>
    private static MersenneTwister Twister(LuaState s) => s_twisters.GetValue(s, static _ => new MersenneTwister(5489));

    /// <summary>
    /// No arguments gives a float in [0, 1), one gives an integer from 1 to n, and two give an
    /// integer from lo to hi, both ends included.
    /// </summary>
    private static int MtRandom(LuaState s, KLua l)
    {
        MersenneTwister mt = Twister(s);
        int n = l.GetTop();
        if (n == 0)
        {
            l.PushNumber(mt.NextDouble());
            return 1;
        }
        long lo = 1, hi;
        if (n == 1) hi = l.ToInteger(1);
        else
        {
            lo = l.ToInteger(1);
            hi = l.ToInteger(2);
        }
        // Equal bounds are allowed and return that number; random(0) means 1 to 0 and throws.
        if (lo > hi) throw new LuaBindException("mt_random.random: interval is empty");
        // For 1 to 6 the span is 6, and a draw of 20 gives 1 + 20 % 6 = 3. Over the full 64-bit
        // range the sum wraps to 0, which would divide by zero, so the draw is then used whole.
        ulong span = (ulong)(hi - lo) + 1;
        l.PushInteger(lo + (long)(span == 0 ? mt.NextULong() : mt.NextULong() % span));
        return 1;
    }

    /// <summary>
    /// Lua integers have 64 bits, so u cuts inputs to 32 and s32 makes results signed: lshift(1,
    /// 31) is -2147483648. Shift counts keep five bits, so a shift by 32 shifts by 0. arshift uses
    /// floor division to keep the sign: arshift(-8, 1) is -4.
    /// </summary>
    private const string BitSource = """
        local floor, mtype = math.floor, math.type
        local function u(x)
          if mtype(x) == 'float' then x = floor(x % 4294967296) end
          return x & 0xFFFFFFFF
        end
        local function s32(x)
          x = x & 0xFFFFFFFF
          if x >= 0x80000000 then return x - 0x100000000 end
          return x
        end
        local bit = {}
        function bit.tobit(x) return s32(u(x)) end
        function bit.bnot(x) return s32(~u(x)) end
        function bit.band(x, ...) local r = u(x) for i = 1, select('#', ...) do r = r & u((select(i, ...))) end return s32(r) end
        function bit.bor(x, ...) local r = u(x) for i = 1, select('#', ...) do r = r | u((select(i, ...))) end return s32(r) end
        function bit.bxor(x, ...) local r = u(x) for i = 1, select('#', ...) do r = r ~ u((select(i, ...))) end return s32(r) end
        function bit.lshift(x, n) return s32(u(x) << (u(n) & 31)) end
        function bit.rshift(x, n) return s32(u(x) >> (u(n) & 31)) end
        function bit.arshift(x, n) return s32(s32(u(x)) // (1 << (u(n) & 31))) end
        function bit.rol(x, n) n = u(n) & 31; x = u(x) return s32((x << n) | (x >> (32 - n))) end
        function bit.ror(x, n) n = u(n) & 31; x = u(x) return s32((x >> n) | (x << (32 - n))) end
        function bit.bswap(x) x = u(x) return s32(((x & 0xFF) << 24) | ((x & 0xFF00) << 8) | ((x >> 8) & 0xFF00) | (x >> 24)) end
        function bit.tohex(x, n)
          n = n or 8
          local fmt = '%08x'
          if n < 0 then n = -n; fmt = '%08X' end
          if n > 8 then n = 8 end
          return fmt:format(u(x)):sub(-n)
        end
        return bit
        """;

    /// <summary>
    /// The parentheses around gsub drop its second result, the replacement count, which would
    /// otherwise be passed on as an argument. Error level 3 blames the script that called the
    /// struct function, not fmt.
    /// </summary>
    private const string StructSource = """
        local spack, sunpack, ssize = string.pack, string.unpack, string.packsize
        -- the struct letters onto string.pack's: "s" (zero-terminated) is "z"; the rest agree
        local function fmt(f)
          if type(f) ~= 'string' then error('struct format must be a string', 3) end
          if f:find('c0', 1, true) then error("struct format 'c0' is not available in this shell", 3) end
          return (f:gsub('s', 'z'))
        end
        local struct = {}
        function struct.pack(f, ...) return spack(fmt(f), ...) end
        function struct.unpack(f, s, i) return sunpack(fmt(f), s, i) end
        function struct.size(f) return ssize(fmt(f)) end
        return struct
        """;
}

/// <summary>MT19937, the 32-bit Mersenne Twister.</summary>
internal sealed class MersenneTwister
{
    private readonly uint[] _mt = new uint[624];
    /// <summary>
    /// Index of the next unread word; 624 means the block is used up.
    /// </summary>
    private int _i;

    public MersenneTwister(uint seed) => Seed(seed);

    public void Seed(uint seed)
    {
        _mt[0] = seed;
        // Each word depends on the one before it, and the uint arithmetic relies on wrapping
        // modulo 2^32.
        for (int i = 1; i < 624; i++) _mt[i] = 1812433253u * (_mt[i - 1] ^ (_mt[i - 1] >> 30)) + (uint)i;
        // Marks the block as spent, so the first Next mixes the seeded words before giving any
        // out.
        _i = 624;
    }

    public uint Next()
    {
        if (_i >= 624)
        {
            // Renews the block in place, in ascending order. From k = 227 on, (k + 397) % 624
            // wraps to words already renewed in this pass, so the order affects the output.
            for (int k = 0; k < 624; k++)
            {
                uint y = (_mt[k] & 0x80000000u) | (_mt[(k + 1) % 624] & 0x7fffffffu);
                _mt[k] = _mt[(k + 397) % 624] ^ (y >> 1) ^ ((y & 1) != 0 ? 0x9908b0dfu : 0u);
            }
            _i = 0;
        }
        uint x = _mt[_i++];
        // These shifts scramble only the returned copy; the stored word must stay as it is for the
        // next renewal.
        x ^= x >> 11;
        x ^= (x << 7) & 0x9d2c5680u;
        x ^= (x << 15) & 0xefc60000u;
        x ^= x >> 18;
        return x;
    }

    /// <summary>
    /// C# evaluates left to right, so the first draw is the high half; swapping them would change
    /// seeded sequences.
    /// </summary>
    public ulong NextULong() => ((ulong)Next() << 32) | Next();

    /// <summary>A float in [0, 1) with 53 random bits.</summary>
    public double NextDouble()
    {
        // Keeps 27 and 26 bits. a * 2^26 + b is at most 2^53 - 1, so dividing by 2^53 stays below
        // 1.
        uint a = Next() >> 5, b = Next() >> 6;
        return (a * 67108864.0 + b) * (1.0 / 9007199254740992.0);
    }
}
