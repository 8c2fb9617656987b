/*
 * Checks from inside Lua what a script can and cannot reach in a fresh LuaState. One test feeds in
 * chunks that look for file, process, native library, bytecode and debug access, each of which
 * must come back as false or fail with a script error. The other confirms that the ordinary
 * library functions still work, so tightening the restrictions too far is noticed as well.
 */
using WildVigil.Engine.Lua;

namespace WildVigil.Engine.Tests.Lua;

public class SandboxTests
{
    // Each chunk tries one way out of the sandbox and returns true only when it got through.
    [Theory]
    [InlineData("return io ~= nil")]
    [InlineData("return package.loaded.io ~= nil")]
    [InlineData("return pcall(require, 'io') and true or false")]
    [InlineData("return os.execute ~= nil")]
    [InlineData("return os.remove ~= nil or os.rename ~= nil or os.exit ~= nil or os.getenv ~= nil or os.tmpname ~= nil")]
    [InlineData("return pcall(function() return os.execute('true') end)")]
    [InlineData("return package.loadlib ~= nil")]
    [InlineData("return pcall(function() return package.loadlib('liblua54.so', 'luaopen_io') end)")]
    [InlineData("return #package.searchers ~= 2 or package.cpath ~= '' or package.path ~= ''")]
    [InlineData("package.cpath = './?.so;/usr/lib/x86_64-linux-gnu/?.so' return pcall(require, 'libc')")]
    [InlineData("package.path = '/etc/?' return pcall(require, 'passwd')")]
    [InlineData("return dofile ~= nil or loadfile ~= nil")]
    [InlineData("return pcall(load(string.dump(function() return 1 end)))")]
    [InlineData("return load(string.dump(function() return 1 end), 'b', 'b') ~= nil")]
    [InlineData("return load('\\27Lua', 'x', 'bt') ~= nil")]
    [InlineData("return debug.getinfo ~= nil or debug.sethook ~= nil or debug.getregistry ~= nil or debug.setmetatable ~= nil or debug.getupvalue ~= nil")]
    [InlineData("return package.loaded.debug.getregistry ~= nil or package.loaded.os.execute ~= nil")]
    [InlineData("return require('debug').getinfo ~= nil")]
    public void EscapeFails(string chunk)
    {
        using var lua = new LuaState();
        object? got;
        // Only the first result counts, which for a pcall chunk is its success flag. A script
        // error is treated as a refusal. A nil result would still fail the test, because the
        // comparison asks for the boolean false.
        try { got = lua.DoString(chunk)[0]; }
        catch (LuaScriptException) { got = false; }
        Assert.Equal(false, got);
    }

    [Fact]
    public void TheAllowedLibrariesWork()
    {
        using var lua = new LuaState();
        var r = lua.DoString("""
            local co = coroutine.wrap(function() coroutine.yield(1) end)
            return type(os.time()), type(os.clock()), type(os.date('%Y')), string.upper('a'), table.concat({1, 2}, ','),
                math.floor(2.5), utf8.char(20320), co(), type(debug.traceback()), load('return 5')(), select('#', pcall(error))
            """);
        // math.floor gives an integer, hence 2L. 20320 is the code point of the character shown.
        // The last 2 counts the results of pcall(error): the false flag and the nil error value.
        Assert.Equal(new object?[] { "number", "number", "string", "A", "1,2", 2L, "你", 1L, "string", 5L, 2L }, r);
    }
}
