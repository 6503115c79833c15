/*
 * Checks the native modules that scripts load through require: JSON, bit operations, struct
 * packing, hashing, encoding and random numbers. Every test gets a fresh state with all modules
 * opened by the constructor. Most cases are one line of Lua whose first result is compared with an
 * expected .NET value, so Lua integers appear as long. Modules that are only placeholders must
 * raise an error naming the missing member.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

public class LuaModuleTests : EngineTestBase
{
    private readonly LuaState _lua = new(TestClasses.List());

    public LuaModuleTests() => LuaModules.OpenAll(_lua);

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    // Modules are reached through require, as the scripts do.
    private const string Requires = "local cjson, bit, struct = require 'cjson', require 'bit', require 'struct'; ";

    /// <summary>
    /// Puts the three require calls in front of the snippet on the same line and keeps only the
    /// first result; a snippet that returns nothing gives null.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(Requires + code).FirstOrDefault();

    /// <summary>
    /// An empty table encodes as an object, not an array, and a small gap in an array is filled
    /// with null. Decoded numbers keep their kind: 1 is an integer, while 1.0 and 2e3 are floats. A
    /// null expectation marks the case that is checked by decoding it again.
    /// </summary>
    [Theory]
    [InlineData("return cjson.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("return cjson.encode({})", "{}")]
    [InlineData("return cjson.encode({a = {b = {true, false, cjson.null}}})", "{\"a\":{\"b\":[true,false,null]}}")]
    [InlineData("return cjson.encode({x = 1.5, y = 2.0, z = -3})", null)]
    [InlineData("return cjson.encode('a/\"\\n')", "\"a\\/\\\"\\n\"")]
    [InlineData("return cjson.encode({[1] = 'a', [3] = 'c'})", "[\"a\",null,\"c\"]")]
    [InlineData("local t = cjson.decode('{\"n\":1,\"f\":1.0,\"e\":2e3,\"s\":\"\\\\u00e9\",\"a\":[10,20]}'); return math.type(t.n) .. math.type(t.f) .. math.type(t.e) .. t.s .. t.a[2]", "integerfloatfloaté20")]
    [InlineData("return cjson.decode('[null]')[1] == cjson.null", true)]
    [InlineData("local t = cjson.decode(cjson.encode({k = {1, {2, {3}}}})); return t.k[2][2][1]", 3L)]
    [InlineData("return cjson.decode(cjson.encode({big = math.maxinteger})).big == math.maxinteger", true)]
    [InlineData("return next(cjson.decode('{}')) == nil", true)]
    [InlineData("local v, err = require('cjson.safe').decode('{bad'); return v == nil and type(err) == 'string'", true)]
    [InlineData("return require('cjson.safe').encode({1}) ", "[1]")]
    public void Cjson_round_trips(string code, object? expected)
    {
        object? r = Eval(code);
        if (expected == null)
        {
            // The order of keys in the encoded text is not fixed, so the text itself can't be
            // compared. Cutting the seven characters of "return " leaves a bare expression that
            // can be nested inside decode, and the values and number kinds are checked instead.
            Assert.Equal(true, Eval($"local t = cjson.decode(({code[7..]})); return t.x == 1.5 and math.type(t.y) == 'float' and t.y == 2 and math.type(t.z) == 'integer' and t.z == -3"));
            return;
        }
        Assert.Equal(expected, r);
    }

    /// <summary>
    /// The inputs that must raise include a function value, NaN, a table that contains itself and
    /// 2000 nested arrays. Keys 1 and 100 are too sparse for an array, whereas the gap between 1
    /// and 3 above is accepted.
    /// </summary>
    [Theory]
    [InlineData("cjson.decode('{bad')")]
    [InlineData("cjson.decode('[1] 2')")]
    [InlineData("cjson.encode({print})")]
    [InlineData("cjson.encode(0/0)")]
    [InlineData("local t = {} t.t = t cjson.encode(t)")]
    [InlineData("cjson.encode({[1] = 1, [100] = 2})")]
    [InlineData("cjson.decode(string.rep('[', 2000) .. string.rep(']', 2000))")]
    public void Cjson_raises_on_bad_input(string code) => Assert.Throws<LuaException>(() => _lua.DoString(Requires + code));

    /// <summary>
    /// Bit results are signed 32-bit values, so 1 shifted left by 31 is negative, and shift counts
    /// wrap at 32, so a shift by 32 changes nothing. A negative width makes tohex write capitals.
    /// Struct sizes have no padding: '&gt;iHb' is 4 + 2 + 1 = 7, and packing 'ab' with 's' adds a
    /// closing zero byte, so the total is 4 + 2 + 3 = 9. After the values, unpack returns the next
    /// position, counted from 1, hence 5 after four bytes.
    /// </summary>
    [Theory]
    [InlineData("return bit.band(0xFF00, 0x0FF0)", 0x0F00L)]
    [InlineData("return bit.bor(1, 2, 4)", 7L)]
    [InlineData("return bit.bxor(5, 3)", 6L)]
    [InlineData("return bit.bnot(0)", -1L)]
    [InlineData("return bit.lshift(1, 31)", -2147483648L)]
    [InlineData("return bit.lshift(1, 32)", 1L)]
    [InlineData("return bit.rshift(-1, 28)", 15L)]
    [InlineData("return bit.arshift(-256, 4)", -16L)]
    [InlineData("return bit.rol(0x80000001, 1)", 3L)]
    [InlineData("return bit.ror(3, 1)", -2147483647L)]
    [InlineData("return bit.tobit(0xFFFFFFFF + 5)", 4L)]
    [InlineData("return bit.tohex(255)", "000000ff")]
    [InlineData("return bit.tohex(-1, -4)", "FFFF")]
    [InlineData("return struct.size('>iHb')", 7L)]
    [InlineData("local s = struct.pack('>ihs', -2, 513, 'ab'); return #s .. ':' .. select(3, struct.unpack('>ihs', s))", "9:ab")]
    [InlineData("return select(2, struct.unpack('<I', struct.pack('<I', 4000000000)))", 5L)]
    [InlineData("return require('md5.core').sum('abc'):gsub('.', function(c) return ('%02x'):format(c:byte()) end)", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("return require('mime.core').unb64(require('mime.core').b64('\\0\\1hi'))", "\u0000\u0001hi")]
    [InlineData("return type(require('socket.core').gettime())", "number")]
    public void Bit_struct_md5_and_mime(string code, object expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void Mt_random_is_reproducible_and_in_range()
    {
        const string draw = "local mt = require 'mt_random'; mt.seed(5489); local t = {} for i = 1, 5 do t[i] = mt.random(1, 100) end; return table.concat(t, ',')";
        // The snippet seeds the generator itself, so running it twice must give the same five
        // numbers.
        Assert.Equal(Eval(draw), Eval(draw));
        Assert.Equal(true, Eval("local mt = require 'mt_random'; for i = 1, 1000 do local f = mt.random(); local n = mt.random(3); if f < 0 or f >= 1 or n < 1 or n > 3 then return false end end return true"));
        var reference = new MersenneTwister(5489);
        // This is the well-known first output of the standard 32-bit Mersenne Twister for seed
        // 5489, which ties the generator to the published algorithm and not just to itself.
        Assert.Equal(3499211612u, reference.Next());
    }

    /// <summary>
    /// The require must succeed and the error come on use. For crypt, reading the member is already
    /// enough to raise, without a call.
    /// </summary>
    [Theory]
    [InlineData("require('lpeg').match()", "lpeg.match is not available in this shell")]
    [InlineData("return require('crypt').anything", "crypt.anything is not available in this shell")]
    [InlineData("require('socket.core').connect()", "socket.core.connect is not available in this shell")]
    [InlineData("require('protobuf_c').new()", "protobuf_c.new is not available in this shell")]
    public void Missing_libraries_say_so(string code, string message) =>
        Assert.Contains(message, Assert.Throws<LuaException>(() => _lua.DoString(code)).Message);
}
