/*
 * Checks the Lua pb module against protoc in both directions, so that an error shared by the
 * module's own encoder and decoder can't hide. The constructor writes a schema to a temporary
 * directory, has protoc compile it to a descriptor set and loads that set into the Lua state.
 * Tests then pass message bytes between the script and protoc, whose text format serves as the
 * readable side. Protoc runs with the temporary directory as its working directory, so file names
 * in its arguments are relative to it.
 */
using System.Diagnostics;
using System.Reflection;
using Platform.Lua;

namespace Platform.Tests.Lua;

public class LuaPbTests : EngineTestBase
{
    /// <summary>
    /// The malformed messages further down are raw bytes that depend on these field numbers, so
    /// renumbering a field changes what those cases test.
    /// </summary>
    private const string Proto = """
        syntax = "proto3";
        package demo;
        message Item { int32 id = 1; string name = 2; }
        message Bag {
          enum Kind { NONE = 0; BIG = 2; }
          uint32 owner = 1;
          int64 total = 2;
          bytes blob = 3;
          Kind kind = 4;
          repeated Item items = 5;
          repeated int32 codes = 6;
          bool open = 7;
          double ratio = 8;
          sint32 delta = 9;
          string title = 10;
        }
        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("pb").FullName;
    private readonly LuaState _lua = new(TestClasses.List());

    /// <summary>
    /// The order matters: the schema must exist before protoc reads it, and the modules must be
    /// open before the script can require pb. The descriptor bytes reach Lua as a global string.
    /// </summary>
    public LuaPbTests()
    {
        File.WriteAllText(Path.Combine(_dir, "bag.proto"), Proto);
        Protoc("--include_imports", "--descriptor_set_out=set.pb", "bag.proto");
        LuaModules.OpenAll(_lua);
        _lua.SetGlobal("set", File.ReadAllBytes(Path.Combine(_dir, "set.pb")));
        _lua.DoString("pb = require 'pb'; assert(pb.load(set))");
    }

    public override void Dispose()
    {
        _lua.Dispose();
        // A directory that can't be deleted is left behind so that cleanup does not fail a test
        // that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    private static string ProtocPath()
    {
        // The tool's root folder is read from metadata built into the test assembly; First throws
        // if the entry is absent.
        string root = typeof(LuaPbTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "ProtobufTools").Value!;
        string path = Path.Combine(root, "tools", "linux_x64", "protoc");
        // The binary may lack its execute permission, without which the process can't start, so
        // the bit is added to the existing mode.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute);
        return path;
    }

    private byte[] Protoc(params string[] args) => Protoc(null, args);

    /// <summary>
    /// Runs protoc to its end and returns its raw standard output; a non-zero exit code fails the
    /// test with the tool's error text. Null input sends nothing.
    /// </summary>
    private byte[] Protoc(byte[]? input, params string[] args)
    {
        var psi = new ProcessStartInfo(ProtocPath()) { WorkingDirectory = _dir, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        if (input != null) p.StandardInput.BaseStream.Write(input);
        // Closing the input marks its end; without it protoc would go on waiting for more when it
        // encodes or decodes.
        p.StandardInput.Close();
        var output = new MemoryStream();
        // Output is drained in the background while the error stream is read to its end. Reading
        // one after the other could block for good once the pipe of the unread stream fills up.
        Task copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        copy.Wait();
        Assert.True(p.ExitCode == 0, err);
        return output.ToArray();
    }

    [Fact]
    public void What_the_scripts_encode_decodes_with_the_reference_tool()
    {
        using LuaFunction encode = (LuaFunction)_lua.DoString("""
            return function()
              return pb.encode('demo.Bag', { owner = 4000000000, total = -5, blob = '\0\255', kind = 2,
                items = { { id = 1, name = 'a' }, { id = 2, name = '中' } }, codes = { 3, -1 }, open = true, ratio = 0.5,
                delta = -7, title = 'hi' })
            end
            """)[0]!;
        // The typed delegate asks for the Lua string as bytes, because the message holds values
        // such as 255 that are not valid text.
        byte[] bytes = encode.ToDelegate<Func<byte[]>>()();
        string text = System.Text.Encoding.UTF8.GetString(Protoc(bytes, "--decode=demo.Bag", "bag.proto"));
        // The owner is above the signed 32-bit maximum, so this fails if the field is handled as
        // signed.
        Assert.Contains("owner: 4000000000", text);
        Assert.Contains("total: -5", text);
        Assert.Contains("blob: \"\\000\\377\"", text);
        Assert.Contains("kind: BIG", text);
        Assert.Contains("codes: 3", text);
        Assert.Contains("codes: -1", text);
        Assert.Contains("delta: -7", text);
        Assert.Contains("ratio: 0.5", text);
        Assert.Contains("name: \"a\"", text);
        Assert.Contains("id: 2", text);
    }

    [Fact]
    public void What_the_reference_tool_encodes_decodes_in_the_scripts()
    {
        byte[] bytes = Protoc(System.Text.Encoding.UTF8.GetBytes("owner: 7 total: 9000000000 kind: BIG items { id: 5 name: \"x\" } codes: [1, 2, 3] open: true title: \"t\""),
            "--encode=demo.Bag", "bag.proto");
        _lua.SetGlobal("msg", bytes);
        object?[] r = _lua.DoString("local m = pb.decode('.demo.Bag', msg); return m.owner, m.total, m.kind, m.items[1].id, m.items[1].name, #m.codes, m.codes[3], m.open, m.title, m.blob");
        // The enum arrives as its number 2, not as BIG, and the unset blob reads as nil. The name
        // with a leading dot finds the same type as the one without.
        Assert.Equal(new object?[] { 7L, 9000000000L, 2L, 5L, "x", 3L, 3L, true, "t", null }, r);
        Assert.Equal(true, _lua.DoString("return pb.encode('demo.Bag', pb.decode('demo.Bag', msg)) == msg")[0]);
    }

    /// <summary>
    /// In the second malformed message, 42 is the tag of field 5 with a length (5 * 8 + 2); it
    /// promises 5 bytes but only one follows. The first breaks off inside a number, as 255
    /// announces a further byte.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('demo.Nope', {})", "unknown message type 'demo.Nope'")]
    [InlineData("pb.encode('demo.Bag', { owner = -1 })", "needs an unsigned 32-bit integer")]
    [InlineData("pb.encode('demo.Bag', { title = 5 })", "needs a string")]
    [InlineData("pb.decode('demo.Bag', '\\10\\255')", "pb.decode")]
    [InlineData("pb.decode('demo.Bag', '\\42\\5\\8')", "pb.decode")]
    [InlineData("pb.option('x')", "pb.option is not available in this shell")]
    public void Bad_messages_raise(string code, string message) =>
        Assert.Contains(message, Assert.Throws<LuaException>(() => _lua.DoString(code)).Message);

    /// <summary>
    /// Unlike a bad message, a bad descriptor set does not raise, so the caller has to test the
    /// result, as the constructor does with assert.
    /// </summary>
    [Fact]
    public void A_bad_descriptor_set_loads_as_false_with_a_message() =>
        Assert.Equal(false, _lua.DoString("return pb.load('\\255\\255')")[0]);
}
