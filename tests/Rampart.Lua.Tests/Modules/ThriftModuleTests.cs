/*
 * Checks the Lua modules that Thrift's Lua library relies on: byte packing, 32-bit bitwise
 * operations and 64-bit integers. Most cases are a Lua expression and its expected text; Run puts
 * Prelude in front, evaluates the chunk and formats the result in C#. Fault cases go through
 * DoString instead and compare the end of the error message. Expressions count on the locals
 * bpack, bit, ln, hex and unhex that Prelude declares.
 */
using Rampart.Lua.Modules;

namespace Rampart.Lua.Tests.Modules;

/// <summary>The modules against byte vectors of Thrift's binary and compact encodings.</summary>
public sealed class ThriftModuleTests : IDisposable
{
    /// <summary>
    /// Joined to the test code as one chunk, so its locals are in scope there. The extra
    /// parentheses in hex and unhex drop gsub's second result, the match count, which would
    /// otherwise be passed on as another argument.
    /// </summary>
    private const string Prelude = """
        local bpack = require 'libluabpack'
        local bit = require 'libluabitwise'
        local ln = require 'liblualongnumber'
        local function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
        local function unhex(h) return (h:gsub('%x%x', function(x) return string.char(tonumber(x, 16)) end)) end
        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has its own Lua state
    /// and no loaded module or global carries over.
    /// </summary>
    private readonly LuaServer server = Servers.Create(null, [.. ThriftModules.All]);

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Formatting happens in C#, so a double 1 gives "1" where Lua's tostring would give "1.0", and
    /// a boolean gives "True". Cases that need Lua's own text, such as "true" or a longnumber's
    /// digits, call tostring in the expression.
    /// </summary>
    private string Run(string expression) =>
        Convert.ToString(server.Eval(Prelude + "\nreturn " + expression), System.Globalization.CultureInfo.InvariantCulture)!;

    /// <summary>
    /// Integers wider than the code keep their low bits: 4294967296 + 5 packs as 5 with 'i'. Zigzag
    /// maps small magnitudes to small numbers, -1 to 1 and 1 to 2; the 32-bit result is unsigned,
    /// while the 64-bit one stays signed, so the minimum gives -1, all bits set. A varint holds
    /// seven bits a byte, lowest first, with the high bit meaning more: 300 is 0x2C plus 2 &lt;&lt;
    /// 7, hence AC 02. packMesgType's 33 is 1 | 1 &lt;&lt; 5, and 129 is 1 | 4 &lt;&lt; 5.
    /// </summary>
    [Theory]
    // binary protocol: big-endian integers
    [InlineData("hex(bpack.bpack('i', 1))", "00000001")]
    [InlineData("hex(bpack.bpack('i', -1))", "FFFFFFFF")]
    [InlineData("hex(bpack.bpack('i', 4294967296 + 5))", "00000005")]
    [InlineData("hex(bpack.bpack('I', 4294967295))", "FFFFFFFF")]
    [InlineData("hex(bpack.bpack('s', 258))", "0102")]
    [InlineData("hex(bpack.bpack('s', -2))", "FFFE")]
    [InlineData("hex(bpack.bpack('c', 255))", "FF")]
    [InlineData("hex(bpack.bpack('c', -128))", "80")]
    [InlineData("hex(bpack.bpack('l', '-2'))", "FFFFFFFFFFFFFFFE")]
    [InlineData("hex(bpack.bpack('l', 1099511627776))", "0000010000000000")]
    [InlineData("hex(bpack.bpack('l', ln.new('0x8000000000000000')))", "8000000000000000")]
    // compact protocol: little-endian double
    [InlineData("hex(bpack.bpack('d', 1.0))", "000000000000F03F")]
    [InlineData("hex(bpack.bpack('d', -2))", "00000000000000C0")]
    [InlineData("bpack.bunpack('d', unhex('000000000000F03F'))", "1")]
    [InlineData("bpack.bunpack('i', unhex('FFFFFFFF'))", "-1")]
    [InlineData("bpack.bunpack('I', unhex('FFFFFFFF'))", "4294967295")]
    [InlineData("bpack.bunpack('s', unhex('8000'))", "-32768")]
    [InlineData("bpack.bunpack('c', unhex('FF'))", "-1")]
    [InlineData("bpack.bunpack('C', unhex('FF'))", "255")]
    [InlineData("tostring(bpack.bunpack('l', unhex('FFFFFFFFFFFFFFFE')))", "-2")]
    // compact protocol: zigzag and varints
    [InlineData("bpack.i32ToZigzag(-1)", "1")]
    [InlineData("bpack.i32ToZigzag(1)", "2")]
    [InlineData("bpack.i32ToZigzag(-2)", "3")]
    [InlineData("bpack.i32ToZigzag(2147483647)", "4294967294")]
    [InlineData("bpack.i32ToZigzag(-2147483648)", "4294967295")]
    [InlineData("bpack.zigzagToI32(3)", "-2")]
    [InlineData("bpack.zigzagToI32(4294967295)", "-2147483648")]
    [InlineData("bpack.zigzagToI32(-1)", "-2147483648")]
    [InlineData("tostring(bpack.i64ToZigzag(ln.new(-1)))", "1")]
    [InlineData("tostring(bpack.i64ToZigzag('-9223372036854775808'))", "-1")]
    [InlineData("tostring(bpack.zigzagToI64(ln.new(-1)))", "-9223372036854775808")]
    [InlineData("hex(bpack.toVarint32(300))", "AC02")]
    [InlineData("hex(bpack.toVarint32(0))", "00")]
    [InlineData("hex(bpack.toVarint32(-1))", "FFFFFFFF0F")]
    [InlineData("hex(bpack.toVarint64(ln.new(-1)))", "FFFFFFFFFFFFFFFFFF01")]
    [InlineData("hex(bpack.toVarint64(bpack.i64ToZigzag(150)))", "AC02")]
    [InlineData("bpack.packMesgType(1, 0x1f, 1, 5, 0xe0)", "33")]
    [InlineData("bpack.packMesgType(1, 0x1f, 4, 5, 0xe0)", "129")]
    public void Packs_and_unpacks_known_vectors(string expression, string expected)
    {
        Assert.Equal(expected, Run(expression));
    }

    [Fact]
    public void FromVarint64_accumulates_and_zigzag_decodes_on_the_last_byte()
    {
        // The caller keeps the state: shift grows by 7 a byte and acc is fed back in. Bytes are
        // read with the signed code 'c', so AC arrives as -84 and its low seven bits are still 44.
        // For AC 02 the sum is 44 + (2 << 7) = 300, which zigzag-decodes to 150 on the last byte,
        // when more becomes 0.
        const string decode = """
            local function read(bytes)
              local acc, shift, more = ln.new(0), 0, 1
              for i = 1, #bytes do
                local b = bpack.bunpack('c', bytes:sub(i, i))
                more, acc = bpack.fromVarint64(b, shift, acc)
                shift = shift + 7
              end
              return tostring(more) .. ' ' .. tostring(acc)
            end
            return read(unhex('AC02')) .. ',' .. read(unhex('01')) .. ',' .. read(unhex('FFFFFFFFFFFFFFFFFF01'))
            """;
        Assert.Equal("0 150,0 -1,0 -9223372036854775808", server.Eval(Prelude + "\n" + decode));
    }

    /// <summary>
    /// Operands are cut to 32 bits first, so 4294967296 + 3 acts as 3. Plain names give signed
    /// results and the u forms unsigned ones: 1 shifted left by 31 is -2147483648 or 2147483648.
    /// shiftr copies the sign bit and ushiftr brings in zeros, so -8 shifted by 28 gives 15. A
    /// negative count shifts the other way; math.mininteger is the hard case, since negating it
    /// gives itself.
    /// </summary>
    [Theory]
    [InlineData("bit.band(0xF0F0, 0xFF00)", "61440")]
    [InlineData("bit.bor(1, 2)", "3")]
    [InlineData("bit.bxor(-1, 1)", "-2")]
    [InlineData("bit.bnot(0)", "-1")]
    [InlineData("bit.bunot(0)", "4294967295")]
    [InlineData("bit.buand(-1, -1)", "4294967295")]
    [InlineData("bit.buor(0x80000000, 1)", "2147483649")]
    [InlineData("bit.buxor(-1, 0)", "4294967295")]
    [InlineData("bit.shiftl(1, 31)", "-2147483648")]
    [InlineData("bit.shiftl(3, 31)", "-2147483648")]
    [InlineData("bit.shiftr(-8, 1)", "-4")]
    [InlineData("bit.ushiftl(1, 31)", "2147483648")]
    [InlineData("bit.ushiftr(-8, 28)", "15")]
    [InlineData("bit.band(4294967296 + 3, 7)", "3")]
    // counts outside 0-31: Lua's rule on 32 bits
    [InlineData("bit.shiftl(1, 32)", "0")]
    [InlineData("bit.shiftr(-8, 40)", "-1")]
    [InlineData("bit.shiftr(8, 40)", "0")]
    [InlineData("bit.ushiftr(-1, 32)", "0")]
    [InlineData("bit.shiftl(8, -2)", "2")]
    [InlineData("bit.shiftr(1, -3)", "8")]
    [InlineData("bit.shiftl(1, math.mininteger)", "0")]
    public void Bitwise_operations_work_on_32_bits(string expression, string expected)
    {
        Assert.Equal(expected, Run(expression));
    }

    /// <summary>
    /// Division and remainder truncate toward zero, so -7 / 2 is -3 and -7 % 3 is -1, where Lua's
    /// own // and % would give -4 and 2. Overflow wraps: the minimum divided by -1 is the minimum
    /// again, a division that throws in plain C#. Comparing with a plain 5 is false because Lua
    /// does not try __eq on operands of different types.
    /// </summary>
    [Theory]
    [InlineData("tostring(ln.new())", "0")]
    [InlineData("tostring(ln.new('-42'))", "-42")]
    [InlineData("tostring(ln.new('0xffffffffffffffff'))", "-1")]
    [InlineData("tostring(ln.new(3.9))", "3")]
    [InlineData("tostring(ln.new(-3.9))", "-3")]
    [InlineData("tostring(ln.new('9223372036854775807') + 1)", "-9223372036854775808")]
    [InlineData("tostring(ln.new(7) - '10')", "-3")]
    [InlineData("tostring(3 * ln.new(5))", "15")]
    [InlineData("tostring(ln.new(-7) / 2)", "-3")]
    [InlineData("tostring(ln.new(-7) % 3)", "-1")]
    [InlineData("tostring(ln.new(7) % -3)", "1")]
    [InlineData("tostring(ln.new(2) ^ 62)", "4611686018427387904")]
    [InlineData("tostring(ln.new(2) ^ -1)", "0")]
    [InlineData("tostring(-ln.new(5))", "-5")]
    [InlineData("tostring(ln.new('-9223372036854775808') / -1)", "-9223372036854775808")]
    [InlineData("tostring(ln.new(5) == ln.new(5))", "true")]
    [InlineData("tostring(ln.new(5) == 5)", "false")]
    [InlineData("tostring(ln.new(4) < 5)", "true")]
    [InlineData("tostring(ln.new(5) <= ln.new(5))", "true")]
    [InlineData("tostring('6' < ln.new(5))", "false")]
    public void Longnumbers_are_64_bit_integers(string expression, string expected)
    {
        Assert.Equal(expected, Run(expression));
    }

    [Theory]
    [InlineData("ln.new(1) / 0", "longnumber.__div: division by zero")]
    [InlineData("ln.new(1) % ln.new(0)", "longnumber.__mod: modulo by zero")]
    [InlineData("ln.new('12abc')", "liblualongnumber.new: '12abc' is not a 64-bit decimal or 0x hexadecimal integer")]
    [InlineData("ln.new(1) + {}", "longnumber.__add: longnumber, number or string expected, got table")]
    [InlineData("bpack.bunpack('i', 'abc')", "libluabpack.bunpack: 'i' unpacks 4 bytes, got 3")]
    [InlineData("bpack.bpack('ii', 1)", "libluabpack.bpack: a code is one character, got 'ii'")]
    [InlineData("bpack.bpack('x', 1)", "libluabpack.bpack: unknown code 'x' (c, C, s, i, I, l or d)")]
    [InlineData("bpack.bunpack('q', 'a')", "libluabpack.bunpack: unknown code 'q' (c, C, s, i, I, l or d)")]
    [InlineData("bpack.bunpack('i')", "bad argument #2 to 'libluabpack.bunpack' (string expected, got nil)")]
    [InlineData("bpack.bpack('C', 1)", "libluabpack.bpack: 'C' is for unpacking only; pack bytes with 'c'")]
    [InlineData("bpack.bpack('i', 1.5)", "libluabpack.bpack: number has no integer representation")]
    [InlineData("bpack.bpack('I', 1.5)", "libluabpack.bpack: number has no integer representation")]
    [InlineData("bpack.bpack('i', 0/0)", "libluabpack.bpack: number has no integer representation")]
    public void Faults_are_Lua_errors(string expression, string message)
    {
        var error = Assert.Throws<LuaException>(() => server.DoString(Prelude + "\nreturn " + expression));
        // Only the end is compared, so a chunk name and line in front of the message, which would
        // shift with Prelude's length, do not matter.
        Assert.EndsWith(message, error.Message);
    }

    /// <summary>
    /// Run puts `return` before its argument, so the statements are wrapped in a function that is
    /// called at once. The first field also shows that a float with an integral value, 2.0, packs
    /// as an integer; the last that global and required module are the same object.
    /// </summary>
    [Fact]
    public void Requiring_a_module_also_sets_its_global_as_Lua_5_1_did()
    {
        // Thrift's Lua library before 0.22 requires the module and then uses the global.
        Assert.Equal("00000002|1|true", Run("""
            (function()
              require 'libluabpack' require 'libluabitwise' require 'liblualongnumber'
              return hex(libluabpack.bpack('i', 2.0)) .. '|' .. libluabitwise.band(3, 1) .. '|'
                .. tostring(liblualongnumber == ln and libluabpack == bpack)
            end)()
            """));
    }

    [Fact]
    public void Longnumbers_survive_a_round_trip_through_the_binary_encoding()
    {
        // The value needs more than 32 bits and is negative, so a lost upper half or sign would
        // show.
        Assert.Equal("-1234567890123", Run("tostring(bpack.bunpack('l', bpack.bpack('l', ln.new('-1234567890123'))))"));
    }
}
